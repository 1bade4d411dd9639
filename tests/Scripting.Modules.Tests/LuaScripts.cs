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
        var got = lua.Run("return RESULT")[0]!.Split('\n');
        var expected = File.ReadAllLines(Path.Combine(dir, "lpeg_fuzz.expected"));
        var known = File.ReadAllLines(Path.Combine(dir, "lpeg_fuzz.known"))
            .Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split(' ')[0] + " ").ToArray();
        Assert.Equal(expected.Length, got.Length);
        var differ = new List<string>();
        for (int i = 0; i < got.Length; i++)
            if (expected[i] != got[i] && !known.Any(k => expected[i].StartsWith(k, StringComparison.Ordinal)))
                differ.Add($"C:    {expected[i]}\nours: {got[i]}");
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }

    /// <summary>
    /// The golden file is what C LPeg 1.1 prints; checked again live when LPEG_REFERENCE names a
    /// folder holding a reference lpeg.so and stock lua5.4 is installed.
    /// </summary>
    [SkippableFact]
    public void FuzzExpectationsComeFromTheCLibrary()
    {
        string? reference = Environment.GetEnvironmentVariable("LPEG_REFERENCE");
        Skip.If(string.IsNullOrEmpty(reference), "LPEG_REFERENCE is not set (a folder with a C LPeg 1.1 lpeg.so)");
        string dir = Path.Combine(AppContext.BaseDirectory, "Lua");
        var psi = new System.Diagnostics.ProcessStartInfo("lua5.4", "lpeg_fuzz.lua")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["LUA_CPATH"] = reference + "/?.so";
        psi.Environment.Remove("FUZZ_CASES");
        psi.Environment.Remove("FUZZ_SEED");
        System.Diagnostics.Process p;
        try { p = System.Diagnostics.Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new SkipException("lua5.4 is not installed"); }
        using (p)
        {
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.Equal(File.ReadAllText(Path.Combine(dir, "lpeg_fuzz.expected")), output);
        }
    }
}
