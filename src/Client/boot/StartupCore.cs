using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The start-up chain: registry, start-up Lua, hot update, teardown, registry again, gameplay Lua, SDK, hand-over.</summary>
public class StartupCore : SingletonComponent<StartupCore>
{
    public StartupProcessUI? UI;

    private static readonly SecondsWait ShortWait = new(0.1f);

    /// <summary>Raised once the chain ended: true when the gameplay driver was started, false when start-up stopped.</summary>
    public static event Action<bool>? Finished;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // raised the moment the driver started: the game may leave this scene before the chain resumes
        bool started = false;
        yield return StartRoutine(Chain(() => { started = true; Finished?.Invoke(true); }));
        if (!started) Finished?.Invoke(false);
    }

    protected override void OnDestroy() => ClearSingleton();

    // A driver's Startup that raises ends the chain like any failing step, instead of escaping the routine.
    private static bool StartLua(Action startup, string where)
    {
        try { startup(); return true; }
        catch (Exception e)
        {
            Log.Error(GamePlayLuaCore.ErrorPrefix + " exception : " + e.Message + "\n " + e.StackTrace);
            ScriptErrors.Raise(where, e);
            return false;
        }
    }

    private IEnumerator Chain(Action started)
    {
        var ui = UI;
        ui?.GameObject.SetActive(true);
        PathManager.Init();
        if (ResourceConfig.HasConfig) BuildContentGuard.ForgetOtherBuilds(ResourceConfig.GameConfig);
        ui?.SetProgress(0);
        ui?.ActiveBg1();
        if (ui?.Title is { } t1) t1.Content = string.Empty;
        yield return StartRoutine(ResourceManager.Instance.Init());

        if (!ResourceManager.Instance.IsInit) { Log.Error("ResourceManager 初始化失败!"); yield break; }
        if (GameInitLuaCore.Instance.Init() != 0) { Log.Error(nameof(GameInitLuaCore) + " 初始化失败!"); yield break; }
        if (!StartLua(GameInitLuaCore.Instance.Startup, "GameInitLuaCore.Startup")) yield break;
        var prompts = new StartupUpdatePrompts(GameInitLuaCore.Instance, ui);
        ResourceCheckCore.Instance.Prompts = prompts;
        yield return StartRoutine(ResourceCheckCore.Instance.StartCheck());
        BundleRepairNotice.Attach(prompts);
        if (ResourceCheckCore.Instance.Failed) { GameInitLuaCore.Instance.Dispose(); yield break; }
        // damage that kept a bundle's size and time shows only in its bytes: hashed at low priority while the game starts
        ResourceUpdater.Instance.StartBackgroundVerification();

        GameInitLuaCore.Instance.Dispose();
        ResourceManager.Instance.Dispose();
        yield return ShortWait;

        ui?.ActiveBg2();
        if (ui?.Title is { } t2) t2.Content = string.Empty;
        yield return StartRoutine(ResourceManager.Instance.Init());

        if (!ResourceManager.Instance.IsInit) { Log.Error("ResourceManager 初始化失败!"); yield break; }
        if (GamePlayLuaCore.Instance.Init() != 0) { Log.Error(nameof(GamePlayLuaCore) + " 初始化失败!"); yield break; }
        if (SDKManager.Instance.Init() != 0) { Log.Error("SDK 初始化失败!"); yield break; }
        ui?.SetProgress(50);
        yield return ShortWait;

        if (ui?.Title is { } t3) t3.Content = "Startup...";
        if (!StartLua(GamePlayLuaCore.Instance.Startup, "GamePlayLuaCore.Startup")) yield break;
        started();
        ui?.SetProgress(100);
        yield return ShortWait;
    }
}
