/*
 * Drives the in-game debug console: popup, log window, tabs, filters, resizing and the external
 * log reader. Apart from the external log test, each test calls Boot, which puts a
 * GameConfigHandler behind DebugManager.ConfigSource, builds the console and runs one frame. Tests
 * then write through Log or send pointer input, and read counts, texts and the draw list. A Step
 * usually comes between logging and checking, since lines can be held until a later frame.
 * ConfigSource, IsRebuilding and ExternalLogStream are static, so they are put back after use.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class ConsoleTests : FxTestBase
{
    /// <summary>
    /// {0} and {1} are filled by plain Replace, not string.Format; a bool arrives here as "True" or
    /// "False".
    /// </summary>
    private const string Config = """
        <?xml version="1.0" encoding="utf-8"?>
        <root><version major_version="1" minor_version="0" build_version="0" />
        <deploy hostName="127.0.0.1" port="7001" type="0" ip="127.0.0.1" />
        <switches sdk_channel="SimulateSDK" nativeLibTag="0" show_sysinfo="{0}" show_logwindow="{1}" res_scheme="AssetBundle" cdn_mode="Debug" /></root>
        """;

    private DebugManager _console = null!;
    private DebugLogWnd LogWnd => _console.debugWnd!.logWnd!;
    private DebugPopup Popup => _console.debugPopup!;

    private DebugManager Boot(bool show, bool sysInfo = false)
    {
        var config = new GameConfigHandler(Config.Replace("{0}", sysInfo.ToString()).Replace("{1}", show.ToString()));
        // The same handler object is returned on each call, so a test can read it back later and
        // see whether anything changed it. Set before Build, so that the console starts under
        // these switches.
        DebugManager.ConfigSource = () => config;
        UIEventRouter.EnsureExists();
        _console = DebugConsoleBuilder.Build();
        Step();
        return _console;
    }

    public override void Dispose()
    {
        // A test may have destroyed its console already, so the engine object's truth test guards
        // against a second destroy.
        if (_console) EngineObject.DestroyImmediate(_console.GameObject);
        DebugManager.ConfigSource = DebugManager.LocalConfig;
        DebugUiRebuild.IsRebuilding = false;
        base.Dispose();
    }

    /// <summary>
    /// Hovers, presses and releases at the centre of the target, each state with its own frame, so
    /// that the UI sees the button go from up to down to up. The last Step has also drawn the
    /// result, so callers can read the draw list at once.
    /// </summary>
    private void Click(GameObject target)
    {
        var r = ((RectTransform)target.Transform).GetCanvasRect();
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Input.SetPointer(p, false); Step();
        Input.SetPointer(p, true); Step();
        Input.SetPointer(p, false); Step();
    }

    [Fact]
    public void A_console_switched_off_is_inactive_and_collects_nothing()
    {
        Boot(show: false);
        Assert.False(_console.GameObject.ActiveSelf);
        Log.Warning("unseen");
        Step();
        Assert.Equal(0, LogWnd.EntryCount);
        Assert.Equal(0, Popup.newWarningCount);
    }

    [Fact]
    public void Popup_counts_lines_while_hidden_and_a_tap_opens_the_window_which_resets_them_on_close()
    {
        Boot(show: true);
        Assert.True(Popup.canvasGroup!.Alpha == 1 && _console.debugWnd!.wndowCanvasGroup!.Alpha == 0);
        for (int i = 0; i < 3; i++) Log.Warning("w" + i);
        Log.Info("i");
        Step();
        Assert.Equal("3", Popup.newWarningCountText!.Content);
        Assert.Equal("1", Popup.newInfoCountText!.Content);

        Click(Popup.GameObject);
        Assert.Equal(1f, _console.debugWnd!.wndowCanvasGroup!.Alpha);
        Assert.Equal(0f, Popup.canvasGroup.Alpha);
        Assert.True(LogWnd.IsLogWindowVisible);
        Log.Warning("seen in the window");
        Step();
        Assert.Equal(3, Popup.newWarningCount); // only counted while hidden

        _console.ShowPopup();
        Step();
        Assert.Equal(["0", "0", "0"], new[] { Popup.newInfoCountText.Content, Popup.newWarningCountText.Content, Popup.newErrorCountText!.Content });
        // The window's total covers the 3 warnings from before it opened plus the one logged while
        // it was open; only the popup's own counters start over.
        Assert.Equal("4", LogWnd.WarningEntryCountText!.Content);
    }

    [Fact]
    public void Dragging_the_popup_places_it_by_the_pointer_and_does_not_open_the_window()
    {
        Boot(show: true);
        var rt = Popup.popupTransform!;
        var r = rt.GetCanvasRect();
        // Grabbed 20 px inside the corner. The final place depends on the last pointer position
        // alone, so this offset does not show up in the result.
        var start = new Vector2(r.X + 20, r.Y + 20);
        Input.SetPointer(start, false); Step();
        Input.SetPointer(start, true); Step();
        foreach (var p in new[] { new Vector2(200, 300), new Vector2(300, 200) }) { Input.SetPointer(p, true); Step(); }
        Assert.True(Popup.isPopupBeingDragged);
        Input.SetPointer(new Vector2(300, 200), false); Step();

        Assert.False(Popup.isPopupBeingDragged);
        Assert.Equal(0f, _console.debugWnd!.wndowCanvasGroup!.Alpha); // a drag is not a tap
        var placed = rt.GetCanvasRect();
        Assert.Equal(300f, placed.X, 3); // pivot at the top right, moved right by the width
        Assert.Equal(200f, placed.YMax, 3);
    }

    [Fact]
    public void The_gm_tab_toggles_the_device_readouts_on_screen_without_touching_the_configuration()
    {
        Boot(show: true, sysInfo: false);
        var config = DebugManager.ConfigSource()!;
        _console.ShowWindow();
        var wnd = _console.debugWnd!;
        wnd.WndTitleBtnPressed(wnd.gmToolsWnd!);
        Step();
        var toggle = GameObject.Find("DebugConsole/Window/Body/GMTab/Toggle device readouts")!;
        string[] readouts = ["800 x 600", Device.DeviceModel];
        bool IsReadout(string text) => readouts.Contains(text) || text.StartsWith("HeapSize: ", StringComparison.Ordinal);
        string[] Drawn() => EngineLoop.DrawList.Items.ToArray().Where(d => d.Kind == DrawKind.Text && IsReadout(d.Text!)).Select(d => d.Text!).ToArray();
        Step(90); // past the memory readout's first refresh
        Assert.Empty(Drawn());

        Click(toggle);
        Step(90);
        Assert.Equal(3, Drawn().Length);
        Assert.Equal(readouts, Drawn().Where(readouts.Contains));

        Click(toggle);
        Assert.Empty(Drawn());
        // The toggle changed only what is shown: the handler fetched at the start still says off.
        Assert.False(config.ShowSysInfo);
    }

    [Fact]
    public void The_Lua_tab_never_creates_a_gameplay_environment_during_start_up()
    {
        // The singleton lives as long as the process, so one left by another test would make the
        // check below fail.
        GamePlayLuaCore.ClearSingleton();
        Boot(show: true);
        _console.ShowWindow();
        var wnd = _console.debugWnd!;
        wnd.WndTitleBtnPressed(wnd.luaInspectorWnd!);
        Step(3);
        Assert.False(GamePlayLuaCore.HaveInstance());
        Assert.DoesNotContain(Logs, l => l.Type is LogKind.Error or LogKind.Exception);
        var e = Assert.Throws<InvalidOperationException>(() => wnd.luaInspectorWnd!.Btn_1Pressed());
        Assert.Contains("not running yet", e.Message);
    }

    [Fact]
    public void Filters_hide_kinds_but_keep_counting_and_errors_exceptions_and_asserts_share_the_error_sprite()
    {
        Boot(show: true);
        _console.ShowWindow();
        // Drops lines logged during start-up, so that positions and counts below start from "a".
        LogWnd.ClearButtonPressed();
        Log.Info("a");
        Log.Error("b");
        Log.Exception(new InvalidOperationException("c"));
        Log.Assert(false, "d");
        Step();
        Assert.All(LogWnd.ShownEntries().Skip(1), e => Assert.Same(LogWnd.errorLog, e.KindSprite));
        Assert.Equal(3, LogWnd.ErrorEntryCount);

        // A press toggles one kind: the normal colour means hidden, the selected colour means
        // shown.
        LogWnd.FilterLogButtonPressed();
        Assert.Equal(LogWnd.filterButtonsNormalColor, LogWnd.FilterInfoButton!.Color);
        Log.Info("e");
        Step();
        Assert.DoesNotContain(LogWnd.ShownEntries(), e => e.logString is "a" or "e");
        Assert.Equal(2, LogWnd.InfoEntryCount);

        LogWnd.FilterLogButtonPressed();
        Assert.Equal(LogWnd.filterButtonsSelectedColor, LogWnd.FilterInfoButton.Color);
        // An exception entry reads "type: message", so cutting at the colon leaves the type name.
        // The order is that of arrival, with "e" in its place although it came in while hidden.
        var shown = LogWnd.ShownEntries().Select(e => e.logString.Split(':')[0]).ToList();
        Assert.Equal(["a", "b", "System.InvalidOperationException", "d", "e"], shown.Take(5));

        LogWnd.FilterLogButtonPressed(); LogWnd.FilterWarningButtonPressed(); LogWnd.FilterErrorButtonPressed();
        Assert.Equal(DebugLogFilter.None, LogWnd.LogFilter);
        Assert.Empty(LogWnd.ShownEntries());
    }

    [Fact]
    public void Only_visible_rows_exist_and_clearing_while_scrolled_up_snaps_back_to_the_bottom()
    {
        Boot(show: true);
        _console.ShowWindow();
        for (int i = 0; i < 500; i++) Log.Info("line " + i);
        Step();
        var list = LogWnd.recycledListView!;
        int rows = list.VisibleRowCount;
        Assert.InRange(rows, 1, 20);
        Assert.True(list.VerticalNormalizedPosition == 0f, $"pos {list.VerticalNormalizedPosition} first {list.FirstVisibleListIndex} rows {rows} entries {LogWnd.EntryCount}"); // snapped to the newest line
        var texts = LogWnd.LogItemsContainer!.GameObject.GetComponentsInChildren<DebugLogItem>().Select(x => x.LogText!.Content).ToList();
        Assert.Contains("line 499", texts);
        Assert.Equal(rows, texts.Count);

        // Scrolling up turns off following, so the next line must not pull the view down; a
        // position above 0 means away from the bottom.
        list.OnScroll(new PointerEvent { Delta = new Vector2(0, 30) }); // wheel up
        Step();
        Assert.False(LogWnd.SnapToBottom);
        Assert.True(LogWnd.snapToBottomButton!.ActiveSelf);
        Log.Info("new while scrolled");
        Step();
        Assert.True(list.VerticalNormalizedPosition > 0);

        LogWnd.ClearButtonPressed();
        Step();
        Assert.True(LogWnd.SnapToBottom);
        Assert.False(LogWnd.snapToBottomButton.ActiveSelf);
        Assert.Equal(0, list.VisibleRowCount);
        Assert.Equal("0", LogWnd.InfoEntryCountText!.Content);
        // Rows that go out of use are kept in a pool instead of destroyed, so at least the earlier
        // number is there.
        Assert.True(LogWnd.PooledItemCount >= rows);
    }

    /// <summary>
    /// The wanted height is 600 - pointerY + 36. For 500 that is 136, raised to 280; for -2000 it
    /// is 2636, limited to the canvas height of 600.
    /// </summary>
    [Theory]
    [InlineData(500f, 280f)]   // dragged up past the minimum: held at 280
    [InlineData(-2000f, 600f)] // dragged below the canvas: the lower anchor pins at 0
    [InlineData(200f, 436f)]   // 600 - 200 + 36
    public void Resize_keeps_the_minimum_height_and_pins_at_the_canvas_bottom(float pointerY, float height)
    {
        Boot(show: true);
        _console.ShowWindow();
        LogWnd.LogWindowTransform!.AnchorMin = new Vector2(0, 0.5f);
        LogWnd.Resize(new PointerEvent { Position = new Vector2(10, pointerY) });
        // The window hangs from the top, so its lower anchor is 1 - height / 600, which is 1 - 436
        // / 600 = 0.2733 for the last case.
        float expected = Math.Max(0f, 1f - height / 600f);
        Assert.Equal(expected, LogWnd.LogWindowTransform.AnchorMin.Y, 4);
        Assert.Equal(0f, LogWnd.LogWindowTransform.AnchorMin.X);
    }

    [Fact]
    public void Lines_from_other_threads_and_during_a_rebuild_all_arrive_in_order()
    {
        Boot(show: true);
        _console.ShowWindow();
        LogWnd.ClearButtonPressed();
        // A pause of 1 ms at every 25th line spreads the writing over several frames, so appending
        // and layout overlap.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() => { for (int i = 0; i < 250; i++) { Log.Info($"t{t}-{i}"); if (i % 25 == 0) Thread.Sleep(1); } })).ToList();
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive)) Step(); // the list lays out while the threads append
        threads.ForEach(t => t.Join());
        Step();
        Assert.DoesNotContain(Logs, l => l.Type is LogKind.Error or LogKind.Exception);
        Assert.Equal(1000, LogWnd.InfoEntryCount);
        // Order is only fixed within one thread, so each thread's lines are picked out and
        // compared on their own.
        for (int t = 0; t < 4; t++)
        {
            var mine = LogWnd.ShownEntries().Where(e => e.logString.StartsWith($"t{t}-")).Select(e => e.logString).ToList();
            Assert.Equal(Enumerable.Range(0, 250).Select(i => $"t{t}-{i}"), mine);
        }

        // With the flag set the line is held back and the count stays 0; it arrives in the Step
        // after the flag is cleared.
        DebugUiRebuild.IsRebuilding = true;
        Log.Warning("during rebuild");
        Assert.Equal(0, LogWnd.WarningEntryCount);
        DebugUiRebuild.IsRebuilding = false;
        Step();
        Assert.Equal(1, LogWnd.WarningEntryCount);
        Assert.Equal("during rebuild", LogWnd.ShownEntries()[^1].logString);

        // the UI's own layout pass defers lines the same way
        var row = new GameObject("Row", typeof(RectTransform));
        row.Transform.SetParent(UiRoot(), false);
        var group = row.AddComponent<RowLayout>();
        bool deferredInside = false;
        // Acts only on the notification that a layout pass starts. It logs inside the pass and
        // notes whether the flag was set and the count still stood at 1, the warning from before.
        Action<bool> probe = on =>
        {
            if (!on) return;
            deferredInside = DebugUiRebuild.IsRebuilding;
            Log.Warning("inside layout");
            deferredInside &= LogWnd.WarningEntryCount == 1;
        };
        UIRebuild.RebuildingChanged.AddListener(probe);
        UIRebuild.MarkDirty(group);
        Step(2);
        // The event outlives the test, so the probe must be taken off or it would run in later
        // ones.
        UIRebuild.RebuildingChanged.RemoveListener(probe);
        Assert.True(deferredInside, "a line logged during the layout pass reached the list at once");
        Assert.Equal(2, LogWnd.WarningEntryCount);
    }

    [Fact]
    public void External_log_stream_lines_are_listed_as_info_with_the_logcat_prefix()
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "em-logcat-" + Guid.NewGuid().ToString("N") + ".log");
        // Written before the reader starts, so it must not be listed. The Single call below fails
        // if it is.
        File.WriteAllText(path, "old line before start\n");
        try
        {
            var config = new GameConfigHandler(Config.Replace("{0}", "False").Replace("{1}", "True"));
            DebugManager.ConfigSource = () => config;
            _console = DebugConsoleBuilder.Build();
            // without a stream named there is no reader
            var wnd = _console.debugWnd!.logWnd!;
            Assert.Null(wnd.Logcat);
            wnd.GameObject.SetActive(false);
            EngineObject.DestroyImmediate(_console.GameObject);

            _console = BuildWithLogcat(path);
            Step();
            _console.ShowWindow();
            File.AppendAllText(path, "I/ActivityManager: hello\n");
            var deadline = DateTime.UtcNow.AddSeconds(5);
            // The line may need real time to arrive, so the loop sleeps as well as steps. The
            // deadline ends it if nothing comes, and Single then fails the test.
            while (!LogWnd.ShownEntries().Any(e => e.logString.StartsWith("LOGCAT: ")) && DateTime.UtcNow < deadline) { Thread.Sleep(20); Step(); }
            var entry = LogWnd.ShownEntries().Single(e => e.logString.StartsWith("LOGCAT: "));
            Assert.Equal("LOGCAT: I/ActivityManager: hello", entry.logString);
            Assert.Same(LogWnd.infoLog, entry.KindSprite);
            Assert.Equal("", entry.stackTrace);
        }
        finally
        {
            if (_console) EngineObject.DestroyImmediate(_console.GameObject);
            File.Delete(path);
        }
    }

    private static DebugManager BuildWithLogcat(string path)
    {
        // The path is set only while Build runs; finally clears it even if Build throws, so later
        // consoles get no reader.
        DebugConsoleBuilder.ExternalLogStream = path;
        try { return DebugConsoleBuilder.Build(); }
        finally { DebugConsoleBuilder.ExternalLogStream = null; }
    }
}
