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

    /// <summary>Runs a fuzz file under our module and gives its output lines.</summary>
    private static string[] OurFuzzOutput(string file)
    {
        string code = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lua", file));
        if (file.StartsWith("rapidjson", StringComparison.Ordinal))
        {
            // rapidjson lives in an environment (its documents use the binding layer)
            using var env = new LuaEnv();
            RapidJson.RapidJsonModule.Register(env);
            env.DoString("LB = true");
            env.DoString(code);
            return ((string)env.DoString("return RESULT")[0]!).Split('\n');
        }
        using var lua = new LuaState();
        lua.Run("LB = true");
        lua.Run(code);
        return lua.Run("return RESULT")[0]!.Split('\n');
    }

    [Theory]
    [InlineData("lpeg_fuzz")]
    [InlineData("rapidjson_fuzz")]
    [InlineData("pb_fuzz")]
    [InlineData("kcp_fuzz")]
    public void RandomCasesGiveWhatTheCModuleGives(string fuzz)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Lua");
        AssertSameCases(fuzz, File.ReadAllLines(Path.Combine(dir, fuzz + ".expected")), OurFuzzOutput(fuzz + ".lua"));
    }

    /// <summary>Line by line, except the cases NAME.known lists (with why) as knowingly different.</summary>
    private static void AssertSameCases(string fuzz, string[] expected, string[] got)
    {
        string knownFile = Path.Combine(AppContext.BaseDirectory, "Lua", fuzz + ".known");
        var known = File.Exists(knownFile)
            ? File.ReadAllLines(knownFile).Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split(' ')[0] + " ").ToArray()
            : [];
        Assert.Equal(expected.Length, got.Length);
        var differ = new List<string>();
        for (int i = 0; i < got.Length; i++)
            if (expected[i] != got[i] && !known.Any(k => expected[i].StartsWith(k, StringComparison.Ordinal)))
                differ.Add($"expected: {expected[i]}\ngot:      {got[i]}");
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }

    /// <summary>
    /// The golden files are what the C modules print; checked again live when LPEG_REFERENCE,
    /// RAPIDJSON_REFERENCE, PB_REFERENCE or KCP_REFERENCE names a folder holding the reference
    /// build (lpeg.so, rapidjson.so, pb.so, or a kcp.so binding ikcp.c with the lkcp_* API) and
    /// stock lua5.4 is installed.
    /// </summary>
    [SkippableTheory]
    [InlineData("lpeg_fuzz", "LPEG_REFERENCE")]
    [InlineData("rapidjson_fuzz", "RAPIDJSON_REFERENCE")]
    [InlineData("pb_fuzz", "PB_REFERENCE")]
    [InlineData("kcp_fuzz", "KCP_REFERENCE")]
    public void FuzzExpectationsComeFromTheCModule(string fuzz, string variable)
    {
        string? reference = Environment.GetEnvironmentVariable(variable);
        Skip.If(string.IsNullOrEmpty(reference), variable + " is not set (a folder with the C module's build)");
        string dir = Path.Combine(AppContext.BaseDirectory, "Lua");
        var psi = new System.Diagnostics.ProcessStartInfo("lua5.4", fuzz + ".lua")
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
            AssertSameCases(fuzz, File.ReadAllLines(Path.Combine(dir, fuzz + ".expected")), output.TrimEnd('\n').Split('\n'));
        }
    }
}
