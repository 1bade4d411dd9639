/*
 * Plays the part of a store on the desktop: it takes a product list, hands the listener a
 * controller, and answers purchases started through that controller with a made-up receipt or a
 * failure. Initialize comes first, since it creates the Controller. Answers to the listener are
 * queued on the scheduler, and sales and redeliveries both pass through Deliver, where the
 * listener's return value decides whether the product enters the shared pending list. Confirm, or
 * a new delivery of the same product, takes it out again. The lists have no lock, so calls belong
 * on the thread that runs the scheduler.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Desktop simulator of the store purchasing package. It registers the products for the store of the
/// simulated platform, initialises or fails as configured, sells with a unified receipt in the Android or iOS
/// form, fails with the configured reason, defers and later resolves, and keeps every purchase the listener
/// left pending until it is confirmed (delivering those again on the next initialisation).
/// </summary>
public sealed class StoreSimulator : IStorePurchasing
{
    private readonly SimulatorScheduler _scheduler;
    private readonly PlatformKind _platform;
    /// <summary>
    /// Held by the simulator and not by a Controller, so unconfirmed purchases outlive a second
    /// Initialize on the same instance. It is kept in memory only, with at most one entry per
    /// product id.
    /// </summary>
    private readonly List<StoreProduct> _pending = new();
    private Controller? _controller;

    public StoreSimulator(SimulatorScheduler scheduler, PlatformKind platform, SimulatorSettings.StoreSettings settings)
    {
        _scheduler = scheduler;
        _platform = platform;
        Settings = settings;
    }

    public SimulatorSettings.StoreSettings Settings { get; }

    /// <summary>The products registered by the last initialisation, with the store ids they were given.</summary>
    public IReadOnlyList<StoreProductDefinition> Registered { get; private set; } = [];

    /// <summary>Purchases delivered but not yet confirmed.</summary>
    public IReadOnlyList<StoreProduct> PendingPurchases => _pending;

    /// <summary>Every confirmation asked for, whether or not a purchase was pending.</summary>
    public List<string> Confirmed { get; } = new();

    /// <summary>Every purchase delivered to the listener: product id and unified receipt.</summary>
    public List<(string ProductId, string? Receipt)> Delivered { get; } = new();

    public List<(string ProductId, string? Payload)> Started { get; } = new();

    /// <summary>The store whose ids this platform uses.</summary>
    public string StoreName => _platform == PlatformKind.IOS ? StoreNames.AppleAppStore : StoreNames.GooglePlay;

    public void Initialize(IPurchaseListener listener, IReadOnlyList<StoreProductDefinition> products)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // A copy taken at once. The callback below reads the caller's own list after the delay, so
        // a change made to that list in between shows there but not here.
        Registered = [.. products];
        _scheduler.After(Settings.Delay, () =>
        {
            if (Settings.Init != SimulatedOutcome.Succeed) { listener.OnInitializeFailed(Settings.InitFailure); return; }
            // Products without an id for this store are dropped here, which is what lets
            // MakeReceipt index StoreIds directly for the products it sells on Android.
            var known = products.Where(p => p.StoreIds.ContainsKey(StoreName)).ToList();
            if (known.Count == 0) { listener.OnInitializeFailed(StoreInitFailure.NoProductsAvailable); return; }
            // ToList makes each product once. Left lazy, the query would build new objects on each
            // lookup, and the receipt Deliver writes on a product would be lost.
            _controller = new Controller(this, listener, known.Select(MakeProduct).ToList());
            // The listener gets its controller before old purchases are delivered again, so it can
            // already confirm them. The same object is passed for both arguments because
            // Controller implements both interfaces.
            listener.OnInitialized(_controller, _controller);
            // Purchases left unconfirmed by an earlier session come back.
            foreach (var pending in _pending.ToList())
                if (_controller.WithId(pending.Id) is { } p) Deliver(listener, p, pending.Receipt, pending.TransactionId);
        });
    }

    private StoreProduct MakeProduct(StoreProductDefinition d) => Priced(d, Settings.PriceOf(d.Id));

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale: 4.99 with
    /// currency USD gives "4.99 USD". The text has two decimals, while LocalizedPrice keeps the
    /// unrounded value.
    /// </summary>
    private StoreProduct Priced(StoreProductDefinition d, decimal price) => new(d, new StoreProductMetadata
    {
        LocalizedPrice = price,
        IsoCurrencyCode = Settings.Currency,
        LocalizedPriceString = price.ToString("0.00", CultureInfo.InvariantCulture) + " " + Settings.Currency,
        LocalizedTitle = "Simulated " + d.Id,
        LocalizedDescription = "A consumable sold by the desktop store simulator.",
    })
    { AvailableToPurchase = !Settings.Unavailable.Contains(d.Id) };

    private void Purchase(Controller c, StoreProduct product, string? payload)
    {
        Started.Add((product.Id, payload));
        // A product still awaiting confirmation cannot be bought again; the answer is a failure,
        // whatever outcome is configured. Pending entries are matched by id, since they may be
        // objects of an earlier Controller.
        if (_pending.Any(p => p.Id == product.Id))
        {
            _scheduler.After(Settings.Delay, () => Fail(c, product, PurchaseFailure.ExistingPurchasePending));
            return;
        }
        switch (Settings.Purchase)
        {
            case SimulatedOutcome.Succeed:
                _scheduler.After(Settings.Delay, () => Sell(c, product, payload));
                break;
            case SimulatedOutcome.Defer:
                // Two waits in a row: with a Delay of 0.3 and DeferSeconds of 3, the deferred
                // listener hears after about 0.3 seconds and the result follows at about 3.3.
                // DeferredOutcome is read only then, so it can be changed while the purchase
                // waits.
                _scheduler.After(Settings.Delay, () =>
                {
                    c.DeferredListener?.Invoke(product);
                    _scheduler.After(Settings.DeferSeconds, () =>
                    {
                        if (Settings.DeferredOutcome == SimulatedOutcome.Succeed) Sell(c, product, payload);
                        else Fail(c, product, Settings.PurchaseFailure);
                    });
                });
                break;
            case SimulatedOutcome.NoAnswer:
                break;
            // Fail and Cancel both end here; the reason the listener sees comes from
            // Settings.PurchaseFailure, not from which of the two was chosen.
            default:
                _scheduler.After(Settings.Delay, () => Fail(c, product, Settings.PurchaseFailure));
                break;
        }
    }

    private void Sell(Controller c, StoreProduct product, string? payload)
    {
        var (receipt, transactionId) = MakeReceipt(product, payload);
        Deliver(c.Listener, product, receipt, transactionId);
    }

    /// <summary>
    /// The receipt and transaction id are set before ProcessPurchase so the listener can read them
    /// from the product. A redelivery passes the old values on to the new Controller's product,
    /// which then replaces the old pending entry.
    /// </summary>
    private void Deliver(IPurchaseListener listener, StoreProduct product, string? receipt, string? transactionId)
    {
        product.Receipt = receipt;
        product.TransactionId = transactionId;
        _pending.RemoveAll(p => p.Id == product.Id);
        Delivered.Add((product.Id, receipt));
        // The entry is added after ProcessPurchase returns, so a confirmation finds it only from
        // then on.
        if (listener.ProcessPurchase(product) == PurchaseProcessing.Pending) _pending.Add(product);
        else Log.Info("[store simulator] purchase of " + product.Id + " completed");
    }

    /// <summary>
    /// The error code and description are stored before the callback, so a listener can query them
    /// from inside OnPurchaseFailed. UserCancelled, for example, gives the code
    /// "SIMULATED_USERCANCELLED". A later sale does not clear them.
    /// </summary>
    private void Fail(Controller c, StoreProduct product, PurchaseFailure reason)
    {
        c.LastErrorCode = "SIMULATED_" + reason.ToString().ToUpperInvariant();
        c.LastFailure = new PurchaseFailureDescription(product.Id, reason, "simulated purchase failure: " + reason);
        c.Listener.OnPurchaseFailed(product, reason);
    }

    private void Confirm(StoreProduct product)
    {
        Confirmed.Add(product.Id);
        if (_pending.RemoveAll(p => p.Id == product.Id) > 0)
        {
            Log.Info("[store simulator] confirmed the pending purchase of " + product.Id);
        }
        else
        {
            Log.Info("[store simulator] no pending purchase of " + product.Id + " to confirm");
        }
    }

    // The package's unified receipt: {"Store", "TransactionID", "Payload"}.
    private (string Receipt, string TransactionId) MakeReceipt(StoreProduct product, string? payload)
    {
        string store, transactionId, inner;
        if (_platform == PlatformKind.Android)
        {
            // 24 random bytes become 48 hex characters, used both as the purchase token and as the
            // transaction id.
            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
            var purchaseData = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["orderId"] = $"GPA.{Digits(4)}-{Digits(4)}-{Digits(4)}-{Digits(5)}",
                ["packageName"] = Application.Identifier,
                ["productId"] = product.Definition.StoreIds[StoreNames.GooglePlay],
                ["purchaseTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                ["purchaseState"] = 0,
                ["developerPayload"] = payload,
                ["purchaseToken"] = token,
            });
            store = StoreNames.GooglePlay;
            transactionId = token;
            // The purchase data goes in as a string, and this object becomes a string in turn, so
            // a reader must parse three times: the receipt, its Payload, then "json". The
            // signature is random bytes and matches no key.
            inner = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["json"] = purchaseData,
                ["signature"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(64)),
            });
        }
        else if (_platform == PlatformKind.IOS)
        {
            store = StoreNames.AppleAppStore;
            transactionId = "1000000" + Digits(9);
            inner = Convert.ToBase64String(RandomNumberGenerator.GetBytes(96));
        }
        else
        {
            // Reached for platforms other than Android and iOS, although StoreName gives those the
            // Google Play ids. The developer payload is used only in the Android branch.
            store = "fake";
            transactionId = Guid.NewGuid().ToString();
            inner = "ThisIsFakeReceiptData";
        }
        var receipt = JsonSerializer.Serialize(new Dictionary<string, object?> { ["Store"] = store, ["TransactionID"] = transactionId, ["Payload"] = inner });
        return (receipt, transactionId);
    }

    /// <summary>
    /// Returns text so that leading zeros survive: Digits(4) may give "0072". The upper bound of
    /// GetInt32 is exclusive, so each digit is 0 to 9.
    /// </summary>
    private static string Digits(int n) => string.Concat(Enumerable.Range(0, n).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10))));

    /// <summary>
    /// One object serves as controller, extension provider and each extension, so the failure
    /// details written by Fail are the ones the transaction history returns. Each successful
    /// Initialize makes a new one with its own products and deferred listener.
    /// </summary>
    private sealed class Controller(StoreSimulator owner, IPurchaseListener listener, List<StoreProduct> products)
        : IStoreController, IStoreExtensionProvider, IAppleStoreExtensions, IGooglePlayStoreExtensions, ITransactionHistoryExtensions
    {
        public IPurchaseListener Listener { get; } = listener;
        public Action<StoreProduct>? DeferredListener;
        public string LastErrorCode = string.Empty;
        public PurchaseFailureDescription? LastFailure;
        public int LogLevel = 1;

        public IReadOnlyList<StoreProduct> Products => products;
        public StoreProduct? WithId(string id) => products.FirstOrDefault(p => p.Id == id);
        public void InitiatePurchase(StoreProduct product, string? payload) => owner.Purchase(this, product, payload);
        public void ConfirmPendingPurchase(StoreProduct product) => owner.Confirm(product);

        public IAppleStoreExtensions Apple => this;
        public IGooglePlayStoreExtensions GooglePlay => this;
        public ITransactionHistoryExtensions TransactionHistory => this;

        public void RegisterDeferredPurchaseListener(Action<StoreProduct> l) => DeferredListener = l;
        public void SetLogLevel(int level) => LogLevel = level;
        public string LastStoreSpecificPurchaseErrorCode => LastErrorCode;
        public PurchaseFailureDescription? LastPurchaseFailureDescription => LastFailure;
    }
}
