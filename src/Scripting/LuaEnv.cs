using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EmberMarch.Scripting.Binding;
using EmberMarch.Scripting.Sandbox;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting;

/// <summary>A custom module loader: gets the module name, may rewrite it to the resolved path, returns the chunk or null.</summary>
public delegate byte[]? LuaLoader(ref string filePath);

/// <summary>
/// One Lua 5.4 state with the binding layer installed. Entered on the thread that created it only.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    internal static readonly IntPtr ErrSentinel = 0x4552524F;
    /// <summary>Marks an error result whose message already says where (a Lua error caught in native code).</summary>
    internal static readonly IntPtr RawErrSentinel = 0x4552523F;
    private const int UdMagic = 0x4C554442;

    [StructLayout(LayoutKind.Sequential)]
    private struct UdBox { public int Handle; public int Magic; }

    private static readonly object s_gate = new();
    private static LuaEnv?[] s_envs = new LuaEnv?[8];

    private readonly KeraLua.Lua _lua;
    private readonly LuaSandbox? _sandbox;
    private IntPtr _L;
    private readonly int _slot;
    private readonly int _ownerThread;
    private bool _disposed;

    // registry refs of the bootstrap helpers
    private readonly int _msghRef, _wrapvRef, _wrap1Ref, _metaRef, _typeTableRef, _getRef, _setRef, _udCacheRef, _typeOfRef;
    private readonly int[] _wrapFixedRefs = new int[4];

    private object?[] _objects = new object?[256];
    private readonly Stack<int> _freeHandles = new();
    private int _nextHandle = 1;
    private readonly Dictionary<object, int> _reverse = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metaRefs = new();
    private readonly Dictionary<Type, int> _typeTableRefs = new();
    private readonly Dictionary<string, Type> _exposed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly List<LuaLoader> _loaders = new();
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _delegates = new();
    private readonly List<KeraLua.LuaFunction> _openers = new();
    private int _searcherInstalled;
    private int _entered;
    private bool _closePending;

    /// <summary>The last managed exception turned into a Lua error; attached as inner exception when the error comes back.</summary>
    private Exception? _lastCallbackError;

    /// <summary>An environment for trusted scripts: every standard library, every bound member.</summary>
    public LuaEnv() : this(null) { }

    /// <summary>An environment; with a sandbox, one fit for untrusted scripts (see <see cref="LuaSandbox"/>).</summary>
    public LuaEnv(LuaSandbox? sandbox)
    {
        _sandbox = sandbox;
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = System.Text.Encoding.UTF8 };
        _L = _lua.Handle;
        _ownerThread = Environment.CurrentManagedThreadId;
        lock (s_gate)
        {
            int i = Array.IndexOf(s_envs, null);
            if (i < 0) { i = s_envs.Length; Array.Resize(ref s_envs, s_envs.Length * 2); }
            s_envs[i] = this;
            _slot = i;
        }
        IntPtr L = _L;

        // the weak cache from handle to userdata keeps one userdata per live object
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "__mode"); PushString(L, "v"); lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _udCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "__mode"); PushString(L, "k"); lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _typeOfRef = luaL_ref(L, LUA_REGISTRYINDEX);

        if (Native.LuaApi.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(Bootstrap.Source), "=binding") != LUA_OK)
            throw new InvalidOperationException("binding bootstrap: " + ToStr(L, -1));
        lua_pushlightuserdata(L, ErrSentinel);
        PushRawNative(L, s_resolveFn);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "debug"); lua_rawget(L, -2);
        PushString(L, "traceback"); lua_rawget(L, -2);
        lua_rotate(L, -3, 1); lua_settop(L, -3);
        PushRawNative(L, s_unknownMemberFn);
        PushRawNative(L, s_unknownStaticFn);
        if (lua_pcall(L, 5, 1, 0) != LUA_OK)
            throw new InvalidOperationException("binding bootstrap: " + ToStr(L, -1));
        int RefOf(string name) { PushString(L, name); lua_rawget(L, -2); return luaL_ref(L, LUA_REGISTRYINDEX); }
        _msghRef = RefOf("msgh");
        _wrapvRef = RefOf("wrapv");
        _wrap1Ref = RefOf("wrap1");
        for (int a = 0; a < 4; a++) _wrapFixedRefs[a] = RefOf("wrap1_" + a);
        _metaRef = RefOf("meta");
        _typeTableRef = RefOf("typetable");
        _getRef = RefOf("get");
        _setRef = RefOf("set");
        // CS = H.ns('')
        PushString(L, "ns"); lua_rawget(L, -2);
        PushString(L, "");
        lua_pcall(L, 1, 1, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "CS"); lua_pushvalue(L, -3); lua_rawset(L, -3);
        // typeof(T) gives the System.Type behind a type table
        PushString(L, "typeof"); PushWrapped(L, s_typeofFn); lua_rawset(L, -3);
        lua_settop(L, 0);
        if (sandbox != null) ApplySandbox(L);
        Global = new LuaTable(this, RefGlobals());
    }

    private void ApplySandbox(IntPtr L)
    {
        if (Native.LuaApi.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(SandboxLibraries.Source), "=sandbox") != LUA_OK)
            throw new InvalidOperationException("sandbox: " + ToStr(L, -1));
        PushWrapped(L, s_sandboxReadFn);
        PushWrapped(L, s_sandboxWriteFn);
        PushWrapped(L, s_sandboxEnvFn);
        PushWrapped(L, s_sandboxTmpFn);
        if (lua_pcall(L, 4, 0, 0) != LUA_OK)
            throw new InvalidOperationException("sandbox: " + ToStr(L, -1));
    }

    /// <summary>The sandbox this environment runs under, or null for a trusted one.</summary>
    public LuaSandbox? Sandbox => _sandbox;

    /// <summary>The raw state, for native modules that work on the stack.</summary>
    public IntPtr State { get { CheckAlive(); return _L; } }

    public bool IsDisposed => _disposed;

    /// <summary>The globals table.</summary>
    public LuaTable Global { get; }

    /// <summary>The environment that owns a state (or one of its coroutines), or null.</summary>
    public static LuaEnv? FromState(IntPtr L)
    {
        if (L == IntPtr.Zero) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, 1);
        IntPtr main = lua_tothread(L, -1);
        lua_settop(L, -2);
        lock (s_gate)
            foreach (var e in s_envs)
                if (e != null && e._L == main) return e;
        return null;
    }

    // ---------------- running code ----------------

    /// <summary>Runs one chunk in the global environment and returns all its results (empty when none).</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        DoString(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoString(byte[] chunk, string chunkName = "chunk")
    {
        CheckAlive();
        IntPtr L = _L;
        int top = BeginCall();
        try
        {
            if (Native.LuaApi.LoadBuffer(L, chunk, chunkName, _sandbox != null) != LUA_OK)
                throw new LuaScriptException(LoadError(L, chunk), null);
            PCall(top, 0, LUA_MULTRET);
            return CollectResults(L, top + 2, top);
        }
        finally { EndCall(top); }
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunctionRef LoadString(string chunk, string chunkName = "chunk") =>
        LoadBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Compiles a chunk (text or precompiled) without running it.</summary>
    public LuaFunctionRef LoadBuffer(byte[] chunk, string chunkName)
    {
        CheckAlive();
        IntPtr L = _L;
        int top = lua_gettop(L);
        if (Native.LuaApi.LoadBuffer(L, chunk, chunkName, _sandbox != null) != LUA_OK)
        {
            string msg = LoadError(L, chunk);
            lua_settop(L, top);
            throw new LuaScriptException(msg, null);
        }
        return new LuaFunctionRef(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The compile error on top of the stack; a refused binary chunk says so in plain words.</summary>
    private string LoadError(IntPtr L, ReadOnlySpan<byte> chunk) =>
        _sandbox != null && chunk.Length > 0 && chunk[0] == 0x1B ? "binary chunks are not allowed" : ToStr(L, -1) ?? "syntax error";

    public T? GetGlobal<T>(string name) => Global.Get<T>(name);
    public void SetGlobal(string name, object? value) => Global.Set(name, value);

    /// <summary>Length of the registry's array part: grows when references are taken and never given back.</summary>
    internal int RegistryLength { get { CheckAlive(); return (int)lua_rawlen(_L, LUA_REGISTRYINDEX); } }

    /// <summary>The registry, for native tools that inspect the state (it is not reachable from sandboxed Lua).</summary>
    internal LuaTable RegistryTable()
    {
        CheckAlive();
        lua_pushvalue(_L, LUA_REGISTRYINDEX);
        return new LuaTable(this, luaL_ref(_L, LUA_REGISTRYINDEX));
    }

    public LuaTable NewTable()
    {
        CheckAlive();
        lua_newtable(_L);
        return new LuaTable(this, luaL_ref(_L, LUA_REGISTRYINDEX));
    }

    // ---------------- modules ----------------

    /// <summary>Adds a module loader tried, in order of addition, after package.preload and before the file searchers.</summary>
    public void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        CheckAlive();
        _loaders.Add(loader);
        if (_searcherInstalled++ > 0) return;
        IntPtr L = _L;
        int top = BeginCall();
        try
        {
            Native.LuaApi.LoadBuffer(L, "local s = ... table.insert(package.searchers, 2, s)"u8, "=loader");
            PushWrapped(L, s_searcherFn);
            PCall(top, 1, 0);
        }
        finally { EndCall(top); }
    }

    /// <summary>Makes require(name) open a native module; the opener pushes the module table and returns 1.</summary>
    public void RegisterBuiltinModule(string name, KeraLua.LuaFunction opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        CheckAlive();
        _openers.Add(opener);
        int fn = RegisterFn(new NativeEntry("require '" + name + "'", WrapKind.Multi, -1, (L, _) =>
        {
            lua_settop(L, 0);
            int n = opener(L);
            return n < 0 ? 0 : n;
        }));
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "package"); lua_rawget(L, -2);
        PushString(L, "preload"); lua_rawget(L, -2);
        PushString(L, name);
        PushWrapped(L, fn);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    // ---------------- collector ----------------

    /// <summary>Sets the incremental collector's pause (percent); returns the previous value.</summary>
    public int SetCollectorPause(int pause) { CheckAlive(); return lua_gc(_L, GCSETPAUSE, Math.Clamp(pause, 0, MaxCollectorParameter), 0, 0); }

    /// <summary>Largest pause or step multiplier Lua 5.4 can hold (it keeps them in a byte, divided by 4).</summary>
    public const int MaxCollectorParameter = 1020;

    /// <summary>Sets the incremental collector's step multiplier; returns the previous value.</summary>
    /// <remarks>Values above <see cref="MaxCollectorParameter"/> are clamped: Lua 5.4 would silently wrap them.</remarks>
    public int SetCollectorStepMultiplier(int stepMul) { CheckAlive(); return lua_gc(_L, GCSETSTEPMUL, Math.Clamp(stepMul, 0, MaxCollectorParameter), 0, 0); }

    public void RestartCollector() { CheckAlive(); lua_gc(_L, GCRESTART, 0, 0, 0); }
    public void StopCollector() { CheckAlive(); lua_gc(_L, GCSTOP, 0, 0, 0); }
    public bool IsCollectorRunning { get { CheckAlive(); return lua_gc(_L, GCISRUNNING, 0, 0, 0) != 0; } }

    /// <summary>A full Lua collection; userdata collected here release their native objects.</summary>
    public void FullCollect() { CheckAlive(); lua_gc(_L, GCCOLLECT, 0, 0, 0); }

    public long MemoryBytes { get { CheckAlive(); return (long)lua_gc(_L, GCCOUNT, 0, 0, 0) * 1024 + lua_gc(_L, GCCOUNTB, 0, 0, 0); } }

    /// <summary>Live native objects held by Lua userdata.</summary>
    public int ObjectCount => _nextHandle - 1 - _freeHandles.Count;

    /// <summary>Per-frame housekeeping: releases Lua references dropped by collected native wrappers.</summary>
    public void Tick()
    {
        if (_disposed) return;
        CheckThread();
        while (_pendingUnrefs.TryDequeue(out int r)) luaL_unref(_L, LUA_REGISTRYINDEX, r);
        if (_delegates.Count > 256)
        {
            List<(IntPtr, Type)>? dead = null;
            foreach (var kv in _delegates)
                if (!kv.Value.TryGetTarget(out _)) (dead ??= new()).Add(kv.Key);
            if (dead != null) foreach (var k in dead) _delegates.Remove(k);
        }
    }

    /// <summary>Closes the state: every userdata is finalised and its native object released.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CheckThread();
        _disposed = true;
        // asked from inside a call into Lua: the state is still running, so it closes when that call returns
        if (_entered > 0) { _closePending = true; return; }
        Close();
    }

    private void Close()
    {
        _closePending = false;
        try { _lua.Dispose(); }
        finally
        {
            _L = IntPtr.Zero;
            Array.Clear(_objects);
            _reverse.Clear();
            _delegates.Clear();
            _metaRefs.Clear();
            _typeTableRefs.Clear();
            _loaders.Clear();
            _openers.Clear();
            lock (s_gate) s_envs[_slot] = null;
        }
    }

    internal void EnqueueUnref(int r) { if (!_disposed) _pendingUnrefs.Enqueue(r); }

    // ---------------- exposure ----------------

    /// <summary>Makes a type reachable as CS.&lt;full name&gt; (nested types with dots).</summary>
    public void ExposeType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // a generic definition has no CS name of its own; its instances over exposed types are exposed
        if (type.IsGenericTypeDefinition) { _exposedGenerics.Add(type); return; }
        string name = LuaName(type);
        _exposed[name] = type;
        for (int i = name.IndexOf('.'); i > 0; i = name.IndexOf('.', i + 1)) _namespaces.Add(name[..i]);
    }

    public void ExposeTypes(IEnumerable<Type> types) { foreach (var t in types) ExposeType(t); }

    /// <summary>Exposes every public type of an assembly whose namespace starts with the given prefix.</summary>
    public void ExposeAssembly(System.Reflection.Assembly assembly, string namespacePrefix)
    {
        foreach (var t in assembly.GetExportedTypes())
            if ((t.Namespace ?? "").StartsWith(namespacePrefix, StringComparison.Ordinal)) ExposeType(t);
    }

    private readonly HashSet<Type> _exposedGenerics = new();

    internal static string LuaName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    // ---------------- internals: calls ----------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckAlive()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaEnv), "the Lua environment has been disposed");
        if (Environment.CurrentManagedThreadId != _ownerThread) ThrowWrongThread();
    }

    private void CheckThread() { if (Environment.CurrentManagedThreadId != _ownerThread) ThrowWrongThread(); }

    private static void ThrowWrongThread() => throw new InvalidOperationException("Lua is entered on the thread that created the environment only");

    internal IntPtr MainState => _L;

    /// <summary>Pushes the message handler; returns the top below it. Follow with the function, arguments and <see cref="PCall"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall()
    {
        CheckAlive();
        IntPtr L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _msghRef);
        _entered++;
        return top;
    }

    /// <summary>Ends what <see cref="BeginCall"/> began; the outermost end runs a dispose asked for meanwhile.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndCall(int baseTop)
    {
        if (_L != IntPtr.Zero) lua_settop(_L, baseTop);
        if (--_entered == 0 && _closePending) Close();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PCall(int baseTop, int nargs, int nresults)
    {
        if (lua_pcall(_L, nargs, nresults, baseTop + 1) != LUA_OK) throw TakeError(baseTop);
    }

    private LuaScriptException TakeError(int baseTop)
    {
        IntPtr L = _L;
        string text = lua_type(L, -1) == TSTRING ? ToStr(L, -1)! : DescribeErrorValue(L);
        lua_settop(L, baseTop);
        string msg = text, tb = "";
        int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (cut >= 0) { msg = text[..cut]; tb = text[(cut + 1)..]; }
        Exception? inner = _lastCallbackError;
        _lastCallbackError = null;
        if (inner != null && !msg.Contains(inner.Message, StringComparison.Ordinal)) inner = null;
        return new LuaScriptException(msg, tb, inner);
    }

    private string DescribeErrorValue(IntPtr L)
    {
        object? v = ToObject(L, -1);
        return v switch { null => "nil", LuaTable => "(error object is a table value)", _ => v.ToString() ?? "?" };
    }

    internal object?[] CollectResults(IntPtr L, int first, int baseTop)
    {
        int last = lua_gettop(L);
        if (last < first) { lua_settop(L, baseTop); return Array.Empty<object?>(); }
        var r = new object?[last - first + 1];
        for (int i = 0; i < r.Length; i++) r[i] = ToObject(L, first + i);
        lua_settop(L, baseTop);
        return r;
    }

    internal int RefGlobals()
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    /// <summary>t[k] with metamethods, in protected mode. Leaves the value on the stack.</summary>
    internal void ProtectedGet(int top, int tableRef, object? key)
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _getRef);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, tableRef);
        PushObject(_L, key);
        if (lua_pcall(_L, 2, 1, top + 1) != LUA_OK) throw TakeError(top);
        lua_rotate(_L, top + 1, -1);
        lua_settop(_L, -2);
    }

    internal void ProtectedSet(int tableRef, object? key, object? value)
    {
        int top = BeginCall();
        try
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _setRef);
            lua_rawgeti(_L, LUA_REGISTRYINDEX, tableRef);
            PushObject(_L, key);
            PushObject(_L, value);
            PCall(top, 3, 0);
        }
        finally { EndCall(top); }
    }
}
