using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Owner of the SDK environment; its object also carries the request components.</summary>
public sealed class SDKManager : SingletonComponent<SDKManager>
{
    private SDKEnvBase? _curSDKEnv;

    public SDKEnvBase CurSDKEnv => _curSDKEnv ??= new AndroidSDKEnv();

    /// <summary>Run once by the boot chain: 0 on success, -1 when the current activity cannot be obtained.</summary>
    public int Init() => CurSDKEnv.Init();

    protected override void Awake()
    {
        // The environment and the request components live for the run; a scene switch must not close them.
        EngineObject.KeepAcrossScenes(GameObject);
    }

    protected override void OnDestroy()
    {
        _curSDKEnv?.Close();
    }
}
