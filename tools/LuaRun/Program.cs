/*
 * Runs one Lua script from the command line and turns the outcome into an exit code. Run strips
 * the leading options, reads the script, sets up resources, then builds a LuaEnv and fills it with
 * modules, classes, the arg table and replacement output functions before the script is loaded and
 * called. The setup order matters: the Lua preludes take their native helpers from temporary
 * globals and clear them, so they have to run before the script does. Process pipes are connected
 * only when the sandbox is off.
 */
using EmberMarch.Scripting;

namespace EmberMarch.Tools.LuaRun;

/// <summary>lua-like runner for content authors: LuaRun FILE [ARGS].</summary>
public static class Program
{
    public const string Usage = """
        usage: LuaRun [--sandbox] [--resources DIR] FILE [ARGS]
          Runs a Lua 5.4 script as the game's gameplay environment sees the native side: the modules
          rapidjson, lpeg, protobuf.c (also as pb) and kcp, and the classes of CS.EmberMarch.Engine.* and
          CS.EmberMarch.Client.* (engine types, the client's Lua-facing classes and helpers). A first line
          starting with '#' is skipped; print, io.write and io.stdout:write share one stream, in order.
          The script is trusted: every standard library is there (io.popen runs the platform's shell).
          --sandbox runs it exactly as content runs: no process, no native library, no binary chunk,
          files read below the application's folders and the script's own, written below the persistent one.
          --resources DIR loads resources (ResourceManager, LoaderBase, Resources) from DIR, a content folder or
          a Resource-scheme build's Resources folder, as loose built-in resources; loads complete at once
          (there is no frame loop, so asynchronous loads do not advance). Without it, loads find nothing.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns 0 when the script finishes or help was asked for, 1 when the file can't be read or a
    /// LuaScriptException is raised, and 2 for bad usage or a resource folder that can't be used.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        bool sandboxed = false;
        string? resources = null;
        // Options count only before FILE. For "--sandbox a.lua --resources x" the loop stops at
        // a.lua, and the script receives "--resources" and "x" as its own arguments.
        while (args.Length > 0 && args[0] is "--sandbox" or "--resources")
        {
            if (args[0] == "--sandbox") { sandboxed = true; args = args[1..]; continue; }
            if (args.Length < 2) { stderr.WriteLine("LuaRun: --resources needs a folder"); return 2; }
            // When the option is repeated, the last folder wins.
            resources = args[1];
            args = args[2..];
        }
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            (args.Length == 0 ? stderr : stdout).WriteLine(Usage);
            // Running without a file is a usage error, reported on stderr with 2; asking for help
            // prints the same text on stdout with 0.
            return args.Length == 0 ? 2 : 0;
        }
        string file = args[0];
        byte[] chunk;
        // The script is read as bytes and handed to Lua undecoded, so string literals in any
        // encoding keep their bytes.
        try { chunk = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            stderr.WriteLine("LuaRun: cannot open " + file + ": " + e.Message);
            return 1;
        }
        // like lua: a first line starting with '#' (a shebang) is not Lua; blank it, keeping the line count
        if (chunk.Length > 0 && chunk[0] == (byte)'#')
            for (int i = 0; i < chunk.Length && chunk[i] != (byte)'\n'; i++) chunk[i] = (byte)' ';
        // GetFullPath comes first because a bare "a.lua" has an empty directory name.
        string dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        // Use returns null on success and otherwise the reason, which is printed here.
        if (resources is not null && ResourceSetup.Use(resources) is { } why) { stderr.WriteLine("LuaRun: --resources: " + why); return 2; }
        // Without a resource folder, a log listener stays attached until Run returns; with one,
        // hint is null and the using statement does nothing.
        using var hint = resources is null ? ResourceSetup.HintOnFirstLoad(stderr) : null;
        if (sandboxed && string.IsNullOrEmpty(EmberMarch.Engine.Application.ProductName)) EmberMarch.Engine.Application.ProductName = "EmberMarch";
        using var env = new LuaEnv(sandboxed ? EmberMarch.Client.ContentSandbox.Create(dir) : null);
        BuiltinModules.RegisterAll(env);
        // In the sandbox, what is exposed is left to LuaGeneralHelper; the branch below opens
        // assemblies by namespace instead.
        if (sandboxed) EmberMarch.Client.LuaGeneralHelper.Expose(env);
        else
        {
            env.ExposeAssembly(typeof(EmberMarch.Engine.Vector3).Assembly, "EmberMarch.Engine");
            env.ExposeAssembly(typeof(EmberMarch.Client.LuaGeneralHelper).Assembly, "EmberMarch.Client");
            env.ExposeAssembly(typeof(EmberMarch.Client.PathManager).Assembly, "EmberMarch.Client");
        }
        // Follows the lua convention: "LuaRun a.lua x y" gives arg[0] = "a.lua", arg[1] = "x" and
        // arg[2] = "y", with the runner's name at -1. args[0] is the file here, so the indices
        // match without a shift.
        var arg = env.NewTable();
        arg.Set(-1, "LuaRun");
        arg.Set(0, file);
        for (int i = 1; i < args.Length; i++) arg.Set(i, args[i]);
        env.SetGlobal("arg", arg);
        // This global and the next exist just long enough for the prelude below to copy them into
        // locals and set them to nil.
        env.SetGlobal("__luarun_write", new Action<string>(s => { stdout.Write(s); }));
        env.SetGlobal("__luarun_dir", dir.Replace('\\', '/'));
        // Declared after env, so it is disposed before it: commands the script left open are
        // killed while the Lua state still exists.
        using var pipes = new PipedProcesses();
        // package.path is replaced, not extended, so Lua modules are searched for beside the
        // script. The prelude keeps its own tostring and select, so a script that redefines those
        // globals does not alter print. Counting with select('#') keeps trailing nils: print(1,
        // nil) writes "1", a tab and "nil". io.write returns the stdout object, so calls can be
        // chained.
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
            -- one stream for print, io.write and io.stdout:write, so their output keeps its order
            local stdout = setmetatable({}, { __name = "FILE*", __index = {
              write = function(self, ...)
                for i = 1, select('#', ...) do write(tostring((select(i, ...)))) end
                return self
              end,
              flush = function(self) return self end,
              setvbuf = function() return true end,
              close = function() return nil, "cannot close standard file" end,
            }, __tostring = function() return "file (stdout)" end })
            io.stdout = stdout
            io.write = function(...) return stdout:write(...) end
            """, "=LuaRun");
        // Has to follow the environment's setup and precede the script, which may call io.popen in
        // its first line.
        if (!sandboxed) InstallPopen(env, pipes);
        try
        {
            // Lua takes a chunk name starting with "@" as a file name, so messages read
            // "file:line:". Loading sits inside the try so that its script errors are reported
            // like those raised while running.
            var main = env.LoadBuffer(chunk, "@" + file);
            // The same arguments are also passed as "..." to the main chunk; there they start at
            // args[1], hence the shift by one.
            var scriptArgs = new object?[Math.Max(args.Length - 1, 0)];
            for (int i = 1; i < args.Length; i++) scriptArgs[i - 1] = args[i];
            main.Call(scriptArgs);
            stdout.Flush();
            return 0;
        }
        catch (LuaScriptException e)
        {
            // Flushed before the error is written, so that the script's earlier output comes ahead
            // of it when both streams share a terminal.
            stdout.Flush();
            stderr.WriteLine("LuaRun: " + e.Message);
            if (e.LuaTraceback.Length > 0) stderr.WriteLine(e.LuaTraceback);
            return 1;
        }
    }

    /// <summary>io.popen for trusted scripts, over the platform's shell.</summary>
    private static void InstallPopen(LuaEnv env, PipedProcesses pipes)
    {
        // Lua sees a pipe as an integer handle, and each call looks it up again in PipedProcesses.
        // The five globals are temporary, as in the main prelude.
        env.SetGlobal("__luarun_popen", new Func<string, string, int>(pipes.Open));
        env.SetGlobal("__luarun_pread", new Func<int, string?>(pipes.ReadLine));
        env.SetGlobal("__luarun_preadall", new Func<int, string>(pipes.ReadAll));
        env.SetGlobal("__luarun_pwrite", new Action<int, string>(pipes.Write));
        env.SetGlobal("__luarun_pclose", new Func<int, int>(pipes.Close));
        // A leading "*" is dropped from read formats, so "*a" and "a" are the same. "n" consumes a
        // whole line and converts it, giving nil if it is not a number. close follows Lua 5.4's
        // result shape: exit code 3 gives nil, "exit", 3.
        env.DoString("""
            -- io.popen over the platform's shell: read lines, numbers or all; write; close gives the exit code
            local popen, pread, preadall, pwrite, pclose = __luarun_popen, __luarun_pread, __luarun_preadall, __luarun_pwrite, __luarun_pclose
            __luarun_popen, __luarun_pread, __luarun_preadall, __luarun_pwrite, __luarun_pclose = nil, nil, nil, nil, nil
            local pipe = { __name = "FILE*", __index = {} }
            local function readOne(h, fmt)
              fmt = type(fmt) == "string" and fmt:gsub("^%*", "") or fmt or "l"
              if fmt == "a" then return preadall(h) end
              local line = pread(h)
              if line == nil then return nil end
              if fmt == "L" then return line .. "\n" end
              if fmt == "n" then return tonumber(line) end
              return line
            end
            function pipe.__index:read(...)
              if select('#', ...) == 0 then return readOne(self.h, "l") end
              local out = {}
              for i = 1, select('#', ...) do out[i] = readOne(self.h, (select(i, ...))) end
              return table.unpack(out, 1, select('#', ...))
            end
            function pipe.__index:lines(fmt) return function() return readOne(self.h, fmt) end end
            function pipe.__index:write(...)
              for i = 1, select('#', ...) do pwrite(self.h, tostring((select(i, ...)))) end
              return self
            end
            function pipe.__index:close()
              local code = pclose(self.h)
              if code == 0 then return true, "exit", 0 end
              return nil, "exit", code
            end
            io.popen = function(prog, mode) return setmetatable({ h = popen(prog, mode or "r") }, pipe) end
            """, "=LuaRun.popen");
    }
}
