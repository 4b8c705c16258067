using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Economy;

/// <summary>The shop, the subscription pop-up and the first-purchase windows with the store stand-in of this platform.</summary>
public sealed class ShopTests
{
    [Fact]
    public void In_a_release_build_the_shop_lists_the_tables_prices_and_a_purchase_says_purchases_are_not_available()
    {
        using var h = new EconomyHarness();
        GamePreferences.Instance.isReleaseVersion = true;
        h.SignInGuest();
        var shop = h.Show<UIPurchase>(UIPurchase.WindowKey);
        var store = BaseIAP.Instance!;
        Assert.True(store.currentIAPBundles.isInit);
        var packs = shop.rtContentRoot1!.SceneObject.Children.Select(c => c.GetComponent<ElementPurchaseItem>()!).ToList();
        var vip = Assert.Single(shop.rtContentRoot2!.SceneObject.Children).GetComponent<ElementPurchaseItem>()!;
        Assert.Equal(new[] { "$0.99", "$4.99", "$9.99", "$19.99", "$49.99" }, packs.Select(p => p.text_currency!.Text));
        Assert.Equal("60", packs[0].text_count!.Text);
        Assert.False(packs[0].go_donateBG!.ActiveSelf);
        Assert.True(packs[1].go_donateBG!.ActiveSelf);
        Assert.Equal("+30", packs[1].text_donateAmmount!.Text);
        Assert.Equal(new[] { "x20", "x500", "x2" }, vip.tex_vipGetRewards.Select(t => t.Text));
        Assert.True(vip.buttonPurchase!.SceneObject.ActiveSelf);
        Assert.False(vip.go_haveSubscripted!.ActiveSelf);
        // Width: five cards, six spacings and both paddings of the row.
        var layout = shop.rtContentRoot1.SceneObject.GetComponent<HorizontalLayoutGroup>()!;
        Assert.Equal(5 * 170f + 6 * layout.Spacing + layout.Padding.Left + layout.Padding.Right, shop.rtContentRoot1.Size.X, 1);
        // A guest sees the note and the bind button; tab 0 is open.
        Assert.True(shop.textGuest!.SceneObject.ActiveSelf);
        Assert.True(shop.buttonGuestConvertToRegist!.SceneObject.ActiveSelf);
        Assert.True(shop.go_tapRoots[0].ActiveSelf);
        Assert.False(shop.go_tapRoots[1].ActiveSelf);

        // The stand-in answers the purchase as failed: the busy indicator goes, the box says why, nothing is bought.
        long gold = h.User.GoldAmount;
        h.Click(packs[2].buttonPurchase!);
        var box = Assert.Single(h.Boxes);
        Assert.Equal(BaseIAP.PurchasesNotAvailableKey, box.Content);
        Assert.Equal("Purchases are not available in this build: there is no store here. Nothing was bought and nothing was charged.", box.label_Content!.Text);
        Assert.Same(shop.PurchaseCompletion, store.OnSuccessPayment);
        Assert.False(h.Ui.CheckCurrentShowIndicate());
        Assert.Equal(gold, h.User.GoldAmount);
        Assert.NotNull(h.Window<UIPurchase>(UIPurchase.WindowKey));
        Assert.Equal(new[] { "$0.99", "$4.99", "$9.99", "$19.99", "$49.99" }, packs.Select(p => p.text_currency!.Text));

        // The tab headers switch the contents.
        box.Close();
        h.Step(30);
        h.Click(shop.taps[1]);
        Assert.True(shop.go_tapRoots[1].ActiveSelf);
        Assert.False(shop.go_tapRoots[0].ActiveSelf);

        // Closing the shop takes its completion back from the store: a late credit reaches no closed window.
        h.Click(shop.buttonClose!);
        Assert.Null(h.Window<UIPurchase>(UIPurchase.WindowKey));
        Assert.Null(store.OnSuccessPayment);
    }

    [Fact]
    public void The_subscription_shows_its_subscribed_mark_while_it_runs_and_asks_a_guest_to_confirm_first()
    {
        using var h = new EconomyHarness();
        h.SignInGuest();
        var pop = h.Show<Pop_subsciption>(Pop_subsciption.WindowKey);
        Assert.Equal("$4.99 per month", pop.textPriceDescription!.Text);
        Assert.True(pop.buttonPurchase!.SceneObject.ActiveSelf);
        h.Click(pop.buttonPurchase);
        var warning = Assert.Single(h.Boxes);
        Assert.Equal("purchaseWarnning", warning.Content);
        Assert.Equal("SUBSCRIBE", warning.GetButtonName(0));
        h.Click(warning.button1!);
        h.Step(30);
        var failed = Assert.Single(h.Boxes);
        Assert.Equal(BaseIAP.PurchasesNotAvailableKey, failed.Content);
        Assert.Same(pop.PurchaseCompletion, BaseIAP.Instance!.OnSuccessPayment);
        failed.Close();
        h.Step(30);
        h.Click(pop.button_back!);
        Assert.Null(BaseIAP.Instance!.OnSuccessPayment);

        // While the subscription runs, neither the pop-up nor the shop's card offers to buy it.
        h.User.VipExpireDateUTCTimeStepMS = h.Clock.Now.AddDays(3).ToUnixTimeMilliseconds();
        pop = h.Show<Pop_subsciption>(Pop_subsciption.WindowKey);
        Assert.False(pop.buttonPurchase!.SceneObject.ActiveSelf);
        var shop = h.Show<UIPurchase>(UIPurchase.WindowKey);
        var vip = Assert.Single(shop.rtContentRoot2!.SceneObject.Children).GetComponent<ElementPurchaseItem>()!;
        Assert.False(vip.buttonPurchase!.SceneObject.ActiveSelf);
        Assert.True(vip.go_haveSubscripted!.ActiveSelf);
    }

    [Fact]
    public void A_credited_purchase_reaches_the_window_that_bought_and_the_offer_leads_to_the_shop()
    {
        using var h = new EconomyHarness(withServer: false);
        h.Store.SetUserInfo(new UserInformation { UserID = 1, GoldAmount = 10, LoginSDK = LoginSKD.Normal });
        var offer = h.Show<UI_firstPurchase>(UI_firstPurchase.WindowKey);
        h.Click(offer.button_gotoPurchase!);
        Assert.Null(h.Window<UI_firstPurchase>(UI_firstPurchase.WindowKey));
        var shop = Assert.IsType<UIPurchase>(h.Window<UIPurchase>(UIPurchase.WindowKey));
        h.Step(2);
        Assert.False(shop.textGuest!.SceneObject.ActiveSelf);
        var pack = shop.rtContentRoot1!.SceneObject.Children[0].GetComponent<ElementPurchaseItem>()!;
        h.Click(pack.buttonPurchase!);
        Assert.Single(h.Boxes).Close();

        // The store credits the purchase (as a store that works would): the session takes the record,
        // every bar animates, the shop rebuilds and the subscription mark shows.
        var events = new List<string>();
        GameAnalytics.EventLogged += (name, label) => events.Add(name + ":" + label);
        var credited = new UserInformation { UserID = 1, GoldAmount = 70, VipExpireDateUTCTimeStepMS = h.Clock.Now.AddDays(30).ToUnixTimeMilliseconds() };
        BaseIAP.Instance!.OnPurchaseCredited(credited, "com.tennis.game.monthly.android");
        h.Step();
        Assert.Equal(70, h.User.GoldAmount);
        Assert.Equal(70, shop.coinGroup!.item_gold!.currentValue);
        Assert.Contains("pay:android", events);
        var vip = Assert.Single(shop.rtContentRoot2!.SceneObject.Children).GetComponent<ElementPurchaseItem>()!;
        Assert.True(vip.go_haveSubscripted!.ActiveSelf);
    }
}
