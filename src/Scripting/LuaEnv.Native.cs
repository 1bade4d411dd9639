using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EmberMarch.Scripting.Binding;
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

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr L)
    {
        long id = lua_tointegerx(L, UpvalueIndex(1), null);
        LuaEnv env = s_envs[(int)(id >> 32)]!;
        NativeEntry fn = s_fns[(int)(uint)id];
        try
        {
            return fn.Fn(L, env);
        }
        catch (Exception e)
        {
            return ErrorResult(L, env, e);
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
        TypeBinding b = TypeBinding.Get(t);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _metaRef);
        PushString(L, b.Name);
        PushFnTable(L, b.Methods, wrapped: true);
        PushFnTable(L, b.Getters, wrapped: false);
        PushFnTable(L, b.Setters, wrapped: false);
        if (b.IndexGet >= 0) PushWrapped(L, b.IndexGet); else lua_pushnil(L);
        if (b.IndexSet >= 0) PushWrapped(L, b.IndexSet); else lua_pushnil(L);
        if (b.Call >= 0) PushWrapped(L, b.Call); else lua_pushnil(L);
        PushRawNative(L, s_gcFn);
        PushRawNative(L, s_toStringFn);
        PushRawNative(L, s_eqFn);
        if (b.Operators.Count > 0) PushFnTable(L, b.Operators, wrapped: true); else lua_pushnil(L);
        lua_pushboolean(L, b.IndexTakesStrings ? 1 : 0);
        if (lua_pcall(L, 12, 1, 0) != LUA_OK) { string m = ToStr(L, -1) ?? ""; lua_settop(L, top); throw new InvalidOperationException(m); }
        lua_pushvalue(L, -1);
        _metaRefs[t] = luaL_ref(L, LUA_REGISTRYINDEX);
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
        TypeBinding b = TypeBinding.Get(t);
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
            if (Native.LuaApi.LoadBuffer(L, chunk, "@" + path) != LUA_OK)
                throw new LuaArgumentException("error loading module '" + name + "' from '" + path + "':\n\t" + ToStr(L, -1));
            PushString(L, path);
            return 2;
        }
        PushString(L, "\n\tno custom loader found '" + name + "'");
        return 1;
    }
}
