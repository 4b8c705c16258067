/*
 * Checks several small economy pieces one by one, each in its own headless world. Most tests need
 * no server: they put a user record in the store where one is needed, open the window or widget,
 * click it and read the result from windows, settings or logged events. Only the spin entry uses
 * the backend, because its first press has to fetch the wheel. Frames must be stepped or pumped
 * before results that depend on an animation or a reply can be read.
 */
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Economy;

/// <summary>The small shared pieces: the reward pop-up, the item sources' spin entry, the rate prompt, the subscriber marker, the offer's previews.</summary>
public sealed class EconomyWidgetTests
{
    [Fact]
    public void The_reward_pop_up_shows_one_icon_per_changed_currency_in_order_and_its_button_refreshes_the_bars()
    {
        using var h = new EconomyHarness(withServer: false);
        h.Store.SetUserInfo(new UserInformation { UserID = 1, SilverAmount = 900 });
        var bar = UICoinGroup.Create(h.Ui.GetNormalRootRectTransform(), "Bar");
        var host = h.Show<UIPurchase>(UIPurchase.WindowKey);
        // The gold amount is 0 and gets no icon, which leaves silver under key "1" with 500 and
        // cups under key "4" with 3.
        var pop = h.Show<UI_Reward>(UI_Reward.WindowKey, new RewardInfo { GoldAmount = 0, SilverAmount = 500, CupAmount = 3 });
        Assert.Equal(new[] { "1", "4" }, pop.listRewardsInfo.Select(r => r.information!.Key));
        Assert.Equal(new long[] { 500, 3 }, pop.listRewardsInfo.Select(r => r.ammount));
        // The icons exist as soon as the window is shown but stay hidden until it has opened, so
        // they are checked on both sides of the wait.
        Assert.All(pop.listItemGO, o => Assert.False(o.ActiveSelf));
        Assert.False(pop.button_clainDouble!.SceneObject.ActiveSelf);
        Assert.True(h.PumpUntil(() => pop.IsOpened));
        Assert.All(pop.listItemGO, o => Assert.True(o.ActiveSelf));
        Assert.Equal("500", pop.listItemGO[0].GetComponent<ElementRewardItemCommon>()!.textCount!.Text);
        Assert.Equal("Silver", pop.listItemGO[0].GetComponent<ElementRewardItemCommon>()!.textName!.Text);
        // Outside tap-anywhere mode the background takes no tap; the claim button closes and refreshes.
        Assert.False(pop.go_touchScreen!.ActiveSelf);
        // The record is changed behind the bar's back, 900 + 500 = 1400. The shop's bar can show
        // 1400 only if closing the pop-up makes it read the store again.
        h.User.SilverAmount = 1400;
        h.Click(pop.button_claim!);
        Assert.Null(h.Window<UI_Reward>(UI_Reward.WindowKey));
        Assert.Equal(1400, host.coinGroup!.item_silver!.currentValue);
        _ = bar;
    }

    [Fact]
    public void The_spin_entry_fetches_the_wheel_once_per_session()
    {
        using var h = new EconomyHarness();
        h.SignInGuest();
        // A guest who has just signed in has no wheel stored, so the first press has to ask the
        // backend and the window appears only after the reply.
        Assert.Null(h.Store.spinItemsInfo);
        UIGetItemFrom.CallOnShowLuckSpin();
        Assert.True(h.PumpUntil(() => h.Window<UILuckySpin>(UILuckySpin.WindowKey) != null));
        var wheel = h.Store.spinItemsInfo;
        Assert.NotNull(wheel);
        h.Window<UILuckySpin>(UILuckySpin.WindowKey)!.DestoryItSelfNow();
        h.Step();
        // The second press opens at once, with the wheel kept, and sends nothing.
        UIGetItemFrom.CallOnShowLuckSpin();
        // No frame is stepped between the call and this check, so the window must open within the
        // call itself. The same wheel object in the store shows that no second reply replaced it.
        Assert.NotNull(h.Window<UILuckySpin>(UILuckySpin.WindowKey));
        Assert.Same(wheel, h.Store.spinItemsInfo);
    }

    /// <summary>
    /// The two settings are independent: rating sets only the first, refusing for good sets only
    /// the second, and "not now" leaves both unset.
    /// </summary>
    [Theory]
    [InlineData("ButtonRate", "rateNow", true, false)]
    [InlineData("ButtonNotNow", "notNow", false, false)]
    [InlineData("ButtonNever", "neverRate", false, true)]
    public void The_rate_prompt_records_the_choice_and_closes(string button, string analyticsEvent, bool rated, bool never)
    {
        using var h = new EconomyHarness(withServer: false);
        var events = new List<string>();
        // The handler is attached before the prompt is shown, because showing it already logs the
        // event checked next.
        GameAnalytics.EventLogged += (name, _) => events.Add(name);
        var w = h.Show<UIRateBox>(UIRateBox.WindowKey, null);
        Assert.Contains("ShowRateBox", events);
        h.StepSeconds(0.3f);
        // Single makes the test fail if the prompt has no button of that name or more than one.
        h.Click(w.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == button));
        Assert.Null(h.Window<UIRateBox>(UIRateBox.WindowKey));
        Assert.Contains(analyticsEvent, events);
        Assert.Equal(rated, GameSettings.IsRateThisAPP());
        Assert.Equal(never, GameSettings.IsNeverRateThisVersion());
    }

    [Fact]
    public void The_subscriber_marker_lights_with_the_subscription_and_opens_the_pop_up()
    {
        using var h = new EconomyHarness(withServer: false);
        h.Store.SetUserInfo(new UserInformation { UserID = 1 });
        var marker = ButtonVIPGroup.Create(h.Ui.GetNormalRootRectTransform());
        // The marker is given a place and a size of 72 by 36 because Click aims at the centre of a
        // component's rectangle on screen.
        marker.SceneObject.GetComponent<RectTransform>()!.Place(Anchors.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(72f, 36f));
        marker.SetEnableVIP(true);
        Assert.True(marker.img_vip!.SceneObject.ActiveSelf);
        Assert.False(marker.img_vipDisable!.SceneObject.ActiveSelf);
        h.Step();
        h.Click(marker.buttonSubscripVIP!);
        Assert.NotNull(h.Window<Pop_subsciption>(Pop_subsciption.WindowKey));
    }

    [Fact]
    public void The_first_purchase_previews_show_the_first_two_boosts_of_the_offered_characters_equipment()
    {
        using var h = new EconomyHarness(withServer: false);
        h.Show<UI_firstPurchase>(UI_firstPurchase.WindowKey);
        var previews = h.Window<UI_firstPurchase>(UI_firstPurchase.WindowKey)!.SceneObject.GetComponentsInChildren<ElementfirstPurchaseProp>().ToList();
        // The order is fixed here because the test goes on to pick the shoes by index 2.
        Assert.Equal(new[] { PropType.Cloth, PropType.Racket, PropType.Shoes }, previews.Select(p => p.propType));
        var shoes = previews[2];
        // The expected boosts are read from the shipped table through the preview's own mask, so
        // the test still holds when the table's numbers change.
        var row = ExcelAssetsManager.GetShoesInformation(shoes.propMask)!;
        Assert.All(shoes.propAddLevelArray, l => Assert.True(l.SceneObject.ActiveSelf));
        Assert.Equal("+" + row.boostArray[0].boostValue, shoes.propAddLevelArray[0].text_value!.Text);
        Assert.Equal("+" + row.boostArray[1].boostValue, shoes.propAddLevelArray[1].text_value!.Text);
    }
}
