namespace EmberMarch.Client;

/// <summary>The store names products are registered under.</summary>
public static class StoreNames
{
    public const string GooglePlay = "GooglePlay";
    public const string AppleAppStore = "AppleAppStore";
}

public enum StoreProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

public enum StoreInitFailure { PurchasingUnavailable = 0, NoProductsAvailable = 1, AppNotKnown = 2 }

public enum PurchaseFailure
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>What the listener tells the store about a delivered purchase.</summary>
public enum PurchaseProcessing { Complete = 0, Pending = 1 }

/// <summary>A product to register: its id and its id in each store.</summary>
public sealed record StoreProductDefinition(string Id, StoreProductType Type, IReadOnlyDictionary<string, string> StoreIds);

/// <summary>What the store tells about a product; passed to Lua unchanged.</summary>
public sealed class StoreProductMetadata
{
    public string LocalizedPriceString { get; init; } = string.Empty;
    public string LocalizedTitle { get; init; } = string.Empty;
    public string LocalizedDescription { get; init; } = string.Empty;
    public string IsoCurrencyCode { get; init; } = string.Empty;
    public decimal LocalizedPrice { get; init; }
}

public sealed class StoreProduct
{
    public StoreProduct(StoreProductDefinition definition, StoreProductMetadata metadata)
    {
        Definition = definition;
        Metadata = metadata;
    }

    public StoreProductDefinition Definition { get; }
    public string Id => Definition.Id;
    public StoreProductMetadata Metadata { get; }
    public bool AvailableToPurchase { get; set; } = true;

    /// <summary>The unified receipt JSON of the last purchase ("Store", "TransactionID", "Payload"); null before one.</summary>
    public string? Receipt { get; set; }

    public string? TransactionId { get; set; }
}

/// <summary>Called by the store, always on the main thread.</summary>
public interface IPurchaseListener
{
    void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions);
    void OnInitializeFailed(StoreInitFailure reason);
    PurchaseProcessing ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason);
}

public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }
    StoreProduct? WithId(string id);
    void InitiatePurchase(StoreProduct product, string? payload);
    void ConfirmPendingPurchase(StoreProduct product);
}

public interface IStoreExtensionProvider
{
    IAppleStoreExtensions Apple { get; }
    IGooglePlayStoreExtensions GooglePlay { get; }
    ITransactionHistoryExtensions TransactionHistory { get; }
}

public interface IAppleStoreExtensions
{
    void RegisterDeferredPurchaseListener(Action<StoreProduct> listener);
}

public interface IGooglePlayStoreExtensions
{
    void SetLogLevel(int level);
}

public sealed record PurchaseFailureDescription(string ProductId, PurchaseFailure Reason, string Message);

public interface ITransactionHistoryExtensions
{
    string LastStoreSpecificPurchaseErrorCode { get; }
    PurchaseFailureDescription? LastPurchaseFailureDescription { get; }
}

/// <summary>The store purchasing package.</summary>
public interface IStorePurchasing
{
    /// <summary>Registers the products and starts the store; the listener hears the outcome later.</summary>
    void Initialize(IPurchaseListener listener, IReadOnlyList<StoreProductDefinition> products);
}
