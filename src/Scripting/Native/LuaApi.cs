/*
 * Declares the Lua C functions the scripting code calls, with the constants they need and helpers
 * that carry strings across the border. Indices follow Lua's rule: positive from the bottom of the
 * frame, negative from the top, and pseudo-indices far below for the registry and upvalues.
 * PushString and PushBytes copy data into Lua, while ToStr and ToBytes copy it out and ToSpan only
 * lends a view of Lua's memory. ToStr keeps short strings in a per-thread cache, so repeated names
 * need no new decoding.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security;

namespace EmberMarch.Scripting.Native;

/// <summary>
/// Direct entry points into the Lua 5.4 library that ships with KeraLua. The hot ones skip the GC
/// transition: they never allocate, never run metamethods and never call back into managed code.
/// </summary>
[SuppressUnmanagedCodeSecurity]
internal static unsafe class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// Evaluates to -1001000, below any real stack index. Upvalue i lies i further down, so
    /// UpvalueIndex(1) is -1001001.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Passed as the result count, it keeps all results of a call instead of cutting or padding
    /// them.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// The tags lua_type returns. TNONE means an index past the top, which differs from a slot
    /// holding nil.
    /// </summary>
    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    public const int LUA_OK = 0;
    /// <summary>
    /// Command codes for lua_gc. Memory in use is GCCOUNT * 1024 + GCCOUNTB bytes, as the first
    /// counts whole kilobytes and the second the remainder.
    /// </summary>
    public const int GCSTOP = 0, GCRESTART = 1, GCCOLLECT = 2, GCCOUNT = 3, GCCOUNTB = 4, GCSTEP = 5,
        GCSETPAUSE = 6, GCSETSTEPMUL = 7, GCISRUNNING = 9;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    // --- hot, no-GC-transition calls ---
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Converts numeric strings as well as numbers. A failed conversion returns 0, so only isnum
    /// tells it from a real zero.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Only nil, false and an empty index give 0; the number 0 counts as true.
    /// </summary>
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
    /// <summary>
    /// For a table this is a border, so with holes it may not be the highest index; for a string it
    /// is the byte length.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
        [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    /// <summary>
    /// Overwrites the target slot and moves nothing, so the stack height stays the same.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);

    // --- calls that may allocate (and so collect and run finalisers) ---
    // no GC transition: settop only runs __close handlers of to-be-closed slots, and nothing here marks one (no lua_toclose)
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    /// <summary>
    /// Changes a number in its slot into a string, which would confuse lua_next if done to a key
    /// during a traversal. The pointer holds only while the string is still referenced from Lua.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values and stores them as the closure's upvalues.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    /// <summary>
    /// Replaces the key on top with its value. It neither allocates nor runs metamethods, so it
    /// skips the transition although it stands among calls that may allocate.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a non-zero
    /// result.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops the key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop just the value between steps.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    /// <summary>
    /// Pops the value and returns a key for it in table t; the value stays alive until luaL_unref
    /// is given the same key.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int a, int b, int c);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int narg, out int nres);
    [DllImport(Lib)] public static extern int lua_status(IntPtr L);
    /// <summary>
    /// Both states must belong to the same Lua universe, such as a thread and its coroutine.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
    /// <summary>
    /// Popping n means a new top of -n - 1: one value gives -2, three give -4.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// Null becomes nil, not an empty string. Lua copies the bytes, so either buffer may go once
    /// the call returns.
    /// </summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        // The worst case is 3 * (length + 1) bytes, so up to 169 characters (510 bytes) use the
        // stack and 170 (513) go to the heap.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to null, so the address of a local stands in; with length 0 nothing
        // is read from it.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>A string or number at idx as UTF-8 text; null for anything else.</summary>
    public static string? ToStr(IntPtr L, int idx)
    {
        // The type is checked before lua_tolstring, which changes a number in the slot into a
        // string.
        int t = lua_type(L, idx);
        if (t != TSTRING && t != TNUMBER) return null;
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        if (p == IntPtr.Zero) return null;
        var bytes = new ReadOnlySpan<byte>((byte*)p, (int)len);
        return len <= RecentString.MaxLength ? RecentString.Get(p, bytes) : System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// The last short strings read, by the address Lua keeps them at: the SQL text, member and key names a
    /// script passes every frame decode once, not once a call. An address Lua has reused for other text is
    /// told apart by the bytes, which are compared every time.
    /// </summary>
    private static class RecentString
    {
        /// <summary>
        /// Also the size of each entry's buffer, so ToStr must send nothing longer here or the copy
        /// in Get would throw.
        /// </summary>
        public const int MaxLength = 64;
        /// <summary>
        /// Must be a power of two, because Get picks a slot by masking with Slots - 1.
        /// </summary>
        private const int Slots = 128;
        /// <summary>
        /// Each thread has its own table, so no lock is needed. It is created on first use, since a
        /// field initialiser would run for one thread only.
        /// </summary>
        [ThreadStatic] private static Entry[]? t_entries;

        private sealed class Entry
        {
            public IntPtr Address;
            public readonly byte[] Bytes = new byte[MaxLength];
            public int Length;
            public string Text = "";
        }

        public static string Get(IntPtr address, ReadOnlySpan<byte> bytes)
        {
            var entries = t_entries ??= CreateEntries();
            // Drops the low four bits and keeps the next seven: 0x1230 gives 0x123 = 291, and 291
            // & 127 = slot 35. Another address landing on 35 simply replaces the entry.
            var e = entries[(int)((nuint)address >> 4) & (Slots - 1)];
            if (e.Address == address && e.Length == bytes.Length && bytes.SequenceEqual(e.Bytes.AsSpan(0, e.Length))) return e.Text;
            string text = System.Text.Encoding.UTF8.GetString(bytes);
            e.Address = address;
            e.Length = bytes.Length;
            bytes.CopyTo(e.Bytes);
            e.Text = text;
            return text;
        }

        private static Entry[] CreateEntries()
        {
            var a = new Entry[Slots];
            for (int i = 0; i < a.Length; i++) a[i] = new Entry();
            return a;
        }
    }

    /// <summary>
    /// Returns a copy that outlives the stack slot. An empty string gives an empty array and other
    /// types give null.
    /// </summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != TSTRING && t != TNUMBER) return null;
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }

    /// <summary>
    /// The span is valid only while the string stays referenced in Lua, so use or copy it before
    /// popping. A value that is no string or number gives an empty span, just like an empty string,
    /// so check the type first where that matters.
    /// </summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((byte*)p, (int)len);
    }

    /// <summary>
    /// Leaves the compiled function on the stack, or an error message when the status is not
    /// LUA_OK; it does not run the chunk. C expects the name and mode to end in a zero byte, hence
    /// the added "\0". A leading = in the name makes Lua show the rest as it is.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, bool textOnly = false)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        ReadOnlySpan<byte> mode = textOnly ? "t\0"u8 : "bt\0"u8;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* m = mode)
        {
            byte dummy = 0;
            return luaL_loadbufferx(L, c == null ? &dummy : c, (nuint)chunk.Length, n, m);
        }
    }

    /// <summary>
    /// Light and full userdata share one name, as in Lua's own type function.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        TNONE => "no value", TNIL => "nil", TBOOLEAN => "boolean", TLIGHTUSERDATA => "userdata", TNUMBER => "number",
        TSTRING => "string", TTABLE => "table", TFUNCTION => "function", TUSERDATA => "userdata", TTHREAD => "thread",
        _ => "?",
    };
}
