/*
 * Covers what a Lua host does with its environment, using GameInitLuaCore: creating it, reporting
 * errors, disposing it and finding scripts. Reading Env creates the environment, SafeDoString runs
 * a chunk and turns a failure into a log line and a null result, and Dispose drops the
 * environment. Each test opens a LuaHostFixture first, because that sets the resource root,
 * captures the log and removes the host afterwards.
 */
namespace EmberMarch.Client.Tests.Lua;

public class LuaCoreBaseTests
{
    [Fact]
    public void SafeDoString_without_an_environment_returns_null_and_creates_nothing()
    {
        using var fx = new LuaHostFixture();
        var host = GameInitLuaCore.Instance;
        Assert.Null(host.SafeDoString("return 1"));
        Assert.False(host.HasEnv);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void A_failing_chunk_logs_one_line_and_the_environment_stays_usable()
    {
        using var fx = new LuaHostFixture();
        var host = GameInitLuaCore.Instance;
        // Needed because SafeDoString does not create an environment; without it the chunk would
        // not run and nothing would be logged.
        _ = host.Env;
        Assert.Null(host.SafeDoString("error('bad thing')"));
        var line = Assert.Single(fx.Errors);
        Assert.Contains(" exception : [string \"chunk\"]:1: bad thing\n ", line);
        Assert.Contains("stack traceback:", line);
        Assert.Equal(new object?[] { 3L }, host.SafeDoString("return 1 + 2"));
    }

    [Fact]
    public void Environment_gets_the_collector_settings_and_a_second_dispose_does_nothing()
    {
        using var fx = new LuaHostFixture();
        var host = GameInitLuaCore.Instance;
        var env = host.Env;
        Assert.Same(env, host.Env);
        Assert.Equal(100, env.SetCollectorPause(100));
        Assert.Equal(Scripting.LuaEnv.MaxCollectorParameter, env.SetCollectorStepMultiplier(Scripting.LuaEnv.MaxCollectorParameter));
        Assert.True(env.IsCollectorRunning);
        host.Dispose();
        Assert.True(env.IsDisposed);
        Assert.False(host.HasEnv);
        host.Dispose();
        Assert.Null(host.SafeDoString("return 1"));
        // Reading Env after Dispose makes a new environment, whereas the SafeDoString call above
        // returned null without reviving the host.
        Assert.NotSame(env, host.Env);
    }

    [Fact]
    public void Loadlua_resolves_dotted_names_under_Lua_Src_and_logs_the_full_path_when_missing()
    {
        using var fx = new LuaHostFixture();
        fx.Script("Game.Util.Counter", "runs = (runs or 0) + 1 return { n = runs }");
        fx.Script("Plain", "return 'plain'");
        var host = GameInitLuaCore.Instance;
        host.Env.AddLoader(LuaScriptLoader.Loadlua);
        Assert.Equal(new object?[] { "plain" }, host.SafeDoString("return (require('Plain'))"));
        // The global runs counts executions of the module; both values are 1 because the second
        // require takes the table from package.loaded.
        Assert.Equal(new object?[] { 1L, 1L }, host.SafeDoString("local a = require('Game.Util.Counter') local b = require('Game.Util.Counter') return a.n, runs"));
        string path = "Game.Missing";
        // The loader rewrites its ref argument to the resource path it tried, and null means no
        // source was found.
        Assert.Null(LuaScriptLoader.Loadlua(ref path));
        Assert.Equal("Lua/Src/Game/Missing", path);
        Assert.Contains("无法加载 Lua/Src/Game/Missing", fx.Errors);
        Assert.Null(host.SafeDoString("require('Game.Missing')"));
        Assert.Contains(fx.Errors, e => e.Contains("module 'Game.Missing' not found"));
    }
}
