using System.Text.Json;
using System.Text.Json.Serialization;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>How a simulated provider answers.</summary>
public enum SimulatedOutcome
{
    Succeed = 0,
    Fail = 1,
    /// <summary>The player backs out (Facebook login).</summary>
    Cancel = 2,
    /// <summary>The purchase waits for approval and resolves later (store).</summary>
    Defer = 3,
    /// <summary>No answer at all.</summary>
    NoAnswer = 4,
}

/// <summary>
/// What the desktop simulators do, read from <see cref="FileName"/> in the persistent folder so a tester can
/// play every path in the window. Missing members keep their defaults; delays are in real seconds.
/// </summary>
public sealed class SimulatorSettings
{
    public const string FileName = "sdk_simulators.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The phone the simulators stand in for; receipts and publisher data follow it.</summary>
    public PlatformKind Platform { get; set; } = PlatformKind.Android;

    public GoogleSignSettings GoogleSignIn { get; set; } = new();
    public AppleSettings Apple { get; set; } = new();
    public FacebookSettings Facebook { get; set; } = new();
    public StoreSettings Store { get; set; } = new();
    public AppsFlyerSettings AppsFlyer { get; set; } = new();
    public AdvertisingIdSettings AdvertisingId { get; set; } = new();

    public static string DefaultPath => Path.Combine(DevicePaths.PersistentDataPath, FileName);

    /// <summary>The settings in <paramref name="path"/>; the defaults when it is missing, or, with an error line, when it does not parse.</summary>
    public static SimulatorSettings Load(string? path = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path)) return new SimulatorSettings();
        try
        {
            return JsonSerializer.Deserialize<SimulatorSettings>(File.ReadAllText(path), Json) ?? new SimulatorSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"{FileName}: {e.Message}; the simulators use their defaults");
            return new SimulatorSettings();
        }
    }

    public sealed class GoogleSignSettings
    {
        public SimulatedSignOutcome Outcome { get; set; } = SimulatedSignOutcome.Succeed;
        public SimulatedReportRoute Route { get; set; } = SimulatedReportRoute.Listener;
        public string UserId { get; set; } = "sim-google-0001";
    }

    public sealed class AppleSettings
    {
        public SimulatedOutcome Outcome { get; set; } = SimulatedOutcome.Succeed;
        public double Delay { get; set; } = 0.3;
        public string UserId { get; set; } = "sim-apple-0001";
        public string Error { get; set; } = "The user canceled the authorization attempt.";
    }

    public sealed class FacebookSettings
    {
        /// <summary>The SDK is initialised from the start, as after an earlier Init.</summary>
        public bool AlreadyInitialized { get; set; }
        public SimulatedOutcome Init { get; set; } = SimulatedOutcome.Succeed;
        public SimulatedOutcome Login { get; set; } = SimulatedOutcome.Succeed;
        public double Delay { get; set; } = 0.3;
        public string UserId { get; set; } = "1000000000000001";
        public string UserName { get; set; } = "Desktop Player";
        public string Error { get; set; } = "simulated Facebook login failure";
        /// <summary>The deferred app link; null for none.</summary>
        public string? AppLinkUrl { get; set; } = "embermarch://invite?ref=desktop";
    }

    public sealed class StoreSettings
    {
        public SimulatedOutcome Init { get; set; } = SimulatedOutcome.Succeed;
        public StoreInitFailure InitFailure { get; set; } = StoreInitFailure.PurchasingUnavailable;
        public SimulatedOutcome Purchase { get; set; } = SimulatedOutcome.Succeed;
        public PurchaseFailure PurchaseFailure { get; set; } = PurchaseFailure.UserCancelled;
        /// <summary>How a deferred purchase ends: Succeed or Fail.</summary>
        public SimulatedOutcome DeferredOutcome { get; set; } = SimulatedOutcome.Succeed;
        public double Delay { get; set; } = 0.3;
        public double DeferSeconds { get; set; } = 3;
        /// <summary>Products registered but not for sale.</summary>
        public string[] Unavailable { get; set; } = [];
        /// <summary>The price of a product the <see cref="Prices"/> table does not list.</summary>
        public decimal Price { get; set; } = 0.99m;
        /// <summary>
        /// Each product's own price, by product id; the defaults price the sample game's products as its store
        /// listing would. A file that gives this table replaces it whole.
        /// </summary>
        public Dictionary<string, decimal> Prices { get; set; } = new(StringComparer.Ordinal)
        {
            ["gold_100"] = 0.99m,
            ["gold_550"] = 4.99m,
            ["gold_1200"] = 9.99m,
        };
        public string Currency { get; set; } = "USD";

        /// <summary>The price of <paramref name="productId"/>: its own, or <see cref="Price"/>.</summary>
        public decimal PriceOf(string productId) => Prices is not null && Prices.TryGetValue(productId, out var p) ? p : Price;
    }

    public sealed class AppsFlyerSettings
    {
        /// <summary>The install id; null makes one per run.</summary>
        public string? InstallId { get; set; }
    }

    public sealed class AdvertisingIdSettings
    {
        public bool Available { get; set; } = true;
        /// <summary>The identifier; null makes one per run.</summary>
        public string? Id { get; set; }
        public bool TrackingEnabled { get; set; } = true;
        public double Delay { get; set; } = 0.2;
    }
}
