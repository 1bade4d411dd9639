/*
 * Exercises the life of a LuaEnv from the outside: running chunks, passing values across, loading
 * modules, tuning the collector and shutting down. Most tests make an environment, run a Lua
 * snippet that returns what it observed, and compare the array that comes back. An environment
 * belongs to the thread that made it. References to Lua values hold registry entries until Tick
 * releases the dropped ones, and calls through them throw once the environment is disposed.
 */
namespace EmberMarch.Scripting.Tests;

public class EnvironmentTests
{
    [Fact]
    public void DoString_returns_all_results_in_order()
    {
        using var env = new LuaEnv();
        var r = env.DoString("return 1, 2.5, 'x', true, nil, {}");
        Assert.Equal(6, r.Length);
        // Lua integers arrive as long and floats as double, so the expected values need the
        // matching type: a boxed 1 would not equal 1L.
        Assert.Equal(1L, r[0]);
        Assert.Equal(2.5, r[1]);
        Assert.Equal("x", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        Assert.IsType<LuaTable>(r[5]);
        // A chunk without a return gives an empty array, not null and not an array holding one
        // null.
        Assert.Empty(env.DoString("local a = 1"));
    }

    [Fact]
    public void Chunk_name_appears_in_errors_and_traceback_is_carried()
    {
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("local function f() error('boom') end\nf()", "chunk"));
        // The message has Lua's own position prefix, with the chunk name in [string "..."] form
        // because it does not start with @ or =.
        Assert.Equal("[string \"chunk\"]:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("in local 'f'", e.LuaTraceback);
        Assert.Contains("stack traceback:", e.StackTrace);
        // the environment stays usable
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Syntax_error_is_an_exception_not_a_crash()
    {
        using var env = new LuaEnv();
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("return (", "chunk"));
        Assert.Contains("[string \"chunk\"]:1:", e.Message);
    }

    [Fact]
    public void Utf8_strings_cross_both_ways()
    {
        using var env = new LuaEnv();
        env.SetGlobal("s", "无法加载 ünïcödé");
        var r = env.DoString("return #s, s .. '!'");
        // Lua's # counts bytes, and each of the four Chinese characters takes three in UTF-8, so
        // the string's Length would be the wrong number to compare with.
        Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount("无法加载 ünïcödé"), r[0]);
        Assert.Equal("无法加载 ünïcödé!", r[1]);
    }

    [Fact]
    public void Globals_and_table_fields_honour_metatables()
    {
        using var env = new LuaEnv();
        env.DoString("Base = { Greet = function(self, n) return 'hi ' .. n end } Obj = setmetatable({ x = 3 }, { __index = Base })");
        var obj = env.GetGlobal<LuaTable>("Obj")!;
        Assert.Equal(3L, obj["x"]);
        // Greet is not in Obj itself. It is found through __index on Base, which a raw field read
        // would miss.
        var greet = obj.GetFunction("Greet")!;
        // Call does not add a self argument, so the table is passed explicitly, as
        // obj:Greet("bob") would do in Lua.
        Assert.Equal("hi bob", greet.Call(obj, "bob")[0]);
        Assert.Null(obj.GetFunction("Missing"));
        Assert.Null(env.GetGlobal<LuaTable>("Nope"));
        obj.Set("y", 4.5);
        Assert.Equal(4.5, env.DoString("return Obj.y")[0]);
        Assert.Equal(2, env.DoString("return {1, 2}")[0] is LuaTable t ? t.Length : -1);
    }

    [Fact]
    public void Calling_a_lua_function_returns_all_results_and_errors_carry_the_traceback()
    {
        using var env = new LuaEnv();
        env.DoString("function pair(a, b) return b, a end function bad() local x = nil; return x.y end");
        var r = env.GetGlobal<LuaFunctionRef>("pair")!.Call(1, "two");
        // pair returns its arguments swapped, which shows that both results come back in order;
        // the int 1 returns as a long.
        Assert.Equal(new object?[] { "two", 1L }, r);
        var e = Assert.Throws<LuaScriptException>(() => env.GetGlobal<LuaFunctionRef>("bad")!.Call());
        Assert.Contains("attempt to index a nil value", e.Message);
        Assert.Contains("in function 'bad'", e.LuaTraceback);
    }

    [Fact]
    public void Custom_loaders_are_tried_in_order_and_receive_the_resolved_path()
    {
        using var env = new LuaEnv();
        var seen = new List<string>();
        // Returning null means "not mine" and passes the request on to the next loader.
        env.AddLoader((ref string path) => { seen.Add("a:" + path); return null; });
        env.AddLoader((ref string path) =>
        {
            seen.Add("b:" + path);
            if (path != "My.Mod") return null;
            // The changed path is handed to the chunk as its second argument, after the module
            // name, which is how the script can report it as file.
            path = "Lua/Src/My/Mod";
            return System.Text.Encoding.UTF8.GetBytes("count = (count or 0) + 1 return { name = ..., file = select(2, ...) }");
        });
        // The module adds 1 to count whenever its body runs. A count of 1 after two requires
        // proves that the second came from the cache, and so does the loader log, which holds one
        // entry per loader.
        var r = env.DoString("local m = require('My.Mod') local again = require('My.Mod') return m.name, m.file, count, m == again");
        Assert.Equal(new object?[] { "My.Mod", "Lua/Src/My/Mod", 1L, true }, r);
        Assert.Equal(new[] { "a:My.Mod", "b:My.Mod" }, seen);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require('Other')"));
        Assert.Contains("module 'Other' not found", e.Message);
    }

    [Fact]
    public void Loader_syntax_error_and_exception_become_lua_errors_of_require()
    {
        using var env = new LuaEnv();
        // Three outcomes in one loader: source that does not compile, an exception, and null for
        // any other name.
        env.AddLoader((ref string path) => path == "broken" ? "return ("u8.ToArray() : path == "throws" ? throw new IOException("disk gone") : null);
        var e1 = Assert.Throws<LuaScriptException>(() => env.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken'", e1.Message);
        // The exception has to surface as an ordinary Lua error that pcall can catch, with its
        // message still in the text.
        Assert.Equal(true, env.DoString("local ok, m = pcall(require, 'throws') return not ok and m:find('disk gone') ~= nil")[0]);
    }

    [Fact]
    public void Builtin_module_opens_once_through_require()
    {
        using var env = new LuaEnv();
        int opened = 0;
        KeraLua.LuaFunction opener = L =>
        {
            opened++;
            var lua = KeraLua.Lua.FromIntPtr(L);
            lua.NewTable();
            lua.PushString("v1");
            // SetField pops the string and leaves the table on top; the return value 1 tells Lua
            // to take that one value as the module.
            lua.SetField(-2, "version");
            return 1;
        };
        env.RegisterBuiltinModule("mymod", opener);
        Assert.Equal("v1", env.DoString("local a = require('mymod') local b = require('mymod') assert(a == b) return a.version")[0]);
        // The second require must reuse the table from the first, so the opener runs once.
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Builtin_opener_that_throws_is_a_lua_error()
    {
        using var env = new LuaEnv();
        env.RegisterBuiltinModule("bad", _ => throw new InvalidOperationException("cannot open"));
        Assert.Equal(true, env.DoString("local ok, e = pcall(require, 'bad') return not ok and e:find('cannot open') ~= nil")[0]);
    }

    [Fact]
    public void Collector_settings_take_and_report_values()
    {
        using var env = new LuaEnv();
        env.SetCollectorPause(100);
        // The setter returns the previous value, so each setting is checked by the call that
        // replaces it.
        Assert.Equal(100, env.SetCollectorPause(150));
        env.SetCollectorStepMultiplier(400);
        Assert.Equal(400, env.SetCollectorStepMultiplier(10000));
        // Lua 5.4 keeps the multiplier in a byte; 10000 would wrap to 784 unless clamped
        Assert.Equal(LuaEnv.MaxCollectorParameter, env.SetCollectorStepMultiplier(200));
        env.StopCollector();
        Assert.False(env.IsCollectorRunning);
        env.RestartCollector();
        Assert.True(env.IsCollectorRunning);
    }

    [Fact]
    public void Full_collection_frees_garbage()
    {
        using var env = new LuaEnv();
        // The global junk keeps 100000 small tables reachable, so the first measurement counts
        // them as live memory.
        env.DoString("junk = {} for i = 1, 100000 do junk[i] = { i } end");
        long before = env.MemoryBytes;
        env.DoString("junk = nil");
        env.FullCollect();
        Assert.True(env.MemoryBytes < before / 2, $"{env.MemoryBytes} vs {before}");
    }

    [Fact]
    public void Disposed_environment_refuses_calls_and_dispose_twice_is_harmless()
    {
        var env = new LuaEnv();
        env.DoString("function f() return 1 end");
        var f = env.GetGlobal<LuaFunctionRef>("f")!;
        var t = env.Global;
        // Made before Dispose, so it still holds a way into the environment afterwards and must
        // throw instead of calling into a closed state.
        Action del = f.ToDelegate<Action>();
        env.Dispose();
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => t["x"]);
        Assert.Throws<ObjectDisposedException>(() => del());
        // Nothing is asserted here: the test fails if a Tick after disposal throws.
        env.Tick();
    }

    [Fact]
    public void Dispose_asked_from_inside_lua_closes_when_the_outer_call_returns()
    {
        var env = new LuaEnv();
        env.ExposeType(typeof(Hooks));
        env.DoString("function later() return 'late' end");
        var later = env.GetGlobal<LuaFunctionRef>("later")!.ToDelegate<Func<string>>();
        // The script disposes the environment it is running in. Closing the Lua state at once
        // would pull the stack away from under the running chunk.
        Hooks.OnRun = () => env.Dispose();
        try
        {
            var r = env.DoString(@"
                CS.EmberMarch.Scripting.Tests.Hooks.Run()
                local ok, e = pcall(CS.EmberMarch.Scripting.Tests.Hooks.Run)
                return 'still running', ok");
            // The second Run asks for disposal again and still succeeds under pcall, and the
            // results are converted before the state closes.
            Assert.Equal(new object?[] { "still running", true }, r);
            Assert.True(env.IsDisposed);
            Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
            Assert.Throws<ObjectDisposedException>(() => later());
        }
        finally { Hooks.OnRun = null; }
    }

    [Fact]
    public void Entering_from_another_thread_is_refused()
    {
        using var env = new LuaEnv();
        Exception? caught = null;
        // The exception is caught inside the thread and checked after Join, since one that escapes
        // a thread would end the process.
        var th = new Thread(() => { try { env.DoString("return 1"); } catch (Exception e) { caught = e; } });
        th.Start();
        th.Join();
        Assert.IsType<InvalidOperationException>(caught);
    }

    [Fact]
    public void Dropped_references_are_released_at_tick()
    {
        using var env = new LuaEnv();
        env.DoString("function f() end");
        long baseline = RegistrySize(env);
        // The references are made in a separate method so that no local here keeps the last one
        // alive through the collection.
        MakeGarbageRefs(env, 500);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Order matters: the collection finds the dropped references, their finalizers run, and
        // then Tick, on the owning thread, can release the registry entries.
        env.Tick();
        Assert.True(RegistrySize(env) <= baseline + 5, $"{RegistrySize(env)} vs {baseline}");
    }

    private static void MakeGarbageRefs(LuaEnv env, int n)
    {
        for (int i = 0; i < n; i++) _ = env.GetGlobal<LuaFunctionRef>("f");
    }

    /// <summary>
    /// Counts integer keys whose value is not a number. Lua's reference system keeps freed slots in
    /// the registry as numbers linking to the next free one, so those must not count as live.
    /// </summary>
    private static long RegistrySize(LuaEnv env) =>
        (long)env.DoString("local n = 0 for k, v in pairs(debug.getregistry()) do if type(k) == 'number' and type(v) ~= 'number' then n = n + 1 end end return n")[0]!;
}
