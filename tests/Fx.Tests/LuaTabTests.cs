/*
 * Tests the debug windows and small client components that sit between Lua and the UI. The
 * constructor loads stub Lua globals into the gameplay environment and points preferences at a
 * temporary directory, so expected texts come from known values. Windows are built through Tab,
 * which wires their fields before activation; tests then press buttons or step frames and read the
 * labels. Several tests replace static hooks such as the memory figures or the config source, and
 * Dispose puts these back.
 */
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client.Tests;

public class LuaTabTests : FxTestBase
{
    /// <summary>
    /// Each stub returns a distinct text, so a label shows which function was called.
    /// Messenger.Watching returns a number on purpose, for the case where a window expects a
    /// string.
    /// </summary>
    private const string Game = """
        table.dump = function(t, _, depth) return 'n=' .. t.n .. ' depth=' .. tostring(depth) end
        GameConn = { Watching = function(self, name) return 'proto[' .. name .. ']' end }
        UIManager = { DumpTrace = function(self) return 'ui trace' end }
        Messenger = { Watching = function(self) return 42 end }
        UpdateManager = { Watching = function(self) return 'u3' end }
        coroutine.watching = function() return 'c7' end
        Bag = { n = 5 }
        Account = { MyPlayer = { baseData = {} } }
        """;

    /// <summary>
    /// A fresh name for each instance keeps stored preferences of one test out of another.
    /// </summary>
    private readonly string _dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "em-fx-" + Guid.NewGuid().ToString("N"));
    private readonly LuaEnv _env;

    public LuaTabTests()
    {
        _env = GamePlayLuaCore.Instance.Env;
        _env.DoString(Game);
        Directory.CreateDirectory(_dir);
        // The path must be set before the reload, or preferences would be read from the previous
        // location.
        DevicePaths.PersistentDataPath = _dir;
        Preferences.ReloadFromDisk();
    }

    public override void Dispose()
    {
        GamePlayLuaCore.Instance.Dispose();
        Preferences.ReloadFromDisk();
        DevicePaths.ResetToDefaults();
        // These hooks are static and would otherwise carry a test's replacement into the next one.
        DebugManager.ConfigSource = DebugManager.LocalConfig;
        Memory.Figures = MemoryFigures.Current;
        // A directory that can't be removed because of an I/O error is left behind and does not
        // fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Adds the component while its object is inactive, so code that runs on activation already
    /// finds the fields set by wire.
    /// </summary>
    private static T Tab<T>(Action<T> wire) where T : ScriptComponent
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.SetActive(false);
        var tab = go.AddComponent<T>();
        wire(tab);
        go.SetActive(true);
        return tab;
    }

    private static Text Label() => new GameObject("label", typeof(RectTransform)).AddComponent<Text>();

    private static DebugInputField Field(string text)
    {
        var f = new GameObject("field", typeof(RectTransform)).AddComponent<DebugInputField>();
        f.text = text;
        return f;
    }

    /// <summary>
    /// A "-3" after the table name sets the dump depth, which is 1 without it; with no table name,
    /// the protocol name goes to GameConn.Watching.
    /// </summary>
    [Theory]
    [InlineData("Bag", "", "n=5 depth=1")]
    [InlineData("Bag-3", "", "n=5 depth=3")]
    [InlineData("", "Login\"Req", "proto[Login\"Req]")] // a quote in the name stays inside the string
    public void Dump_button_runs_the_table_dump_or_the_protocol_watcher(string table, string protocol, string expected)
    {
        var wnd = Tab<DebugLuaInspectorWnd>(w =>
        {
            w.output = Label();
            w.TextFieldGroup = new GameObject("group");
            w.TableInputField = Field(table);
            w.ProtocalInputField = Field(protocol);
        });
        // Hidden first, so the check after the press proves that the button shows the group.
        wnd.TextFieldGroup!.SetActive(false);
        wnd.Btn_6Pressed();
        Assert.True(wnd.TextFieldGroup.ActiveSelf);
        Assert.Equal(expected, wnd.output!.Content);
    }

    [Fact]
    public void A_focused_field_takes_typed_keys_for_the_dump()
    {
        var field = Field("");
        Assert.False(field.IsFocused);
        field.OnPointerClick(new PointerEvent());
        void Press(Key k) { Input.SetKey(k, true); Step(); Input.SetKey(k, false); Step(); }
        // Shift is held only around B, which gives the capital; the remaining letters come out in
        // lower case.
        Input.SetKey(Key.LeftShift, true);
        Press(Key.B);
        Input.SetKey(Key.LeftShift, false);
        // A, G, G and Backspace leave "Bag", then minus and 2 make "Bag-2".
        foreach (var k in new[] { Key.A, Key.G, Key.G, Key.Backspace, Key.Minus, Key.Digit2, Key.Return, Key.X })
            Press(k);
        Assert.Equal("Bag-2", field.text); // Return ended the editing before the x
        Assert.False(field.IsFocused);

        // The group and the protocol field stay unset here, and the dump must work without them.
        var wnd = Tab<DebugLuaInspectorWnd>(w => { w.output = Label(); w.TableInputField = field; });
        wnd.Btn_6Pressed();
        Assert.Equal("n=5 depth=2", wnd.output!.Content);
    }

    [Fact]
    public void Dump_button_with_both_fields_empty_only_shows_the_group_and_other_buttons_hide_it()
    {
        // Neither input field is assigned at all, so this covers null fields and not just empty
        // text.
        var wnd = Tab<DebugLuaInspectorWnd>(w => { w.output = Label(); w.TextFieldGroup = new GameObject("group"); });
        wnd.output!.Content = "before";
        wnd.Btn_6Pressed();
        Assert.True(wnd.TextFieldGroup!.ActiveSelf);
        Assert.Equal("before", wnd.output.Content);

        wnd.Btn_1Pressed();
        Assert.False(wnd.TextFieldGroup.ActiveSelf);
        Assert.Equal("ui trace", wnd.output.Content);
        wnd.Btn_4Pressed(); // a number, not a string
        // The stub's 42 is not shown as text: the label is cleared, so the earlier "ui trace" does
        // not linger.
        Assert.Equal("", wnd.output.Content);
        // errors are not caught here: the press fails and the engine logs it
        Assert.Throws<LuaScriptException>(() => wnd.Btn_3Pressed());
    }

    [Fact]
    public void Inspector_readouts_refresh_every_frame_while_active()
    {
        var wnd = Tab<DebugLuaInspectorWnd>(w => { w.memeroy = Label(); w.CoroutineWatching = Label(); w.UpdateManagerWatching = Label(); });
        Step();
        // The memory figure varies from run to run, so only its form is checked.
        Assert.Matches(@"^Lua VM useage: [0-9.]+KB$", wnd.memeroy!.Content);
        Assert.Equal("Lua coroutine useage:c7", wnd.CoroutineWatching!.Content);
        Assert.Equal("Lua coroutine useage:u3", wnd.UpdateManagerWatching!.Content);
    }

    [Fact]
    public void Profiler_starts_updates_and_reports_a_leak_check()
    {
        var wnd = Tab<DebugProfilerWnd>(w => w.output = Label());
        // An update before any start must give a hint and no count.
        wnd.Btn_2Pressed();
        Assert.Equal("Start a check first", wnd.output!.Content);
        wnd.Btn_1Pressed();
        Assert.Matches(@"^Start, PotentialLeakCount: \d+$", wnd.output.Content);
        // nothing grew yet: the report says so instead of logging an empty line
        int before = Logs.Count;
        wnd.Btn_3Pressed();
        // Looks only at plain log entries added since the count was taken, and expects exactly the
        // one line.
        Assert.Equal([DebugProfilerWnd.NoLeaksLine], Logs.Skip(before).Where(l => l.Type == LogKind.Log).Select(l => l.Text));
        // The table holds 50 items at the first update and 100 at the second; that growth between
        // updates is what marks it as a potential leak.
        _env.DoString("Leaky = {} for i = 1, 50 do Leaky[i] = i end");
        wnd.Btn_2Pressed();
        _env.DoString("for i = 51, 100 do Leaky[i] = i end");
        wnd.Btn_2Pressed();
        Assert.Matches(@"^Update, PotentialLeakCount: [1-9]\d*$", wnd.output.Content);
        wnd.Btn_3Pressed();
        Assert.Contains(Logs, l => l.Type == LogKind.Log && l.Text.Contains("Leaky"));
    }

    [Fact]
    public void GM_tab_shows_the_account_and_swaps_the_stored_user_name()
    {
        var gm = Tab<DebugGMToolsWnd>(w => { w.userID = Label(); w.gmInput = Field(""); });
        gm.Show();
        // The stub's baseData has no pid yet, so Lua's nil is printed as text.
        Assert.Equal("我的账号ID是:nil", gm.userID!.Content);
        _env.DoString("Account.MyPlayer.baseData = { pid = 'p-9' }");
        gm.Show();
        Assert.Equal("我的账号ID是:p-9", gm.userID.Content);
        // With Account gone, the lookup raises a Lua error; the label keeps its prefix alone and
        // the error goes to the log.
        _env.DoString("Account = nil");
        gm.Show(); // safe execution: logged, nothing shown
        Assert.Equal("我的账号ID是:", gm.userID.Content);
        Assert.Contains(Logs, l => l.Type == LogKind.Error && l.Text.StartsWith("[Lua]"));

        GameUtility.SetUserName("alice");
        // With an empty field the button loads the stored name; with text in it, as in the second
        // press, it stores that text.
        gm.OnGmButtonPressed();
        Assert.Equal("alice", gm.gmInput!.text);
        gm.gmInput.text = "bob";
        gm.OnGmButtonPressed();
        Assert.Equal("bob", GameUtility.GetUserName());
    }

    [Fact]
    public void Animation_events_reach_the_gameplay_messenger_with_the_number_zero()
    {
        _env.DoString("Messenger.OnAnimEvent = function(self, name, arg) self.last = name .. ':' .. tostring(arg) end");
        Assert.Equal(0, GamePlayLuaCore.Instance.SetupMessageFunc());
        new GameObject("actor").AddComponent<AnimationEvent>().PlayEvent("hit");
        // PlayEvent is given only a name, so the handler's second argument must arrive as 0 and
        // not as nil.
        Assert.Equal("hit:0", _env.DoString("return Messenger.last")[0]);
    }

    [Fact]
    public void Lua_drives_the_exposed_effects_by_their_names()
    {
        // The components are kept in Lua globals because later chunks read them; locals such as
        // cam and fx end with this chunk.
        _env.DoString("""
            local E, C = CS.EmberMarch.Engine, CS.EmberMarch.Client
            local cam = E.GameObject('cam')
            shake = cam:AddComponent(typeof(C.Shake))
            shake.PositionInfluence = E.Vector3(1, 1, 0)
            shake:StartShake(1, 3, 0.2, 0.2)
            local fx = E.GameObject('fx')
            dissolve = fx:AddComponent(typeof(C.DissoleHelper))
            dissolve.Threshold = 0.25
            rotate = fx:AddComponent(typeof(C.MyUIRotate))
            rotate.AngleSpeed = 30
            spin = fx:AddComponent(typeof(C.RepeatRotateZ))
            spin.speed = 0
            """);
        Step();
        Assert.Equal(true, _env.DoString("return shake.IsShake")[0]);
        // Compared as a double with a tolerance, whatever numeric type the value comes back as.
        Assert.Equal(0.25, Convert.ToDouble(_env.DoString("return dissolve.Threshold")[0]), 5);
        var rotate = EngineObject.FindObjectOfType<MyUIRotate>()!;
        // The script sets only the speed, so this is the default direction.
        Assert.Equal(MyUIRotate.Direction.Clockwise, rotate.direction);
        // 30 degrees a second for 1/30 s is 1 degree; clockwise lowers the angle, so 0 wraps to
        // 359.
        Assert.Equal(359f, rotate.Transform.LocalEulerAngles.Z, 0); // 30°/s clockwise for one frame
    }

    [Fact]
    public void Memory_shows_whole_KiB_every_interval()
    {
        // Byte counts are cut down to whole KiB: 1,048,575 / 1024 is just under 1024 and shows
        // 1023, while 1023 bytes show 0.
        Memory.Figures = () => new MemoryFigures(1_048_575, 2048, 1024 * 1024 * 3, 1023);
        var label = Label();
        var mem = label.GameObject.AddComponent<Memory>();
        mem.text = label;
        mem.interval = 2f;
        // 8 x 0.25 s = 2 s only equals the interval; the ninth frame, at 2.25 s, exceeds it and
        // writes the text.
        Step(8, 0.25); // exactly the interval: not yet
        Assert.Equal("", label.Content);
        Step(1, 0.25);
        var lines = label.Content.Split('\n');
        Assert.Equal(["HeapSize: 1023KB", "UsedSzie: 2KB", "ReservedSzie: 3072KB", "AllocateSzie: 0KB"], lines.Take(4));
        Assert.Matches(@"^LuaSize:[0-9.]+KB$", lines[4]);
        // The timer restarts from zero, and the extra 0.25 s is not carried over.
        Assert.Equal(0f, mem.t);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resolution_and_device_readouts_follow_the_system_info_switch(bool show)
    {
        // The bool is written into the XML as "True" or "False", so the switch must be read
        // whatever its capitals.
        var config = new GameConfigHandler($"""
            <root><version major_version="1" minor_version="0" build_version="0" /><deploy hostName="h" port="1" type="0" ip="127.0.0.1" />
            <switches sdk_channel="SimulateSDK" nativeLibTag="0" show_sysinfo="{show}" show_logwindow="false" res_scheme="AssetBundle" cdn_mode="Debug" /></root>
            """);
        // Set before the components are added, so that they find this config from their first
        // frame.
        DebugManager.ConfigSource = () => config;
        var dpi = Label(); dpi.GameObject.AddComponent<DPI>().text = dpi;
        var dev = Label(); dev.GameObject.AddComponent<Device>().text_device = dev;
        Step();
        // With the switch off, each component must deactivate its own object.
        Assert.Equal(show, dpi.GameObject.ActiveSelf);
        Assert.Equal(show, dev.GameObject.ActiveSelf);
        if (show)
        {
            // The size is the one the base constructor gave the screen; the device text depends on
            // the machine, so it only has to be non-empty.
            Assert.Equal("800 x 600", dpi.Content);
            Assert.NotEqual("", dev.Content);
        }
    }
}
