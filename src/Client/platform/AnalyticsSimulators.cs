using System.Security.Cryptography;
using System.Text.Json;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Desktop simulator of the AppsFlyer package: init with key and app id, start, events and the install id.
/// It logs what it would send, never the developer key.
/// </summary>
public sealed class AppsFlyerSimulator : IAppsFlyerSdk
{
    private readonly SimulatorSettings.AppsFlyerSettings _settings;
    private string? _devKey;
    private string? _installId;

    public AppsFlyerSimulator(SimulatorSettings.AppsFlyerSettings settings) => _settings = settings;

    public string? AppId { get; private set; }
    public bool Started { get; private set; }

    /// <summary>True when Init was given this key; the key itself is not exposed.</summary>
    public bool HasDevKey(string key) => _devKey is not null && _devKey == key;

    public List<(string Name, IReadOnlyDictionary<string, string> Values)> SentEvents { get; } = new();

    public void InitSdk(string devKey, string appId)
    {
        _devKey = devKey;
        AppId = appId;
        Log.Info($"[AppsFlyer simulator] init app id {appId}, developer key {(string.IsNullOrEmpty(devKey) ? "missing" : "set")}");
    }

    public void StartSdk()
    {
        if (AppId is null) throw new InvalidOperationException("AppsFlyer: InitSdk must come before StartSdk");
        Started = true;
        _installId ??= _settings.InstallId ?? $"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}-{RandomNumberGenerator.GetInt32(100_000_000, 999_999_999)}";
        Log.Info("[AppsFlyer simulator] started, install id " + _installId);
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        SentEvents.Add((eventName, new Dictionary<string, string>(values)));
        Log.Info($"[AppsFlyer simulator] {(Started ? "sent" : "queued until start")} event {eventName} {JsonSerializer.Serialize(values)}");
    }

    public string? GetAppsFlyerId() => _installId;
}

/// <summary>Desktop simulator of the advertising identifier: answers after a delay, or has none.</summary>
public sealed class AdvertisingIdSimulator : IAdvertisingIdSource
{
    private readonly SimulatorScheduler _scheduler;
    private readonly SimulatorSettings.AdvertisingIdSettings _settings;
    private readonly string _id;

    public AdvertisingIdSimulator(SimulatorScheduler scheduler, SimulatorSettings.AdvertisingIdSettings settings)
    {
        _scheduler = scheduler;
        _settings = settings;
        _id = settings.Id ?? Guid.NewGuid().ToString().ToUpperInvariant();
    }

    public int Requests { get; private set; }

    public bool RequestAdvertisingIdentifier(Action<string?, bool, string?> callback)
    {
        if (!_settings.Available) return false;
        Requests++;
        _scheduler.After(_settings.Delay, () => callback(_id, _settings.TrackingEnabled, null));
        return true;
    }
}
