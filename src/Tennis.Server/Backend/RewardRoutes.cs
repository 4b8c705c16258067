/*
 * Changes a player's balances, loot boxes and daily task marks inside the store transaction handed
 * to each handler. Register binds the routes. A typical write handler loads the user with Me,
 * checks and charges, adds rewards to that object in memory, saves it and replies with the new
 * amounts. A RouteError thrown on the way rolls the transaction back, so changes must reach
 * SaveUser, and SaveDailyTasks for tasks, before the reply is built. Spins and task claims also
 * depend on the day's record, reached through CountToday and Today.
 */
using Protobuf;
using ProtHttpHead;
using static Tennis.Server.Backend.Economy;

namespace Tennis.Server.Backend;

/// <summary>
/// Currency and rewards: the gold-to-silver exchange (1/6), the lucky spin (1/21 to 1/23), loot
/// boxes (5/x) and daily tasks (9/x; the reset 9/3 only with the development setting). Every reply
/// carries new totals.
/// </summary>
public sealed class RewardRoutes
{
    /// <summary>
    /// Key of the per-user time of the last spin, in milliseconds; Spin writes it and SpinItems
    /// reports it.
    /// </summary>
    private const string LastSpinValue = "last_spin_ms";
    private readonly BackendContext _c;

    public RewardRoutes(BackendContext context) => _c = context;

    public void Register(GameBackend b)
    {
        var a = MainHead.Account;
        b.Add(a, (int)SecondHead_account.GoldToSilver, RouteAccess.Session, RouteWork.Write, Exchange);
        b.Add(a, (int)SecondHead_account.GetSpinItemsInfo, RouteAccess.Session, RouteWork.Read, (r, tx) => RouteRequest.Ok(SpinItems(tx, r.UserId)));
        b.Add(a, (int)SecondHead_account.GetSpinRewardOneTime, RouteAccess.Session, RouteWork.Write, (r, tx) => Spin(r, tx, 1));
        b.Add(a, (int)SecondHead_account.GetSpinRewardFiveTime, RouteAccess.Session, RouteWork.Write, (r, tx) => Spin(r, tx, 5));

        var l = MainHead.LootBox;
        b.Add(l, (int)SecondHead_LootBox.ReduceCdtime, RouteAccess.Session, RouteWork.Write, ReduceLootBoxWait);
        b.Add(l, (int)SecondHead_LootBox.GetLootBoxReward, RouteAccess.Session, RouteWork.Write, OpenLootBox);

        var d = MainHead.DailyTask;
        b.Add(d, (int)SecondHead_DailyTask.GetTodayDailyTaskData, RouteAccess.Session, RouteWork.Write, (r, tx) => RouteRequest.Ok(Today(tx, r.UserId, r.NowMs)));
        b.Add(d, (int)SecondHead_DailyTask.GetDailyReward, RouteAccess.Session, RouteWork.Write, (r, tx) => Claim(r, tx, all: false));
        b.Add(d, (int)SecondHead_DailyTask.GetAllDailyReward, RouteAccess.Session, RouteWork.Write, (r, tx) => Claim(r, tx, all: true));
        // Keeps the current record's CreateTime but starts all else afresh with Singin at 1, so
        // the reward marks are cleared and tasks can be claimed again.
        b.Add(d, (int)SecondHead_DailyTask.RestDaliyTask, RouteAccess.Development, RouteWork.Write, (r, tx) =>
        {
            var fresh = new DailyTaskDatas { CreateTime = Today(tx, r.UserId, r.NowMs).CreateTime, Singin = 1 };
            tx.SaveDailyTasks(r.UserId, fresh);
            return RouteRequest.Ok(fresh);
        });
    }

    private byte[] Exchange(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        long gold = r.I64("gold");
        // I64 accepts a leading minus, so zero and negative amounts must be stopped before they
        // reach Charge and the multiplication.
        if (gold <= 0) throw new RouteError(HttpError.UnknowError, "nothing to exchange");
        Charge(me, Currency.Gold, gold, HttpError.BuyErrorNotEnoughGold);
        // Dividing the limit tests for overflow without causing it, and Math.Max avoids division
        // by zero. The gold is already taken from the object in memory here, but the throw comes
        // before SaveUser.
        if (gold > long.MaxValue / Math.Max(1, _c.Rules.GoldSilverRate)) throw new RouteError(HttpError.UnknowError, "too much");
        Add(me, Currency.Silver, gold * _c.Rules.GoldSilverRate);
        tx.SaveUser(me);
        return RouteRequest.Ok(new GoldAndSilverInfo { GoldAmount = me.GoldAmount, SilverAmount = me.SilverAmount });
    }

    // ---- lucky spin ----

    private SpinItemsInfo SpinItems(IStoreTransaction tx, ulong userId)
    {
        var info = new SpinItemsInfo
        {
            SpinOneTimeSilver = _c.Rules.SpinOneTimeSilver,
            SpinFiveTimeSilver = _c.Rules.SpinFiveTimeSilver,
            LastSpinUtcTime = tx.GetValue(userId, LastSpinValue),
        };
        // Keeps the order of the slots, because Spin replies with indexes into the same list. A
        // negative item id becomes 0, as a plain cast to ulong would turn it into a huge number.
        info.ListBoxItem.AddRange(_c.Tables.SpinSlots.Select(s => new LootBoxItem { ItemID = (ulong)Math.Max(0, s.ItemId), ItemAmmount = s.Amount }));
        return info;
    }

    private byte[] Spin(RouteRequest r, IStoreTransaction tx, int times)
    {
        var slots = _c.Tables.SpinSlots;
        int totalRate = slots.Sum(s => s.Rate);
        // A total of at least 1 is needed for the draw below to have a slot to land on.
        if (slots.Count == 0 || totalRate <= 0) throw new RouteError(HttpError.UnknowError, "no wheel");
        var me = Me(tx, r);
        long last = tx.GetValue(r.UserId, LastSpinValue);
        // The first single spin of a UTC day is free (after the advertisement); every other spin is paid.
        bool free = times == 1 && Day(last) != Day(r.NowMs);
        if (!free)
            Charge(me, Currency.Silver, times == 1 ? _c.Rules.SpinOneTimeSilver : _c.Rules.SpinFiveTimeSilver, HttpError.LuckySpinErrorNotEnoughSilver);
        var reply = new SpinRewardInfo { LastSpinUtcTime = r.NowMs };
        for (int i = 0; i < times; i++)
        {
            // Weighted draw: each slot is hit in proportion to its Rate. With rates 50, 30 and 20,
            // a roll of 75 passes slot 0, leaves 25, and stops at slot 1 because 25 is below 30.
            // The roll is below the total, so the walk ends within the list.
            int roll = _c.Random.Next(totalRate), slot = 0;
            while (roll >= slots[slot].Rate)
            {
                roll -= slots[slot].Rate;
                slot++;
            }
            reply.ListRewardIndex.Add(slot);
            // A slot that holds no currency is still reported by its index but adds nothing to the
            // balances.
            if (IsCurrency(slots[slot].ItemId)) Add(me, (Currency)slots[slot].ItemId, slots[slot].Amount);
        }
        tx.SaveUser(me);
        // Stored after paid spins as well as free ones; the next single spin compares its day with
        // this time.
        tx.SetValue(r.UserId, LastSpinValue, r.NowMs);
        // Five spins count as five towards the daily task, not as one.
        CountToday(tx, r.UserId, r.NowMs, d => d.LuckySpin += (ulong)times);
        reply.RewardInfo = Totals(me);
        return RouteRequest.Ok(reply);
    }

    // ---- loot boxes ----

    private byte[] ReduceLootBoxWait(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        if (me.LootBoxAmmount > 0)
        {
            // The opening time never moves before now. At 1000 with opening at 1500, a cut of 300
            // gives 1200, while a cut of 900 gives 1000 and not 600. With no boxes held, the
            // stored time is returned unchanged.
            me.CanOpenLootBoxUTCTime = Math.Max(r.NowSeconds, me.CanOpenLootBoxUTCTime - _c.Rules.LootBoxReduceSeconds);
            tx.SaveUser(me);
        }
        return RouteRequest.Ok(new ReduceLootBoxCDTime { CanOpenLootBoxUTCTime = me.CanOpenLootBoxUTCTime });
    }

    private byte[] OpenLootBox(RouteRequest r, IStoreTransaction tx)
    {
        var me = Me(tx, r);
        if (me.LootBoxAmmount <= 0 || r.NowSeconds < me.CanOpenLootBoxUTCTime) throw new RouteError(HttpError.UnknowError, "no box to open");
        var reply = new LootBoxRewardInfo();
        foreach (var content in _c.Rules.LootBox.Where(x => IsCurrency(x.ItemID)))
        {
            // The lower bound is at least 0 and the upper at least the lower, so the range is
            // valid for the draw. NextInt64 excludes its upper bound, hence the + 1: Min 5 and Max
            // 10 give 5 to 10.
            long lo = Math.Max(0, Math.Min(content.Min, content.Max)), hi = Math.Max(lo, content.Max);
            long amount = _c.Random.NextInt64(lo, hi + 1);
            reply.ListBoxItem.Add(new LootBoxItem { ItemID = (ulong)content.ItemID, ItemAmmount = amount });
            Add(me, (Currency)content.ItemID, amount);
        }
        me.LootBoxAmmount--;
        // The wait restarts only while another box remains.
        if (me.LootBoxAmmount > 0) me.CanOpenLootBoxUTCTime = r.NowSeconds + _c.Rules.LootBoxWaitSeconds;
        tx.SaveUser(me);
        reply.RewardInfo = Totals(me);
        return RouteRequest.Ok(reply);
    }

    // ---- daily tasks ----

    private byte[] Claim(RouteRequest r, IStoreTransaction tx, bool all)
    {
        var me = Me(tx, r);
        // The marks are set on this record in memory and last only through SaveDailyTasks below.
        var data = Today(tx, r.UserId, r.NowMs);
        List<DailyTaskRow> rows;
        if (all)
        {
            // Takes each task whose counter has reached its target and whose Mark bit is not yet
            // set; a negative target counts as 0.
            rows = _c.Tables.DailyTasks.Where(t => DailyCounter(data, t.Counter) >= (ulong)Math.Max(0, t.Target) && (data.IsGetRewardFlag & t.Mark) == 0).ToList();
            if (rows.Count == 0) throw new RouteError(HttpError.DailyTaskNotToTarget);
        }
        else
        {
            ulong mark = r.U64("idMark");
            // The mark must equal one row's Mark, so a value combining several tasks' bits finds a
            // row only if the table has one with that exact value.
            var row = _c.Tables.DailyTasks.FirstOrDefault(t => t.Mark == mark) ?? throw new RouteError(HttpError.DailyTaskNotToTarget, "no such task");
            // Tested before the target, so a repeated claim gets its own error code.
            if ((data.IsGetRewardFlag & mark) != 0) throw new RouteError(HttpError.DailyTaskHaveGotReward);
            if (DailyCounter(data, row.Counter) < (ulong)Math.Max(0, row.Target)) throw new RouteError(HttpError.DailyTaskNotToTarget);
            rows = new List<DailyTaskRow> { row };
        }
        foreach (var row in rows)
        {
            foreach (var (key, amount) in row.Rewards)
                if (IsCurrency(key) && amount > 0) Add(me, (Currency)key, amount);
            // Marks are bits: a flag of 1 with a Mark of 4 becomes 5. The bit is set even if no
            // reward of the row was a currency.
            data.IsGetRewardFlag |= row.Mark;
        }
        // Balances and marks are saved in the same transaction, so a reward cannot be kept without
        // its mark.
        tx.SaveUser(me);
        tx.SaveDailyTasks(r.UserId, data);
        return RouteRequest.Ok(new DailyGerRewardInfo { GetRwardFlag = data.IsGetRewardFlag, RewardInfo = Totals(me) });
    }
}
