/*
 * Boots the whole sample game from a private copy of the repository's content and drives its debug
 * console through taps and button handlers. The constructor prepares the content, paths and
 * databases before anything boots, and the test then loads the boot scene and waits for log lines
 * that mark the journey's progress. Because the engine, managers, paths and preferences are
 * process-wide, Dispose has to put them back for the tests that follow.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

/// <summary>The console inside the booted sample game: counting, opening, filtering, and the inspector on the live Lua game.</summary>
public sealed class SampleConsoleTests : FxTestBase
{
    private readonly string _root = Directory.CreateTempSubdirectory("em-fx-boot-").FullName;

    public SampleConsoleTests()
    {
        string content = Path.Combine(RepoRoot(), "content");
        string res = Path.Combine(_root, "res");
        // The content is copied so that the configuration can be edited below without touching the
        // repository's own files.
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(res, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        // the sample's own switches, on the scheme that needs no bundles or CDN
        string config = Path.Combine(res, "GameConfig", "gameconfig.xml");
        File.WriteAllText(config, File.ReadAllText(config).Replace("res_scheme=\"AssetBundle\"", "res_scheme=\"Resource\"").Replace("cdn_mode=\"Debug\"", "cdn_mode=\"None\""));
        // These managers are static singletons, so instances left by an earlier test are dropped
        // before the paths they might use change.
        foreach (var reset in new Action[]
        {
            ResourceUpdater.ClearSingleton, AsyncManager.ClearSingleton, ResourceManager.ClearSingleton,
            AssetBundleManager.ClearSingleton, AtlasManager.ClearSingleton, GamePlayLuaCore.ClearSingleton, GameManager.ClearSingleton,
        }) reset();
        DevicePaths.PersistentDataPath = Path.Combine(_root, "persistent");
        DevicePaths.PackagedPath = Path.Combine(_root, "streaming");
        // the sample's packaged databases, as the content build makes them
        Directory.CreateDirectory(DevicePaths.PackagedPath);
        // Only the last extension is cut off, so a script named "x.db.sql" becomes the database
        // "x.db".
        foreach (var sql in Directory.GetFiles(Path.Combine(content, "Packaged"), "*.db.sql"))
            SQLiteConnection.CreateDatabase(Path.Combine(DevicePaths.PackagedPath, Path.GetFileName(sql)[..^".sql".Length]), File.ReadAllText(sql));
        DevicePaths.DataPath = Path.Combine(_root, "data");
        // The preferences are read again only now, after the persistent path has moved into the
        // private folder.
        Preferences.ReloadFromDisk();
        ResourceConfig.SetBuiltInResourcesRoot(res);
        ConfirmPopup.AutoConfirm = true;
    }

    /// <summary>
    /// Walks up from the test binaries to the first folder that holds the sample's configuration,
    /// so the build's output depth doesn't matter.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "GameConfig", "gameconfig.xml"))) return d.FullName;
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    private bool Logged(string text) { lock (Logs) return Logs.Any(l => l.Text.Contains(text, StringComparison.Ordinal)); }

    /// <summary>
    /// Steps the engine until the condition holds or 30 seconds of real time pass. The condition is
    /// checked once more at the end, and on failure the last 20 log lines go into the message.
    /// </summary>
    private void Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < deadline) { Step(); Thread.Sleep(1); }
        Assert.True(done(), "timed out; log:\n" + string.Join("\n", Logs.Select(l => l.Text).TakeLast(20)));
    }

    /// <summary>
    /// Presses the centre of the target. Released, pressed and released each get a frame of their
    /// own, so the input code sees both changes of state.
    /// </summary>
    private void Tap(RectTransform target)
    {
        var r = target.GetCanvasRect();
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Input.SetPointer(p, false); Step();
        Input.SetPointer(p, true); Step();
        Input.SetPointer(p, false); Step();
    }

    [Fact]
    public void The_console_counts_opens_filters_and_inspects_the_running_sample_game()
    {
        BuiltInScenes.Register();
        Scenes.LoadScene(BuiltInScenes.Boot);
        Until(() => Logged("Journey: at SignIn")); // the journey's first screen
        Step(3);

        var console = EngineObject.FindObjectOfType<DebugManager>()!;
        Assert.True(console.GameObject.ActiveInHierarchy);
        var popup = console.debugPopup!;
        Assert.True(popup.newInfoCount > 0);
        Assert.Equal(popup.newInfoCount.ToString(), popup.newInfoCountText!.Content);

        Tap(popup.popupTransform!);
        var wnd = console.debugWnd!;
        Assert.Equal(1f, wnd.wndowCanvasGroup!.Alpha);
        var log = wnd.logWnd!;
        Assert.Contains(log.ShownEntries(), e => e.logString.StartsWith("ApplicationDriver Startup"));
        log.FilterLogButtonPressed();
        Assert.DoesNotContain(log.ShownEntries(), e => e.KindSprite == log.infoLog);

        wnd.WndTitleBtnPressed(wnd.luaInspectorWnd!);
        Step();
        var lua = wnd.luaInspectorWnd!;
        Assert.StartsWith("Lua VM useage: ", lua.memeroy!.Content);
        Assert.Equal("Lua coroutine useage:0", lua.CoroutineWatching!.Content);
        // The pattern below accepts any frame number, because the count depends on how long the
        // boot took.
        lua.TableInputField!.text = "ApplicationUpdateManager-1";
        lua.Btn_6Pressed();
        Assert.Matches(@"frames = \d+", lua.output!.Content);
        lua.Btn_1Pressed();
        Assert.Equal("pooled UI classes: 0", lua.output.Content);

        wnd.WndTitleBtnPressed(wnd.gmToolsWnd!);
        Assert.Equal("我的账号ID是:nil", wnd.gmToolsWnd!.userID!.Content);
        Assert.DoesNotContain(Logs, l => l.Type is LogKind.Error or LogKind.Exception);

        // once signed in, the GM tab names the account (the town then plays offline: no sample server here)
        GamePlayLuaCore.Instance.Env.DoString("require('Completed.Game.Journey').login:Login(1)", "test");
        Until(() => Logged("Journey: signed in as"));
        string user = GameUtility.GetUserName()!;
        // The GM tab is left and opened again before its label is read, so the label is checked as
        // a newly opened tab shows it.
        wnd.WndTitleBtnPressed(wnd.logWnd!);
        wnd.WndTitleBtnPressed(wnd.gmToolsWnd!);
        Assert.Equal("我的账号ID是:" + user, wnd.gmToolsWnd.userID.Content);
    }

    /// <summary>
    /// The Lua core goes before the engine that it runs in. Paths are reset before the preferences
    /// are reloaded, so that they no longer come from the private folder, which is deleted last. A
    /// file still held open there doesn't fail the test.
    /// </summary>
    public override void Dispose()
    {
        GamePlayLuaCore.Instance.Dispose();
        EngineLoop.Shutdown();
        ConfirmPopup.AutoConfirm = false;
        DevicePaths.ResetToDefaults();
        Preferences.ReloadFromDisk();
        base.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
