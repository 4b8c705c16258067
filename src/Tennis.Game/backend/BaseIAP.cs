using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Ui;

namespace Tennis.Game.Backend;

/// <summary>One shop product.</summary>
public sealed class BundleInfo
{
    public string bundleid = "";
    public string str_iconName = "";

    /// <summary>The price text: the table's until the store's localized price is known.</summary>
    public string str_currency = "";

    public int productType;
    public string strDescripKey = "";
    public int ammount;
    public int donateAmmount;
    public string ext1 = "";
    public string ext2 = "";
    public List<int> vipRewards = new();
}

/// <summary>The shop's products and whether the store has started and filled their prices.</summary>
public sealed class IAPBundle
{
    public bool isInit;
    public List<BundleInfo> bundleInfos = new();
}

/// <summary>
/// The store component: the shop's products from the purchase table, the store started with them,
/// the store's prices, buying by index, and what follows a purchase credited to the account. It is
/// the store's listener. On this platform the store is the stand-in: it starts with the table's prices
/// and answers every purchase as failed, and a box says plainly that purchases are not available.
/// </summary>
public abstract class BaseIAP : Component, IStoreListener
{
    public const string GooglePlayTemplateKey = "ToBundle/UI/IAP_GooglePlay.prefab";
    public const string ShopWindowKey = "ToBundle/UI/UI_purchase.prefab";
    public const string CoinSound = "ToBundle/Sounds/coinChange.ogg";

    /// <summary>The box the store stand-in's answer to a purchase opens: nothing can be bought in this build.</summary>
    public const string PurchasesNotAvailableKey = "PurchasesNotAvailable";

    public IAPBundle currentIAPBundles = new();

    /// <summary>The purchase-table rows of this platform that are enabled, in table order.</summary>
    public List<PurchaseIAPInformation> listIAPInfos = new();

    public IStoreController? m_controller;

    /// <summary>The platform store's extensions, kept once it has started (none on this platform).</summary>
    public object? m_extensions;

    /// <summary>The reaction of the window that started the last purchase: (credited user record, product id).</summary>
    public Action<UserInformation, string>? OnSuccessPayment;

    /// <summary>The store component of the world being run.</summary>
    public static BaseIAP? Instance => World.Current?.GetService<BaseIAP>() is { IsDestroyed: false } s ? s : null;

    /// <summary>After sign-in: creates the Google Play component once, when the store platform is Google Play.</summary>
    public static void InitIAP()
    {
        var world = World.Current;
        if (world == null || Instance != null || HttpManager.Instance?.currentIAPPlatform != IAPPlatform.Gg) return;
        if (!world.Templates.Has(GooglePlayTemplateKey))
            world.Templates.Register(GooglePlayTemplateKey, (w, parent) => w.CreateObject<IAP_Google>("IAP_GooglePlay", parent).SceneObject);
        world.Templates.Instantiate(GooglePlayTemplateKey);
    }

    /// <summary>The store platform whose table rows are sold.</summary>
    protected static IAPPlatform Platform => HttpManager.Instance?.currentIAPPlatform ?? IAPPlatform.Gg;

    protected IWindowService Windows => StartupWindows.Windows(World);

    protected override void Awake()
    {
        World.SetService(this);
        if (SceneObject.Parent == null) World.DontDestroyOnLoad(SceneObject);
        Log.Info($"store: {AppIdentity.ApplicationIdentifier} {GamePreferences.Instance.ClientVersion} {(GamePreferences.Instance.isReleaseVersion ? "production" : "sandbox")}");
        listIAPInfos = ExcelAssetsManager.GetListPurchaseInformation((int)Platform) ?? new List<PurchaseIAPInformation>();
        currentIAPBundles.bundleInfos = listIAPInfos.Select(row => new BundleInfo
        {
            bundleid = row.BundleID,
            ammount = row.ammount,
            donateAmmount = row.donateAmmount,
            str_currency = row.currency,
            strDescripKey = row.descripKey,
            productType = row.productType,
            str_iconName = row.iconSpritesName,
            vipRewards = row.vipRewards.Select(v => v.rewards).ToList(),
        }).ToList();
        InitSDK();
    }

    /// <summary>True once the store has started.</summary>
    public bool IsInitialized() => m_controller != null && m_extensions != null;

    public void SetEventOnSuccessPayment(Action<UserInformation, string>? callback) => OnSuccessPayment = callback;

    public abstract void InitSDK();
    public abstract PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);
    public abstract void PurchaseByIndex(int index);
    public abstract void Restore();
    public abstract void OnInitialized(IStoreController controller);
    public abstract void OnInitializeFailed(StoreInitFailure reason, string message);

    /// <summary>
    /// A purchase the store refused: logged, the busy indicator hidden. The stand-in store's refusal
    /// also opens a box saying that purchases are not available in this build.
    /// </summary>
    public virtual void OnPurchaseFailed(string productId, string reason)
    {
        Log.Warn($"purchase of {productId} failed: {reason}");
        Windows.HideIndicate();
        if (reason == StandInStore.NotAvailableReason) StartupWindows.MessageBoxes(World).ShowMessageBox(PurchasesNotAvailableKey, 1);
    }

    /// <summary>A payment that completes later: logged, the indicator hidden, nothing credited until the store reports it purchased.</summary>
    public virtual void OnPurchaseDeferred(string productId)
    {
        Log.Info($"purchase of {productId} is pending");
        Windows.HideIndicate();
    }

    /// <summary>The store started with the given full product ids: prices filled, the shop told.</summary>
    protected void FillPrices(IStoreController controller, Func<BundleInfo, string> storeIdOf)
    {
        m_controller = controller;
        foreach (var product in controller.Products)
        {
            int index = currentIAPBundles.bundleInfos.FindIndex(b => storeIdOf(b) == product.Id);
            if (index < 0) continue;
            currentIAPBundles.bundleInfos[index].str_currency = product.LocalizedPriceString;
            Log.Info($"product {product.Id} available {product.AvailableToPurchase} '{product.Title}' '{product.Description}' {product.LocalizedPriceString}");
        }
        currentIAPBundles.isInit = true;
        Windows.SendMessageToWindow(ShopWindowKey, WndMessaeID.UIPurchase_RefreshPurchaseItems);
    }

    /// <summary>Buys the product of a store id; an unknown or unavailable product is logged and the indicator hidden.</summary>
    protected void Purchase(int index, Func<BundleInfo, string> storeIdOf)
    {
        if (index < 0 || index >= currentIAPBundles.bundleInfos.Count)
        {
            Log.Warn($"there is no product {index} in the shop");
            Windows.HideIndicate();
            return;
        }
        var id = storeIdOf(currentIAPBundles.bundleInfos[index]);
        var product = m_controller?.GetProduct(id);
        if (product is not { AvailableToPurchase: true })
        {
            Log.Warn($"product {id} is {(product == null ? "not known to the store" : "not available for purchase")}; nothing is bought");
            Windows.HideIndicate();
            return;
        }
        m_controller!.InitiatePurchase(id);
    }

    /// <summary>
    /// A purchase the store reports: a deferred one stays pending; one in any state but purchased is
    /// confirmed at once without crediting; a purchased one stays pending until the backend has
    /// credited it (<see cref="OnPurchaseCredited"/>).
    /// </summary>
    protected PurchaseProcessingResult Process(StorePurchase purchase)
    {
        switch (purchase.State)
        {
            case StorePurchaseState.Deferred:
                Log.Info($"purchase of {purchase.ProductId} is still pending");
                return PurchaseProcessingResult.Pending;
            case StorePurchaseState.Purchased:
                Log.Info($"purchase of {purchase.ProductId} waits for the account to be credited");
                return PurchaseProcessingResult.Pending;
            default:
                return PurchaseProcessingResult.Complete;
        }
    }

    /// <summary>
    /// A purchase credited to the account: the credited record is merged into the session, the window
    /// that bought hears of it, the purchase is confirmed to the store and the coin sound plays.
    /// </summary>
    public void OnPurchaseCredited(UserInformation record, string productId)
    {
        GlobalUserInfo.Instance.UpdateUserBaseInfo(record);
        OnSuccessPayment?.Invoke(record, productId);
        m_controller?.ConfirmPendingPurchase(productId);
        SoundsManager.PlayOnShot(null, CoinSound);
    }
}

/// <summary>The Google Play store component, the one the game creates.</summary>
public sealed class IAP_Google : BaseIAP
{
    private static string StoreId(BundleInfo b) => b.bundleid;

    public override void InitSDK()
    {
        var products = currentIAPBundles.bundleInfos.Select(b => new StoreProductDefinition(b.bundleid, (StoreProductKind)b.productType, b.str_currency)).ToList();
        StandInStore.For(World).Initialize(products, this);
    }

    public override void OnInitialized(IStoreController controller)
    {
        m_extensions = controller;
        FillPrices(controller, StoreId);
    }

    public override void OnInitializeFailed(StoreInitFailure reason, string message)
    {
        Log.Warn($"the store did not start: {reason} ({message})");
        currentIAPBundles.isInit = false;
    }

    public override void PurchaseByIndex(int index) => Purchase(index, StoreId);

    public override PurchaseProcessingResult ProcessPurchase(StorePurchase purchase) => Process(purchase);

    /// <summary>Nothing to restore on Google Play.</summary>
    public override void Restore() { }
}

/// <summary>The App Store component, for an App Store build; nothing creates it here.</summary>
public sealed class IAP_IOS : BaseIAP
{
    public const string RestoreSuccessfulKey = "Restore Successful";
    public const string RestoreFailedKey = "Restore Failed";
    public const string MenuWindowKey = "ToBundle/UI/UIMenu.prefab";

    private static string StoreId(BundleInfo b) => AppIdentity.ApplicationIdentifier + "." + b.bundleid;

    public override void InitSDK() =>
        Log.Info("App Store products: " + string.Join(", ", currentIAPBundles.bundleInfos.Select(StoreId)));

    public override void OnInitialized(IStoreController controller)
    {
        m_extensions = controller;
        FillPrices(controller, StoreId);
        OnSuccessPayment = (_, productId) =>
        {
            SoundsManager.PlayOnShot(null, CoinSound);
            Windows.HideIndicate();
            IWindowMessages? messages = UIManager.Instance;
            messages?.SendMessageToAllWindow(WndMessaeID.UIMenu_UpdateGold);
            messages?.SendMessageToAllWindow(WndMessaeID.UIGlobal_RefreshUserInfo);
            Windows.SendMessageToWindow(MenuWindowKey, WndMessaeID.UIMenu_RefreshVIP);
            GameAnalytics.LogEvent("pay", productId[(productId.LastIndexOf('.') + 1)..]);
        };
    }

    public override void OnInitializeFailed(StoreInitFailure reason, string message) => Log.Warn($"the App Store did not start: {reason} ({message})");

    public override void PurchaseByIndex(int index) => Purchase(index, StoreId);

    public override PurchaseProcessingResult ProcessPurchase(StorePurchase purchase) => Process(purchase);

    /// <summary>Restores earlier purchases behind the busy indicator (at most 20 s), then says how it went.</summary>
    public override void Restore()
    {
        Windows.ShowIndicate(20f);
        if (m_controller == null)
        {
            Windows.HideIndicate();
            StartupWindows.MessageBoxes(World).ShowMessageBox(RestoreFailedKey, 1);
            return;
        }
        m_controller.RestoreTransactions(ok =>
        {
            Windows.HideIndicate();
            StartupWindows.MessageBoxes(World).ShowMessageBox(ok ? RestoreSuccessfulKey : RestoreFailedKey, 1);
        });
    }
}
