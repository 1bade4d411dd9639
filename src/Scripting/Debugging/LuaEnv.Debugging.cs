using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting;

public sealed unsafe partial class LuaEnv
{
    /// <summary>Registry slot of the message handler every native call into Lua uses (the debugger wraps it to break on errors).</summary>
    internal int MessageHandlerRef => _msghRef;

    /// <summary>The C function behind every bound native member reached without the shim.</summary>
    internal static IntPtr NativeDispatch => (IntPtr)(delegate* unmanaged<IntPtr, int>)&Dispatch;

    /// <summary>Whether a C function is one of the binding's: the dispatcher itself or the shim in front of it.</summary>
    internal static bool IsBindingFunction(IntPtr f) => f == NativeDispatch || (Native.NativeShim.Available && f == (IntPtr)Native.NativeShim.Call);

    /// <summary>The name of the bound member a native function's id stands for.</summary>
    internal static string? NativeName(long id)
    {
        int i = (int)(uint)id;
        var fns = s_fns;
        return i >= 0 && i < s_fnCount && i < fns.Length ? fns[i]?.Name : null;
    }

    /// <summary>Pushes obj[key] read through the binding's metamethods, protected; false leaves the error instead.</summary>
    internal bool TryIndex(IntPtr L, int objIdx, int keyIdx)
    {
        objIdx = AbsIndex(L, objIdx);
        keyIdx = AbsIndex(L, keyIdx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _getRef);
        lua_pushvalue(L, objIdx);
        lua_pushvalue(L, keyIdx);
        return lua_pcall(L, 2, 1, 0) == LUA_OK;
    }

    /// <summary>obj[key] = value through the binding's metamethods, protected; false pushes the error.</summary>
    internal bool TryAssign(IntPtr L, int objIdx, int keyIdx, int valueIdx)
    {
        objIdx = AbsIndex(L, objIdx);
        keyIdx = AbsIndex(L, keyIdx);
        valueIdx = AbsIndex(L, valueIdx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _setRef);
        lua_pushvalue(L, objIdx);
        lua_pushvalue(L, keyIdx);
        lua_pushvalue(L, valueIdx);
        return lua_pcall(L, 3, 0, 0) == LUA_OK;
    }

    private static int AbsIndex(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
