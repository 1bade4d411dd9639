using EmberMarch.Scripting;

namespace EmberMarch.Tools.LuaRun;

/// <summary>lua-like runner for content authors: LuaRun FILE [ARGS].</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0)
        {
            stderr.WriteLine("usage: LuaRun FILE [ARGS]");
            return 2;
        }
        string file = args[0];
        byte[] chunk;
        try { chunk = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            stderr.WriteLine("LuaRun: cannot open " + file + ": " + e.Message);
            return 1;
        }
        using var env = new LuaEnv();
        BuiltinModules.RegisterAll(env);
        env.ExposeAssembly(typeof(EmberMarch.Engine.Vector3).Assembly, "EmberMarch.Engine");
        string dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var arg = env.NewTable();
        arg.Set(-1, "LuaRun");
        arg.Set(0, file);
        for (int i = 1; i < args.Length; i++) arg.Set(i, args[i]);
        env.SetGlobal("arg", arg);
        env.SetGlobal("__luarun_write", new Action<string>(s => { stdout.Write(s); }));
        env.SetGlobal("__luarun_dir", dir.Replace('\\', '/'));
        env.DoString("""
            local write, dir = __luarun_write, __luarun_dir
            __luarun_write, __luarun_dir = nil, nil
            package.path = dir .. '/?.lua;' .. dir .. '/?/init.lua'
            local tostring, select, concat = tostring, select, table.concat
            function print(...)
              local n = select('#', ...)
              local parts = {}
              for i = 1, n do parts[i] = tostring((select(i, ...))) end
              write(concat(parts, '\t') .. '\n')
            end
            io.write = function(...)
              for i = 1, select('#', ...) do write(tostring((select(i, ...)))) end
              return io.stdout
            end
            """, "=LuaRun");
        try
        {
            var main = env.LoadBuffer(chunk, "@" + file);
            var scriptArgs = new object?[Math.Max(args.Length - 1, 0)];
            for (int i = 1; i < args.Length; i++) scriptArgs[i - 1] = args[i];
            main.Call(scriptArgs);
            stdout.Flush();
            return 0;
        }
        catch (LuaScriptException e)
        {
            stdout.Flush();
            stderr.WriteLine("LuaRun: " + e.Message);
            if (e.LuaTraceback.Length > 0) stderr.WriteLine(e.LuaTraceback);
            return 1;
        }
    }
}
