namespace Tennis.Engine;

/// <summary>The store's product kinds (the purchase table's numbers).</summary>
public enum StoreProductKind
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>Why the store could not start.</summary>
public enum StoreInitFailure
{
    /// <summary>No store exists on this platform, or purchasing is switched off.</summary>
    PurchasingUnavailable,

    /// <summary>The store knows none of the products.</summary>
    NoProductsAvailable,

    /// <summary>The store does not know this application.</summary>
    AppNotKnown,
}

/// <summary>What the store says about a purchase it reports.</summary>
public enum StorePurchaseState
{
    Purchased,

    /// <summary>Payment pending (completed later).</summary>
    Deferred,

    Cancelled,
}

/// <summary>Whether a reported purchase is finished or stays pending in the store until confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>A product the game sells, with the price text it shows until the store's own is known.</summary>
public sealed record StoreProductDefinition(string Id, StoreProductKind Kind, string PriceText = "");

/// <summary>A product as the store knows it, with its price in the user's currency.</summary>
public sealed record StoreProduct(string Id, bool AvailableToPurchase, string Title, string Description, string LocalizedPriceString);

/// <summary>A purchase the store reports.</summary>
public sealed record StorePurchase(string ProductId, StorePurchaseState State, string Receipt);

/// <summary>A started store: its products, buying, confirming pending purchases and restoring earlier ones.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }

    StoreProduct? GetProduct(string id);

    void InitiatePurchase(string productId);

    void ConfirmPendingPurchase(string productId);

    void RestoreTransactions(Action<bool> onDone);
}

/// <summary>What the store tells the game; every call runs on the main loop.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(StoreInitFailure reason, string message);

    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(string productId, string reason);

    void OnPurchaseDeferred(string productId);
}

/// <summary>The platform store: started once with the products the game sells.</summary>
public interface IStorePurchasing
{
    void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener);
}

/// <summary>
/// The store stand-in. There is no store on this platform: starting it reports every product
/// available at the game's own price text, and a purchase is answered as failed with
/// <see cref="NotAvailableReason"/>, so nothing is bought or charged; the game tells the player so.
/// </summary>
public sealed class StandInStore : IStorePurchasing
{
    /// <summary>The failure reason of every purchase: the game shows its notice for it.</summary>
    public const string NotAvailableReason = "purchases are not available in this build: there is no store on this platform";

    /// <summary>The registered store of a world, else this stand-in.</summary>
    public static IStorePurchasing For(World world) => world.GetService<IStorePurchasing>() ?? new StandInStore();

    public void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener) =>
        listener.OnInitialized(new Controller(products, listener));

    private sealed class Controller(IReadOnlyList<StoreProductDefinition> definitions, IStoreListener listener) : IStoreController
    {
        public IReadOnlyList<StoreProduct> Products { get; } =
            definitions.Select(d => new StoreProduct(d.Id, true, d.Id + " (stand-in)", "no store on this platform", d.PriceText)).ToList();

        public StoreProduct? GetProduct(string id) => Products.FirstOrDefault(p => p.Id == id);

        public void InitiatePurchase(string productId) => listener.OnPurchaseFailed(productId, NotAvailableReason);

        public void ConfirmPendingPurchase(string productId) { }

        public void RestoreTransactions(Action<bool> onDone) => onDone(false);
    }
}
