/*
 * Exercises the daily-task window from opening to claiming and on to the change of day. The first
 * two tests use the local backend: they sign in a guest, request the day's tasks and pass the
 * reply to the window, then claim by clicking and wait for the reward pop-up. The last test needs
 * no server and hands the window a hand-made task record. Tasks are keyed by single-bit numbers,
 * and the same bits make up the flags that mark claimed rows. The window and the backend read one
 * clock, which moves only when the test advances it.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Economy;

/// <summary>The daily-task window and its reward pop-up against the local backend.</summary>
public sealed class DailyTaskTests
{
    /// <summary>
    /// Both keys are single bits, so they serve as row keys and also combine into the claimed
    /// flags: 1 | 128 = 129.
    /// </summary>
    private const int SignInTask = 1, SpinTask = 128;

    /// <summary>
    /// The tasks are requested before the window opens, and Request waits for the reply, so this
    /// needs a running server and a signed-in user.
    /// </summary>
    private static UI_DailyTask OpenTasks(EconomyHarness h) =>
        h.Show<UI_DailyTask>(UI_DailyTask.WindowKey, h.Request<DailyTaskDatas>(new HttpRequest_GetTodayDailyTask()));

    [Fact]
    public void One_task_is_claimed_alone_then_the_rest_together_and_the_bar_follows_the_totals()
    {
        using var h = new EconomyHarness();
        h.SignInGuest();
        // A spin counts for the spin task; the sign-in is counted by the day's record.
        h.Request<SpinRewardInfo>(new HttpRequest_GetSpinReward(false));
        // The spin was sent as a bare request whose reply this test drops, so the balances are
        // fetched again and copied into the store. The silver checks below then start from the
        // backend's totals.
        var afterSpin = h.Request<UserInformation>(new HttpRequest_RefrushUserVIPExpired());
        h.Store.userInfo!.SilverAmount = afterSpin.SilverAmount;
        h.Store.userInfo.GoldAmount = afterSpin.GoldAmount;
        h.Store.userInfo.DrinksAmount = afterSpin.DrinksAmount;
        h.Store.userInfo.SkillCardAmount = afterSpin.SkillCardAmount;
        h.Store.userInfo.PlayerCardAmount = afterSpin.PlayerCardAmount;
        var w = OpenTasks(h);

        // The two are the sign-in and the spin; each pays 200 silver in the claims below.
        Assert.Equal(2, w.canClainRewardCount);
        Assert.True(w.buttonClaimAll!.SceneObject.ActiveSelf);
        // Claimable rows come first; the sign-in row reads 1 over 1 in white.
        Assert.True(w.listDailyItem[0].isCanGetReward && w.listDailyItem[1].isCanGetReward);
        var signIn = w.dicElementDailyItem[SignInTask];
        Assert.Equal("<color=white>1</color>/1", signIn.text_remainCount!.Text);
        Assert.False(signIn.button_goto!.SceneObject.ActiveSelf);
        // An unfinished task with a go-to shows it; its progress is red.
        var win = w.dicElementDailyItem[2];
        Assert.True(win.button_goto!.SceneObject.ActiveSelf);
        Assert.StartsWith("<color=red>0</color>", win.text_remainCount!.Text);
        Assert.Equal(2, win.go_rootReward!.SceneObject.Children.Count);

        // Taken after the balances were brought up to date, so both claims can be checked as exact
        // steps: +200, then +400 in total.
        long silver = h.User.SilverAmount;
        h.Click(signIn.button_get!);
        var pop = WaitForPopUp(h);
        Assert.Equal(silver + 200, h.User.SilverAmount);
        Assert.Equal(200, pop.allRewards!.SilverAmount);
        Assert.Single(pop.listRewardsInfo);
        Assert.True(signIn.isGotReward);
        Assert.True(signIn.text_hadGetReward!.ActiveSelf);
        Assert.False(signIn.button_get!.SceneObject.ActiveSelf);
        Assert.Equal(1, w.canClainRewardCount);

        // Tap-anywhere mode: no claim button; a tap on the background once open closes and refreshes the bars.
        Assert.False(pop.button_claim!.SceneObject.ActiveSelf);
        Assert.True(h.PumpUntil(() => pop.IsOpened));
        h.Click(pop.buttonBG!);
        Assert.Null(h.Window<UI_Reward>(UI_Reward.WindowKey));
        h.Step();
        Assert.Equal(silver + 200, w.coinGroup!.item_silver!.currentValue);
        Assert.Equal("+200", w.coinGroup.item_silver.text_add!.Text);

        h.Click(w.buttonClaimAll);
        pop = WaitForPopUp(h);
        // Only the spin task was still claimable, so claiming all adds its 200 and does not pay
        // the sign-in again.
        Assert.Equal(silver + 400, h.User.SilverAmount);
        Assert.Equal(0, w.canClainRewardCount);
        Assert.False(w.buttonClaimAll.SceneObject.ActiveSelf);
        Assert.True(w.dicElementDailyItem[SpinTask].isGotReward);
        Assert.Equal((ulong)(SignInTask | SpinTask), w.dailyTaskDatas!.IsGetRewardFlag);
        Assert.True(GameSettings.IsFinishedTutorialGotDailyTask);
    }

    /// <summary>
    /// A claim opens its pop-up only some frames after the click, so this pumps until one is live
    /// and fails after the default 20 seconds. An earlier pop-up must be closed first, or it would
    /// be returned in place of the new one.
    /// </summary>
    private static UI_Reward WaitForPopUp(EconomyHarness h)
    {
        Assert.True(h.PumpUntil(() => h.Window<UI_Reward>(UI_Reward.WindowKey) != null), "no reward pop-up");
        return h.Window<UI_Reward>(UI_Reward.WindowKey)!;
    }

    [Fact]
    public void The_open_window_fetches_the_new_days_tasks_two_seconds_after_the_utc_date_changes()
    {
        // The start is ten seconds before midnight UTC. Stepping frames does not move this clock,
        // so the countdown still reads 10s after the 30 frames below.
        using var h = new EconomyHarness(new DateTimeOffset(2026, 3, 10, 23, 59, 50, TimeSpan.Zero));
        h.SignInGuest();
        var w = OpenTasks(h);
        h.Click(w.dicElementDailyItem[SignInTask].button_get!);
        Assert.True(h.PumpUntil(() => h.Window<UI_Reward>(UI_Reward.WindowKey) != null));
        h.Window<UI_Reward>(UI_Reward.WindowKey)!.DestoryItSelfNow();
        // With the only claimable task taken, the count is 0, so the 1 at the end can come only
        // from the new day's tasks.
        Assert.Equal(0, w.canClainRewardCount);
        h.Step(30);
        Assert.Equal("Next refresh:10s", w.text_nextUpdateTime!.Text);

        // Past midnight the day differs; nothing is asked for before two seconds have passed.
        h.Clock.Advance(TimeSpan.FromSeconds(15));
        h.Step(31);
        Assert.Equal(new DateTime(2026, 3, 11), w.dayInYear);
        Assert.Equal(0, w.DayFetches);
        h.StepSeconds(2.1f);
        Assert.Equal(1, w.DayFetches);
        Assert.True(h.PumpUntil(() => w.dailyTaskDatas!.CreateTime.StartsWith("2026-03-11", StringComparison.Ordinal)), "the new day's tasks never came");
        // Another second of frames shows that the fetch is not repeated once the new day's tasks
        // are in.
        h.Step(60);
        Assert.Equal(1, w.DayFetches);
        Assert.Equal(1, w.canClainRewardCount);
        Assert.True(w.dicElementDailyItem[SignInTask].isCanGetReward);
    }

    /// <summary>
    /// 0b101 has bits 1 and 4 set but not 2, so the first and third rows are claimed and the middle
    /// one is not.
    /// </summary>
    [Theory]
    [InlineData(0b101UL, new[] { true, false, true })]
    [InlineData(0UL, new[] { false, false, false })]
    public void Claimed_flags_mark_exactly_the_rows_whose_bit_is_set(ulong flags, bool[] claimed)
    {
        using var h = new EconomyHarness(withServer: false);
        h.Store.SetUserInfo(new UserInformation { UserID = 1 });
        var data = new DailyTaskDatas { CreateTime = "2026-03-10 00:00:01", Singin = 1, Win = 1, OnlineCount = 1, IsGetRewardFlag = flags };
        var w = h.Show<UI_DailyTask>(UI_DailyTask.WindowKey, data);
        Assert.Equal(claimed, new[] { 1, 2, 4 }.Select(m => w.dicElementDailyItem[m].isGotReward));
        // A flags message from the backend replaces the set.
        UIManager.SendMessageToWindow(UI_DailyTask.WindowKey, WndMessaeID.UIDailyTask_UpdateRewardState, 7UL);
        // 7 is 1 + 2 + 4, so all three rows become claimed whatever the starting flags were, and
        // nothing is left to claim.
        Assert.All(new[] { 1, 2, 4 }, m => Assert.True(w.dicElementDailyItem[m].isGotReward));
        Assert.Equal(0, w.canClainRewardCount);
        Assert.False(w.buttonClaimAll!.SceneObject.ActiveSelf);
    }
}
