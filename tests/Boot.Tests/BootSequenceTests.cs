/*
 * Boots the client through BootFixture and checks where the start-up chain ends: at the hand-over
 * to the gameplay driver, or at the step a test has broken. Faults are planted before Boot, mostly
 * by deleting or overwriting files in the fixture's resource folder. Boot and Run poll a predicate
 * up to an optional limit, so a predicate that returns false simply runs to that limit. Outcomes
 * are read from log lines, errors and singletons, which makes the exact log texts part of the
 * contract. A second class drives a scene switch from Lua once the boot is over.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

public class BootSequenceTests
{
    /// <summary>
    /// Log prefix that marks the hand-over; the snapshot callback and the boot predicates both
    /// match on it, so it must follow the driver's own wording.
    /// </summary>
    private const string Handed = "ApplicationDriver Startup";

    [Fact]
    public void The_boot_applies_engine_settings_and_hands_over_with_the_slider_and_title_in_order()
    {
        using var fx = new BootFixture(cdnMode: "None");
        var sliderValues = new List<float>();
        // the start-up screen as the gameplay driver finds it (the sample then moves on to its own scenes)
        string? sceneAtHandover = null, titleAtHandover = null;
        // The starting values are the opposite of what is asserted, so a snapshot that never fires
        // fails the test.
        bool bg2Shown = false, bg1Shown = true;
        float sliderAtHandover = -1;
        LogCallback snapshot = (text, _, _) =>
        {
            if (!text.StartsWith(Handed, StringComparison.Ordinal)) return;
            var startup = StartupCore.Instance.UI!;
            sceneAtHandover = Scenes.GetActiveScene().Name;
            titleAtHandover = startup.Title!.Content;
            bg2Shown = startup.Bg2!.GameObject.ActiveSelf;
            bg1Shown = startup.Bg1!.GameObject.ActiveSelf;
            sliderAtHandover = startup.ProgressSlider!.Value;
        };
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on firing for boots in later tests.
        Log.MessageReceived += snapshot;
        try
        {
            fx.Boot(() =>
            {
                // The stop predicate doubles as a hook: it is polled during the boot and attaches
                // the listener once the slider exists. The count check keeps later polls from
                // adding it again, which would record every value twice.
                if (EngineObject.FindObjectOfType<StartupCore>()?.UI?.ProgressSlider is { } s && s.OnValueChanged.ListenerCount == 0)
                    s.OnValueChanged.AddListener(sliderValues.Add);
                return fx.Logged(Handed);
            });
        }
        finally { Log.MessageReceived -= snapshot; }
        // Extra frames after the hand-over give the frame counter read below something to count.
        fx.Run(() => false, 10);

        Assert.True(Application.RunInBackground);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(8, GraphicsSettings.AsyncUploadBufferSize);
        Assert.Equal(ScreenSleep.NeverSleep, Screen.SleepMode);
        Assert.False(Input.MultiTouchEnabled);
        Assert.Equal("Startup", sceneAtHandover);
        Assert.Equal("Startup...", titleAtHandover);
        Assert.True(bg2Shown);
        Assert.False(bg1Shown);
        // 50 and 100 lie beyond the slider's 0..1 range: the slider clamps them
        Assert.Equal(1f, sliderAtHandover);
        // One entry only: 50 is clamped to 1 and raises the change, then 100 is clamped to 1 again
        // and changes nothing.
        Assert.Equal([1f], sliderValues);
        Assert.NotNull(GameManager.Instance.LocalGameConfig);
        Assert.Empty(fx.Errors());
        // The Lua integer arrives as a boxed long, and unboxing needs the exact type, so it goes
        // through long before int.
        int forwarded = (int)(long)GamePlayLuaCore.Instance.SafeDoString("return ApplicationUpdateManager.frames")![0]!;
        Assert.InRange(forwarded, 1, 20); // frame forwarding runs after Startup
    }

    [Fact]
    public void A_missing_configuration_stops_in_the_boot_scene()
    {
        using var fx = new BootFixture();
        File.Delete(Path.Combine(fx.Res, "GameConfig", "gameconfig.xml"));
        fx.Boot(() => false, 30);
        // Filtering first lets unrelated errors pass, while the configuration error itself must
        // appear exactly once.
        Assert.Equal(["无法加载游戏配置信息！"], fx.Errors().Where(e => e.Contains("游戏配置")).ToList());
        Assert.Equal(BuiltInScenes.Boot, Scenes.GetActiveScene().Name);
    }

    [Fact]
    public void A_configuration_that_is_not_a_text_asset_counts_as_missing()
    {
        using var fx = new BootFixture();
        File.Delete(Path.Combine(fx.Res, "GameConfig", "gameconfig.xml"));
        // Same base name, other asset type: a lookup by name can find something, but not text.
        File.WriteAllBytes(Path.Combine(fx.Res, "GameConfig", "gameconfig.png"), MinimalPng());
        fx.Boot(() => false, 30);
        Assert.Contains("无法加载游戏配置信息！", fx.Errors());
        Assert.Equal(BuiltInScenes.Boot, Scenes.GetActiveScene().Name);
    }

    [Fact]
    public void A_failed_registry_init_under_a_bundle_scheme_is_reported()
    {
        using var fx = new BootFixture(resScheme: "AssetBundle"); // no bundles packaged at all
        fx.Boot(() => fx.Logged("ResourceManager 初始化失败!"), 200);
        Assert.Contains("AssetBundle 初始化失败!", fx.Errors());
        Assert.Contains("ResourceManager 初始化失败!", fx.Errors());
        Assert.False(fx.Logged("SimpApplicationDiver Startup"));
    }

    [Fact]
    public void A_start_up_driver_without_its_functions_stops_the_chain()
    {
        using var fx = new BootFixture(cdnMode: "None");
        // The replacement still parses and defines the table, so what fails is the missing
        // functions and not the loading.
        File.WriteAllText(Path.Combine(fx.Res, "Lua/Src/Simplified/GameFrameWork/Application/SimpApplicationDiver.lua"),
            "SimpApplicationDiver = { Startup = function() end }");
        fx.Boot(() => fx.Logged("初始化失败!"), 200);
        Assert.Contains("GameInitLuaCore 初始化失败!", fx.Errors());
        Assert.False(fx.Logged(ResourceCheckCore.DoneLine));
    }

    [Fact]
    public void A_gameplay_driver_that_fails_to_load_stops_the_chain()
    {
        using var fx = new BootFixture(cdnMode: "None");
        // Here the done line of the resource check is expected, unlike in the test above: the
        // chain gets past that check and stops at the gameplay step.
        File.Delete(Path.Combine(fx.Res, "Lua/Src/Completed/GameFrameWork/Application/ApplicationDriver.lua"));
        fx.Boot(() => fx.Logged("初始化失败!"), 300);
        Assert.Contains("无法加载 Lua/Src/Completed/GameFrameWork/Application/ApplicationDriver", fx.Errors());
        Assert.Contains("GamePlayLuaCore 初始化失败!", fx.Errors());
        Assert.True(fx.Logged(ResourceCheckCore.DoneLine));
    }

    [Fact]
    public void An_unavailable_activity_fails_the_sdk_step_after_the_gameplay_environment_is_up()
    {
        using var fx = new BootFixture(cdnMode: "None");
        // Set before Boot. The asserts place the SDK step after the Lua environment exists and
        // before the gameplay driver starts.
        JavaBridgeSimulator.Activity = SimulatedActivity.Missing;
        fx.Boot(() => fx.Logged("SDK 初始化失败!"), 300);
        Assert.Contains("SDK 初始化失败!", fx.Errors());
        Assert.True(GamePlayLuaCore.Instance.HasEnv);
        Assert.False(fx.Logged(Handed));
    }

    [Fact]
    public void Quitting_disposes_the_registry_then_the_gameplay_driver()
    {
        // No using here, because Dispose is the quit under test and the log is read after it.
        var fx = new BootFixture(cdnMode: "None");
        fx.Boot(() => fx.Logged(Handed));
        fx.Dispose(); // the application quits
        var lines = fx.Lines();
        // The last unload is compared with the first quit line, so a single unload after the quit
        // would fail the test.
        int unload = lines.FindLastIndex(l => l.StartsWith("Resorce（Lua/Src/Completed"));
        int quit = lines.FindIndex(l => l == "ApplicationDriver OnApplicationQuit");
        Assert.True(unload >= 0 && quit > unload, string.Join("\n", lines.TakeLast(8)));
        Assert.Equal(1, lines.Count(l => l == "ApplicationDriver OnApplicationQuit"));
    }

    private static byte[] MinimalPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
}

public class SceneSwitchFromLuaTests
{
    [Fact]
    public void The_gameplay_scripts_switch_to_login_through_the_loading_scene()
    {
        using var fx = new BootFixture(cdnMode: "None");
        fx.Boot(() => fx.Logged("Journey: at SignIn")); // the sample's own first switch is done
        var lua = GamePlayLuaCore.Instance;
        // The request is stored in a Lua global, since the polling chunk below is a separate chunk
        // and could not see a local.
        lua.SafeDoString("req = CS.EmberMarch.Client.SceneManager.Instance:Load('Login')");
        Assert.True(fx.Errors().Count == 0, string.Join("\n", fx.Errors()));
        fx.Run(() => lua.SafeDoString("return req.IsDone")![0] is true, 200);
        Assert.Equal("Login", Scenes.GetActiveScene().Name);
        Assert.True(fx.Logged("Load Scene Completed! : Loading"));
        Assert.True(fx.Logged("Load Scene Completed! : Login"));
        Assert.NotNull(GameManager.Instance.LocalGameConfig); // the boot object survived both switches (a new one would have none)
        Assert.Empty(fx.Errors());
    }
}
