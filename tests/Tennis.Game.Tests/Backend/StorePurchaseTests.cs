/*
 * Checks BaseIAP between the purchase table, the platform store and the session store. Shop loads
 * a four-row table into a session's world and may register a TestStore; InitIAP then sets up the
 * component, which offers the rows for this platform and defines them at the store. A purchase
 * goes out through PurchaseByIndex and comes back through ProcessPurchase and OnPurchaseCredited,
 * where the user's record changes. TestStore writes down the calls it gets, and the tests read its
 * lists.
 */
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Messages;
using Tennis.Game.Tests.Tables;

namespace Tennis.Game.Tests.Backend;

/// <summary>The store component over the purchase table and the platform store.</summary>
public class StorePurchaseTests
{
    private sealed class Shop : IDisposable
    {
        public readonly SessionScope Session = new(Fixtures.User());
        private readonly TablesScope _tables;

        /// <summary>
        /// Of the four rows, ios_only has platform 0 and gold_off is not enabled, so gold_small is
        /// index 0 of the shop and vip_month index 1. A given store is registered before InitIAP
        /// runs; with null no store is registered, and purchases are refused.
        /// </summary>
        public Shop(IStorePurchasing? store = null)
        {
            // The tables are loaded into the session's world, the one being run.
            _tables = new TablesScope(Session.World).Sheet<PurchaseIAPInformation_PurchaseIAPInformation_Sheet>(
                new { BundleID = "gold_small", platform = 1, enable = 1, currency = "$0.99", ammount = 60, productType = 0, vipRewards = new[] { new { rewards = 3 } } },
                new { BundleID = "ios_only", platform = 0, enable = 1, currency = "$1" },
                new { BundleID = "gold_off", platform = 1, enable = 0, currency = "$2" },
                new { BundleID = "vip_month", platform = 1, enable = 1, currency = "$4.99", ammount = 0, productType = 2 });
            _tables.Load();
            if (store != null) Session.World.SetService<IStorePurchasing>(store);
        }

        public HeadlessWindows Windows => (HeadlessWindows)StartupWindows.Windows(Session.World);

        /// <summary>
        /// The tables go first, because they were loaded into the world that the session shuts
        /// down.
        /// </summary>
        public void Dispose()
        {
            _tables.Dispose();
            Session.Dispose();
        }
    }

    [Fact]
    public void On_this_platform_the_stand_in_store_starts_with_the_table_prices_and_refuses_every_purchase()
    {
        using var shop = new Shop();
        shop.Windows.ShowWindow(BaseIAP.ShopWindowKey, null, StartupWindowLayer.Normal);
        BaseIAP.InitIAP();
        var iap = Assert.IsType<IAP_Google>(BaseIAP.Instance);
        Assert.Equal(["gold_small", "vip_month"], iap.listIAPInfos.Select(r => r.BundleID));
        Assert.Equal([("gold_small", "$0.99", 0), ("vip_month", "$4.99", 2)], iap.currentIAPBundles.bundleInfos.Select(b => (b.bundleid, b.str_currency, b.productType)));
        Assert.Equal([3], iap.currentIAPBundles.bundleInfos[0].vipRewards);
        Assert.True(iap.currentIAPBundles.isInit);
        Assert.Contains(shop.Windows.SentMessages, m => m.Id == WndMessaeID.UIPurchase_RefreshPurchaseItems);

        // A product chosen now buys nothing, leaves no busy indicator behind and says why.
        shop.Windows.ShowIndicate(-1);
        iap.PurchaseByIndex(0);
        Assert.False(shop.Windows.IsIndicatorShown);
        Assert.Equal(BaseIAP.PurchasesNotAvailableKey, Assert.Single(shop.Windows.OpenBoxes).Content);

        // A later sign-in makes no second component.
        BaseIAP.InitIAP();
        Assert.Single(shop.Session.World.FindComponents<BaseIAP>());
    }

    [Fact]
    public void A_started_store_fills_the_prices_it_knows_and_tells_the_shop()
    {
        // The store lacks gold_small, which therefore keeps the table's $0.99, while vip_month
        // takes the store's price. The product not_in_table adds no entry to the shop.
        var store = new TestStore(new StoreProduct("vip_month", true, "VIP", "30 days", "4,99 €"), new StoreProduct("not_in_table", true, "x", "y", "1 €"));
        using var shop = new Shop(store);
        shop.Windows.ShowWindow(BaseIAP.ShopWindowKey, null, StartupWindowLayer.Normal);
        BaseIAP.InitIAP();
        var iap = BaseIAP.Instance!;
        Assert.Equal(["$0.99", "4,99 €"], iap.currentIAPBundles.bundleInfos.Select(b => b.str_currency));
        Assert.True(iap.currentIAPBundles.isInit);
        // A productType of 0 reaches the store as Consumable and 2 as Subscription. Both rows are
        // defined, whether the store knows them or not.
        Assert.Equal([("gold_small", StoreProductKind.Consumable), ("vip_month", StoreProductKind.Subscription)], store.Defined.Select(d => (d.Id, d.Kind)));
        Assert.Contains(shop.Windows.SentMessages, m => m.Key == BaseIAP.ShopWindowKey && m.Id == WndMessaeID.UIPurchase_RefreshPurchaseItems);

        // A product the store does not know, and an index past the shop, buy nothing.
        foreach (int index in new[] { 0, 5, -1 })
        {
            // Index 0 is gold_small, unknown to the store, and 5 and -1 lie outside the two
            // entries. The indicator shown here must be taken down on each of these early ends.
            shop.Windows.ShowIndicate(-1);
            iap.PurchaseByIndex(index);
            Assert.False(shop.Windows.IsIndicatorShown);
        }
        Assert.Empty(store.Bought);
        iap.PurchaseByIndex(1);
        Assert.Equal(["vip_month"], store.Bought);
    }

    [Fact]
    public void A_pending_payment_credits_nothing_and_a_credited_one_is_applied_confirmed_and_reported()
    {
        var store = new TestStore(new StoreProduct("vip_month", true, "VIP", "30 days", "4,99 €"));
        using var shop = new Shop(store);
        BaseIAP.InitIAP();
        var iap = BaseIAP.Instance!;
        var gold = shop.Session.Store.userInfo!.GoldAmount;

        shop.Windows.ShowIndicate(-1);
        iap.OnPurchaseDeferred("vip_month");
        Assert.False(shop.Windows.IsIndicatorShown);
        // Pending keeps a purchase open and Complete ends it: a deferred payment waits, a
        // cancelled one is finished, and even a Purchased one stays pending, because nothing has
        // been credited yet.
        Assert.Equal(PurchaseProcessingResult.Pending, iap.ProcessPurchase(new StorePurchase("vip_month", StorePurchaseState.Deferred, "")));
        Assert.Equal(PurchaseProcessingResult.Complete, iap.ProcessPurchase(new StorePurchase("vip_month", StorePurchaseState.Cancelled, "")));
        Assert.Equal(PurchaseProcessingResult.Pending, iap.ProcessPurchase(new StorePurchase("vip_month", StorePurchaseState.Purchased, "r")));
        Assert.Equal(gold, shop.Session.Store.userInfo!.GoldAmount);
        Assert.Empty(store.Confirmed);

        (UserInformation, string)? reported = null;
        iap.OnSuccessPayment = (u, id) => reported = (u, id);
        var credited = new UserInformation { GoldAmount = 999, VipExpireDateUTCTimeStepMS = 123 };
        // Crediting is the step that changes the user: gold and expiry are taken from the reply,
        // OnSuccessPayment gets that reply with the product id, and the store is told to confirm
        // the purchase.
        iap.OnPurchaseCredited(credited, "vip_month");
        Assert.Equal((999L, 123L), (shop.Session.Store.userInfo!.GoldAmount, shop.Session.Store.userInfo.VipExpireDateUTCTimeStepMS));
        Assert.Equal((credited, "vip_month"), reported);
        Assert.Equal(["vip_month"], store.Confirmed);
    }

    /// <summary>A platform store that starts with the given products.</summary>
    private sealed class TestStore(params StoreProduct[] products) : IStorePurchasing, IStoreController
    {
        public List<StoreProductDefinition> Defined { get; } = new();
        public List<string> Bought { get; } = new();
        public List<string> Confirmed { get; } = new();
        public IReadOnlyList<StoreProduct> Products { get; } = products;

        /// <summary>
        /// Reports success from within the call, so the component is ready as soon as InitIAP
        /// returns and no test has to wait.
        /// </summary>
        public void Initialize(IReadOnlyList<StoreProductDefinition> definitions, IStoreListener listener)
        {
            Defined.AddRange(definitions);
            listener.OnInitialized(this);
        }

        public StoreProduct? GetProduct(string id) => Products.FirstOrDefault(p => p.Id == id);
        /// <summary>
        /// Only records the id; no purchase comes back from here, so a test calls ProcessPurchase
        /// itself.
        /// </summary>
        public void InitiatePurchase(string productId) => Bought.Add(productId);
        public void ConfirmPendingPurchase(string productId) => Confirmed.Add(productId);
        public void RestoreTransactions(Action<bool> onDone) => onDone(true);
    }
}
