/*
 * Binds the debug calls of the Lua C API, plus a few neighbours, so the managed debugger can
 * inspect and change a Lua stack. lua_getstack fills a Debug record for one level, and the same
 * record then goes to lua_getinfo, lua_getlocal or lua_setlocal, which find the frame through what
 * was stored in it. The text a record points to belongs to Lua, so Str copies it into a managed
 * string.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security;

namespace EmberMarch.Scripting.Debugging;

/// <summary>The Lua 5.4 debug interface of the C API, for the native debugger only (content never sees it).</summary>
[SuppressUnmanagedCodeSecurity]
internal static unsafe class LuaDebugApi
{
    private const string Lib = "lua54";

    public const int HookCall = 0, HookRet = 1, HookLine = 2, HookCount = 3, HookTailCall = 4;
    /// <summary>
    /// Each mask is 1 shifted by its event number: lines and counts together are 4 | 8 = 12.
    /// </summary>
    public const int MaskCall = 1 << HookCall, MaskRet = 1 << HookRet, MaskLine = 1 << HookLine, MaskCount = 1 << HookCount;
    public const int IdSize = 60;

    /// <summary>lua_Debug as Lua 5.4 lays it out.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Debug
    {
        /// <summary>
        /// Order and widths must match the C struct, since Lua writes through the pointer and one
        /// wrong field shifts those after it.
        /// </summary>
        public int Event;
        public byte* Name;
        public byte* NameWhat;
        public byte* What;
        public byte* Source;
        public nuint SrcLen;
        public int CurrentLine;
        public int LineDefined;
        public int LastLineDefined;
        public byte Nups;
        public byte NParams;
        public byte IsVararg;
        public byte IsTailCall;
        public ushort FTransfer;
        public ushort NTransfer;
        public fixed byte ShortSrc[IdSize];
        public IntPtr CallInfo;
    }

    // the hook's calls skip the GC transition: they only read or set fields, never allocate or call back
    // (no 'L' option to lua_getinfo here: it builds a table)
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_sethook(IntPtr L, delegate* unmanaged<IntPtr, Debug*, void> f, int mask, int count);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gethookmask(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getstack(IntPtr L, int level, Debug* ar);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getinfo(IntPtr L, byte* what, Debug* ar);
    /// <summary>
    /// Pushes the value and returns its name; past the last local it returns null and pushes
    /// nothing.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_getlocal(IntPtr L, Debug* ar, int n);
    [DllImport(Lib)] public static extern byte* lua_setlocal(IntPtr L, Debug* ar, int n);
    [DllImport(Lib)] public static extern byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib)] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    public static string? Str(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);

    /// <summary>
    /// No length reaches Lua, so the option text must end in a zero byte.
    /// </summary>
    public static int GetInfo(IntPtr L, ReadOnlySpan<byte> what, Debug* ar)
    {
        fixed (byte* w = what) return lua_getinfo(L, w, ar);
    }
}

internal static unsafe class LuaAuxApi
{
    [DllImport("lua54")] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
}

internal static unsafe class LuaCApi
{
    [DllImport("lua54")] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);
}
