/*
 * Follows a loot box from the waiting widget to the closed reward window. The main test signs in a
 * guest, lets the widget's opening time pass, clicks it and waits for the backend's reply to open
 * the window, then steps through the tiles until all are shown. The other tests run without a
 * server and cover a reply with nothing to show and a user with no box. The reply's balances are
 * new totals, not additions, and they replace the stored ones as the window opens. The shared
 * clock stands still unless advanced, so stepping frames plays animations without bringing the
 * opening time closer.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Economy;

/// <summary>The loot-box widget and window against the local backend.</summary>
public sealed class LootBoxTests
{
    [Fact]
    public void The_widget_opens_a_second_after_its_time_and_the_window_reveals_every_tile_then_closes()
    {
        using var h = new EconomyHarness();
        var user = h.SignInGuest();
        Assert.Equal(1, user.LootBoxAmmount);
        var widget = ElementPreOpenLootBox.Create(h.Ui.GetNormalRootRectTransform());
        // The opening time is the clock's present second. The clock does not move during the 1.2 s
        // of frames below, so the widget finishes its animation and is still exactly at that
        // second.
        widget.SetInfo(user.LootBoxAmmount, h.Clock.Now.ToUnixTimeSeconds());
        widget.PlayShowAnim(0.1f);
        h.StepSeconds(1.2f);
        Assert.Equal(1f, widget.SceneObject.LocalScale.X, 2);
        // At the opening second itself the box is still locked.
        Assert.False(widget.isCanOpenNow);
        Assert.False(widget.buttonOpenLootBox!.SceneObject.ActiveSelf);
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        // Moving the clock does not change the widget by itself; it needs frames to notice, and 31
        // of them are just over half a second.
        h.Step(31);
        Assert.True(widget.isCanOpenNow);
        Assert.True(widget.goRing!.ActiveSelf);
        Assert.False(widget.go_rootClock!.ActiveSelf);

        var menuBar = UICoinGroup.Create(h.Ui.GetNormalRootRectTransform(), "MenuBar");
        h.Step();
        h.Click(widget.buttonOpenLootBox);
        Assert.True(h.PumpUntil(() => h.Window<UILootBox>(UILootBox.WindowKey) != null), "no loot-box window");
        var w = h.Window<UILootBox>(UILootBox.WindowKey)!;
        var reply = w.rewardInfo!;
        // The balances are in before any tile is seen.
        Assert.Equal(reply.RewardInfo.GoldAmount, h.User.GoldAmount);
        Assert.Equal(reply.RewardInfo.SilverAmount, h.User.SilverAmount);
        Assert.Equal(0, h.User.LootBoxAmmount);
        Assert.False(widget.SceneObject.ActiveSelf);
        // Items with an amount of zero or less get no tile, so the expected count is taken from
        // the reply by the same rule.
        int n = reply.ListBoxItem.Count(i => i.ItemAmmount > 0);
        Assert.True(n >= 2);
        Assert.Equal(n, w.listItems.Count);
        Assert.Equal(n, w.listTargetPos.Count);
        Assert.False(w.button_close!.SceneObject.ActiveSelf);

        // The box drops and opens; tile 0 shows with the count of tiles still to come.
        Assert.True(h.PumpUntil(() => w.listItems[0].SceneObject.ActiveSelf));
        // With three tiles, for example, the first one shows 2 still to come. Two presses then
        // walk through tiles 1 and 2, each hiding the one before, and a third press shows all of
        // them.
        Assert.Equal((n - 1).ToString(), w.text_ammount!.Text);
        Assert.True(w.listItems[0].go_ring!.ActiveSelf);
        for (int i = 1; i < n; i++)
        {
            h.Click(w.button_next!);
            Assert.True(w.listItems[i].SceneObject.ActiveSelf);
            Assert.False(w.listItems[i - 1].SceneObject.ActiveSelf);
        }
        h.Click(w.button_next!);
        Assert.True(w.IsShowingAll);
        Assert.All(w.listItems, t => Assert.False(t.go_ring!.ActiveSelf));
        Assert.False(w.button_next!.SceneObject.ActiveSelf);
        h.StepSeconds(0.5f);
        h.Click(w.button_close);
        Assert.Null(h.Window<UILootBox>(UILootBox.WindowKey));
        // Message 13 reached the open windows; a bar hosted by one would follow (the menu's does on 13, 9, 10).
        Assert.Equal(reply.RewardInfo.GoldAmount, h.User.GoldAmount);
        // No error may be logged along the way, apart from lines containing the quoted text.
        Assert.DoesNotContain(h.Log.Lines, l => l.Level >= LogLevel.Error && !l.Message.Contains("找不到找个clip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_without_any_positive_item_still_reaches_the_close_button()
    {
        using var h = new EconomyHarness(withServer: false);
        h.Store.SetUserInfo(new UserInformation { UserID = 1, GoldAmount = 5, LootBoxAmmount = 1 });
        // Neither item has a positive amount, so no tile is made, yet the balances still apply:
        // silver goes from 0 to the reply's 7 and the box is used up.
        var reply = new LootBoxRewardInfo { RewardInfo = new RewardInfo { GoldAmount = 5, SilverAmount = 7 } };
        reply.ListBoxItem.Add(new LootBoxItem { ItemID = 0, ItemAmmount = 0 });
        reply.ListBoxItem.Add(new LootBoxItem { ItemID = 1, ItemAmmount = -3 });
        var w = h.Show<UILootBox>(UILootBox.WindowKey, reply);
        Assert.Empty(w.listItems);
        Assert.Equal(0, h.User.LootBoxAmmount);
        Assert.Equal(7, h.User.SilverAmount);
        // There is no tile to press through here, so the window must reach its final state by
        // itself, or the player could not leave it.
        Assert.True(h.PumpUntil(() => w.button_close!.SceneObject.ActiveSelf), "no way out of the window");
        Assert.True(w.IsShowingAll);
        h.Click(w.button_close!);
        Assert.Null(h.Window<UILootBox>(UILootBox.WindowKey));
    }

    [Fact]
    public void Without_a_box_the_widget_stays_invisible_and_never_counts()
    {
        using var h = new EconomyHarness(withServer: false);
        var widget = ElementPreOpenLootBox.Create(h.Ui.GetNormalRootRectTransform());
        // An opening time of 0 is long past on this clock, so it is the count of 0 that must keep
        // the widget hidden and its countdown text empty.
        widget.SetInfo(0, 0);
        widget.PlayShowAnim(0.1f);
        // This is longer than the 1.2 s after which a widget with a box stands at full size, so a
        // late appearance would be caught.
        h.StepSeconds(1.5f);
        Assert.False(widget.SceneObject.ActiveSelf);
        Assert.Equal(0, widget.CheckCanOpenNow());
        Assert.Equal("", widget.textRemain!.Text);
    }
}
