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

public sealed record StoreProductDefinition(string Id, StoreProductKind Kind);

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
/// The store stand-in. There is no store on this platform: starting it always reports
/// <see cref="StoreInitFailure.PurchasingUnavailable"/>, so nothing can be bought and the shop shows
/// its failure text.
/// </summary>
public sealed class UnavailableStore : IStorePurchasing
{
    public const string UnavailableText = "unavailable: there is no store on this platform";

    /// <summary>The registered store of a world, else this stand-in.</summary>
    public static IStorePurchasing For(World world) => world.GetService<IStorePurchasing>() ?? new UnavailableStore();

    public void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener) =>
        listener.OnInitializeFailed(StoreInitFailure.PurchasingUnavailable, UnavailableText);
}
