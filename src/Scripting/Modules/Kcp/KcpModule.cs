/*
 * Exposes KCP sessions to Lua as userdata objects. Open stores one shared metatable in the
 * registry and returns a table whose lkcp_create makes the objects. Each object holds a GCHandle
 * to a Binding, which pairs the session with the state its output callback needs, and the methods
 * reach it through Self, which checks the object first. Update and Flush lend the Binding their
 * Lua state, so that Output can call the Lua callback in the middle of the session's work; an
 * error there is recorded and reported by WithOutput once the session has returned.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static EmberMarch.Scripting.Modules.ModuleLua;

namespace EmberMarch.Scripting.Modules.Kcp;

/// <summary>
/// Lua module "kcp": lkcp_create(conv, output) returns an object with the methods lkcp_wndsize,
/// lkcp_nodelay, lkcp_update, lkcp_check, lkcp_input, lkcp_send, lkcp_recv and lkcp_flush.
/// </summary>
public static unsafe class KcpModule
{
    /// <summary>
    /// Only the address matters: it is the registry key of the metatable, written by Open and
    /// looked up by Create and Self. The byte must stay allocated, or another allocation could get
    /// the same key.
    /// </summary>
    private static readonly byte* MetaKey = (byte*)NativeMemory.Alloc(1);

    // Largest message lkcp_recv hands back: 255 fragments of a 1400-byte MTU.
    private const int RecvBufferSize = 255 * 1400;

    private sealed class Binding
    {
        public readonly KcpSession Session;
        /// <summary>
        /// Non-zero only while Update or Flush runs, so it also serves as the flag by which Self
        /// refuses re-entrant calls.
        /// </summary>
        public IntPtr L;
        public string? OutputError;
        [ThreadStatic] private static byte[]? _recvBuffer;

        public Binding(uint conv)
        {
            Session = new KcpSession(conv, Output);
        }

        /// <summary>
        /// Created on first use per thread, since an initialiser on a thread-static field would run
        /// for one thread only. Sessions on a thread share these 357000 bytes, so the content lasts
        /// only until the next receive.
        /// </summary>
        public static byte[] RecvBuffer => _recvBuffer ??= new byte[RecvBufferSize];

        // The object is at stack index 1 in every method; its user value holds the Lua callback.
        private void Output(ReadOnlySpan<byte> datagram)
        {
            // After the first error the remaining datagrams of this run are dropped, as is
            // anything emitted outside Update and Flush, when there is no state to call into.
            if (OutputError != null || L == IntPtr.Zero) return;
            lua_getiuservalue(L, 1, 1);
            PushBytes(L, datagram);
            // The protected call keeps a Lua error from unwinding through the session's own
            // frames. Either way the stack ends at the height it started from, ready for the next
            // datagram.
            if (PCall(L, 1, 0) != 0)
            {
                OutputError = "kcp output callback: " + (ToStr(L, -1) ?? "error");
                Pop(L, 1);
            }
        }
    }

    /// <summary>Opener as a delegate; keep this instance for native code, not a fresh one.</summary>
    public static readonly KeraLua.LuaFunction Opener = Open;

    public static int Open(IntPtr L)
    {
        try
        {
            // Metatable with wrapped methods, kept in the registry for type checks.
            string? err = PushWrappedFunctions(L, [
                ("lkcp_wndsize", (IntPtr)(delegate* unmanaged<IntPtr, int>)&WndSize),
                ("lkcp_nodelay", (IntPtr)(delegate* unmanaged<IntPtr, int>)&NoDelay),
                ("lkcp_update", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Update),
                ("lkcp_check", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Check),
                ("lkcp_input", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Input),
                ("lkcp_send", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Send),
                ("lkcp_recv", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Recv),
                ("lkcp_flush", (IntPtr)(delegate* unmanaged<IntPtr, int>)&Flush),
            ]);
            if (err != null) return Fail(L, err);
            // The table on top has the wrapped methods in "t" and the wrapping function in "wrap",
            // which is used again below for Create.
            int wrapped = lua_gettop(L);
            lua_createtable(L, 0, 3);
            RawGetField(L, wrapped, "t");
            RawSetField(L, -2, "__index");
            lua_pushcclosure(L, &ModuleLua.FreeHandleGc, 0);
            RawSetField(L, -2, "__gc");
            PushString(L, "kcp");
            RawSetField(L, -2, "__name");
            lua_rawsetp(L, RegistryIndex, MetaKey);

            lua_createtable(L, 0, 1);
            RawGetField(L, wrapped, "wrap");
            lua_pushcclosure(L, &Create, 0);
            PCall(L, 1, 1);
            RawSetField(L, -2, "lkcp_create");
            // Swaps the module table beneath the helper table, so the pop removes the helper and
            // leaves the module as the single result.
            lua_rotate(L, -2, 1);
            Pop(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    /// <summary>
    /// An exception escaping an UnmanagedCallersOnly method would end the process, so each of these
    /// entry points catches everything and hands it to Fail.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Create(IntPtr L)
    {
        try
        {
            uint conv = (uint)CheckInteger(L, 1, "lkcp_create");
            if (lua_type(L, 2) != TFUNCTION)
                throw new LuaArgException($"bad argument #2 to 'lkcp_create' (function expected, got {TypeName(L, 2)})");
            // The handle is a strong root: it keeps the Binding alive while only Lua refers to it.
            var handle = GCHandle.Alloc(new Binding(conv));
            IntPtr* ud = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 1);
            *ud = GCHandle.ToIntPtr(handle);
            // As a user value the callback is collected together with the object, even when it
            // closes over that object. The metatable goes on last, so __gc cannot run before the
            // pointer is written.
            lua_pushvalue(L, 2);
            lua_setiuservalue(L, -2, 1);
            lua_rawgetp(L, RegistryIndex, MetaKey);
            lua_setmetatable(L, -2);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }


    /// <summary>
    /// Identifies the object by raw identity of its metatable. The pointer is read only after that
    /// match, because a foreign userdata may hold anything; the match is also what justifies the
    /// unchecked cast below.
    /// </summary>
    private static Binding Self(IntPtr L, string fn)
    {
        IntPtr* ud = (IntPtr*)lua_touserdata(L, 1);
        bool ok = ud != null && lua_getmetatable(L, 1) != 0;
        if (ok)
        {
            lua_rawgetp(L, RegistryIndex, MetaKey);
            ok = lua_rawequal(L, -1, -2) != 0;
            Pop(L, 2);
        }
        if (!ok || *ud == IntPtr.Zero)
            throw new LuaArgException($"bad argument #1 to '{fn}' (kcp expected, got {TypeName(L, 1)})");
        var b = Unsafe.As<Binding>(GCHandle.FromIntPtr(*ud).Target!);
        // The session is mid-flush while its output callback runs; touching it then would corrupt it.
        if (b.L != IntPtr.Zero) throw new LuaArgException($"{fn}: called from this object's own output callback");
        return b;
    }

    /// <summary>
    /// Clamps instead of wrapping: 3000000000 becomes 2147483647, where a plain cast could give
    /// -1294967296.
    /// </summary>
    private static int Int(IntPtr L, int arg, string fn, int def) =>
        (int)Math.Clamp(OptInteger(L, arg, fn, def), int.MinValue, int.MaxValue);

    [UnmanagedCallersOnly]
    private static int WndSize(IntPtr L)
    {
        try
        {
            Self(L, "lkcp_wndsize").Session.SetWindow(Int(L, 2, "lkcp_wndsize", 0), Int(L, 3, "lkcp_wndsize", 0));
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int NoDelay(IntPtr L)
    {
        try
        {
            const string fn = "lkcp_nodelay";
            // Omitted options arrive as -1, which keeps them distinct from an explicit 0.
            Self(L, fn).Session.SetNoDelay(Int(L, 2, fn, -1), Int(L, 3, fn, -1), Int(L, 4, fn, -1), Int(L, 5, fn, -1));
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    // After an operation that may have called the output callback: report the callback's error.
    private static int WithOutput(IntPtr L, Binding b, int results)
    {
        string? err = b.OutputError;
        // Cleared before failing, since a leftover error would make Output drop the datagrams of
        // later calls.
        b.OutputError = null;
        return err != null ? Fail(L, err) : results;
    }

    [UnmanagedCallersOnly]
    private static int Update(IntPtr L)
    {
        try
        {
            var b = Self(L, "lkcp_update");
            uint now = (uint)CheckInteger(L, 2, "lkcp_update");
            // Done after the arguments are read: only the object stays, at index 1 where Output
            // looks for it.
            lua_settop(L, 1);
            b.L = L;
            try { b.Session.Update(now); }
            finally { b.L = IntPtr.Zero; }
            return WithOutput(L, b, 0);
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Flush(IntPtr L)
    {
        try
        {
            var b = Self(L, "lkcp_flush");
            lua_settop(L, 1);
            b.L = L;
            try { b.Session.Flush(); }
            finally { b.L = IntPtr.Zero; }
            return WithOutput(L, b, 0);
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Check(IntPtr L)
    {
        try
        {
            var b = Self(L, "lkcp_check");
            lua_pushinteger(L, b.Session.Check((uint)CheckInteger(L, 2, "lkcp_check")));
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Input(IntPtr L)
    {
        try
        {
            var b = Self(L, "lkcp_input");
            // The state is not lent here, so this call never runs the Lua callback.
            lua_pushinteger(L, b.Session.Input(CheckBytes(L, 2, "lkcp_input")));
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Send(IntPtr L)
    {
        try
        {
            var b = Self(L, "lkcp_send");
            lua_pushinteger(L, b.Session.Send(CheckBytes(L, 2, "lkcp_send")));
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>Returns (length, data) for a message, or a single value &lt;= 0 when none is ready.</summary>
    [UnmanagedCallersOnly]
    private static int Recv(IntPtr L)
    {
        try
        {
            var b = Self(L, "lkcp_recv");
            int size = b.Session.PeekSize();
            if (size < 0)
            {
                lua_pushinteger(L, -1);
                return 1;
            }
            // A message above the shared buffer's size gets an array of its own, so the session
            // always has room for the whole message.
            byte[] buf = size <= RecvBufferSize ? Binding.RecvBuffer : new byte[size];
            int n = b.Session.Recv(buf);
            lua_pushinteger(L, n);
            PushBytes(L, buf.AsSpan(0, n));
            return 2;
        }
        catch (Exception e) { return Fail(L, e); }
    }
}
