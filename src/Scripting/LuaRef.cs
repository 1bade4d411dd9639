using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting;

/// <summary>A Lua value held from native code through a registry reference.</summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    internal LuaRef(LuaEnv env, int reference) { Env = env; _ref = reference; }

    public LuaEnv Env { get; }

    private bool _borrowed;

    internal int CheckedRef
    {
        get
        {
            if (_ref == 0)
                throw new ObjectDisposedException(GetType().Name, _borrowed
                    ? "a table argument lives only for the call that received it; a callee that keeps it calls Keep()"
                    : null);
            Env.CheckAlive();
            return _ref;
        }
    }

    /// <summary>Whether this is an argument that is released when the native call that received it returns.</summary>
    public bool IsBorrowed => _borrowed;

    /// <summary>Marks an argument reference: released by <see cref="ReleaseBorrowed"/>, so no finaliser is needed.</summary>
    internal void MarkBorrowed()
    {
        _borrowed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>Drops an argument reference at the end of its call (main thread, so at once).</summary>
    internal void ReleaseBorrowed()
    {
        int r = _ref;
        _ref = 0;
        if (r != 0 && !Env.IsDisposed) luaL_unref(Env.MainState, LUA_REGISTRYINDEX, r);
    }

    /// <summary>A reference of the caller's own to the same value, for keeping beyond the call (itself when already owned).</summary>
    private protected int KeepRef()
    {
        int r = CheckedRef;
        IntPtr L = Env.MainState;
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the value on the main stack.</summary>
    internal void Push() => lua_rawgeti(Env.MainState, LUA_REGISTRYINDEX, CheckedRef);

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _ref, 0);
        if (r != 0 && !Env.IsDisposed) Env.EnqueueUnref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        // finalisers run on another thread: the reference is dropped at the next Tick
        if (_ref != 0) Env.EnqueueUnref(_ref);
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaRef other || other.Env != Env || Env.IsDisposed) return false;
        if (ReferenceEquals(this, obj)) return true;
        IntPtr L = Env.MainState;
        Push(); other.Push();
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return eq;
    }

    public override int GetHashCode()
    {
        if (Env.IsDisposed || _ref == 0) return 0;
        Push();
        IntPtr p = lua_topointer(Env.MainState, -1);
        lua_settop(Env.MainState, -2);
        return p.GetHashCode();
    }
}

/// <summary>A Lua table.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>
    /// The table to keep after the call: a table that reached a native method as an argument lives only for
    /// that call, so a method that stores it stores what this returns. An owned table returns itself.
    /// </summary>
    public LuaTable Keep() => IsBorrowed ? new LuaTable(Env, KeepRef()) : this;

    /// <summary>t[key], honouring metatables.</summary>
    public object? this[object key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public T? Get<T>(object key)
    {
        int r = CheckedRef;
        IntPtr L = Env.MainState;
        int top = Env.BeginCall();
        try
        {
            Env.ProtectedGet(top, r, key);
            return (T?)Env.ToObject(L, -1, typeof(T));
        }
        catch (LuaArgumentException e) { throw new InvalidCastException($"field '{key}': {e.Message}"); }
        finally { Env.EndCall(top); }
    }

    public bool TryGet<T>(object key, out T? value)
    {
        int r = CheckedRef;
        IntPtr L = Env.MainState;
        int top = Env.BeginCall();
        try
        {
            Env.ProtectedGet(top, r, key);
            if (lua_type(L, -1) == TNIL || !Env.CanConvert(L, -1, typeof(T))) { value = default; return false; }
            value = (T?)Env.ToObject(L, -1, typeof(T));
            return true;
        }
        finally { Env.EndCall(top); }
    }

    public void Set(object key, object? value) => Env.ProtectedSet(CheckedRef, key, value);

    public LuaFunctionRef? GetFunction(string name) => TryGet<LuaFunctionRef>(name, out var f) ? f : null;

    public LuaTable? GetTable(string name) => TryGet<LuaTable>(name, out var t) ? t : null;

    /// <summary>t[i] read raw (no metamethods, no protected call): the fast way through an array part.</summary>
    public object? RawGet(long i)
    {
        IntPtr L = Env.MainState;
        lua_rawgeti(L, LUA_REGISTRYINDEX, CheckedRef);
        lua_rawgeti(L, -1, i);
        try { return Env.ToObject(L, -1); }
        finally { lua_settop(L, -3); }
    }

    /// <summary>The raw length (#t without __len).</summary>
    public int Length
    {
        get
        {
            Push();
            int n = (int)lua_rawlen(Env.MainState, -1);
            lua_settop(Env.MainState, -2);
            return n;
        }
    }

    /// <summary>A snapshot of the raw key/value pairs.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        _ = CheckedRef;
        IntPtr L = Env.MainState;
        int top = lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        try
        {
            Push();
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                object key = Env.ToObject(L, -2)!;
                list.Add(new(key, Env.ToObject(L, -1)));
                lua_settop(L, -2);
            }
        }
        finally { lua_settop(L, top); }
        return list;
    }

    public override string ToString() => "table";
}

/// <summary>A Lua function.</summary>
public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls the function in protected mode and returns all its results.</summary>
    public object?[] Call(params object?[]? args)
    {
        LuaEnv env = Env;
        _ = CheckedRef;
        int top = env.BeginCall();
        IntPtr L = env.MainState;
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, CheckedRef);
            int n = args?.Length ?? 0;
            if (lua_checkstack(L, n + 4) == 0) throw new InvalidOperationException("Lua stack overflow");
            for (int i = 0; i < n; i++) env.PushObject(L, args![i]);
            env.PCall(top, n, LUA_MULTRET);
            return env.CollectResults(L, top + 2, top);
        }
        finally { env.EndCall(top); }
    }

    /// <summary>The first result converted to T (default when there is none).</summary>
    public T? Call<T>(params object?[]? args)
    {
        var r = Call(args);
        if (r.Length == 0 || r[0] == null) return default;
        if (r[0] is T t) return t;
        return (T)Convert.ChangeType(r[0]!, typeof(T));
    }

    /// <summary>A delegate of the given shape that calls this function.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)Binding.DelegateFactory.Create(typeof(T), this);

    public override string ToString() => "function";
}
