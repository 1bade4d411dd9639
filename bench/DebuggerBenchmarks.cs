using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using EmberMarch.Scripting;
using EmberMarch.Scripting.Debugging;

namespace EmberMarch.Bench;

/// <summary>
/// What the editor debugger costs a Lua-heavy frame: the same script (calls, table and string work, as game
/// logic does) with no debugger, with one listening, with an editor attached, and attached with a breakpoint
/// in another file. The first is the baseline; the goal is under 10 % for every attached case.
/// </summary>
// the minimum is the figure to read on a shared machine: load only ever adds
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[MinColumn, MedianColumn]
public class DebuggerBenchmarks
{
    public enum DebugMode { None, Listening, Attached, AttachedBreakpointElsewhere }

    [Params(DebugMode.None, DebugMode.Listening, DebugMode.Attached, DebugMode.AttachedBreakpointElsewhere)]
    public DebugMode Mode { get; set; }

    private const string Work = """
        local Unit = {}
        Unit.__index = Unit
        local function new(id) return setmetatable({ id = id, x = 0, y = 0, hp = 100, name = "unit" .. id }, Unit) end
        function Unit:move(dx, dy) self.x = self.x + dx; self.y = self.y + dy end
        function Unit:hit(n) self.hp = self.hp - n; if self.hp <= 0 then self.hp = 100 end end
        local units = {}
        for i = 1, 200 do units[i] = new(i) end
        function Frame()
          local sum = 0
          for round = 1, 20 do
            for i = 1, #units do
              local u = units[i]
              u:move(1, -1)
              u:hit(i % 7)
              sum = sum + u.hp + #u.name
            end
          end
          return sum
        end
        """;

    private LuaEnv _env = null!;
    private LuaFunctionRef _frame = null!;
    private LuaDebugger? _debugger;
    private TcpClient? _editor;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(new EmberMarch.Scripting.Sandbox.LuaSandbox(new EmberMarch.Scripting.Sandbox.FolderJail(() => [], () => [])));
        _env.DoString(Work, "@Lua/Src/Bench/Work");
        _frame = _env.Global.GetFunction("Frame")!;
        if (Mode == DebugMode.None) return;
        _debugger = new LuaDebugger(0, null);
        _debugger.AddEnvironment(_env, "bench");
        if (Mode == DebugMode.Listening) return;
        _editor = new TcpClient("127.0.0.1", _debugger.Port);
        var s = _editor.GetStream();
        Send(s, 1, "initialize", new JsonObject { ["adapterID"] = "bench" });
        Send(s, 2, "attach", new JsonObject());
        if (Mode == DebugMode.AttachedBreakpointElsewhere)
            Send(s, 3, "setBreakpoints", new JsonObject
            {
                ["source"] = new JsonObject { ["path"] = "/content/Lua/Src/Bench/Other.lua" },
                ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 40 }),
            });
        Send(s, 4, "configurationDone", new JsonObject());
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!_debugger.WaitForEditor(TimeSpan.FromMilliseconds(50)) && DateTime.UtcNow < until) { }
        if (!_debugger.Attached) throw new InvalidOperationException("the bench editor did not attach");
        // drain what the debugger sent so it never blocks on a full socket
        _ = Task.Run(() => { var buf = new byte[4096]; try { while (s.Read(buf) > 0) { } } catch (IOException) { } });
    }

    private static void Send(NetworkStream s, int seq, string command, JsonObject args)
    {
        var body = Encoding.UTF8.GetBytes(new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command, ["arguments"] = args }.ToJsonString());
        s.Write(Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n"));
        s.Write(body);
    }

    [Benchmark]
    public object? LuaHeavyFrame()
    {
        _debugger?.Poll();
        return _frame.Call()[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _editor?.Dispose();
        _debugger?.Dispose();
        _env.Dispose();
    }
}
