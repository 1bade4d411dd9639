/*
 * Runs the LuaRun command-line program inside the test process and checks its exit code, standard
 * output and error output. Most tests go through the Run helper, which writes a script to main.lua
 * in a temporary folder of the test's own and passes string writers to Program.Run. Because the
 * program shares the test process, static state such as loaded resources outlives a run and has to
 * be cleared by the test that made it. The exit codes seen are 0 for success, 1 for a script that
 * fails or can't be read, and 2 for a bad option value.
 */
using EmberMarch.Tools.LuaRun;

namespace EmberMarch.Scripting.Tests;

public class LuaRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luarun").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Overwrites main.lua on each call and leaves it on disk, so a test can call Program.Run
    /// itself afterwards to run the same script with other options. The script's path goes first,
    /// and args after it reach the script.
    /// </summary>
    private (int code, string output, string error) Run(string main, params string[] args)
    {
        File.WriteAllText(Path.Combine(_dir, "main.lua"), main);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run([Path.Combine(_dir, "main.lua"), .. args], o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Runs_a_file_with_args_sibling_modules_and_native_modules()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "pkg"));
        File.WriteAllText(Path.Combine(_dir, "util.lua"), "return { twice = function(x) return x * 2 end }");
        File.WriteAllText(Path.Combine(_dir, "pkg", "init.lua"), "return { name = 'pkg' }");
        // One script covers each way in: util resolves to a sibling util.lua, pkg to pkg/init.lua,
        // and rapidjson to a module registered by the host. The arguments arrive twice, as the
        // chunk's varargs and in the arg table, where arg[0] is the script path.
        var (code, output, error) = Run("""
            local util, pkg, json = require('util'), require('pkg'), require('rapidjson')
            print(util.twice(21), pkg.name, json.encode({ 1 }), ...)
            print(#arg, arg[1], arg[0]:match('main.lua$'))
            io.write('no newline')
            """, "a", "b");
        Assert.Equal(0, code);
        Assert.Equal("42\tpkg\t[1]\ta\tb\n2\ta\tmain.lua\nno newline", output.Replace("\r\n", "\n"));
        Assert.Equal("", error);
    }

    [Fact]
    public void Resources_load_from_the_folder_given_and_without_one_the_first_load_says_so()
    {
        string content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "Data"));
        File.WriteAllText(Path.Combine(content, "Data", "quests.txt"), "wolves");
        const string Script = "print(CS.EmberMarch.Client.LoaderBase.LoadAsset('Data/quests'))";

        // Two loads in one run each give nil, but the hint about --resources is written once, so a
        // script that loads many files does not flood the error output.
        var (code, output, error) = Run(Script + "\n" + Script);
        Assert.Equal(0, code);
        Assert.Equal("nil\nnil\n", output.Replace("\r\n", "\n"));
        Assert.Equal(1, error.Split('\n').Count(l => l.StartsWith("LuaRun: no resources are loaded; pass --resources DIR", StringComparison.Ordinal)));

        var o = new StringWriter();
        try
        {
            // Runs the main.lua left by Run, now with a folder. The script asks for Data/quests
            // without an extension and gets the text of quests.txt.
            Assert.Equal(0, Program.Run(["--sandbox", "--resources", content, Path.Combine(_dir, "main.lua")], o, TextWriter.Null));
            Assert.Equal("wolves\nwolves\n", o.ToString().Replace("\r\n", "\n"));
        }
        finally
        {
            // the process is the test run: leave no resources behind for the next test
            EmberMarch.Client.ResourceManager.ClearSingleton();
            EmberMarch.Engine.EngineLoop.Shutdown();
        }
        // A resource folder that does not exist is a usage error with code 2, kept apart from the
        // 1 of a failing script.
        Assert.Equal(2, Program.Run(["--resources", Path.Combine(_dir, "nowhere"), Path.Combine(_dir, "main.lua")], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Lua_error_prints_message_and_traceback_and_exits_1()
    {
        var (code, output, error) = Run("print('before')\nlocal function f() error('broken') end\nf()");
        Assert.Equal(1, code);
        Assert.Equal("before\n", output.Replace("\r\n", "\n"));
        Assert.Contains("main.lua:2: broken", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("in local 'f'", error);
    }

    [Fact]
    public void Syntax_error_and_missing_file_exit_1()
    {
        Assert.Equal(1, Run("print(").code);
        Assert.Equal(1, Program.Run([Path.Combine(_dir, "none.lua")], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void A_shebang_line_is_skipped_and_every_writer_shares_one_ordered_stream()
    {
        // Three writers take turns: io.stdout:write, print and io.write. If each had its own
        // buffer, the lines could come out in another order.
        var (code, output, error) = Run("#!/usr/bin/env lua\nio.stdout:write('a', 1, '\\n')\nprint('b')\nio.write('c\\n')\nerror('line ' .. debug.getinfo(1, 'l').currentline)");
        Assert.Equal(1, code);
        Assert.Equal("a1\nb\nc\n", output.Replace("\r\n", "\n"));
        Assert.Contains("main.lua:5:", error); // line numbers still count the skipped line
    }

    [SkippableFact]
    public void Popen_reads_a_commands_output_and_reports_its_exit_code()
    {
        Skip.If(OperatingSystem.IsWindows(), "the shell commands below are POSIX ones");
        var (code, output, error) = Run("""
            local f = io.popen('echo hi; echo 42')
            print(f:read('l'), f:read('n'), f:read('l'))
            print(f:close())
            print(io.popen('exit 3'):close())
            local w = io.popen('cat > /dev/null', 'w')
            print(w:write('x') == w, w:close())
            """);
        Assert.True(code == 0, error);
        // Closing a pipe gives true, 'exit' and the code when the command succeeds, and nil,
        // 'exit', 3 for exit 3. A write returns the handle itself, which is why comparing it with
        // w prints true.
        Assert.Equal("hi\t42\tnil\ntrue\texit\t0\nnil\texit\t3\ntrue\ttrue\texit\t0\n", output.Replace("\r\n", "\n"));
    }

    [Fact]
    public void The_client_classes_are_reachable_and_help_says_so()
    {
        var (code, output, _) = Run("print(CS.EmberMarch.Client.ResourceUtils.GetBundleNameFromPath('UI/Main/x.prefab'), CS.EmberMarch.Client.PathManager.LuaPath)");
        Assert.Equal(0, code);
        Assert.Equal("ui/main\tLua/Src/\n", output.Replace("\r\n", "\n"));
        var help = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], help, new StringWriter()));
        Assert.Contains("CS.EmberMarch.Client.*", help.ToString());
    }

    [Fact]
    public void Sandbox_runs_a_file_as_content_runs_siblings_included()
    {
        File.WriteAllText(Path.Combine(_dir, "util.lua"), "return { twice = function(x) return x * 2 end }");
        // The same script is run twice, first plainly and then with --sandbox. The pcall line
        // shows the refusal as a value, and the bare os.execute after it shows the refusal ending
        // the run.
        var (code, output, error) = Run("""
            print(require('util').twice(4), CS.EmberMarch.Client.PathManager.LuaPath, io.popen == nil)
            print(pcall(os.execute, 'true'))
            os.execute('true')
            """);
        Assert.Equal(0, code);
        // Compares the start only, because what os.execute returns after the first true depends on
        // the system's shell.
        Assert.StartsWith("8\tLua/Src/\tfalse\ntrue", output.Replace("\r\n", "\n"));

        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(1, Program.Run(["--sandbox", Path.Combine(_dir, "main.lua")], o, e));
        // io.popen == nil is false here too: the sandbox keeps the function in place and makes the
        // call fail, so a script can't detect the sandbox by a missing field.
        Assert.Equal("8\tLua/Src/\tfalse\nfalse\tos.execute is not available to content\n", o.ToString().Replace("\r\n", "\n"));
        Assert.Contains("os.execute is not available to content", e.ToString());
    }
}
