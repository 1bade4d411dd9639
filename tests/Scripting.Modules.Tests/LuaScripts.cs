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

    /// <summary>The golden file is what the C library prints, checked again where stock Lua and LPeg are installed.</summary>
    [SkippableFact]
    public void FuzzExpectationsComeFromTheCLibrary()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Lua");
        var psi = new System.Diagnostics.ProcessStartInfo("lua5.4", "lpeg_fuzz.lua")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        System.Diagnostics.Process p;
        try { p = System.Diagnostics.Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new SkipException("lua5.4 is not installed (Debian: apt-get install lua5.4 lua-lpeg)"); }
        using (p)
        {
            string output = p.StandardOutput.ReadToEnd();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Skip.If(err.Contains("module 'lpeg' not found"), "lua-lpeg is not installed");
            Assert.Equal(0, p.ExitCode);
            Assert.Equal(File.ReadAllText(Path.Combine(dir, "lpeg_fuzz.expected")), output);
        }
    }
}
