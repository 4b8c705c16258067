/*
 * Drives the lucky-spin window through its buttons in a stepped test world and checks what it
 * shows against the user's balance. The first three tests sign in a guest, so a backend draws the
 * sectors; the last two run without a server, feed the store a hand-made wheel and call the window
 * directly. A spin goes from click to reply, which updates the balance at once, then the wheel
 * turns and the reward panel becomes closable. Checks on wheel angle or tiles therefore have to
 * wait for the reward, while balance checks need only the start of the rotation.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Economy;

/// <summary>The lucky-spin window against the local backend.</summary>
public sealed class LuckySpinTests
{
    /// <summary>
    /// Opens the window by the same static call each time, so a test can close it and call this
    /// again for a fresh instance. The window does not have to exist as soon as the call returns,
    /// hence the pump, and two further frames run before a test reads its widgets.
    /// </summary>
    private static UILuckySpin OpenSpin(EconomyHarness h)
    {
        // The menu preloads a rewarded video each time it starts.
        AdvertiseManager.Instance!.LoadAD(false);
        UIGetItemFrom.CallOnShowLuckSpin();
        Assert.True(h.PumpUntil(() => h.Window<UILuckySpin>(UILuckySpin.WindowKey) != null), "no spin window");
        var w = h.Window<UILuckySpin>(UILuckySpin.WindowKey)!;
        h.Step(2);
        return w;
    }

    /// <summary>
    /// Pumps with a limit of 30 until the reward can be closed. The message argument is evaluated
    /// after the pump, on passing calls too, so it reports the final state, the open boxes and the
    /// last eight log lines of warning level or above.
    /// </summary>
    private static void WaitForReward(EconomyHarness h, UILuckySpin w) =>
        Assert.True(h.PumpUntil(() => w.IsRewardClosable, 30), $"the wheel never settled (state {w.currentRotateState}, cycles {w.SettledCycles}): "
            + string.Join(" | ", h.Boxes.Select(b => b.Content)) + " | " + string.Join("\n", h.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).TakeLast(8)));

    [Fact]
    public void A_free_spin_then_five_paid_spins_settle_on_the_sectors_the_backend_drew()
    {
        using var h = new EconomyHarness();
        h.SignInGuest();
        var w = OpenSpin(h);
        var wheel = h.Store.spinItemsInfo!;
        Assert.Equal(8, w.itemCount);
        // Eight sectors share the circle, 360 / 8 = 45 degrees each.
        Assert.Equal(45f, w.f_deltaAngle);
        Assert.Equal(8, w.go_rootItem!.Children.Count);
        // Items are laid out at negative angles: item 2 stands at -90 degrees, and adding 360
        // before the modulo gives 270 whichever sign the transform reports.
        Assert.Equal(270f, (w.go_rootItem.Children[2].GetComponent<RectTransform>()!.RotationZ + 360f) % 360f, 1);
        Assert.True(w.button_freeSpin1Time!.SceneObject.ActiveSelf);
        Assert.False(w.button_spin1time!.SceneObject.ActiveSelf);
        Assert.Equal(wheel.SpinOneTimeSilver.ToString(), w.textOneSpinSilver!.Text);

        // Free: the video, then one spin; the balances are in as soon as the reply arrives.
        long silver = h.User.SilverAmount;
        h.Click(w.button_freeSpin1Time);
        Assert.True(h.PumpUntil(() => w.isRotate), "the free spin never started");
        Assert.False(w.isButtonEnable);
        var reply = w.currentRewardInfo!;
        Assert.Single(reply.ListRewardIndex);
        // SilverAmount in the reply is the new total, not the amount won, so it must equal the
        // user's balance directly.
        Assert.Equal(reply.RewardInfo.SilverAmount, h.User.SilverAmount);
        Assert.False(w.button_freeSpin1Time.SceneObject.ActiveSelf);
        Assert.True(w.button_spin1time.SceneObject.ActiveSelf);
        WaitForReward(h, w);
        int won = reply.ListRewardIndex[0];
        // The resting angle is the sector index times 45, so sector 3 would rest at 135 degrees.
        // The next check runs the opposite conversion, from angle back to index.
        Assert.Equal(w.f_deltaAngle * won % 360f, w.WheelAngle, 1);
        Assert.Equal(won, w.GetCurrentIndexByEnler(w.WheelAngle));
        var tile = Assert.Single(w.rt_rootContent!.SceneObject.Children).GetComponent<ElementLootItem>()!;
        Assert.True(tile.go_ring!.ActiveSelf);
        Assert.Equal(wheel.ListBoxItem[won].ItemAmmount, tile.amount);
        h.Click(w.button_getReward!);
        Assert.True(w.isButtonEnable);
        Assert.False(w.go_rootReward!.ActiveSelf);

        // Five paid spins: five fast cycles, five tiles without rings, the price charged once.
        silver = h.User.SilverAmount;
        h.Click(w.button_spin5Time!);
        Assert.True(h.PumpUntil(() => w.isRotate));
        var five = w.currentRewardInfo!;
        Assert.Equal(5, five.ListRewardIndex.Count);
        Assert.Equal(five.RewardInfo.SilverAmount, h.User.SilverAmount);
        // Sums over the drawn indices, not over distinct sectors, so a sector drawn twice counts
        // twice. Only items with ID 1 are added to silver; other prizes leave this sum alone.
        long wonSilver = five.ListRewardIndex.Where(i => wheel.ListBoxItem[i].ItemID == 1).Sum(i => wheel.ListBoxItem[i].ItemAmmount);
        Assert.Equal(silver - wheel.SpinFiveTimeSilver + wonSilver, h.User.SilverAmount);
        WaitForReward(h, w);
        // The counter runs on for the life of the window: one cycle from the free spin plus five
        // from this one.
        Assert.Equal(6, w.SettledCycles);
        // The wheel comes to rest on the last of the five draws. The five tiles counted next also
        // show that the tile of the free spin was cleared.
        Assert.Equal(five.ListRewardIndex[4], w.GetCurrentIndexByEnler(w.WheelAngle));
        Assert.Equal(5, w.rt_rootContent.SceneObject.Children.Count);
        Assert.All(w.rt_rootContent.SceneObject.Children, c => Assert.False(c.GetComponent<ElementLootItem>()!.go_ring!.ActiveSelf));
        Assert.Equal(h.User.SilverAmount, w.coinGroup!.item_silver!.currentValue);
    }

    [Fact]
    public void In_a_release_build_the_free_spin_plays_the_labelled_stand_in_video_and_then_spins()
    {
        using var h = new EconomyHarness();
        GamePreferences.Instance.isReleaseVersion = true;
        // The networks as the game makes them: the stand-in of the platform, its own length.
        h.World.SetService(new AdNetworkFactory(_ => null));
        // The release flag and the factory are both set before this call and before sign-in, so
        // the advertising under test is built with them in place.
        AdvertiseManager.Build(h.World);
        h.Step();
        h.SignInGuest();
        var w = OpenSpin(h);
        h.Click(w.button_freeSpin1Time!);
        var overlay = h.World.FindComponent<StandInAdOverlay>();
        Assert.NotNull(overlay);
        // Collects the text of each label under the overlay; OfType drops the nulls from objects
        // that have no label.
        var texts = overlay!.SceneObject.SelfAndDescendants().Select(o => o.GetComponent<Label>()?.Text).OfType<string>().ToList();
        Assert.Contains(texts, t => t.StartsWith("Advertisement stand-in", StringComparison.Ordinal));
        // The wheel must stand still while the overlay is up, and the overlay must be gone once
        // the wheel turns, so the spin follows the video.
        Assert.False(w.isRotate);
        Assert.True(h.PumpUntil(() => w.isRotate), "the free spin never started after the video");
        Assert.Null(h.World.FindComponent<StandInAdOverlay>());
        Assert.Single(w.currentRewardInfo!.ListRewardIndex);
    }

    [Fact]
    public void The_free_spin_comes_back_on_the_next_utc_date()
    {
        // The clock starts one minute before midnight UTC, so the two-minute advance below lands
        // on the next date although far less than 24 hours have passed.
        using var h = new EconomyHarness(new DateTimeOffset(2026, 3, 10, 23, 59, 0, TimeSpan.Zero));
        h.SignInGuest();
        var w = OpenSpin(h);
        h.Click(w.button_freeSpin1Time!);
        WaitForReward(h, w);
        h.Click(w.button_getReward!);
        h.Click(w.button_back!);
        Assert.Null(h.Window<UILuckySpin>(UILuckySpin.WindowKey));

        // Later the same day: no free spin. After midnight UTC: free again, and the backend does not charge it.
        w = OpenSpin(h);
        Assert.False(w.button_freeSpin1Time!.SceneObject.ActiveSelf);
        h.Click(w.button_back!);
        h.Clock.Advance(TimeSpan.FromMinutes(2));
        w = OpenSpin(h);
        Assert.True(w.button_freeSpin1Time!.SceneObject.ActiveSelf);
        h.Click(w.button_freeSpin1Time);
        Assert.True(h.PumpUntil(() => w.isRotate));
        var reply = w.currentRewardInfo!;
        // The reply carries the backend's spin time in Unix milliseconds. It falls on the current
        // UTC date, so the free spin is used up again.
        Assert.Equal(h.Clock.Now.ToUnixTimeMilliseconds(), reply.LastSpinUtcTime);
        Assert.False(w.CheckCanFreeSpin());
    }

    [Fact]
    public void A_paid_spin_needs_the_price_in_silver_and_a_sector_outside_the_wheel_is_never_a_target()
    {
        using var h = new EconomyHarness(withServer: false);
        // 299 is one below the single-spin price of 300, the closest balance that must be refused.
        h.Store.SetUserInfo(new UserInformation { UserID = 1, SilverAmount = 299 });
        // A last spin stamped with the present moment uses up today's free spin, which leaves the
        // paid button as the one to click.
        var wheel = new SpinItemsInfo { SpinOneTimeSilver = 300, SpinFiveTimeSilver = 1300, LastSpinUtcTime = h.Clock.Now.ToUnixTimeMilliseconds() };
        for (int i = 0; i < 8; i++) wheel.ListBoxItem.Add(new LootBoxItem { ItemID = 1, ItemAmmount = 100 + i });
        h.Store.SetSpinItemsInfo(wheel);
        var w = h.Show<UILuckySpin>(UILuckySpin.WindowKey);
        h.Click(w.button_spin1time!);
        var box = Assert.Single(h.Boxes);
        Assert.Equal("LuckySpinErrorNotEnoughSilver", box.Content);
        // A refused spin must leave the buttons usable, or the player could not go on after
        // closing the box.
        Assert.True(w.isButtonEnable);

        // A crafted reply naming sectors 9 and -1 applies its totals but turns the wheel to no sector.
        var reply = new SpinRewardInfo { LastSpinUtcTime = 5, RewardInfo = new RewardInfo { SilverAmount = 40 } };
        // Valid indices are 0 to 7, so the two values lie beyond either end of the wheel.
        reply.ListRewardIndex.Add(9);
        reply.ListRewardIndex.Add(-1);
        w.SetUsereNewInfo(reply);
        Assert.Empty(w.WonSectors);
        // The total replaces the balance of 299 with 40; it is not added to it.
        Assert.Equal(40, h.User.SilverAmount);
        Assert.False(w.isRotate);
    }

    /// <summary>
    /// Each stop is the target minus three, wrapped over eight sectors: 1 gives (1 - 3 + 8) % 8 =
    /// 6, 0 gives 5, and 5 gives 2 without wrapping.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(0, 5)]
    [InlineData(5, 2)]
    public void The_wheel_runs_freely_until_three_sectors_before_the_target(int target, int stopAt)
    {
        using var h = new EconomyHarness(withServer: false);
        h.Store.SetUserInfo(new UserInformation { UserID = 1, SilverAmount = 5000 });
        var wheel = new SpinItemsInfo { SpinOneTimeSilver = 300, SpinFiveTimeSilver = 1300 };
        for (int i = 0; i < 8; i++) wheel.ListBoxItem.Add(new LootBoxItem { ItemID = 1, ItemAmmount = 1 });
        h.Store.SetSpinItemsInfo(wheel);
        var w = h.Show<UILuckySpin>(UILuckySpin.WindowKey);
        // Starts the wheel directly, with no click, price or reply, so the target is the test's
        // own choice.
        w.StartRotate(target);
        // A single spin takes 2.75 s to its top speed and starts slowing as soon as it is there.
        h.StepSeconds(2.70f);
        Assert.Equal(RotateState.Accelerating, w.currentRotateState);
        h.StepSeconds(0.1f);
        Assert.NotEqual(RotateState.Accelerating, w.currentRotateState);
        // The rotating flag drops while the wheel is still three sectors short. The 3.1 seconds
        // stepped afterwards cover the last stretch to the target.
        Assert.True(h.PumpUntil(() => !w.isRotate, 20));
        Assert.Equal(stopAt, w.GetCurrentIndexByEnler(w.WheelAngle));
        h.StepSeconds(3.1f);
        Assert.Equal(target, w.GetCurrentIndexByEnler(w.WheelAngle));
    }
}
