using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The platform environment behind the SDK request protocol.</summary>
public abstract class SDKEnvBase
{
    /// <summary>0 on success, negative on failure.</summary>
    public abstract int Init();

    public abstract void Close();

    /// <summary>
    /// Finds or adds the one component of exactly <paramref name="type"/> on the SDKManager's object,
    /// resets it and starts it with <paramref name="jasonData"/>. Lua then polls IsDone and reads GetValue.
    /// A type that is not a concrete request type gets the fallback request, which never completes.
    /// </summary>
    public SDKRequst SendSdkReq(Type? type, string jasonData)
    {
        var host = SDKManager.Instance.GameObject;
        if (!IsRequestType(type))
        {
            Log.Error("错误的SDKRequst类型 : " + (type?.Name ?? "null"));
            return EngineExtend.SafeAddComponent<UnKownSDKRequst>(host);
        }

        SDKRequst? request = null;
        foreach (var candidate in host.GetComponents<SDKRequst>())
            if (candidate.GetType() == type) { request = candidate; break; }
        request ??= (SDKRequst)host.AddComponent(type!);

        request.Reset();
        try
        {
            request.ProcessData(jasonData);
        }
        catch (Exception e)
        {
            // a provider that refuses the call (not initialised, say) fails the request like any other failure
            Log.Error($"{type!.Name} failed: {e.Message}");
            request.Fail(e.Message);
        }
        return request;
    }

    // Abstract and open generic types cannot be added; treating them as wrong keeps Lua from a crash.
    private static bool IsRequestType(Type? type) =>
        type is not null && typeof(SDKRequst).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;
}
