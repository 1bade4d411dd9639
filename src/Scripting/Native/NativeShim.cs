using System.Runtime.InteropServices;

namespace EmberMarch.Scripting.Native;

/// <summary>
/// The binding shim (Shim/ember_shim.c), when the build made it: the C function Lua calls for bound members,
/// which raises their errors from C. Without it members are reached through Lua wrapper functions.
/// </summary>
internal static unsafe class NativeShim
{
    /// <summary>ember_shim_call, or null when the shim is not there (or EMBERMARCH_NO_SHIM=1 turns it off).</summary>
    public static delegate* unmanaged<IntPtr, int> Call { get; private set; }

    public static bool Available => Call != null;

    private static readonly object Gate = new();
    private static bool _tried;

    /// <summary>Loads the shim once and hands it the dispatcher and the Lua functions it raises errors with.</summary>
    public static void Init(delegate* unmanaged<IntPtr, int> dispatch, IntPtr errorMarker, IntPtr rawErrorMarker)
    {
        lock (Gate)
        {
            if (_tried) return;
            _tried = true;
            if (Environment.GetEnvironmentVariable("EMBERMARCH_NO_SHIM") == "1") return;
            string name = OperatingSystem.IsWindows() ? "ember_shim.dll" : OperatingSystem.IsMacOS() ? "libember_shim.dylib" : "libember_shim.so";
            if (!NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out IntPtr shim)) return;
            if (!NativeLibrary.TryLoad("lua54", typeof(LuaApi).Assembly, null, out IntPtr lua)
                && !NativeLibrary.TryLoad("lua54", typeof(KeraLua.Lua).Assembly, null, out lua)) return;
            if (!NativeLibrary.TryGetExport(shim, "ember_shim_version", out IntPtr version)
                || ((delegate* unmanaged<int>)version)() != 1
                || !NativeLibrary.TryGetExport(shim, "ember_shim_init", out IntPtr init)
                || !NativeLibrary.TryGetExport(shim, "ember_shim_call", out IntPtr call)) return;
            IntPtr[] api = new IntPtr[7];
            string[] names = ["lua_error", "lua_touserdata", "lua_gettop", "lua_rotate", "lua_settop", "luaL_where", "lua_concat"];
            for (int i = 0; i < names.Length; i++)
                if (!NativeLibrary.TryGetExport(lua, names[i], out api[i])) return;
            ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, void>)init)(
                (IntPtr)dispatch, errorMarker, rawErrorMarker, api[0], api[1], api[2], api[3], api[4], api[5], api[6]);
            Call = (delegate* unmanaged<IntPtr, int>)call;
        }
    }
}
