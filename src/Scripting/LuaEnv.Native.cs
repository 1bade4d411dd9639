using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EmberMarch.Scripting.Binding;
using EmberMarch.Scripting.Native;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting;

internal delegate int NativeFn(IntPtr L, LuaEnv env);

/// <summary>How a native function reaches Lua: bare, or behind a wrapper that raises its error result.</summary>
internal enum WrapKind { Raw, One, Multi }

internal sealed class NativeEntry
{
    public NativeEntry(string name, WrapKind wrap, int arity, NativeFn fn) { Name = name; Wrap = wrap; Arity = arity; Fn = fn; }

    /// <summary>Compiled on the first call: most members of a bound type are never used.</summary>
    public static NativeEntry Lazy(string name, WrapKind wrap, int arity, System.Linq.Expressions.Expression<NativeFn> body)
    {
        var e = new NativeEntry(name, wrap, arity, null!);
        e.Fn = (L, env) =>
        {
            NativeFn compiled = body.Compile();
            e.Fn = compiled;
            return compiled(L, env);
        };
        return e;
    }

    public readonly string Name;
    public readonly WrapKind Wrap;
    /// <summary>Fixed number of Lua arguments (self included), or -1.</summary>
    public readonly int Arity;
    public NativeFn Fn;
}

public sealed unsafe partial class LuaEnv
{
    private static NativeEntry[] s_fns = new NativeEntry[1024];
    private static int s_fnCount;

    internal static int RegisterFn(NativeEntry e)
    {
        lock (s_gate)
        {
            if (s_fnCount == s_fns.Length)
            {
                var grown = new NativeEntry[s_fns.Length * 2];
                Array.Copy(s_fns, grown, s_fnCount);
                Volatile.Write(ref s_fns, grown);
            }
            s_fns[s_fnCount] = e;
            return s_fnCount++;
        }
    }

    private static readonly int s_gcFn = RegisterFn(new NativeEntry("__gc", WrapKind.Raw, -1, static (L, env) => { env.ReleaseUserdata(L, 1); return 0; }));
    private static readonly int s_toStringFn = RegisterFn(new NativeEntry("__tostring", WrapKind.Raw, -1, static (L, env) =>
    {
        string text;
        try { text = env.ToUserObject(L, 1)?.ToString() ?? "null"; }
        catch (Exception e) { text = "(ToString failed: " + e.Message + ")"; }
        PushString(L, text);
        return 1;
    }));
    private static readonly int s_eqFn = RegisterFn(new NativeEntry("__eq", WrapKind.Raw, -1, static (L, env) =>
    {
        // raw: an exception here must not turn into a truthy error sentinel
        bool eq;
        try { eq = Equals(env.ToUserObject(L, 1), env.ToUserObject(L, 2)); }
        catch (Exception) { eq = false; }
        lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }));
    private static readonly int s_resolveFn = RegisterFn(new NativeEntry("CS", WrapKind.Raw, -1, static (L, env) => env.Resolve(L)));
    private static readonly int s_typeofFn = RegisterFn(new NativeEntry("typeof", WrapKind.One, 1, static (L, env) =>
    {
        Type? t = env.ToType(L, 1) ?? throw new LuaArgumentException("bad argument #1 to 'typeof' (type expected, got " + TypeName(lua_type(L, 1)) + ")");
        env.PushObject(L, t);
        return 1;
    }));
    private static readonly int s_searcherFn = RegisterFn(new NativeEntry("searcher", WrapKind.Multi, 1, static (L, env) => env.Search(L)));

    private static readonly int s_sandboxReadFn = RegisterFn(new NativeEntry("resolve_read", WrapKind.One, 2, static (L, env) =>
    {
        PushString(L, env._sandbox!.Folders.ResolveRead(PathArgument(L, env), ToStr(L, 2) ?? "open"));
        return 1;
    }));
    private static readonly int s_sandboxWriteFn = RegisterFn(new NativeEntry("resolve_write", WrapKind.One, 2, static (L, env) =>
    {
        PushString(L, env._sandbox!.Folders.ResolveWrite(PathArgument(L, env), ToStr(L, 2) ?? "open"));
        return 1;
    }));
    private static readonly int s_sandboxEnvFn = RegisterFn(new NativeEntry("env_allowed", WrapKind.One, 1, static (L, env) =>
    {
        lua_pushboolean(L, ToStr(L, 1) is { } name && env._sandbox!.AllowEnvironmentVariable(name) ? 1 : 0);
        return 1;
    }));
    private static readonly int s_sandboxTmpFn = RegisterFn(new NativeEntry("os.tmpname", WrapKind.One, 0, static (L, env) =>
    {
        // like the C library's: the file exists when the name is handed out, but below the persistent folder
        string dir = Path.Combine(env._sandbox!.Folders.WritableRoot("os.tmpname"), ".tmp");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "lua_" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)).ToLowerInvariant());
        using (File.Open(path, FileMode.CreateNew)) { }
        PushString(L, path.Replace('\\', '/'));
        return 1;
    }));

    private static string PathArgument(IntPtr L, LuaEnv env) =>
        lua_type(L, 1) == TSTRING ? ToStr(L, 1)! : throw new LuaArgumentException("bad argument #1 (string expected, got " + Conv.Describe(L, 1, env) + ")");

    // (object, key) → nothing, or the error message when the environment is strict
    private static readonly int s_unknownMemberFn = RegisterFn(new NativeEntry("unknown member", WrapKind.Raw, -1, static (L, env) =>
        env.UnknownMember(L, env.ToUserObject(L, 1)?.GetType(), ToStr(L, 2))));
    // (type name, key) for a static read through a type table
    private static readonly int s_unknownStaticFn = RegisterFn(new NativeEntry("unknown static", WrapKind.Raw, -1, static (L, env) =>
        env.UnknownMember(L, ToStr(L, 1) is { } n && env._exposed.TryGetValue(n, out var t) ? t : null, ToStr(L, 2), statics: true)));

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr L)
    {
        long id = lua_tointegerx(L, UpvalueIndex(1), null);
        LuaEnv env = s_envs[(int)(id >> 32)]!;
        NativeEntry fn = s_fns[(int)(uint)id];
        int borrowMark = env._borrowedArgs.Count;
        // a fixed-arity member sees exactly its arguments, as through its Lua wrapper (missing ones nil, extra ones dropped)
        if (fn.Wrap == WrapKind.One && (uint)fn.Arity < 4 && lua_gettop(L) != fn.Arity) lua_settop(L, fn.Arity);
        try
        {
            return fn.Fn(L, env);
        }
        catch (Exception e)
        {
            return ErrorResult(L, env, e);
        }
        finally
        {
            if (env._borrowedArgs.Count > borrowMark) env.ReleaseBorrowed(borrowMark);
        }
    }

    /// <summary>Replaces the frame with (ERR, message); the Lua wrapper raises it once we are back in Lua.</summary>
    private static int ErrorResult(IntPtr L, LuaEnv env, Exception e)
    {
        try
        {
            while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            if (e is not LuaArgumentException) env._lastCallbackError = e;
            lua_settop(L, 0);
            lua_pushlightuserdata(L, ErrSentinel);
            // never nil: the getter and setter wrappers take a non-nil second result as the error
            PushString(L, e.Message ?? e.GetType().Name);
            return 2;
        }
        catch (Exception failure)
        {
            // the message could not be had (a throwing Message, no memory): the call still fails, saying so
            lua_settop(L, 0);
            lua_pushlightuserdata(L, ErrSentinel);
            PushString(L, e.GetType().FullName + ": the error message could not be read (" + failure.GetType().Name + ")");
            return 2;
        }
    }

    /// <summary>Whether this environment reaches bound members through the native shim.</summary>
    private readonly bool _shim = InitShim();

    /// <summary>Environments made while this is set use the Lua wrappers even where the shim is there (tests of both paths).</summary>
    internal static bool ShimDisabled { get; set; }

    private static bool InitShim()
    {
        NativeShim.Init(&Dispatch, ErrSentinel, RawErrSentinel);
        return NativeShim.Available && !ShimDisabled;
    }

    internal void PushRawNative(IntPtr L, int fn)
    {
        lua_pushinteger(L, ((long)_slot << 32) | (uint)fn);
        lua_pushcclosure(L, &Dispatch, 1);
    }

    /// <summary>Pushes a native function as Lua sees it: with its error-raising wrapper unless it is raw.</summary>
    internal void PushWrapped(IntPtr L, int fn)
    {
        NativeEntry e = s_fns[fn];
        if (e.Wrap == WrapKind.Raw) { PushRawNative(L, fn); return; }
        if (_shim)
        {
            // the shim raises the error result itself: no Lua function in between
            lua_pushinteger(L, ((long)_slot << 32) | (uint)fn);
            lua_pushcclosure(L, NativeShim.Call, 1);
            return;
        }
        int wrapper = e.Wrap == WrapKind.Multi ? _wrapvRef
            : e.Arity >= 0 && e.Arity < _wrapFixedRefs.Length ? _wrapFixedRefs[e.Arity] : _wrap1Ref;
        lua_rawgeti(L, LUA_REGISTRYINDEX, wrapper);
        PushRawNative(L, fn);
        lua_pcall(L, 1, 1, 0);
    }

    // ---------------- handles and userdata ----------------

    private int AllocHandle(object o)
    {
        int h;
        if (_freeHandles.Count > 0) h = _freeHandles.Pop();
        else
        {
            h = _nextHandle++;
            if (h >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[h] = o;
        return h;
    }

    private void ReleaseUserdata(IntPtr L, int idx)
    {
        UdBox* p = (UdBox*)lua_touserdata(L, idx);
        if (p == null || p->Magic != UdMagic) return;
        int h = p->Handle;
        if (h <= 0 || h >= _objects.Length) return;
        object? o = _objects[h];
        p->Magic = 0;
        if (o == null) return;
        _objects[h] = null;
        _freeHandles.Push(h);
        if (!o.GetType().IsValueType && _reverse.TryGetValue(o, out int cur) && cur == h) _reverse.Remove(o);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToUserObject(IntPtr L, int idx)
    {
        UdBox* p = (UdBox*)lua_touserdata(L, idx);
        if (p == null || lua_type(L, idx) != TUSERDATA || lua_rawlen(L, idx) != (ulong)sizeof(UdBox) || p->Magic != UdMagic) return null;
        return _objects[p->Handle];
    }

    /// <summary>Self of a getter or setter: reached only through our own metatables, so a full userdata is enough to check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToSelfObject(IntPtr L)
    {
        UdBox* p = (UdBox*)lua_touserdata(L, 1);
        if (p == null || lua_type(L, 1) != TUSERDATA || p->Magic != UdMagic) return null;
        return _objects[p->Handle];
    }

    /// <summary>Stores a changed copy of a boxed value back behind its userdata (struct setters).</summary>
    internal void ReplaceUserObject(IntPtr L, int idx, object value)
    {
        UdBox* p = (UdBox*)lua_touserdata(L, idx);
        if (p != null && p->Magic == UdMagic) _objects[p->Handle] = value;
    }

    internal void PushUserdata(IntPtr L, object o)
    {
        // a sandbox never hands out a type it does not expose: reflection stops at the exposure lists
        if (_sandbox != null && o is Type shown && !IsReachable(shown)) { lua_pushnil(L); return; }
        Type t = o.GetType();
        bool shared = !t.IsValueType;
        if (shared && _reverse.TryGetValue(o, out int h))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            if (lua_rawgeti(L, -1, h) == TUSERDATA)
            {
                lua_copy(L, -1, -2);
                lua_settop(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        int nh = AllocHandle(o);
        UdBox* p = (UdBox*)lua_newuserdatauv(L, (nuint)sizeof(UdBox), 0);
        p->Handle = nh;
        p->Magic = UdMagic;
        PushMetatable(L, t);
        lua_setmetatable(L, -2);
        if (shared)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _udCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, nh);
            lua_settop(L, -2);
            _reverse[o] = nh;
        }
    }

    private void PushMetatable(IntPtr L, Type t)
    {
        if (_metaRefs.TryGetValue(t, out int r)) { lua_rawgeti(L, LUA_REGISTRYINDEX, r); return; }
        // sandboxed, an object of a type that is not exposed shows only the exposed types it is
        TypeBinding[] bs = _sandbox == null ? [TypeBinding.Get(t)] : IsReachable(t) ? [TypeBinding.Get(t, sandboxed: true)] : ViewBindings(t);
        bool strict = _sandbox != null && bs[0].Type != t;
        TypeBinding? first(Func<TypeBinding, bool> has) => bs.FirstOrDefault(has);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _metaRef);
        var methods = bs.Length == 1 ? bs[0].Methods : Merge(bs, b => b.Methods);
        var getters = bs.Length == 1 ? bs[0].Getters : Merge(bs, b => b.Getters);
        var setters = bs.Length == 1 ? bs[0].Setters : Merge(bs, b => b.Setters);
        PushString(L, bs.Length == 1 && !strict ? bs[0].Name : LuaName(t));
        PushFnTable(L, methods, wrapped: true);
        PushFnTable(L, getters, wrapped: false);
        PushFnTable(L, setters, wrapped: false);
        if (first(b => b.IndexGet >= 0) is { } ig) PushWrapped(L, ig.IndexGet); else lua_pushnil(L);
        if (first(b => b.IndexSet >= 0) is { } isb) PushWrapped(L, isb.IndexSet); else lua_pushnil(L);
        if (first(b => b.Call >= 0) is { } cb) PushWrapped(L, cb.Call); else lua_pushnil(L);
        PushRawNative(L, s_gcFn);
        PushRawNative(L, s_toStringFn);
        PushRawNative(L, s_eqFn);
        var ops = bs.Length == 1 ? bs[0].Operators : Merge(bs, b => b.Operators);
        if (ops.Count > 0) PushFnTable(L, ops, wrapped: true); else lua_pushnil(L);
        lua_pushboolean(L, first(b => b.IndexGet >= 0) is { IndexTakesStrings: true } ? 1 : 0);
        lua_pushboolean(L, strict ? 1 : 0);
        if (lua_pcall(L, 13, 1, 0) != LUA_OK) { string m = ToStr(L, -1) ?? ""; lua_settop(L, top); throw new InvalidOperationException(m); }
        if (_shim)
        {
            // properties and methods in one native call; what the Lua versions do beyond that is their fallback
            ReplaceAccessor(L, "__index", s_indexFn, getters, methods);
            ReplaceAccessor(L, "__newindex", s_newIndexFn, setters, null);
        }
        lua_pushvalue(L, -1);
        _metaRefs[t] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>mt[name] = a shim closure over (id, member ids by name, methods by name or nil, the Lua accessor it replaces).</summary>
    private void ReplaceAccessor(IntPtr L, string name, int fn, List<KeyValuePair<string, int>> ids, List<KeyValuePair<string, int>>? methods)
    {
        PushString(L, name);
        lua_pushinteger(L, ((long)_slot << 32) | (uint)fn);
        lua_createtable(L, 0, ids.Count);
        foreach (var kv in ids)
        {
            PushString(L, kv.Key);
            lua_pushinteger(L, kv.Value);
            lua_rawset(L, -3);
        }
        if (methods != null) PushFnTable(L, methods, wrapped: true); else lua_pushnil(L);
        PushString(L, name);
        lua_rawget(L, -6);
        lua_pushcclosure(L, NativeShim.Call, 4);
        lua_rawset(L, -3);
    }

    // o[k]: a property getter by id, else a method, else the Lua accessor (indexers, unknown names), protected
    private static readonly int s_indexFn = RegisterFn(new NativeEntry("__index", WrapKind.Multi, -1, static (L, env) =>
    {
        if (lua_type(L, 2) == TSTRING)
        {
            if (MemberId(L) is int id)
            {
                lua_settop(L, 1);
                return s_fns[id].Fn(L, env);
            }
            lua_settop(L, 2);
            lua_pushvalue(L, 2);
            if (lua_rawget(L, UpvalueIndex(3)) != TNIL) return 1;
            lua_settop(L, 2);
        }
        return env.CallFallback(L, 2, 1);
    }));

    // o[k] = v: a property setter by id, else the Lua accessor (indexers, the error for unknown names), protected
    private static readonly int s_newIndexFn = RegisterFn(new NativeEntry("__newindex", WrapKind.Multi, -1, static (L, env) =>
    {
        if (lua_type(L, 2) == TSTRING)
        {
            if (MemberId(L) is int id)
            {
                lua_settop(L, 3);
                lua_rotate(L, 2, -1);
                lua_settop(L, 2);
                s_fns[id].Fn(L, env);
                return 0;
            }
            lua_settop(L, 3);
        }
        return env.CallFallback(L, 3, 0);
    }));

    /// <summary>The accessor's member id for the key at 2 (upvalue 2 maps names to ids), left on the stack; null when it has none.</summary>
    private static int? MemberId(IntPtr L)
    {
        lua_pushvalue(L, 2);
        return lua_rawget(L, UpvalueIndex(2)) == TNUMBER ? (int)lua_tointegerx(L, -1, null) : null;
    }

    /// <summary>Calls upvalue 4 with the frame's arguments, protected; a Lua error comes back as an error result.</summary>
    private int CallFallback(IntPtr L, int nargs, int nresults)
    {
        lua_pushvalue(L, UpvalueIndex(4));
        lua_rotate(L, 1, 1);
        if (lua_pcall(L, nargs, nresults, 0) == LUA_OK) return nresults;
        // its message was raised at the level of this C function, so it names no place: the shim adds the caller's
        string message = ToStr(L, -1) ?? "error in an accessor";
        if (message.StartsWith("?: ", StringComparison.Ordinal)) message = message[3..];
        lua_settop(L, 0);
        lua_pushlightuserdata(L, ErrSentinel);
        PushString(L, message);
        return 2;
    }

    private void PushFnTable(IntPtr L, List<KeyValuePair<string, int>> fns, bool wrapped)
    {
        lua_createtable(L, 0, fns.Count);
        foreach (var kv in fns)
        {
            PushString(L, kv.Key);
            if (wrapped) PushWrapped(L, kv.Value); else PushRawNative(L, kv.Value);
            lua_rawset(L, -3);
        }
    }

    internal void PushTypeTable(IntPtr L, Type t)
    {
        if (_typeTableRefs.TryGetValue(t, out int r)) { lua_rawgeti(L, LUA_REGISTRYINDEX, r); return; }
        TypeBinding b = TypeBinding.Get(t, _sandbox != null);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _typeTableRef);
        PushString(L, b.Name);
        PushFnTable(L, b.StaticMethods, wrapped: true);
        foreach (var kv in b.EnumValues)
        {
            PushString(L, kv.Key);
            lua_pushinteger(L, kv.Value);
            lua_rawset(L, -3);
        }
        PushFnTable(L, b.StaticGetters, wrapped: false);
        PushFnTable(L, b.StaticSetters, wrapped: false);
        if (b.Ctor >= 0) PushWrapped(L, b.Ctor); else lua_pushnil(L);
        PushUserdata(L, t);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _typeOfRef);
        if (lua_pcall(L, 7, 1, 0) != LUA_OK) { string m = ToStr(L, -1) ?? ""; lua_settop(L, top); throw new InvalidOperationException(m); }
        lua_pushvalue(L, -1);
        _typeTableRefs[t] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>A System.Type from a type table (CS.X) or a Type userdata.</summary>
    internal Type? ToType(IntPtr L, int idx)
    {
        int lt = lua_type(L, idx);
        if (lt == TUSERDATA) return ToUserObject(L, idx) as Type;
        if (lt != TTABLE) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _typeOfRef);
        lua_pushvalue(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
        lua_rawget(L, -2);
        Type? t = ToUserObject(L, -1) as Type;
        lua_settop(L, -3);
        return t;
    }

    private int Resolve(IntPtr L)
    {
        string? name = ToStr(L, 1);
        if (name != null && _exposed.TryGetValue(name, out Type? t)) { PushTypeTable(L, t); return 1; }
        if (name != null && _namespaces.Contains(name)) { lua_pushboolean(L, 1); return 1; }
        lua_pushnil(L);
        return 1;
    }

    private int Search(IntPtr L)
    {
        string name = ToStr(L, 1) ?? throw new LuaArgumentException("bad argument #1 to 'searcher' (string expected)");
        foreach (var loader in _loaders.ToArray())
        {
            string path = name;
            byte[]? chunk = loader(ref path);
            if (chunk == null) continue;
            if (Native.LuaApi.LoadBuffer(L, chunk, "@" + path, _sandbox != null) != LUA_OK)
                throw new LuaArgumentException("error loading module '" + name + "' from '" + path + "':\n\t" + LoadError(L, chunk));
            PushString(L, path);
            return 2;
        }
        PushString(L, "\n\tno custom loader found '" + name + "'");
        return 1;
    }
}
