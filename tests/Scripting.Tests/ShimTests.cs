/*
 * Compares the two ways in which Lua can reach native members: the compiled shim, and the Lua
 * wrappers used where it is missing. Run executes a chunk in a new environment with one or the
 * other, and the theory requires equal values and equal error text. A separate test makes sure
 * that the shim really loads where a C compiler exists, because without it the comparison would
 * set the wrappers against themselves.
 */
using System.Diagnostics;
using EmberMarch.Scripting.Native;

namespace EmberMarch.Scripting.Tests;

/// <summary>The native shim and the Lua wrappers it replaces give the same results and the same errors.</summary>
public class ShimTests
{
    /// <summary>
    /// ShimDisabled is static, so it is set before the environment is created and put back in
    /// finally, or later tests would run without the shim.
    /// </summary>
    private static object?[] Run(bool shim, string chunk)
    {
        LuaEnv.ShimDisabled = !shim;
        try
        {
            using var env = new LuaEnv();
            env.ExposeTypes([typeof(Gadget), typeof(Point2), typeof(Throwing)]);
            env.SetGlobal("g", new Gadget("g") { Size = 3 });
            env.SetGlobal("t", new Throwing());
            // An error becomes an ordinary result, so one comparison covers both success and
            // failure.
            try { return env.DoString(chunk); }
            catch (LuaScriptException e) { return ["error", e.Message]; }
        }
        finally { LuaEnv.ShimDisabled = false; }
    }

    [Theory]
    [InlineData("return g.Size, g.Name, g:Describe(2), CS.EmberMarch.Scripting.Tests.Gadget.Add(1, 2)")]
    [InlineData("local p = CS.EmberMarch.Scripting.Tests.Point2(3, 4) p.X = 6 p:Scale(2) return p.X, p.Length")]
    [InlineData("g.Items:Add(5) g[0] = 7 return g[0], g.Items.Count")]
    [InlineData("local x = CS.EmberMarch.Scripting.Tests.Gadget.Add(1)")]
    [InlineData("local x = g.Describe(1)")]
    [InlineData("CS.EmberMarch.Scripting.Tests.Gadget.Fail('from native')")]
    [InlineData("local x = t.Broken")]
    [InlineData("t.Guarded = 5")]
    [InlineData("g.Size = 'large'")]
    [InlineData("g.Missing = 1")]
    [InlineData("local ok, e = pcall(function() return t.Broken end) return ok, e")]
    public void Shim_and_wrappers_agree_on_values_and_on_error_messages(string chunk)
    {
        Assert.Equal(Run(shim: false, chunk), Run(shim: true, chunk));
    }

    [SkippableFact]
    public void The_build_makes_the_shim_where_a_C_compiler_is_installed()
    {
        Skip.If(OperatingSystem.IsWindows() || !HasCompiler(), "no C compiler (cc): Lua reaches native members through Lua wrappers");
        using var env = new LuaEnv();
        Assert.True(NativeShim.Available, "libember_shim was not built or did not load");
        var e = Assert.Throws<LuaScriptException>(() => { env.ExposeTypes([typeof(Throwing)]); env.SetGlobal("t", new Throwing()); env.DoString("local x = t.Broken"); });
        // The message has the chunk name and line of the Lua code that read the property, then the
        // text of the native exception, and nothing more.
        Assert.Equal("[string \"chunk\"]:1: broken getter", e.Message);
    }

    private static bool HasCompiler()
    {
        // Starting a program that is not installed throws Win32Exception, which here means no
        // compiler.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("cc", "--version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
