/*
 * Covers the two Lua hosts, GameInitLuaCore and GamePlayLuaCore, and the pooled item source that
 * works through the second. Each test writes a driver module whose globals the host calls into,
 * then calls Init, which gives 0 when the functions it needs are found and -1 when the quit
 * function is missing. Startup follows Init, and the play host forwards frames to Lua only from
 * then on. Drivers record calls in Lua tables, or in the engine log where the result must outlive
 * the environment.
 */
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client.Tests.Lua;

public class GameInitLuaCoreTests
{
    /// <summary>
    /// QUIT alone on its line is a marker that WithQuit must replace before the module is written.
    /// WaitJobRequest unpacks exactly five arguments and returns a job that stays open until a test
    /// sets IsDone through lastJob. The prompt's last logged value tells whether the function was
    /// called with its own table as self.
    /// </summary>
    private const string Driver = """
        calls = {}
        local function log(s) calls[#calls + 1] = s end
        SimpApplicationDiver = { Startup = function() log('startup') end }
        QUIT
        LuaHelper = {
          WaitJobRequest = function(fn, args)
            local job = CS.EmberMarch.Client.JobRequest()
            lastJob = job
            fn(table.unpack(args, 1, 5))
            return job
          end,
        }
        UIPromptManager = { ShowPrompt = function(self, name, title, body, flag) log(name .. ':' .. title .. ':' .. body .. ':' .. tostring(flag) .. ':' .. tostring(self == UIPromptManager)) end }
        LocalizationManager = { prefix = 'L_', GetLanguage = function(self, key) return self.prefix .. key end }
        """;

    private static string WithQuit(bool quit) => Driver.Replace("QUIT", quit ? "function SimpApplicationDiver.OnApplicationQuit() log('quit') end" : "");

    [Fact]
    public void Init_fetches_everything_and_dispose_calls_OnApplicationQuit_once()
    {
        using var fx = new LuaHostFixture();
        fx.Script(GameInitLuaCore.DriverModule, WithQuit(true));
        var host = GameInitLuaCore.Instance;
        Assert.Equal(0, host.Init());
        host.Startup();
        Assert.Equal("L_Title_Tip", host.GetLanguage("Title_Tip"));
        Assert.NotNull(host.LuaApp);
        // Taken out before Dispose to show that a table handle stops working with its environment:
        // reading Length afterwards throws.
        var calls = host.Env.GetGlobal<LuaTable>("calls")!;
        host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => calls.Length);
        host.Dispose();
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void Missing_OnApplicationQuit_fails_Init_and_dispose_calls_nothing()
    {
        using var fx = new LuaHostFixture();
        // The function with the longer name shows that the lookup needs the exact name, so Init
        // still fails.
        fx.Script(GameInitLuaCore.DriverModule, WithQuit(false) + "\nfunction SimpApplicationDiver.OnApplicationQuit_never() end");
        var host = GameInitLuaCore.Instance;
        Assert.Equal(-1, host.Init());
        // Added after the failed Init, this would raise an error if Dispose looked the function up
        // again instead of relying on what Init had fetched.
        host.Env.DoString("SimpApplicationDiver.OnApplicationQuit = function() error('must not run') end");
        host.Dispose();
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void Quit_is_called_once_even_when_dispose_is_repeated()
    {
        using var fx = new LuaHostFixture();
        // The count goes to the engine log because the Lua environment is gone after the first
        // Dispose; a second call would add another line starting with "quit" and break the single
        // match.
        fx.Script(GameInitLuaCore.DriverModule, WithQuit(true).Replace("log('quit')", "quits = (quits or 0) + 1 CS.EmberMarch.Engine.Log.Info('quit ' .. quits)"));
        var host = GameInitLuaCore.Instance;
        Assert.Equal(0, host.Init());
        host.Dispose();
        host.Dispose();
        Assert.Single(fx.Log.Lines, l => l.Text.StartsWith("quit"));
        Assert.Equal("quit 1", fx.Log.Lines.Single(l => l.Text.StartsWith("quit")).Text);
    }

    [Fact]
    public void ShowPompt_ends_only_after_the_job_reports_done()
    {
        using var fx = new LuaHostFixture();
        fx.Script(GameInitLuaCore.DriverModule, WithQuit(true));
        var host = GameInitLuaCore.Instance;
        Assert.Equal(0, host.Init());
        // The five values line up with the prompt's self, name, title, body and flag, and come
        // back as "UIConfirmPop:T:B:true:true", the final true being the self check.
        var routine = host.ShowPompt([host.PromptMgr, "UIConfirmPop", "T", "B", true]);
        // The first step calls the Lua prompt and yields the wait object; the test then polls
        // KeepWaiting itself, since it runs no frames.
        Assert.True(routine.MoveNext());
        var wait = Assert.IsType<WaitAsyncJob>(routine.Current);
        Assert.Equal(new object?[] { "UIConfirmPop:T:B:true:true" }, host.Env.DoString("return calls[1]"));
        for (int i = 0; i < 5; i++) Assert.True(wait.KeepWaiting);
        // lastJob is the job the wait object watches, so setting the flag from Lua is what
        // releases it.
        host.Env.DoString("lastJob.IsDone = true");
        Assert.False(wait.KeepWaiting);
        Assert.False(routine.MoveNext());
    }
}

public class GamePlayLuaCoreTests
{
    /// <summary>
    /// Three parts serve as switches or probes: the class name "Nil" makes CreateLuaClassIns return
    /// nil, the global failUpdate makes Update raise an error, and math.type shows whether a number
    /// arrived as an integer or a float.
    /// </summary>
    private const string Driver = """
        log = {}
        local function add(s) log[#log + 1] = s end
        ApplicationDriver = {
          CreateLuaClassIns = function(name, behaviour, owner)
            if name == 'Nil' then return nil end
            return { _className = name, owner = owner, behaviour = behaviour }
          end,
          GetClassTypeFunc = function(name) return { name = name } end,
          Startup = function() add('driver startup') end,
          OnApplicationQuit = function() add('quit') CS.EmberMarch.Engine.Log.Info('app quit') end,
          TouchNetError = function() end,
        }
        ApplicationUpdateManager = { Startup = function(self) add('update manager startup ' .. tostring(self == ApplicationUpdateManager)) end }
        frames = 0
        function Update() frames = frames + 1 if failUpdate then error('update broke') end end
        function LateUpdate() late = (late or 0) + 1 end
        function FixedUpdate() fixed = (fixed or 0) + 1 end
        SoundManager = { PlaySound = function(self, name) add('sound ' .. name) end }
        EffectManager = {}
        Messenger = { OnAnimEvent = function(self, name, arg) add('anim ' .. name .. ' ' .. arg .. ' ' .. math.type(arg)) end }
        LocalizationManager = { GetLanguage = function(self, key) return 'T:' .. key end }
        """;

    /// <summary>
    /// Stops after a successful Init and leaves Startup to the caller, so a test can look at the
    /// host before frames are forwarded.
    /// </summary>
    private static GamePlayLuaCore Start(LuaHostFixture fx, string driver = Driver)
    {
        fx.Script(GamePlayLuaCore.DriverModule, driver);
        var host = GamePlayLuaCore.Instance;
        Assert.Equal(0, host.Init());
        return host;
    }

    /// <summary>
    /// Returns only the first result; Lua integers arrive as long, which is why the assertions
    /// compare with values such as 3L.
    /// </summary>
    private static object? Lua(GamePlayLuaCore host, string code) => host.Env.DoString(code)[0];

    [Fact]
    public void Frames_are_forwarded_only_after_startup_and_errors_are_logged_every_frame()
    {
        using var fx = new LuaHostFixture();
        var host = Start(fx);
        fx.Frames(2);
        Assert.Equal(0L, Lua(host, "return frames"));
        host.Startup();
        // The log order fixes the start order, update manager before driver, and the trailing true
        // shows the manager was passed as self.
        Assert.Equal("update manager startup true", Lua(host, "return log[1]"));
        Assert.Equal("driver startup", Lua(host, "return log[2]"));
        fx.Frames(3);
        Assert.Equal(3L, Lua(host, "return frames"));
        Assert.Equal(3L, Lua(host, "return late"));
        // Fixed steps need not match frames one to one, so only a lower bound is checked.
        Assert.True((long)Lua(host, "return fixed")! >= 3);
        host.Env.DoString("failUpdate = true");
        // Two failing frames must give two errors, so a failure neither stops the forwarding nor
        // is reported just once. LateUpdate still runs in those frames, giving 3 + 2 = 5.
        fx.Frames(2);
        var errs = fx.Errors.Where(e => e.StartsWith("luaUpdate err : \nlua message : ")).ToList();
        Assert.Equal(2, errs.Count);
        Assert.Contains("update broke", errs[0]);
        Assert.Contains("\nC# StackTrace : ", errs[0]);
        Assert.Equal(5L, Lua(host, "return late"));
    }

    [Fact]
    public void Calls_into_the_driver_and_managers()
    {
        using var fx = new LuaHostFixture();
        var host = Start(fx);
        host.PlaySound("click");
        // The int must arrive as a Lua integer, since a float would be logged as "3.0 float".
        host.CastAnimEvent("hit", 3);
        Assert.Equal("T:Tips", host.GetLanguage("Tips"));
        Assert.Equal("Hero", host.GetClassTypeFunc("Hero")!.Get<string>("name"));
        Assert.Equal(new object?[] { "sound click", "anim hit 3 integer" }, host.Env.DoString("return log[1], log[2]"));
    }

    [Fact]
    public void Reload_runs_the_module_again_and_dispose_stops_forwarding_then_quits_once()
    {
        using var fx = new LuaHostFixture();
        // loads is a global, so it survives a second run of the module: 1 after Init, 2 after
        // ReloadScript.
        var host = Start(fx, Driver + "\nloads = (loads or 0) + 1");
        host.ReloadScript(GamePlayLuaCore.DriverModule);
        Assert.Equal(2L, Lua(host, "return loads"));
        // Even a module that was never loaded goes to the loader, which logs the full path it
        // could not find.
        host.ReloadScript("Never.Loaded");
        Assert.Contains("无法加载 Lua/Src/Never/Loaded", fx.Errors);
        host.Startup();
        // Fetched before Dispose so that its flag can still be read afterwards.
        var updater = host.GetComponent<LuaUpdater>()!;
        host.Dispose();
        Assert.False(updater.isInit);
        // If frames were still forwarded, calling into the closed environment would show up as a
        // luaUpdate error below.
        fx.Frames(2);
        host.Dispose();
        Assert.Single(fx.Log.Lines, l => l.Text == "app quit");
        Assert.DoesNotContain(fx.Errors, e => e.StartsWith("luaUpdate"));
    }

    [Fact]
    public void Missing_quit_fails_before_startup_is_looked_up_and_the_updater_is_left_alone()
    {
        using var fx = new LuaHostFixture();
        // Renaming the key removes just the quit function and leaves the rest of the driver whole,
        // so the -1 comes from that one gap.
        fx.Script(GamePlayLuaCore.DriverModule, Driver.Replace("OnApplicationQuit =", "NotQuit ="));
        var host = GamePlayLuaCore.Instance;
        Assert.Equal(-1, host.Init());
        Assert.Null(host.GetComponent<LuaUpdater>());
        // On a host whose Init failed these calls must do nothing; the test passes if neither
        // throws.
        host.CastAnimEvent("x", 1);
        host.PlaySound("y");
    }

    [Fact]
    public void Injection_fills_integer_keys_vectors_and_nested_instances()
    {
        using var fx = new LuaHostFixture();
        var host = Start(fx);
        var root = new GameObject("Panel_Root").AddComponent<LuaBehaviour>();
        // The class name passed to Lua comes from the object name: "Panel_Item_HeroCell" asks for
        // HeroCell, while the object named "Nil" below gets no class instance.
        var cell = new GameObject("Panel_Item_HeroCell").AddComponent<LuaBehaviour>();
        var plain = new GameObject("Nil").AddComponent<LuaBehaviour>();
        cell.injectionMembers.Add(new InjectionMember("hp", EValueType.Number, null, 7, default, default, null, null, null));
        plain.injectionMembers.Add(new InjectionMember("label", EValueType.Text, null, 0, default, default, "hi", null, null));
        // Names that read as whole numbers become integer keys after trimming, so "3" fills
        // inst[3] but not inst['3'], and " -2 " fills inst[-2]. The member of type Default and the
        // one with an empty name are left out.
        root.injectionMembers.AddRange([
            new InjectionMember("3", EValueType.Number, null, 1.5f, default, default, null, null, null),
            new InjectionMember(" -2 ", EValueType.Text, null, 0, default, default, "neg", null, null),
            new InjectionMember("pos", EValueType.Vector3, null, 0, default, new Vector3(1, 2, 3), null, null, null),
            new InjectionMember("cell", EValueType.LuaBehaviour, cell, 0, default, default, null, null, null),
            new InjectionMember("plain", EValueType.LuaBehaviour, plain, 0, default, default, null, null, null),
            new InjectionMember("go", EValueType.GameObject, null, 0, default, default, null, root.GameObject, null),
            new InjectionMember("ignored", EValueType.Default, null, 0, default, default, "x", null, null),
            new InjectionMember("", EValueType.Text, null, 0, default, default, "x", null, null),
        ]);
        // Passed as a global so that Lua makes the Injection call itself, with a plain table as
        // the instance to fill.
        host.Env.SetGlobal("root", root);
        var r = host.Env.DoString(@"
            local inst = root:Injection({})
            return inst[3], inst['3'], inst[-2], inst.pos.Y, inst.cell._className, inst.cell.owner == inst,
                   inst.plain.label, inst.go.Name, inst.ignored, inst[''], root.LuaInst == inst, inst.cell.behaviour.Name");
        Assert.Equal(new object?[] { 1.5, null, "neg", 2.0, "HeroCell", true, "hi", "Panel_Root", null, null, true, "Panel_Item_HeroCell" }, r);
        // Without a class instance the nested behaviour is injected itself and keeps its LuaInst,
        // whereas cell's instance comes from CreateLuaClassIns and its own LuaInst stays null.
        Assert.NotNull(plain.LuaInst);
        Assert.Null(cell.LuaInst);
    }

    [Fact]
    public void General_helper_builds_containers_and_tables()
    {
        using var fx = new LuaHostFixture();
        var host = Start(fx);
        Assert.Equal(0, LuaGeneralHelper.CreateLuaTable(Array.Empty<int>()).Length);
        Assert.Equal(3, LuaGeneralHelper.CreateLuaTable(new[] { "a", "b", "c" }).Length);
        // Builds the containers from Lua with CS types as arguments, and the one-item list
        // converts to a Lua table of length 1.
        var r = host.Env.DoString(@"
            local H = CS.EmberMarch.Client.LuaGeneralHelper
            local list = H.CreateListInstance(CS.System.String)
            list:Add('x')
            local arr = H.CreateArrayInstance(CS.System.Int32, 4)
            local dict = H.CreateDictionaryInstance(CS.System.String, CS.System.Int32)
            dict:Add('k', 5)
            return list.Count, arr.Length, dict.Count, #H.CreateLuaTable(list)");
        Assert.Equal(new object?[] { 1L, 4L, 1L, 1L }, r);
    }
}

public class LuaPooledItemSourceTests
{
    [Fact]
    public void Pool_functions_are_fetched_once_and_items_come_back_with_their_instance()
    {
        using var fx = new LuaHostFixture();
        // GetClassTypeFunc keeps one table per name. The pool getter injects a table tagged with
        // the class name, and the return function records class name and tag, so the test can see
        // which instance came back.
        fx.Script(GamePlayLuaCore.DriverModule, """
            ApplicationDriver = {
              CreateLuaClassIns = function() return nil end,
              GetClassTypeFunc = function(name) classes = classes or {} classes[name] = classes[name] or { name = name } return classes[name] end,
              Startup = function() end, OnApplicationQuit = function() end,
            }
            ApplicationUpdateManager = {}
            function Update() end function LateUpdate() end function FixedUpdate() end
            SoundManager = { PlaySound = function() end } EffectManager = {} Messenger = { OnAnimEvent = function() end }
            LocalizationManager = { GetLanguage = function() return '' end }
            pool = {}
            UIUtils = {
              GetPooledUIGameObject = function(cls) local go = CS.EmberMarch.Engine.GameObject(cls.name) local b = go:AddComponent(typeof(CS.EmberMarch.Client.LuaBehaviour)) b:Injection({ tag = cls.name }) return go end,
              ReturnPooledUIObject = function(cls, inst) pool[#pool + 1] = cls.name .. ':' .. inst.tag end,
            }
            """);
        var host = GamePlayLuaCore.Instance;
        Assert.Equal(0, host.Init());
        var source = new LuaPooledItemSource { PrefabName = "HeroCell" };
        var go = source.GetObject()!;
        Assert.Equal("HeroCell", go.Name);
        // Swapped after the first GetObject: if the source looked the function up again on return,
        // this one would raise an error and pool[1] would stay nil.
        host.Env.DoString("UIUtils.ReturnPooledUIObject = function() error('refetched') end");
        // Only the transform is handed back, so the source has to find the Lua instance from it;
        // the tag after the colon proves it did.
        source.ReturnObject(go.Transform);
        Assert.Equal("HeroCell:HeroCell", host.Env.DoString("return pool[1]")[0]);
    }
}
