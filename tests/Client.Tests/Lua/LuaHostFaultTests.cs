/*
 * Checks that a Lua host lets go of its environment even when Dispose fails, and that SafeCall
 * passes values to Lua as arguments, with the captured log showing what was reported.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests.Lua;

public class LuaHostFaultTests
{
    [Fact]
    public void A_failed_dispose_is_logged_and_the_environment_is_dropped()
    {
        using var fx = new LuaHostFixture();
        var host = GameInitLuaCore.Instance;
        // Creates the environment on the test's own thread, which makes the thread below a foreign
        // one.
        _ = host.Env;
        // closing from a foreign thread is refused by the environment
        var t = new Thread(host.Dispose);
        t.Start();
        t.Join();
        Assert.False(host.HasEnv);
        Assert.Contains(fx.Log.Lines, l => l.Type == LogKind.Error && l.Text.StartsWith("[Lua] dispose failed : "));
    }

    [Theory]
    [InlineData("It's %.2fMB to download. Continue?", "It's 1.25MB to download. Continue?")]
    [InlineData("%s') os.exit(1) --", "1.25') os.exit(1) --")]
    public void Values_reach_lua_as_arguments_never_as_source(string format, string expected)
    {
        using var fx = new LuaHostFixture();
        var host = GameInitLuaCore.Instance;
        _ = host.Env;
        // The second format holds a quote and a call that would end a string literal if pasted
        // into source; as an argument it is only text.
        Assert.Equal(expected, host.SafeCall("string.format", format, 1.25)![0]);
        Assert.Null(host.SafeCall("string.nothing", 1));
        Assert.Contains(fx.Log.Lines, l => l.Text == "[Lua] exception : no Lua function 'string.nothing'");
    }
}
