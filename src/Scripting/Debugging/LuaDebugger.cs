using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using static EmberMarch.Scripting.Debugging.LuaDebugApi;
using static EmberMarch.Scripting.Native.LuaApi;
using static EmberMarch.Scripting.Debugging.LuaCApi;

namespace EmberMarch.Scripting.Debugging;

/// <summary>
/// A Debug Adapter Protocol debugger for the Lua environments of this process. It works through the Lua C API
/// (hooks, stack and locals) from native code; scripts never get the debug library. Main thread only, except
/// <see cref="Output"/>. With no editor attached no hook is installed, so scripts run at full speed.
/// </summary>
public sealed unsafe partial class LuaDebugger : IDisposable
{
    private static LuaDebugger? s_active;

    private sealed class EnvInfo(LuaEnv env, int threadId, string name)
    {
        public readonly LuaEnv Env = env;
        public readonly int ThreadId = threadId;
        public readonly string Name = name;
        public readonly IntPtr L = env.State;
        /// <summary>Registry ref of the message handler we wrapped, while wrapped.</summary>
        public int OriginalHandlerRef = -1;
    }

    private sealed class Breakpoint
    {
        public int Id, RequestedLine, Line, Hits;
        public string? Condition, HitCondition, LogMessage;
        public bool Verified;
    }

    private enum StepKind { None, In, Over, Out }

    private readonly DapServer _server;
    private readonly List<EnvInfo> _envs = new();
    private readonly Dictionary<string, List<Breakpoint>> _breakpoints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool[]> _loaded = new(StringComparer.Ordinal);
    private int _nextThreadId = 1, _nextBreakpointId = 1;
    // lines with a breakpoint in any file: the hook's first, allocation-free test
    private bool[] _lineHasBreakpoint = [];
    private volatile bool _pausePending;
    private StepKind _step;
    private IntPtr _stepL;
    private int _stepDepth;
    private bool _attached, _configured, _breakOnError = true;
    private int _suppress;
    private Stopped? _stopped;
    private bool _resume;

    public DebugSourceMap Sources { get; }

    /// <summary>Called once when the stop begins and once when it ends (the host holds its frame loop).</summary>
    public Action? HoldBegan { get; set; }
    public Action? HoldEnded { get; set; }
    /// <summary>One idle turn of the host while stopped (the window redraws its last frame).</summary>
    public Action? IdlePump { get; set; }
    /// <summary>The editor asked to end the program.</summary>
    public Action? TerminateRequested { get; set; }

    /// <summary>Listens on 127.0.0.1 at the port (0: any free one).</summary>
    public LuaDebugger(int port, string? sourceRoot)
    {
        // the hook is a C function without a context pointer: it finds its debugger in one static
        if (s_active != null) throw new InvalidOperationException("a Lua debugger is running in this process already");
        Sources = new DebugSourceMap(sourceRoot);
        _server = new DapServer(port);
        // a pause must reach a script that never returns to the frame loop: the hook may be set from any thread
        _server.RequestArrived += m => { if ((string?)m["command"] == "pause") RequestPauseFromAnyThread(); };
        s_active = this;
    }

    public int Port => _server.Port;

    /// <summary>True while an editor is attached.</summary>
    public bool Attached => _attached;

    /// <summary>True while stopped in a script.</summary>
    public bool IsStopped => _stopped != null;

    // ---------------- environments and sources ----------------

    /// <summary>Makes an environment debuggable; it shows as a thread with this name.</summary>
    public void AddEnvironment(LuaEnv env, string name)
    {
        Prune();
        if (_envs.Exists(e => e.Env == env)) return;
        var info = new EnvInfo(env, _nextThreadId++, name);
        _envs.Add(info);
        FindCoroutineEntries(info.L);
        if (_attached)
        {
            WrapMessageHandler(info);
            _server.SendEvent("thread", new JsonObject { ["reason"] = "started", ["threadId"] = info.ThreadId });
        }
        ApplyHooks();
    }

    /// <summary>Forgets an environment before it closes.</summary>
    public void RemoveEnvironment(LuaEnv env)
    {
        int i = _envs.FindIndex(e => e.Env == env);
        if (i < 0) return;
        var info = _envs[i];
        _envs.RemoveAt(i);
        if (!env.IsDisposed)
        {
            lua_sethook(info.L, null, 0, 0);
            UnwrapMessageHandler(info);
        }
        if (_attached) _server.SendEvent("thread", new JsonObject { ["reason"] = "exited", ["threadId"] = info.ThreadId });
    }

    private void Prune()
    {
        for (int i = _envs.Count - 1; i >= 0; i--)
            if (_envs[i].Env.IsDisposed)
            {
                if (_attached) _server.SendEvent("thread", new JsonObject { ["reason"] = "exited", ["threadId"] = _envs[i].ThreadId });
                _envs.RemoveAt(i);
            }
    }

    /// <summary>A script was loaded (or reloaded) under this chunk name: its breakpoints are checked against it.</summary>
    public void SourceLoaded(string chunkName, ReadOnlySpan<byte> source)
    {
        string? key = DebugSourceMap.KeyOfChunk(chunkName);
        if (key == null) return;
        var code = DebugSourceMap.CodeLines(System.Text.Encoding.UTF8.GetString(source));
        _loaded[key] = code;
        if (!_attached || !_breakpoints.TryGetValue(key, out var list)) return;
        foreach (var bp in list)
        {
            Settle(bp, code);
            _server.SendEvent("breakpoint", new JsonObject { ["reason"] = "changed", ["breakpoint"] = BreakpointJson(key, bp) });
        }
        RebuildLineTable();
    }

    private static void Settle(Breakpoint bp, bool[] code)
    {
        int line = DebugSourceMap.Settle(code, bp.RequestedLine);
        bp.Verified = line > 0;
        bp.Line = line > 0 ? line : bp.RequestedLine;
    }

    // ---------------- output ----------------

    /// <summary>Sends a line of program output to the editor; any thread.</summary>
    public void Output(string text, bool error = false)
    {
        if (!_attached) return;
        _server.SendEvent("output", new JsonObject { ["category"] = error ? "stderr" : "stdout", ["output"] = text + "\n" });
    }

    private void Console(string text) =>
        _server.SendEvent("output", new JsonObject { ["category"] = "console", ["output"] = text + "\n" });

    // ---------------- the frame loop's side ----------------

    /// <summary>Handles what the editor asked since the last frame. Call once a frame on the main thread.</summary>
    public void Poll()
    {
        if (!_attached && !_server.HasQueued) return;
        Prune();
        JsonObject? m;
        while ((m = _server.Take(0)) != null) Handle(m);
    }

    /// <summary>Holds the caller until an editor has attached and finished configuring (or the timeout passed).</summary>
    public bool WaitForEditor(TimeSpan timeout)
    {
        var until = timeout == Timeout.InfiniteTimeSpan ? DateTime.MaxValue : DateTime.UtcNow + timeout;
        while (!(_attached && _configured) && DateTime.UtcNow < until)
        {
            var m = _server.Take(50);
            if (m != null) Handle(m);
        }
        return _attached && _configured;
    }

    // ---------------- hooks ----------------

    /// <summary>
    /// The hook mask scripts run under. Stepping and pausing watch every line. Breakpoints alone watch calls
    /// only: a function whose lines hold a breakpoint turns the line hook on while it runs (and return
    /// events on, to find its way back), so code elsewhere pays one check a call, never one a line.
    /// </summary>
    private int BaseMask =>
        !_attached ? 0 : _step != StepKind.None || _pausePending ? MaskLine : _lineHasBreakpoint.Length > 0 ? MaskCall : 0;

    private const int InBreakpointFunction = MaskCall | MaskRet | MaskLine;

    private void ApplyHooks()
    {
        int mask = BaseMask;
        foreach (var e in _envs)
            if (!e.Env.IsDisposed) lua_sethook(e.L, mask == 0 ? null : &Hook, mask, 0);
        // resumed inside a function (after a stop, or a breakpoint set meanwhile): watch its lines until it returns
        if (mask == MaskCall && _stopped is { } s) lua_sethook(s.L, &Hook, InBreakpointFunction, 0);
    }

    private sealed class SourceEntry(byte[] bytes, List<Breakpoint>? breakpoints)
    {
        public readonly byte[] Bytes = bytes;
        public readonly List<Breakpoint>? Breakpoints = breakpoints;
    }

    // chunk source text by address: the call hook's lookup without decoding a string; the bytes are compared
    // too, since a collected chunk's address can come back for another
    private readonly Dictionary<IntPtr, SourceEntry> _sources = new();

    private List<Breakpoint>? BreakpointsOf(byte* source, nuint length)
    {
        var text = new ReadOnlySpan<byte>(source, (int)length);
        if (_sources.TryGetValue((IntPtr)source, out var e) && text.SequenceEqual(e.Bytes)) return e.Breakpoints;
        string? key = DebugSourceMap.KeyOfChunk(System.Text.Encoding.UTF8.GetString(text));
        var list = key != null ? _breakpoints.GetValueOrDefault(key) : null;
        if (_sources.Count > 4096) _sources.Clear();
        _sources[(IntPtr)source] = new SourceEntry(text.ToArray(), list);
        return list;
    }

    private static bool AnyWithin(List<Breakpoint>? list, int first, int last)
    {
        if (list == null) return false;
        // a main chunk (line 0) spans the file
        foreach (var bp in list)
            if (first == 0 || (bp.Line >= first && bp.Line <= last) || (bp.RequestedLine >= first && bp.RequestedLine <= last)) return true;
        return false;
    }

    private void OnCall(IntPtr L, Debug* ar)
    {
        GetInfo(L, "S\0"u8, ar);
        if (ar->What != null && ar->What[0] == (byte)'C') { OnNativeCall(L, ar); return; }
        bool here = AnyWithin(BreakpointsOf(ar->Source, ar->SrcLen), ar->LineDefined, ar->LastLineDefined);
        int mask = lua_gethookmask(L);
        if (here) { if (mask != InBreakpointFunction) lua_sethook(L, &Hook, InBreakpointFunction, 0); }
        // called from a function with breakpoints: no lines here, but come back to them on return
        else if ((mask & MaskLine) != 0) lua_sethook(L, &Hook, MaskCall | MaskRet, 0);
    }

    // coroutine.resume and the function coroutine.wrap returns: a coroutine made before the hooks were set has
    // none of its own (hooks are per thread), so it gets them as it is resumed
    private static IntPtr s_resume, s_wrapped;

    private static void FindCoroutineEntries(IntPtr L)
    {
        if (s_resume != IntPtr.Zero) return;
        int top = lua_gettop(L);
        if (LoadBuffer(L, "return coroutine.resume, coroutine.wrap(function() end)"u8, "=debugger") == LUA_OK && lua_pcall(L, 0, 2, 0) == LUA_OK)
        {
            s_resume = lua_tocfunction(L, -2);
            s_wrapped = lua_tocfunction(L, -1);
        }
        lua_settop(L, top);
    }

    private void OnNativeCall(IntPtr L, Debug* ar)
    {
        if (s_resume == IntPtr.Zero) return;
        GetInfo(L, "f\0"u8, ar);
        IntPtr fn = lua_tocfunction(L, -1);
        IntPtr co = IntPtr.Zero;
        if (fn == s_resume && lua_getlocal(L, ar, 1) != null) { co = lua_tothread(L, -1); lua_settop(L, -2); }
        else if (fn == s_wrapped && lua_getupvalue(L, -1, 1) != null) { co = lua_tothread(L, -1); lua_settop(L, -2); }
        lua_settop(L, -2);
        if (co == IntPtr.Zero || lua_gethookmask(co) != 0) return;
        // it goes on where it yielded, with no call event: inside a function with breakpoints, watch its lines now
        int mask = MaskCall;
        Debug frame;
        for (int level = 0; lua_getstack(co, level, &frame) != 0; level++)
        {
            GetInfo(co, "S\0"u8, &frame);
            if (frame.What != null && frame.What[0] != (byte)'C' && AnyWithin(BreakpointsOf(frame.Source, frame.SrcLen), frame.LineDefined, frame.LastLineDefined))
            {
                mask = InBreakpointFunction;
                break;
            }
        }
        lua_sethook(co, &Hook, mask, 0);
    }

    private void OnReturn(IntPtr L)
    {
        Debug caller;
        if (lua_getstack(L, 1, &caller) == 0) { lua_sethook(L, &Hook, MaskCall, 0); return; }
        GetInfo(L, "S\0"u8, &caller);
        bool there = caller.What != null && caller.What[0] != (byte)'C'
            && AnyWithin(BreakpointsOf(caller.Source, caller.SrcLen), caller.LineDefined, caller.LastLineDefined);
        int want = there ? InBreakpointFunction : MaskCall | MaskRet;
        if (lua_gethookmask(L) != want) lua_sethook(L, &Hook, want, 0);
    }

    private void RequestPauseFromAnyThread()
    {
        if (_stopped != null || !_attached) return;
        _pausePending = true;
        // lua_sethook is the one call Lua allows from outside the running thread
        foreach (var e in _envs.ToArray())
            if (!e.Env.IsDisposed) lua_sethook(e.L, &Hook, MaskLine, 0);
    }

    private void RebuildLineTable()
    {
        int max = 0;
        foreach (var list in _breakpoints.Values) foreach (var bp in list) max = Math.Max(max, Math.Max(bp.Line, bp.RequestedLine));
        if (max == 0) { _lineHasBreakpoint = []; _sources.Clear(); ApplyHooks(); return; }
        var table = new bool[max + 1];
        foreach (var list in _breakpoints.Values) foreach (var bp in list) { table[bp.Line] = true; table[bp.RequestedLine] = true; }
        _lineHasBreakpoint = table;
        _sources.Clear();
        ApplyHooks();
    }

    [UnmanagedCallersOnly]
    private static void Hook(IntPtr L, Debug* ar)
    {
        var d = s_active;
        if (d == null || d._suppress > 0) return;
        if (ar->Event != HookLine)
        {
            if (d._step != StepKind.None || d._pausePending || !d._attached) return;
            try
            {
                if (ar->Event == HookRet) d.OnReturn(L);
                else d.OnCall(L, ar);
            }
            catch (Exception e) { d.Console("debugger: " + e.Message); }
            return;
        }
        if (d._step == StepKind.None && !d._pausePending)
        {
            var lines = d._lineHasBreakpoint;
            int line = ar->CurrentLine;
            if ((uint)line >= (uint)lines.Length || !lines[line]) return;
        }
        try { d.OnLine(L, ar); }
        catch (Exception e) { d.Console("debugger: " + e.Message); }
    }

    private void OnLine(IntPtr L, Debug* ar)
    {
        GetInfo(L, "Sl\0"u8, ar);
        int line = ar->CurrentLine;
        if (_pausePending)
        {
            _pausePending = false;
            Stop(L, 0, "pause", null, null);
            return;
        }
        if (_step != StepKind.None)
        {
            bool stop = _step == StepKind.In;
            if (!stop)
            {
                int depth = Depth(L);
                stop = L != _stepL || (_step == StepKind.Over ? depth <= _stepDepth : depth < _stepDepth);
                if (L != _stepL && _step == StepKind.Out) stop = false;
            }
            if (stop && DebugSourceMap.KeyOfChunk(Str(ar->Source)) != null)
            {
                _step = StepKind.None;
                Stop(L, 0, "step", null, null);
                return;
            }
        }
        string? key = DebugSourceMap.KeyOfChunk(Str(ar->Source));
        if (key == null || !_breakpoints.TryGetValue(key, out var list)) return;
        foreach (var bp in list)
        {
            if (bp.Line != line) continue;
            if (bp.Condition is { Length: > 0 } cond)
            {
                var (ok, value) = EvaluateTruth(L, 0, cond);
                if (!ok) Console("breakpoint condition '" + cond + "' failed: " + value);
                else if (value != "true") continue;
            }
            bp.Hits++;
            if (!HitConditionMet(bp.HitCondition, bp.Hits)) continue;
            if (bp.LogMessage != null)
            {
                _server.SendEvent("output", new JsonObject
                {
                    ["category"] = "console",
                    ["output"] = Interpolate(L, 0, bp.LogMessage) + "\n",
                    ["source"] = SourceJson(key),
                    ["line"] = line,
                });
                continue;
            }
            Stop(L, 0, "breakpoint", bp.Id, null);
            return;
        }
    }

    /// <summary>Hit conditions as editors write them: "N" (from the Nth hit on), "== N", ">= N", "> N", "% N".</summary>
    internal static bool HitConditionMet(string? condition, int hits)
    {
        if (string.IsNullOrWhiteSpace(condition)) return true;
        string c = condition.Trim();
        string op = c.StartsWith("==") || c.StartsWith(">=") ? c[..2] : c[0] is '>' or '%' or '=' ? c[..1] : "";
        if (!int.TryParse(c[op.Length..].Trim(), out int n)) return true;
        return op switch
        {
            "==" or "=" => hits == n,
            ">" => hits > n,
            "%" => n > 0 && hits % n == 0,
            _ => hits >= n,
        };
    }

    private static int Depth(IntPtr L)
    {
        Debug ar;
        int level = 0;
        while (lua_getstack(L, level, &ar) != 0) level++;
        return level;
    }

    // ---------------- break on error ----------------

    private void WrapMessageHandler(EnvInfo info)
    {
        if (info.OriginalHandlerRef >= 0 || info.Env.IsDisposed) return;
        IntPtr L = info.L;
        int top = lua_gettop(L);
        int slot = info.Env.MessageHandlerRef;
        lua_rawgeti(L, LUA_REGISTRYINDEX, slot);
        lua_pushvalue(L, -1);
        info.OriginalHandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushcclosure(L, &ErrorHandler, 1);
        lua_rawseti(L, LUA_REGISTRYINDEX, slot);
        lua_settop(L, top);
    }

    private static void UnwrapMessageHandler(EnvInfo info)
    {
        if (info.OriginalHandlerRef < 0) return;
        IntPtr L = info.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, info.OriginalHandlerRef);
        lua_rawseti(L, LUA_REGISTRYINDEX, info.Env.MessageHandlerRef);
        luaL_unref(L, LUA_REGISTRYINDEX, info.OriginalHandlerRef);
        info.OriginalHandlerRef = -1;
    }

    /// <summary>The message handler of native calls into Lua: runs where an uncaught error was raised, stack intact.</summary>
    [UnmanagedCallersOnly]
    private static int ErrorHandler(IntPtr L)
    {
        var d = s_active;
        if (d != null && d._attached && d._breakOnError && d._suppress == 0)
        {
            try
            {
                string message = DescribeError(L);
                byte[] m = System.Text.Encoding.UTF8.GetBytes(message + "\0");
                fixed (byte* p = m) LuaAuxApi.luaL_traceback(L, L, p, 1);
                string traceback = ToStr(L, -1) ?? message;
                lua_settop(L, -2);
                d.Stop(L, 1, "exception", null, (message, traceback));
            }
            catch (Exception e) { d.Console("debugger: " + e.Message); }
        }
        lua_settop(L, 1);
        lua_pushvalue(L, UpvalueIndex(1));
        lua_rotate(L, 1, 1);
        lua_pcall(L, 1, 1, 0);
        return 1;
    }

    private static string DescribeError(IntPtr L)
    {
        // a table's __tostring could raise again: the wrapped handler turns it into text afterwards
        return lua_type(L, 1) is TSTRING or TNUMBER ? ToStr(L, 1)! : "(error object is a " + TypeName(lua_type(L, 1)) + " value)";
    }

    // ---------------- stopping ----------------

    private sealed class Stopped
    {
        public required IntPtr L;
        public required EnvInfo Env;
        /// <summary>Stack level of the first frame shown (1 when stopped in the error handler).</summary>
        public required int BaseLevel;
        public (string Message, string Traceback)? Error;
    }

    private void Stop(IntPtr L, int baseLevel, string reason, int? breakpointId, (string Message, string Traceback)? error)
    {
        var env = LuaEnv.FromState(L);
        var info = _envs.Find(e => e.Env == env);
        if (info == null || _stopped != null) return;
        _stopped = new Stopped { L = L, Env = info, BaseLevel = baseLevel, Error = error };
        _resume = false;
        _suppress++;
        try
        {
            var body = new JsonObject { ["reason"] = reason, ["threadId"] = info.ThreadId, ["allThreadsStopped"] = true };
            if (breakpointId is int id) body["hitBreakpointIds"] = new JsonArray(id);
            if (error is { } err)
            {
                body["description"] = "Uncaught Lua error";
                body["text"] = err.Message;
                _server.SendEvent("output", new JsonObject { ["category"] = "stderr", ["output"] = err.Traceback + "\n" });
            }
            _server.SendEvent("stopped", body);
            HoldBegan?.Invoke();
            var pumped = System.Diagnostics.Stopwatch.StartNew();
            while (!_resume && _attached)
            {
                var m = _server.Take(10);
                if (m != null) Handle(m);
                if (pumped.ElapsedMilliseconds >= 15) { pumped.Restart(); IdlePump?.Invoke(); }
            }
        }
        finally
        {
            HoldEnded?.Invoke();
            ReleaseHandles();
            ApplyHooks();
            _stopped = null;
            _suppress--;
        }
    }

    // ---------------- requests ----------------

    private void Handle(JsonObject m)
    {
        string command = (string?)m["command"] ?? "";
        var args = m["arguments"] as JsonObject ?? new JsonObject();
        try
        {
            switch (command)
            {
                case "initialize":
                    _server.Respond(m, Capabilities());
                    _server.SendEvent("initialized");
                    break;
                case "attach" or "launch":
                    Attach();
                    _server.Respond(m);
                    break;
                case "setBreakpoints": _server.Respond(m, SetBreakpoints(args)); break;
                case "setExceptionBreakpoints":
                    _breakOnError = args["filters"] is JsonArray f && f.Any(x => (string?)x == "uncaught");
                    _server.Respond(m, new JsonObject { ["breakpoints"] = new JsonArray() });
                    break;
                case "configurationDone": _configured = true; _server.Respond(m); break;
                case "threads": _server.Respond(m, Threads()); break;
                case "pause":
                    // the reader thread already asked for it; here the hooks of a fresh environment follow
                    ApplyHooks();
                    _server.Respond(m);
                    break;
                case "continue":
                    _resume = true;
                    _server.Respond(m, new JsonObject { ["allThreadsContinued"] = true });
                    break;
                case "next" or "stepIn" or "stepOut":
                    BeginStep(command == "next" ? StepKind.Over : command == "stepIn" ? StepKind.In : StepKind.Out);
                    _server.Respond(m);
                    break;
                case "stackTrace": _server.Respond(m, StackTrace(args)); break;
                case "scopes": _server.Respond(m, Scopes(args)); break;
                case "variables": _server.Respond(m, Variables(args)); break;
                case "evaluate": _server.Respond(m, Evaluate(args)); break;
                case "setVariable": _server.Respond(m, SetVariable(args)); break;
                case "exceptionInfo": _server.Respond(m, ExceptionInfo()); break;
                case "disconnect":
                    bool terminate = (bool?)args["terminateDebuggee"] ?? false;
                    Detach();
                    if (m["internal"] == null) _server.Respond(m);
                    if (terminate) TerminateRequested?.Invoke();
                    break;
                case "terminate":
                    _server.Respond(m);
                    Detach();
                    TerminateRequested?.Invoke();
                    break;
                default: _server.Respond(m, null, "'" + command + "' is not supported"); break;
            }
        }
        catch (DebugRequestException e) { _server.Respond(m, null, e.Message); }
        catch (LuaScriptException e) { _server.Respond(m, null, e.Message); }
        // a malformed request (a string where a number belongs) fails alone, never the game or the stop
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidCastException or ArgumentException)
        {
            _server.Respond(m, null, "bad '" + command + "' request: " + e.Message);
        }
    }

    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsSetVariable"] = true,
        ["supportsExceptionInfoRequest"] = true,
        ["supportsTerminateRequest"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
        {
            ["filter"] = "uncaught", ["label"] = "Uncaught Lua errors", ["default"] = true,
        }),
    };

    private void Attach()
    {
        if (_attached) return;
        _attached = true;
        foreach (var e in _envs) WrapMessageHandler(e);
        ApplyHooks();
    }

    private void Detach()
    {
        _attached = false;
        _configured = false;
        _breakpoints.Clear();
        _lineHasBreakpoint = [];
        _step = StepKind.None;
        _pausePending = false;
        _breakOnError = true;
        _resume = true;
        foreach (var e in _envs)
            if (!e.Env.IsDisposed) { lua_sethook(e.L, null, 0, 0); UnwrapMessageHandler(e); }
    }

    private void BeginStep(StepKind kind)
    {
        var s = _stopped ?? throw new DebugRequestException("not stopped");
        _step = kind;
        _stepL = s.L;
        _stepDepth = Depth(s.L) - s.BaseLevel;
        _resume = true;
    }

    private JsonObject Threads()
    {
        Prune();
        var list = new JsonArray();
        foreach (var e in _envs) list.Add(new JsonObject { ["id"] = e.ThreadId, ["name"] = e.Name });
        return new JsonObject { ["threads"] = list };
    }

    private JsonObject SetBreakpoints(JsonObject args)
    {
        string path = (string?)args["source"]?["path"] ?? throw new DebugRequestException("source.path is needed");
        string key = Sources.KeyOfPath(path);
        var list = new List<Breakpoint>();
        var old = _breakpoints.GetValueOrDefault(key);
        _loaded.TryGetValue(key, out var code);
        var result = new JsonArray();
        foreach (var b in args["breakpoints"] as JsonArray ?? [])
        {
            int line = (int?)b?["line"] ?? 0;
            var bp = new Breakpoint
            {
                RequestedLine = line,
                Line = line,
                Condition = (string?)b?["condition"],
                HitCondition = (string?)b?["hitCondition"],
                LogMessage = (string?)b?["logMessage"],
            };
            // the same line kept keeps its id and hit count, as editors resend a file's whole list
            var same = old?.Find(o => o.RequestedLine == line);
            bp.Id = same?.Id ?? _nextBreakpointId++;
            if (same != null && same.Condition == bp.Condition && same.HitCondition == bp.HitCondition) bp.Hits = same.Hits;
            if (code != null) Settle(bp, code);
            list.Add(bp);
            result.Add(BreakpointJson(key, bp));
        }
        if (list.Count == 0) _breakpoints.Remove(key); else _breakpoints[key] = list;
        RebuildLineTable();
        return new JsonObject { ["breakpoints"] = result };
    }

    private JsonObject BreakpointJson(string key, Breakpoint bp)
    {
        var j = new JsonObject { ["id"] = bp.Id, ["verified"] = bp.Verified, ["line"] = bp.Line, ["source"] = SourceJson(key) };
        if (!bp.Verified) j["message"] = _loaded.ContainsKey(key) ? "no code at or after this line" : "the script is not loaded yet";
        return j;
    }

    private JsonObject SourceJson(string key) => new() { ["name"] = Path.GetFileName(key) + ".lua", ["path"] = Sources.PathOfKey(key) };

    private JsonObject ExceptionInfo()
    {
        var err = _stopped?.Error ?? throw new DebugRequestException("not stopped on an error");
        return new JsonObject
        {
            ["exceptionId"] = "Lua error",
            ["description"] = err.Message,
            ["breakMode"] = "unhandled",
            ["details"] = new JsonObject { ["message"] = err.Message, ["stackTrace"] = err.Traceback },
        };
    }

    public void Dispose()
    {
        if (s_active == this)
        {
            Detach();
            s_active = null;
        }
        _server.Dispose();
    }
}

/// <summary>A request the debugger cannot answer as asked; its message goes back to the editor.</summary>
internal sealed class DebugRequestException(string message) : Exception(message);
