using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The boot component: applies the engine's run-time settings, reads the local configuration and
/// switches to the start-up scene; pumps the jobs every frame for the whole run; tears down at quit.
/// </summary>
public class GameManager : SingletonComponent<GameManager>
{
    public const string StartupSceneName = "Startup";

    /// <summary>The sample game's screens a host may start at (its --scene option).</summary>
    public static readonly string[] JourneyScreens = ["SignIn", "Town", "Hero", "Shop", "Battle"];

    /// <summary>The screen the gameplay scripts open first; null for the normal start at sign-in.</summary>
    public static string? StartScreen { get; set; }

    /// <summary>Runs without a CDN (a host's --offline): the built-in and packaged content only, nothing downloaded or laid over it.</summary>
    public static bool Offline { get; set; }

    /// <summary>The parsed local configuration, set once by the boot routine.</summary>
    public GameConfigHandler? LocalGameConfig { get; private set; }

    protected override void Awake()
    {
        Application.RunInBackground = true;
        Application.TargetFrameRate = 30;
        GraphicsSettings.AsyncUploadBufferSize = 8;
        Screen.SleepMode = ScreenSleep.NeverSleep;
        Input.MultiTouchEnabled = false;
        AtlasManager.RoutineHost = this;
        ResourceConfig.InstallResourceTextLoader();
        SQLiteService.MigrationSource = DatabaseMigrationSource.Read;
        StartRoutine(Boot());
    }

    private IEnumerator Boot()
    {
        var res = new NormalResource();
        var asset = res.Load(null, PathManager.GameConfigPath) as FileAsset;
        if (asset is null)
        {
            Log.Error("无法加载游戏配置信息！");
            yield break;
        }
        LocalGameConfig = new GameConfigHandler(asset.Text);
        if (Offline)
        {
            LocalGameConfig.CdnMode = ECDNMode.None;
            Log.Info("Offline: no CDN; the game runs on the built-in and packaged content only");
        }
        ResourceConfig.GameConfig = LocalGameConfig;
        res.Unload();
        Scenes.LoadScene(StartupSceneName);
    }

    protected override void Update() => AsyncManager.Instance.Update();

    protected override void OnApplicationQuit() => Dispose();

    /// <summary>
    /// Releases the resource registry, then the gameplay Lua environment. Each step runs even when the one
    /// before it failed (logged), so quitting always releases everything it can.
    /// </summary>
    public void Dispose()
    {
        RunDisposeStep(ResourceManager.Instance.Dispose);
        if (GamePlayLuaCore.HaveInstance()) RunDisposeStep(GamePlayLuaCore.Instance.Dispose);
    }

    private static void RunDisposeStep(Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
