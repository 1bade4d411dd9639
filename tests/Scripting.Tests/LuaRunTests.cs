using EmberMarch.Tools.LuaRun;

namespace EmberMarch.Scripting.Tests;

public class LuaRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luarun").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
}
