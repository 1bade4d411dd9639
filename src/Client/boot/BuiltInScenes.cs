/*
 * Registers the client's component types and one builder callback for each built-in scene, which a
 * host must do before it looks up or loads a scene. The boot scene carries GameManager, whose
 * routine switches to the start-up scene; there StartupCore runs the start-up chain on the screen
 * built here. "Loading" holds the SceneLoader that starts the final load of a requested scene.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The scenes built into the application: the boot scene, "Startup", "Loading" and "Login".</summary>
public static class BuiltInScenes
{
    public const string Boot = "Boot";

    public static void Register()
    {
        ClientContentTypes.Register();
        FxContentTypes.Register();
        Scenes.Register(Boot, _ =>
        {
            var go = new GameObject("GameManager");
            go.AddComponent<DontDestory>();
            go.AddComponent<VersionCore>();
            go.AddComponent<GameManager>();
            go.AddComponent<ErrorOverlay>();
            // Kept across scenes because GameManager soon leaves the boot scene, and the console
            // must outlive it.
            EngineObject.KeepAcrossScenes(DebugConsoleBuilder.Build().GameObject);
        });
        Scenes.Register(GameManager.StartupSceneName, _ => BuildStartup());
        Scenes.Register("Loading", _ =>
        {
            Camera();
            new GameObject("SceneLoader").AddComponent<SceneLoader>();
        });
        Scenes.Register("Login", _ =>
        {
            Camera();
            var ui = StartupScreenLayout.Build();
            ui.ActiveBg2();
            // Reuses the start-up screen without its progress bar; Build has filled both fields,
            // so the null-forgiving marks hold.
            ui.ProgressSlider!.GameObject.SetActive(false);
            ui.Title!.Content = "Login";
        });
        Resources.RegisterBuiltInScenes();
    }

    private static void Camera()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>().BackgroundColor = new Color(0.05f, 0.05f, 0.07f);
    }

    private static void BuildStartup()
    {
        Camera();
        UIEventRouter.EnsureExists();
        var ui = StartupScreenLayout.Build();
        var versionGo = StartupScreenLayout.AddVersionLabel(ui);
        // VersionCore sits on the boot scene's object, so it has to be handed the label that
        // belongs to this screen.
        VersionCore.Instance.Text = versionGo.GetComponent<Text>();
        var core = new GameObject("StartupCore").AddComponent<StartupCore>();
        // StartupCore's chain reads UI once at its beginning and runs without a screen when it is
        // null.
        core.UI = ui;
        FxShowcase.Build();
    }
}
