/*
 * Checks how reward replies change the user record and what the player is shown for them. Replies
 * carry new totals, so the gain is the difference to the balances held before they are applied.
 * The tests start from a known user, apply a reply and then compare both the shown items and the
 * stored balances. Further tests cover free spins and task days, which depend on UTC dates, and
 * daily tasks, which combine counters, targets and claimed bits.
 */
using Google.Protobuf;
using Protobuf;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Messages;

public class RewardTests
{
    /// <summary>
    /// Uses a zero offset so the machine's time zone cannot shift the date; the hour defaults to
    /// noon.
    /// </summary>
    private static long Ms(int y, int mo, int d, int h = 12, int mi = 0) =>
        new DateTimeOffset(y, mo, d, h, mi, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    [Fact]
    public void Daily_claim_pop_up_shows_the_gain_and_the_record_then_holds_the_totals()
    {
        var user = Fixtures.User(); // 10 gold, 100 silver, 5 drinks, 3 cards, 40 trophies, 1 player card
        var data = new DailyTaskDatas { IsGetRewardFlag = 1 };
        // Only silver differs from the user's balances, 150 against 100, which gives the single
        // item with id 1 and amount 50. The difference has to be taken before the totals overwrite
        // the user, or it would be zero.
        var reply = new DailyGerRewardInfo { GetRwardFlag = 3, RewardInfo = Fixtures.Totals(10, 150, 5, 3, 40, 1) };

        var popUp = RewardRules.ApplyDailyClaim(user, data, reply);

        var item = Assert.Single(popUp);
        Assert.Equal((1UL, 50L), (item.ItemID, item.ItemAmmount));
        Assert.Equal(150, user.SilverAmount);
        // The claimed flags are taken over from the reply as a whole, here 1 becoming 3.
        Assert.Equal(3UL, data.IsGetRewardFlag);
    }

    [Fact]
    public void A_claim_that_changes_nothing_shows_an_empty_pop_up()
    {
        var user = Fixtures.User();
        Assert.Empty(RewardRules.ApplyDailyClaim(user, new DailyTaskDatas(), new DailyGerRewardInfo { RewardInfo = Fixtures.Totals(10, 100, 5, 3, 40, 1) }));
    }

    [Fact]
    public void Pop_up_lists_every_changed_currency_in_field_order_even_a_loss()
    {
        var diff = RewardRules.GetRewardDifference(Fixtures.User(), Fixtures.Totals(11, 100, 4, 3, 41, 3));
        // Gold (0) rises by 1, drinks (2) fall by 1, trophies (4) rise by 1 and player cards (5)
        // by 2. Silver and skill cards are unchanged and therefore get no entry.
        Assert.Equal([(0UL, 1L), (2UL, -1L), (4UL, 1L), (5UL, 2L)], RewardRules.GetPopUpItems(diff).Select(i => (i.ItemID, i.ItemAmmount)));
    }

    [Fact]
    public void Loot_box_reply_applies_four_totals_and_empties_the_box()
    {
        var user = Fixtures.User();
        user.LootBoxAmmount = 1;
        var reply = new LootBoxRewardInfo
        {
            RewardInfo = Fixtures.Totals(20, 200, 6, 4, 99, 9),
            ListBoxItem = { new LootBoxItem { ItemID = 0, ItemAmmount = 10 }, new LootBoxItem { ItemID = 4, ItemAmmount = 0 }, new LootBoxItem { ItemID = 2, ItemAmmount = 1 } },
        };
        var shown = RewardRules.ApplyLootBoxOpened(user, reply);
        // The item with amount 0 is left out of the display, while the order of the others is
        // kept.
        Assert.Equal([0UL, 2UL], shown.Select(i => i.ItemID));
        Assert.Equal((20L, 200L, 6L, 4L), (user.GoldAmount, user.SilverAmount, user.DrinksAmount, user.SkillCardAmount));
        // The reply says 99 trophies and 9 player cards, but opening a box leaves both at the
        // user's 40 and 1.
        Assert.Equal((40L, 1L, 0L), (user.CupAmount, user.PlayerCardAmount, user.LootBoxAmmount));
    }

    /// <summary>
    /// The opening time itself is still too early: with 100 the box opens at 101. Without a box, no
    /// time is late enough.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 101, true)]
    [InlineData(1, 100, 100, false)]
    [InlineData(0, 100, 500, false)]
    public void Loot_box_opens_only_after_its_time(long boxes, long openAt, long now, bool canOpen)
    {
        var user = new UserInformation { LootBoxAmmount = boxes, CanOpenLootBoxUTCTime = openAt };
        Assert.Equal(canOpen, RewardRules.CanOpenLootBox(user, now));
        // The rows give openAt - now as -1, 0 and -400, so the countdown must read 0 and not go
        // negative.
        Assert.Equal(Math.Max(0, openAt - now), RewardRules.GetLootBoxSecondsLeft(user, now));
        RewardRules.ApplyReduceLootBoxTime(user, new ReduceLootBoxCDTime { CanOpenLootBoxUTCTime = 7 });
        Assert.Equal(7, user.CanOpenLootBoxUTCTime);
    }

    /// <summary>
    /// Rows hold the last spin, the current time and whether a spin is offered. 8 March 2023 and 7
    /// March 2024 are both day 67 of their year, so comparing only the day number would wrongly
    /// treat them as the same date. A last spin of 0 falls in 1970 and thus counts as long ago.
    /// </summary>
    public static TheoryData<string, long, long, bool> FreeSpins => new()
    {
        { "31 December, then 1 January", Ms(2023, 12, 31, 23, 59), Ms(2024, 1, 1, 0, 1), true },
        { "same date, morning and evening", Ms(2024, 3, 7, 0, 0), Ms(2024, 3, 7, 23, 59), false },
        // the same day of the year one year later is another date: a free spin is offered
        { "exactly one year earlier", Ms(2023, 3, 8), Ms(2024, 3, 7), true },
        { "never spun", 0, Ms(2024, 3, 7), true },
    };

    [Theory]
    [MemberData(nameof(FreeSpins))]
    public void Free_spin_compares_whole_utc_dates(string what, long last, long now, bool offered)
    {
        _ = what;
        Assert.Equal(offered, RewardRules.IsFreeSpinOffered(last, now));
    }

    [Fact]
    public void Five_spins_arrive_packed_and_unpacked_alike()
    {
        // The packed form has one tag and a length for the whole list, the unpacked form a tag
        // before each value. The parser must yield the same list for both, while writing produces
        // the packed form.
        byte[] packed = [10, 5, 3, 0, 7, 7, 1];
        byte[] unpacked = [8, 3, 8, 0, 8, 7, 8, 7, 8, 1];
        var expected = new SpinRewardInfo { ListRewardIndex = { 3, 0, 7, 7, 1 } };
        Assert.Equal(packed, expected.ToByteArray());
        Assert.Equal(expected, SpinRewardInfo.Parser.ParseFrom(packed));
        Assert.Equal(expected, SpinRewardInfo.Parser.ParseFrom(unpacked));
    }

    [Fact]
    public void Spin_reply_applies_six_totals_updates_the_wheel_and_refuses_slots_outside_it()
    {
        var user = Fixtures.User();
        // Slot i holds 10 * i of item i % 6, so the amount in a result reveals which slot it was
        // read from.
        var wheel = new SpinItemsInfo { LastSpinUtcTime = 5, ListBoxItem = { Enumerable.Range(0, 8).Select(i => new LootBoxItem { ItemID = (ulong)(i % 6), ItemAmmount = 10 * i }) } };
        var reply = new SpinRewardInfo { LastSpinUtcTime = 99, RewardInfo = Fixtures.Totals(1, 2, 3, 4, 5, 6), ListRewardIndex = { 3, 0, 8, -1, 7 } };

        var won = RewardRules.ApplySpin(user, wheel, reply);

        // Indexes 8 and -1 lie outside the eight slots and are skipped. The rest keep the reply's
        // order, and slot 0 stays although its amount is 0.
        Assert.Equal([(3, 30L), (0, 0L), (7, 70L)], won.Select(w => (w.Slot, w.Item.ItemAmmount)));
        Assert.Equal(99, wheel.LastSpinUtcTime);
        Assert.Equal((5L, 6L), (user.CupAmount, user.PlayerCardAmount));
        // The stamps 99 and 1000 ms fall on the same UTC date, so the spin just made has used up
        // the free one.
        Assert.False(RewardRules.IsFreeSpinOffered(wheel.LastSpinUtcTime, 1000));
    }

    /// <summary>
    /// The angle is minus the slot's share of a full turn: 3 * 360 / 8 = 135, hence -135. A wheel
    /// without slots gives 0 and avoids the division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 0f)]
    [InlineData(3, 8, -135f)]
    [InlineData(1, 0, 0f)]
    public void Wheel_slot_angles(int slot, int count, float angle) => Assert.Equal(angle, RewardRules.GetSlotAngle(slot, count), 4);

    /// <summary>
    /// A balance equal to the price is enough.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(99, 100, false)]
    public void Paid_spin_needs_the_price_in_silver(long silver, long price, bool ok)
    {
        Assert.Equal(ok, RewardRules.CanPaySpin(new UserInformation { SilverAmount = silver }, price));
        Assert.Equal("LuckySpinErrorNotEnoughSilver", RewardRules.NotEnoughSilverKey);
    }

    /// <summary>
    /// SqlKey names the counter a task reads and IDMark holds its claim bits. The key "nothing"
    /// matches no counter, and its task must read 0 without failing.
    /// </summary>
    private const string TaskSheet = """
        { "elements": [
          {"IDMark": 1, "NameKey": "a", "DescriKey": "a", "SqlKey": "singin", "TaskTarget": 1, "Rewards": [], "IsShowGoto": 0},
          {"IDMark": 6, "NameKey": "b", "DescriKey": "b", "SqlKey": "win", "TaskTarget": 3, "Rewards": [], "IsShowGoto": 0},
          {"IDMark": 8, "NameKey": "c", "DescriKey": "c", "SqlKey": "nothing", "TaskTarget": 1, "Rewards": [], "IsShowGoto": 0},
          {"IDMark": 16, "NameKey": "d", "DescriKey": "d", "SqlKey": "winCup3", "TaskTarget": 2, "Rewards": [], "IsShowGoto": 0}
        ] }
        """;

    [Fact]
    public void Daily_task_states_follow_counters_targets_and_claimed_bits()
    {
        using var sheets = new SheetScope(typeof(DataSheets.DailyTaskInformation_DailyTaskInformation_Sheet), TaskSheet);
        var rows = ExcelAssetsManager.GetDailyTaskInformation()!;
        var data = new DailyTaskDatas { Singin = 1, Win = 7, WinCup3 = 1, IsGetRewardFlag = 2 };

        Assert.Equal([1UL, 7UL, 0UL, 1UL], rows.Select(r => RewardRules.GetTaskCounter(data, r.SqlKey)));
        // Progress is capped at the target: 7 wins against a target of 3 show as 3.
        Assert.Equal([1UL, 3UL, 0UL, 1UL], rows.Select(r => RewardRules.GetTaskProgress(RewardRules.GetTaskCounter(data, r.SqlKey), r.TaskTarget)));
        // mark 6 needs bits 1 and 2: bit 1 alone is not claimed
        Assert.Equal([true, true, false, false], rows.Select(r => RewardRules.CanClaimTask(data, r)));
        Assert.Equal(2, RewardRules.CountClaimableTasks(data, rows));

        // 6 is 2 + 4, so both bits of mark 6 are now set and that task counts as claimed. Only
        // mark 1 remains claimable.
        data.IsGetRewardFlag = 6;
        Assert.True(RewardRules.IsTaskClaimed(6, data.IsGetRewardFlag));
        Assert.Equal(1, RewardRules.CountClaimableTasks(data, rows));
        Assert.Equal(new KeyValuePair<string, string>("idMark", "6"), RewardRules.GetClaimForm(6));
    }

    /// <summary>
    /// Casting a negative int straight to ulong would also set the upper 32 bits and so mark other
    /// tasks. The expected mark for int.MinValue keeps bit 31 alone.
    /// </summary>
    [Theory]
    [InlineData(1, 1UL)]
    [InlineData(6, 6UL)]
    [InlineData(int.MinValue, 0x80000000UL)]
    public void Task_marks_do_not_spread_the_sign_bit(int idMark, ulong mark) => Assert.Equal(mark, RewardRules.GetTaskMark(idMark));

    [Fact]
    public void Every_counter_name_reads_its_own_field()
    {
        string[] keys = ["singin", "win", "onlineCount", "winOnline", "skillHit", "skillScore", "luckySpin", "purchase", "winCup0", "winCup1", "winCup2", "winCup3"];
        var data = new DailyTaskDatas();
        var fields = DailyTaskDatas.Descriptor.Fields.InFieldNumberOrder().Where(f => f.FieldNumber is >= 2 and <= 13).ToList();
        // Each counter gets a different value from 100 to 111, so a name wired to a neighbouring
        // field shows up as a wrong number.
        for (int i = 0; i < fields.Count; i++) fields[i].Accessor.SetValue(data, (ulong)(100 + i));
        Assert.Equal(keys, fields.Select(f => f.Name));
        Assert.Equal(keys.Select((_, i) => (ulong)(100 + i)), keys.Select(k => RewardRules.GetTaskCounter(data, k)));
    }

    /// <summary>
    /// Rows hold the creation text, the current time and whether a new task day has begun. Both the
    /// plain and the ISO form are read, midnight UTC starts the new day, and a text that is no date
    /// never reports one.
    /// </summary>
    public static TheoryData<string, long, bool> TaskDays => new()
    {
        { "2024-03-07 00:00:05", Ms(2024, 3, 7, 23, 0), false },
        { "2024-03-07 00:00:05", Ms(2024, 3, 8, 0, 0), true },
        { "2024-03-07T10:00:00Z", Ms(2024, 3, 7, 11, 0), false },
        // the same day of the year in the next year is a new day
        { "2023-03-08 09:00:00", Ms(2024, 3, 7), true },
        { "not a date", Ms(2024, 3, 7), false },
    };

    [Theory]
    [MemberData(nameof(TaskDays))]
    public void Task_day_compares_whole_utc_dates(string createTime, long now, bool newDay) =>
        Assert.Equal(newDay, RewardRules.IsNewTaskDay(RewardRules.GetTaskDay(createTime), now));

    [Fact]
    public void Match_reward_tiles_skip_empty_items_and_the_doubled_reward_shows_twice_each()
    {
        var items = new[] { new LootBoxItem { ItemID = 1, ItemAmmount = 40 }, new LootBoxItem { ItemID = 4, ItemAmmount = 0 }, new LootBoxItem { ItemID = 0, ItemAmmount = -3 }, new LootBoxItem { ItemID = 0, ItemAmmount = 5 } };
        // Amounts of zero or less are dropped and the others doubled, 40 to 80 and 5 to 10, in
        // their given order.
        Assert.Equal([(1UL, 80L), (0UL, 10L)], RewardRules.GetDoubledRewardItems(items).Select(i => (i.ItemID, i.ItemAmmount)));
        // The doubling must work on new items, since the input still holds its single amount.
        Assert.Equal(40, items[0].ItemAmmount);
    }
}
