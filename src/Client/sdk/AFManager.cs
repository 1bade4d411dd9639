using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>One AppsFlyer event: its id and its parameters.</summary>
public struct AFEventParam
{
    public string eventId;
    public Dictionary<string, string> param;

    public AFEventParam(string eventId, Dictionary<string, string> param)
    {
        this.eventId = eventId;
        this.param = param;
    }
}

/// <summary>Front end to the AppsFlyer package.</summary>
public sealed class AFManager : Singleton<AFManager>
{
    /// <summary>True once Init has run.</summary>
    public bool isInit;

    private static IAppsFlyerSdk Sdk => PlatformBridge.Current.AppsFlyer;

    /// <summary>Starts the package with the developer key; the app id is the package identifier. The key is never logged.</summary>
    public void Init(string appsFlyerKey)
    {
        // Without a key the package starts but reports nothing; saying so beats a silent success.
        if (string.IsNullOrEmpty(appsFlyerKey))
        {
            Log.Error("AFManager:Init---->appsFlyerKey = null");
            return;
        }
        var appId = Application.Identifier;
        Log.Info("AFManager:Init---->appId = " + appId);
        Sdk.InitSdk(appsFlyerKey, appId);
        Sdk.StartSdk();
        isInit = true;
    }

    public void AppsFlyerEvent(AFEventParam evtParam)
    {
        if (!isInit)
        {
            Log.Error("AppsFlyer初始化失败，无法上报事件");
            return;
        }
        Log.Info("AppsFlyer事件上报:evtId = " + evtParam.eventId);
        Sdk.SendEvent(evtParam.eventId, evtParam.param ?? new Dictionary<string, string>());
    }

    public static string? GetAppsFlyerId() => Sdk.GetAppsFlyerId();
}
