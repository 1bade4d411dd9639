using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security;
using System.Text;

namespace EmberMarch.Scripting.Modules;

/// <summary>
/// The slice of the Lua C API the native modules use. Calls marked SuppressGCTransition never
/// allocate, never run metamethods and never re-enter managed code.
/// </summary>
/// <remarks>
/// Nothing here raises a Lua error from managed code: lua_error longjmps over the managed frame and
/// leaves the runtime thread state corrupt (the process hangs at the next GC). Entry points instead
/// return <see cref="Fail"/>'s marker and a Lua-side wrapper raises.
/// </remarks>
[SuppressUnmanagedCodeSecurity]
internal static unsafe class ModuleLua
{
    /// <summary>__gc of a userdata that holds one GC handle: frees the handle once.</summary>
    [UnmanagedCallersOnly]
    internal static int FreeHandleGc(IntPtr L)
    {
        try
        {
            IntPtr* ud = (IntPtr*)lua_touserdata(L, 1);
            if (ud != null && *ud != IntPtr.Zero)
            {
                GCHandle.FromIntPtr(*ud).Free();
                *ud = IntPtr.Zero;
            }
        }
        catch (Exception)
        {
            // a finaliser has nowhere to report to
        }
        return 0;
    }

    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;
    public const int MultRet = -1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Upvalue(int i) => RegistryIndex - i;

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib)] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    // Raw sets may grow a table but never step the collector, so no finaliser can run inside.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    // On a value that already is a string nothing is converted or allocated.
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] private static extern byte* lua_tolstring_str(IntPtr L, int idx, nuint* len);
    [DllImport(Lib)] public static extern int lua_getiuservalue(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setiuservalue(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, void* p);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, void* p);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);

    public static int PCall(IntPtr L, int nargs, int nresults) => lua_pcallk(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);

    // Only ever drops the modules' own slots, which hold no to-be-closed values, so nothing runs.
    [DllImport(Lib, EntryPoint = "lua_settop"), SuppressGCTransition] private static extern void lua_settop_plain(IntPtr L, int idx);

    public static void Pop(IntPtr L, int n) => lua_settop_plain(L, -n - 1);

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> s)
    {
        byte empty = 0;
        fixed (byte* p = s) lua_pushlstring(L, p == null ? &empty : p, (nuint)s.Length);
    }

    public static void PushString(IntPtr L, string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n <= 256)
        {
            byte* buf = stackalloc byte[n == 0 ? 1 : n];
            Encoding.UTF8.GetBytes(s, new Span<byte>(buf, n));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            PushBytes(L, Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>Sets t[name] = value-on-top for a table at <paramref name="t"/>, raw.</summary>
    public static void RawSetField(IntPtr L, int t, string name)
    {
        t = lua_absindex(L, t);
        PushString(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, t);
    }

    public static int RawGetField(IntPtr L, int t, string name)
    {
        t = lua_absindex(L, t);
        PushString(L, name);
        return lua_rawget(L, t);
    }

    /// <summary>Bytes of a string (or number, converted in place) at idx; false for other types.</summary>
    public static bool TryBytes(IntPtr L, int idx, out ReadOnlySpan<byte> s)
    {
        int t = lua_type(L, idx);
        if (t != TSTRING && t != TNUMBER) { s = default; return false; }
        nuint len;
        byte* p = t == TSTRING ? lua_tolstring_str(L, idx, &len) : lua_tolstring(L, idx, &len);
        s = new ReadOnlySpan<byte>(p, (int)len);
        return true;
    }

    /// <summary>Bytes of a value already known to be a string; no type check, no conversion.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> StringBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_str(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    public static string? ToStr(IntPtr L, int idx)
    {
        return TryBytes(L, idx, out var s) ? Encoding.UTF8.GetString(s) : null;
    }

    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TNONE => "no value",
        TNIL => "nil",
        TBOOLEAN => "boolean",
        TLIGHTUSERDATA => "userdata",
        TNUMBER => "number",
        TSTRING => "string",
        TTABLE => "table",
        TFUNCTION => "function",
        TUSERDATA => "userdata",
        _ => "thread",
    };

    // The marker's identity is its address; the byte behind it is never read.
    public static readonly IntPtr ErrorMarker = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>Drops everything, leaves (marker, message): the wrapper raises it.</summary>
    public static int Fail(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, ErrorMarker);
        PushString(L, message);
        return 2;
    }

    public static int Fail(IntPtr L, Exception e) => Fail(L, e is LuaModuleException or LuaArgumentException ? e.Message : e.GetType().Name + ": " + e.Message);

    public static long CheckInteger(IntPtr L, int arg, string fn)
    {
        int ok;
        long v = lua_tointegerx(L, arg, &ok);
        if (ok == 0)
        {
            throw new LuaArgException(lua_type(L, arg) == TNUMBER
                ? $"bad argument #{arg} to '{fn}' (number has no integer representation)"
                : $"bad argument #{arg} to '{fn}' (number expected, got {TypeName(L, arg)})");
        }
        return v;
    }

    public static long OptInteger(IntPtr L, int arg, string fn, long def) =>
        lua_type(L, arg) <= TNIL ? def : CheckInteger(L, arg, fn);

    public static ReadOnlySpan<byte> CheckBytes(IntPtr L, int arg, string fn)
    {
        if (!TryBytes(L, arg, out var s))
            throw new LuaArgException($"bad argument #{arg} to '{fn}' (string expected, got {TypeName(L, arg)})");
        return s;
    }

    /// <summary>
    /// Loads <paramref name="source"/>, calls it with the values on top of the stack and leaves its
    /// single result. Returns an error message, or null.
    /// </summary>
    public static string? RunChunk(IntPtr L, string source, string name, int nargs)
    {
        byte[] src = Encoding.UTF8.GetBytes(source);
        byte[] nm = Encoding.UTF8.GetBytes("=" + name + "\0");
        int rc;
        fixed (byte* s = src)
        fixed (byte* n = nm)
        {
            byte mode = (byte)'t';
            byte* m = stackalloc byte[2] { mode, 0 };
            rc = luaL_loadbufferx(L, s, (nuint)src.Length, n, m);
        }
        if (rc != 0)
        {
            string msg = ToStr(L, -1) ?? "load error";
            Pop(L, 1 + nargs);
            return msg;
        }
        lua_rotate(L, -nargs - 1, 1);
        if (PCall(L, nargs, 1) != 0)
        {
            string msg = ToStr(L, -1) ?? "error";
            Pop(L, 1);
            return msg;
        }
        return null;
    }

    /// <summary>
    /// Lua helper that turns a raw function table into one whose functions raise on the marker.
    /// Called with (marker, rawtable, names of single-result functions); returns {wrap, t}.
    /// </summary>
    public const string WrapperSource = """
        local ERR, raw, single = ...
        local error, select = error, select
        local function chk(...)
          if (...) == ERR then error((select(2, ...)), 2) end
          return ...
        end
        local function wrap(f)
          return function(...) return chk(f(...)) end
        end
        -- Hot calls with at most three arguments and one result skip the vararg path.
        local function wrap1(f)
          return function(a, b, c)
            local r, e = f(a, b, c)
            if r == ERR then error(e, 2) end
            return r
          end
        end
        local t = {}
        for k, f in pairs(raw) do
          if type(f) ~= 'function' then t[k] = f
          elseif single[k] then t[k] = wrap1(f)
          else t[k] = wrap(f) end
        end
        return { wrap = wrap, t = t }
        """;

    /// <summary>Pushes a table of the given entry points, each wrapped so the marker raises.</summary>
    public static string? PushWrappedFunctions(IntPtr L, ReadOnlySpan<(string Name, IntPtr Fn)> fns, params string[] singleResult)
    {
        lua_pushlightuserdata(L, ErrorMarker);
        lua_createtable(L, 0, fns.Length);
        foreach (var (name, fn) in fns)
        {
            lua_pushcclosure(L, (delegate* unmanaged<IntPtr, int>)fn, 0);
            RawSetField(L, -2, name);
        }
        lua_createtable(L, 0, singleResult.Length);
        foreach (string name in singleResult)
        {
            lua_pushboolean(L, 1);
            RawSetField(L, -2, name);
        }
        string? err = RunChunk(L, WrapperSource, "modwrap", 3);
        if (err != null) return err;
        return null;
    }
}

/// <summary>An error meant for the script: its message goes to Lua as it is.</summary>
internal class LuaModuleException(string message) : Exception(message);

/// <summary>An argument or usage error worded like luaL's.</summary>
internal sealed class LuaArgException(string message) : LuaModuleException(message);
