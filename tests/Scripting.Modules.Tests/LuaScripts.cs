using EmberMarch.Scripting;

namespace EmberMarch.Scripting.Modules.Tests;

/// <summary>
/// Runs the .lua behaviour files under Lua/. They use only stock Lua and the public module APIs,
/// so the same files run under lua5.4 with the C modules as a cross-check.
/// </summary>
public class LuaScripts
{
    [Theory]
    [InlineData("lpeg_compat.lua")]
    [InlineData("pb_lowlevel.lua")]
    public void BehaviourFilePasses(string file)
    {
        using var lua = new LuaState();
        lua.Run("PB_MODULE = 'protobuf.c'");
        string code = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lua", file));
        Assert.Equal("ok", lua.Run(code)[0]);
    }

    [Theory]
    [InlineData("rapidjson_compat.lua")]
    public void BehaviourFilePassesInAnEnvironment(string file)
    {
        using var env = new LuaEnv();
        RapidJson.RapidJsonModule.Register(env);
        string code = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lua", file));
        Assert.Equal("ok", env.DoString(code)[0]);
    }

    [Fact]
    public void RandomPatternsMatchAsTheCLibraryDoes()
    {
        using var lua = new LuaState();
        string dir = Path.Combine(AppContext.BaseDirectory, "Lua");
        lua.Run("LB = true");
        lua.Run(File.ReadAllText(Path.Combine(dir, "lpeg_fuzz.lua")));
        string ours = lua.Run("return RESULT")[0]!;
        var expected = File.ReadAllLines(Path.Combine(dir, "lpeg_fuzz.expected"));
        var got = ours.Split('\n');
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < got.Length; i++) Assert.Equal(expected[i], got[i]);
    }
}
