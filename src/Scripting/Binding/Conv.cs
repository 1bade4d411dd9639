/*
 * Moves single values between the Lua stack and .NET for the code that bindings generate. Reads
 * take a stack index, and those that may meet a wrapped object also take the environment, which
 * resolves userdata. Failure differs by reader: some throw LuaArgumentException, while others
 * return a default or null, so a caller must know which it uses.
 */
using System.Runtime.CompilerServices;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting.Binding;

/// <summary>Typed stack reads and writes that compiled member bindings call; numbers never box.</summary>
internal static unsafe class Conv
{
    /// <summary>
    /// The null third argument drops Lua's success flag, so a value that is not convertible reads
    /// as 0 instead of raising an error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    public static long ToInt64(IntPtr L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        // Second chance through the double value: only a whole number in range is cast. 2.5 fails
        // the Floor test and NaN equals nothing, so both reach the throw.
        double d = lua_tonumberx(L, idx, &ok);
        if (ok != 0 && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue) return (long)d;
        throw new LuaArgumentException("number has no integer representation");
    }

    /// <summary>
    /// Lua truth: only nil and false (or an absent slot) give false; 0 and "" are true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBool(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>
    /// The qualifier is needed: this method hides the imported one of the same name, and an
    /// unqualified call would recurse forever.
    /// </summary>
    public static string? ToStr(IntPtr L, int idx) => Native.LuaApi.ToStr(L, idx);

    public static byte[]? ToBytes(IntPtr L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        if (t == TSTRING) return Native.LuaApi.ToBytes(L, idx);
        if (t == TUSERDATA && env.ToUserObject(L, idx) is byte[] b) return b;
        return null;
    }

    /// <summary>
    /// Numbers are not checked against the declared members, so an undefined value passes through.
    /// Names are matched case-sensitively.
    /// </summary>
    public static T ToEnum<T>(IntPtr L, int idx, LuaEnv env) where T : struct, Enum
    {
        int t = lua_type(L, idx);
        if (t == TNUMBER) return (T)Enum.ToObject(typeof(T), ToInt64(L, idx));
        if (t == TSTRING)
        {
            string s = ToStr(L, idx)!;
            if (Enum.TryParse<T>(s, false, out var v)) return v;
            throw new LuaArgumentException($"'{s}' is not a member of {typeof(T).Name}");
        }
        if (env.ToUserObject(L, idx) is T e) return e;
        throw new LuaArgumentException(typeof(T).Name + " expected");
    }

    public static T ToObj<T>(IntPtr L, int idx, LuaEnv env) => (T)env.ToArgument(L, idx, typeof(T))!;

    /// <summary>The object behind argument 1, unchecked as to type (the binding casts with its exact type).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? SelfObject(IntPtr L, LuaEnv env) => env.ToSelfObject(L);

    public static Exception BadSelf(IntPtr L, LuaEnv env, string member, Type expected) =>
        new LuaArgumentException($"bad self to '{member}' ({TypeBinding.FriendlyName(expected)} expected, got {Describe(L, 1, env)}); call it with ':'");

    public static T Self<T>(IntPtr L, LuaEnv env, string member)
    {
        if (env.ToSelfObject(L) is T t) return t;
        throw new LuaArgumentException($"bad self to '{member}' ({TypeBinding.FriendlyName(typeof(T))} expected, got {Describe(L, 1, env)}); call it with ':'");
    }

    /// <summary>
    /// Collects the arguments from start to top, both inclusive: start 3 and top 5 give three
    /// elements. A lone userdata already holding a T[] is passed on uncopied, so the callee's
    /// writes reach the script's array.
    /// </summary>
    public static T[] ToParams<T>(IntPtr L, int start, int top, LuaEnv env)
    {
        if (top < start) return Array.Empty<T>();
        if (start == top && lua_type(L, start) == TUSERDATA && env.ToUserObject(L, start) is T[] given) return given;
        var a = new T[top - start + 1];
        for (int i = 0; i < a.Length; i++) a[i] = (T)env.ToArgument(L, start + i, typeof(T))!;
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt64(IntPtr L, long v) => lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBool(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushStr(IntPtr L, string? v) => PushString(L, v);

    public static void PushBytes(IntPtr L, byte[]? v)
    {
        if (v == null) lua_pushnil(L); else Native.LuaApi.PushBytes(L, v);
    }

    /// <summary>
    /// Needs an environment that has a sandbox; the returned string is the one to use in place of
    /// value.
    /// </summary>
    public static string GuardPath(LuaEnv env, string? value, PathUse use, string member) => env.Sandbox!.Check(value, use, member);

    public static void PushObj(IntPtr L, LuaEnv env, object? v) => env.PushObject(L, v);

    public static string Describe(IntPtr L, int idx, LuaEnv env)
    {
        int t = lua_type(L, idx);
        if (t == TUSERDATA && env.ToUserObject(L, idx) is { } o) return TypeBinding.FriendlyName(o.GetType());
        return TypeName(t);
    }
}
