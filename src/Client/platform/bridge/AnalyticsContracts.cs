namespace EmberMarch.Client;

/// <summary>The AppsFlyer package.</summary>
public interface IAppsFlyerSdk
{
    void InitSdk(string devKey, string appId);
    void StartSdk();
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);

    /// <summary>The id the package gave this install; null before it has one.</summary>
    string? GetAppsFlyerId();
}

/// <summary>The platform's advertising identifier.</summary>
public interface IAdvertisingIdSource
{
    /// <summary>Asks for the identifier; the callback (id, tracking enabled, error) runs later on the main thread. False when the platform has none.</summary>
    bool RequestAdvertisingIdentifier(Action<string?, bool, string?> callback);
}
