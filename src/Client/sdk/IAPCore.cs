/*
 * Keeps the store's state in static fields and connects each store report to the callback waiting
 * for it. Initialise leads to OnInitialized or OnInitializeFailed; only the former stores the
 * controller, and until then Purchase and PurchaseRedeemed find no product. Purchase starts a
 * transaction whose result arrives later in ProcessPurchase or OnPurchaseFailed. ProcessPurchase
 * reads the receipt through TryReadReceipt, and its return value tells the store whether the
 * purchase is finished or still pending.
 */
using System.Text.Json;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The single front end to the store purchasing package and its listener: registers products, starts
/// purchases with a developer payload, turns receipts into a purchase token and an order id, and confirms
/// redeemed purchases. Called by the package on the main thread.
/// </summary>
public sealed class IAPCore : Singleton<IAPCore>, IPurchaseListener
{
    /// <summary>
    /// productData is keyed by product id and is null when initialisation failed.
    /// </summary>
    public delegate void InitialiseCallback(bool success, Dictionary<string, StoreProductMetadata>? productData);
    public delegate void PurchaseCallback(bool success, string? purchaseToken, string? orderId);

    /// <summary>
    /// There is one slot for each kind of callback, not one per call, so a later registration
    /// replaces an earlier one. InitPurchaseRequest fills this slot before it calls Initialise, so
    /// that the store's answer finds it.
    /// </summary>
    public static InitialiseCallback? onInitialiseCmplt;
    public static PurchaseCallback? onPurchaseCmplt;

    private static IStoreController? _storeController;
    private static IStoreExtensionProvider? _storeExtensionProvider;
    private static IGooglePlayStoreExtensions? _googlePlayStoreExtensions;
    private static IAppleStoreExtensions? _appleExtensions;
    private static ITransactionHistoryExtensions? _transactionHistoryExtensions;

    /// <summary>
    /// Turns true in OnInitialized and false again in ResetState.
    /// </summary>
    public static bool IsInitialized => _storeController is not null;

    /// <summary>Forgets the store state, as a new run would.</summary>
    public static void ResetState()
    {
        onInitialiseCmplt = null;
        onPurchaseCmplt = null;
        _storeController = null;
        _storeExtensionProvider = null;
        _googlePlayStoreExtensions = null;
        _appleExtensions = null;
        _transactionHistoryExtensions = null;
    }

    /// <summary>Registers every id as a consumable under the same id in both stores and starts the store.</summary>
    public void Initialise(string[] productIDs)
    {
        var products = new List<StoreProductDefinition>();
        foreach (var id in productIDs ?? [])
        {
            // Null and empty ids are skipped and a null array counts as empty, so the store may be
            // started with no products.
            if (string.IsNullOrEmpty(id)) continue;
            products.Add(new StoreProductDefinition(id, StoreProductType.Consumable, new Dictionary<string, string>
            {
                [StoreNames.GooglePlay] = id,
                [StoreNames.AppleAppStore] = id,
            }));
        }
        PlatformBridge.Current.Store.Initialize(this, products);
    }

    public void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions)
    {
        Log.Info("OnInitialized: PASS");
        // The controller and extensions are stored before the callback runs, so the callback can
        // start a purchase at once.
        _storeController = controller;
        _storeExtensionProvider = extensions;
        _appleExtensions = extensions.Apple;
        _googlePlayStoreExtensions = extensions.GooglePlay;
        _transactionHistoryExtensions = extensions.TransactionHistory;
        _appleExtensions.RegisterDeferredPurchaseListener(OnDeferred);
        _googlePlayStoreExtensions.SetLogLevel(0);

        var productData = new Dictionary<string, StoreProductMetadata>(StringComparer.Ordinal);
        // Assigning through the indexer lets the last metadata win if an id occurs twice, where
        // Add would throw.
        foreach (var product in controller.Products) productData[product.Id] = product.Metadata;
        var callback = onInitialiseCmplt;
        callback?.Invoke(true, productData);
        onInitialiseCmplt = null;
    }

    public void OnInitializeFailed(StoreInitFailure reason)
    {
        onInitialiseCmplt?.Invoke(false, null);
        Log.Error("OnInitializeFailed InitializationFailureReason:" + reason);
    }

    public void Purchase(string productID, PurchaseCallback callback, string payload)
    {
        // Stored before the store is called, because the result comes through the listener methods
        // and not from InitiatePurchase.
        onPurchaseCmplt = callback;
        // A null id, a store not yet initialised and an unknown product all give null here and
        // share one refusal, reported through the callback before Purchase returns.
        var product = productID is null ? null : _storeController?.WithId(productID);
        if (product is null || !product.AvailableToPurchase)
        {
            Log.Error("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            callback?.Invoke(false, string.Empty, string.Empty);
            return;
        }
        Log.InfoFormat("Purchasing product asychronously: '{0}'", product.Id);
        // The controller cannot be null here, since the product came from it.
        _storeController!.InitiatePurchase(product, payload);
    }

    public PurchaseProcessing ProcessPurchase(StoreProduct product)
    {
        var platform = PlatformBridge.Current.Platform;
        Log.Info("IAP receipt : " + SecretMask.MaskJson(product.Receipt));
        // The receipt is read before the callback is taken, so an unreadable one leaves
        // onPurchaseCmplt registered for a later delivery.
        if (!TryReadReceipt(product.Receipt, platform, out var purchaseToken, out var orderId))
        {
            // Left unanswered, the store keeps the purchase and delivers it again.
            Log.Error("IAP receipt : 无法解析的收据 " + product.Id);
            return PurchaseProcessing.Pending;
        }
        var callback = onPurchaseCmplt;
        // Cleared before the call, so that a callback which starts another purchase does not have
        // its new registration wiped.
        onPurchaseCmplt = null;
        callback?.Invoke(true, purchaseToken, orderId);
        return PurchaseProcessing.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason)
    {
        Log.Info("Purchase failed: " + product.Id);
        // Null until OnInitialized has run, hence the conditional access; the error code is then
        // logged as empty.
        var history = _transactionHistoryExtensions;
        Log.Error("Store specific error code: " + history?.LastStoreSpecificPurchaseErrorCode);
        var description = history?.LastPurchaseFailureDescription;
        if (description is not null) Log.Info("Purchase failure description message: " + description.Message);
        onPurchaseCmplt?.Invoke(false, string.Empty, string.Empty);
    }

    /// <summary>
    /// A deferral is not yet a result, so it is only logged and onPurchaseCmplt stays registered
    /// for the final report.
    /// </summary>
    public void OnDeferred(StoreProduct product) => Log.Info("Purchase deferred: " + product.Id);

    /// <summary>Confirms the product's pending purchase once the server has redeemed it.</summary>
    public void PurchaseRedeemed(string productID)
    {
        var product = productID is null ? null : _storeController?.WithId(productID);
        if (product is null)
        {
            Log.Error("PurchaseRedeemed: FAIL. product not found : " + productID);
            return;
        }
        _storeController!.ConfirmPendingPurchase(product);
    }

    // The unified receipt: {"Store", "TransactionID", "Payload"}. On Android the payload wraps the
    // Google Play purchase data; on iOS it is the App Store receipt itself.
    private static bool TryReadReceipt(string? receipt, PlatformKind platform, out string? purchaseToken, out string? orderId)
    {
        // Set first, so that each early return of false leaves both outputs null.
        purchaseToken = orderId = null;
        var members = SDKJson.ReadTextMembers(receipt);
        if (members is null) return false;
        var payload = members.GetValueOrDefault("Payload");
        var transactionId = members.GetValueOrDefault("TransactionID");
        // The iOS payload is one opaque text and is masked whole; elsewhere the payload is masked
        // as JSON.
        Log.Info("IAP Payload" + (platform == PlatformKind.IOS ? SecretMask.Mask(payload) : SecretMask.MaskJson(payload)));

        if (platform == PlatformKind.Android)
        {
            // Each layer is JSON held as text inside the one before, so it takes three reads:
            // receipt, payload, then its "json" member. If that innermost text has purchaseToken
            // T1 and orderId O1, those are the outputs. ReadTextMembers skips nested objects, so a
            // layer given as an object instead of text counts as missing and the receipt is
            // refused.
            var wrapper = SDKJson.ReadTextMembers(payload);
            var json = wrapper?.GetValueOrDefault("json");
            if (json is null) return false;
            Log.Info("purchaseData : " + SecretMask.MaskJson(json));
            var purchaseData = SDKJson.ReadTextMembers(json);
            if (purchaseData is null) return false;
            purchaseToken = purchaseData.GetValueOrDefault("purchaseToken");
            orderId = purchaseData.GetValueOrDefault("orderId");
        }
        else if (platform == PlatformKind.IOS)
        {
            // No further parsing is needed: payload P with TransactionID 1000 gives token P and
            // order id 1000.
            purchaseToken = payload;
            orderId = transactionId;
        }
        // Also reached on platforms other than Android and iOS, where both outputs stay null.
        return true;
    }
}
