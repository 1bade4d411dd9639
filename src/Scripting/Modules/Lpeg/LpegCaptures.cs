using System.Buffers;
using static EmberMarch.Scripting.Modules.ModuleLua;

namespace EmberMarch.Scripting.Modules.Lpeg;

/// <summary>
/// Turns a capture list into Lua values, and runs match-time captures. Stack slots: the subject,
/// the pattern's ktable, the extra match arguments and the runtime-values table.
/// </summary>
internal sealed unsafe class LpegCaptures
{
    public IntPtr L;
    public byte* Subject;
    public int Length;
    public int SubjectIdx, KtIdx, ArgBase, ArgCount, DynIdx;
    public LpegVm Vm = null!;
    public readonly LpegVm.RuntimeHook Hook;

    public LpegCaptures() => Hook = RunTime;

    public void Reset()
    {
        Vm.DynTop = 0;
        _level = 0;
        _room = 0;
        _bufDepth = 0;
        // A long subject can leave a big buffer behind; don't keep it.
        foreach (var b in _bufs) if (b.Capacity > 1 << 16) { _bufs.Clear(); break; }
    }

    // Values of nested captures are built recursively; past this depth the C stack would be at risk.
    private const int MaxLevel = 200;
    private int _level;

    /// <summary>Drops match-time values above slot <paramref name="keep"/> once backtracking discards them.</summary>
    public void Release(int keep)
    {
        for (int k = Vm.DynTop; k > keep; k--)
        {
            lua_pushnil(L);
            lua_rawseti(L, DynIdx, k);
        }
        Vm.DynTop = keep;
    }

    private Capture[] Caps => Vm.Caps;

    // Slots known free on the Lua stack, counting every push and no pop, so the (costly)
    // lua_checkstack call comes once per couple of hundred values instead of once per value.
    private int _room;

    private void Check(int n)
    {
        if ((_room -= n) >= 0) return;
        if (lua_checkstack(L, n + 256) == 0) throw new LpegException("too many captures");
        _room = 256;
    }

    /// <summary>Index just past capture <paramref name="i"/> (its close, plus one, for open ones).</summary>
    private int Next(int i, int end)
    {
        if (Caps[i].Len >= 0) return i + 1;
        int depth = 0;
        for (int k = i + 1; k < end; k++)
        {
            ref Capture c = ref Caps[k];
            if (c.Kind == CapKind.Close)
            {
                if (depth == 0) return k + 1;
                depth--;
            }
            else if (c.Len < 0) depth++;
        }
        return end;  // still open: a runtime capture being evaluated
    }

    private int EndPos(int i, int next, int fallback)
    {
        ref Capture c = ref Caps[i];
        if (c.Len >= 0) return c.S + c.Len;
        return next - 1 > i && Caps[next - 1].Kind == CapKind.Close ? Caps[next - 1].S : fallback;
    }

    private void PushMatch(int from, int to) => lua_pushlstring(L, Subject + from, (nuint)(to - from));

    /// <summary>All values of the top-level captures in [from, to).</summary>
    public int PushRange(int from, int to, int fallbackEnd)
    {
        int n = 0;
        int k = from;
        while (k < to) n += Push(ref k, to, fallbackEnd);
        return n;
    }

    /// <summary>Stack slot of the first value of the match; an accumulator needs a value at or above it.</summary>
    public int FirstCap;

    /// <summary>Values nested in capture <paramref name="i"/>; the whole match if none (or always, first, when addWhole).</summary>
    private int PushNested(int i, int next, int fallbackEnd, bool addWhole)
    {
        int start = Caps[i].S, end = EndPos(i, next, fallbackEnd);
        int inner = Caps[i].Len >= 0 ? next : (next - 1 > i && Caps[next - 1].Kind == CapKind.Close ? next - 1 : next);
        int n = PushRange(i + 1, inner, fallbackEnd);
        if (addWhole)
        {
            // The whole match goes first, but only once the nested values are in: an accumulator
            // among them must not see it.
            Check(1);
            PushMatch(start, end);
            if (n > 0) lua_rotate(L, -(n + 1), 1);
            return n + 1;
        }
        if (n == 0)
        {
            PushMatch(start, end);
            return 1;
        }
        return n;
    }

    private void PushKey(long key) => lua_rawgeti(L, KtIdx, key);

    private void Call(int nargs, int nresults)
    {
        if (PCall(L, nargs, nresults) != 0)
        {
            string msg = ToStr(L, -1) ?? "error in capture function";
            Pop(L, 1);
            throw new LuaCallException(msg);
        }
    }

    /// <summary>Pushes the values of capture <paramref name="i"/> and moves past it.</summary>
    public int Push(ref int i, int to, int fallbackEnd)
    {
        // No try/finally: an exception ends the match, and Reset clears the level for the next.
        if (++_level > MaxLevel) throw new LpegException("subcapture nesting too deep");
        int n = PushOne(ref i, to, fallbackEnd);
        _level--;
        return n;
    }

    private int PushOne(ref int i, int to, int fallbackEnd)
    {
        Check(4);
        int at = i;
        ref Capture c = ref Caps[at];
        if (c.Kind == CapKind.Simple && c.Len >= 0)
        {
            // The commonest case: a plain capture with nothing nested.
            i = at + 1;
            lua_pushlstring(L, Subject + c.S, (nuint)c.Len);
            return 1;
        }
        int next = Next(at, to);
        i = next;
        switch (c.Kind)
        {
            case CapKind.Position:
                lua_pushinteger(L, c.S + 1);
                return 1;
            case CapKind.Const:
                Check(c.Arg);
                for (int k = 0; k < c.Arg; k++) PushKey(c.Key + k);
                return c.Arg;
            case CapKind.Arg:
                if (c.Arg > ArgCount) throw new LpegException($"reference to absent extra argument #{c.Arg}");
                lua_pushvalue(L, ArgBase + c.Arg - 1);
                return 1;
            case CapKind.RuntimeValues:
                Check(c.Count);
                for (int k = 0; k < c.Count; k++) lua_rawgeti(L, DynIdx, c.Arg + k);
                return c.Count;
            case CapKind.Simple:
                return PushNested(at, next, fallbackEnd, true);
            case CapKind.Group:
                // Named groups give values only through Ct and Cb.
                return c.Key == 0 ? PushNested(at, next, fallbackEnd, false) : 0;
            case CapKind.Backref:
                {
                    int g = FindGroup(at);
                    return PushNested(g, Next(g, Vm.CapCount), fallbackEnd, false);
                }
            case CapKind.Table:
                return PushTable(at, next, fallbackEnd);
            case CapKind.Function:
                {
                    int top = lua_gettop(L);
                    PushKey(c.Key);
                    int n = PushNested(at, next, fallbackEnd, false);
                    Call(n, MultRet);
                    return lua_gettop(L) - top;
                }
            case CapKind.Query:
                {
                    int top0 = lua_gettop(L);
                    PushNested(at, next, fallbackEnd, false);
                    lua_settop(L, top0 + 1);            // only the first value is the key
                    PushKey(c.Key);
                    lua_pushvalue(L, top0 + 1);
                    lua_rawget(L, -2);
                    lua_copy(L, -1, top0 + 1);
                    lua_settop(L, top0 + 1);
                    if (lua_type(L, -1) == TNIL) { lua_settop(L, top0); return 0; }
                    return 1;
                }
            case CapKind.Num:
                {
                    // /0 drops the capture without evaluating anything inside it.
                    int want = c.Arg;
                    if (want == 0) return 0;
                    int top0 = lua_gettop(L);
                    int n = PushNested(at, next, fallbackEnd, false);
                    if (want > n) throw new LpegException($"no capture '{want}'");
                    lua_copy(L, top0 + want, top0 + 1);
                    lua_settop(L, top0 + 1);
                    return 1;
                }
            case CapKind.String:
                return PushFormatted(at, next, fallbackEnd);
            case CapKind.Subst:
                return PushSubst(at, next, fallbackEnd);
            case CapKind.Fold:
                return PushFold(at, next, fallbackEnd);
            case CapKind.Accum:
                {
                    // The previous value is whatever the match pushed last, even from an enclosing capture.
                    if (lua_gettop(L) < FirstCap) throw new LpegException("no previous value for accumulator capture");
                    PushKey(c.Key);
                    lua_rotate(L, -2, 1);
                    int m = PushNested(at, next, fallbackEnd, false);
                    Call(1 + m, 1);
                    return 0;
                }
            default:
                throw new LpegException("invalid capture");
        }
    }

    private int PushTable(int at, int next, int fallbackEnd)
    {
        // An empty table, as LPeg makes it: with holes, its length depends on how it grew.
        lua_createtable(L, 0, 0);
        int t = lua_gettop(L);
        int inner = Caps[at].Len >= 0 ? next : (Caps[next - 1].Kind == CapKind.Close ? next - 1 : next);
        long idx = 0;
        int k = at + 1;
        var caps = Caps;
        while (k < inner)
        {
            ref Capture c = ref caps[k];
            if (c.Kind == CapKind.Simple && c.Len >= 0)
            {
                Check(1);
                lua_pushlstring(L, Subject + c.S, (nuint)c.Len);
                lua_rawseti(L, t, ++idx);
                k++;
                continue;
            }
            if (c.Kind == CapKind.Group && c.Key != 0)
            {
                int gn = Next(k, inner);
                // The name goes on the stack first: an accumulator in the group takes it as its value.
                Check(2);
                PushKey(c.Key);
                int n = PushNested(k, gn, fallbackEnd, false);
                if (n > 1) lua_settop(L, lua_gettop(L) - n + 1);
                EnsureTable(t);
                lua_rawset(L, t);
                k = gn;
                continue;
            }
            int m = Push(ref k, inner, fallbackEnd);
            if (m > 0) EnsureTable(t);
            for (int j = m; j >= 1; j--) lua_rawseti(L, t, idx + j);
            idx += m;
        }
        return 1;
    }

    // An accumulator right inside a table capture replaces the table itself, as LPeg's does;
    // storing into what replaced it is refused rather than done blindly.
    private void EnsureTable(int t)
    {
        if (lua_type(L, t) != TTABLE) throw new LpegException("invalid context for an accumulator capture");
    }

    private int PushFold(int at, int next, int fallbackEnd)
    {
        int inner = Caps[at].Len >= 0 ? next : (Caps[next - 1].Kind == CapKind.Close ? next - 1 : next);
        int k = at + 1;
        if (k >= inner) throw new LpegException("no initial value for fold capture");
        int n = Push(ref k, inner, fallbackEnd);
        if (n == 0) throw new LpegException("no initial value for fold capture");
        lua_settop(L, lua_gettop(L) - n + 1);
        while (k < inner)
        {
            PushKey(Caps[at].Key);
            lua_rotate(L, -2, 1);
            int m = Push(ref k, inner, fallbackEnd);
            Call(1 + m, 1);
        }
        return 1;
    }

    private int PushSubst(int at, int next, int fallbackEnd)
    {
        int start = Caps[at].S, end = EndPos(at, next, fallbackEnd);
        int inner = Caps[at].Len >= 0 ? next : (Caps[next - 1].Kind == CapKind.Close ? next - 1 : next);
        var buf = RentBuffer();
        int pos = start;
        int k = at + 1;
        while (k < inner)
        {
            int cs = Caps[k].S;
            int ck = k;
            buf.Write(new ReadOnlySpan<byte>(Subject + pos, cs - pos));
            // A capture with no value leaves its text as it was.
            pos = AddOneString(buf, ref k, inner, fallbackEnd, "replacement") ? EndPos(ck, k, fallbackEnd) : cs;
        }
        buf.Write(new ReadOnlySpan<byte>(Subject + pos, end - pos));
        PushBytes(L, buf.WrittenSpan);
        _bufDepth--;
        return 1;
    }

    /// <summary>Evaluates capture k and writes its first value, which must be a string or a number.</summary>
    private bool AddOneString(System.Buffers.ArrayBufferWriter<byte> buf, ref int k, int to, int fallbackEnd, string what)
    {
        if (Caps[k].Kind == CapKind.Accum) throw new LpegException("invalid context for an accumulator capture");
        int n = Push(ref k, to, fallbackEnd);
        if (n == 0) return false;
        int v = lua_gettop(L) - n + 1;
        int t = lua_type(L, v);
        if (t != TSTRING && t != TNUMBER) throw new LpegException($"invalid {what} value (a {TypeName(L, v)})");
        TryBytes(L, v, out var bytes);
        buf.Write(bytes);
        Pop(L, n);
        return true;
    }

    // Substitution and string captures nest; each level writes into its own reused buffer.
    private readonly List<ArrayBufferWriter<byte>> _bufs = [];
    private int _bufDepth;

    private ArrayBufferWriter<byte> RentBuffer()
    {
        if (_bufDepth == _bufs.Count) _bufs.Add(new ArrayBufferWriter<byte>(256));
        var b = _bufs[_bufDepth++];
        b.ResetWrittenCount();
        return b;
    }

    private static void PutByte(ArrayBufferWriter<byte> buf, byte b)
    {
        buf.GetSpan(1)[0] = b;
        buf.Advance(1);
    }

    // A string capture sees the whole match and at most nine nested values.
    private const int MaxStrCaps = 10;

    /// <summary>
    /// Pieces a string capture may refer to: plain captures (with their own nested ones after
    /// them) as text; any other capture by its index, evaluated only when the format uses it.
    /// </summary>
    private void StrPieces(int at, int inner, Span<(int Start, int End, int Cap)> cps, ref int n, int fallbackEnd)
    {
        for (int k = at + 1; k < inner;)
        {
            int next = Next(k, inner);
            if (n >= MaxStrCaps) { }
            else if (Caps[k].Kind == CapKind.Simple)
            {
                cps[n++] = (Caps[k].S, EndPos(k, next, fallbackEnd), -1);
                int kin = Caps[k].Len >= 0 ? next : next - 1;
                StrPieces(k, kin, cps, ref n, fallbackEnd);
            }
            else cps[n++] = (0, 0, k);
            k = next;
        }
    }

    private int PushFormatted(int at, int next, int fallbackEnd)
    {
        int start = Caps[at].S, end = EndPos(at, next, fallbackEnd);
        int inner = Caps[at].Len >= 0 ? next : (Caps[next - 1].Kind == CapKind.Close ? next - 1 : next);
        Span<(int Start, int End, int Cap)> cps = stackalloc (int, int, int)[MaxStrCaps];
        cps[0] = (start, end, -1);
        int count = 1;
        StrPieces(at, inner, cps, ref count, fallbackEnd);
        count--;
        PushKey(Caps[at].Key);
        TryBytes(L, -1, out var fmt);
        var buf = RentBuffer();
        for (int j = 0; j < fmt.Length; j++)
        {
            // Text up to the next '%' goes in one piece.
            int run = fmt[j..].IndexOf((byte)'%');
            if (run != 0)
            {
                if (run < 0) run = fmt.Length - j;
                buf.Write(fmt.Slice(j, run));
                j += run - 1;
                continue;
            }
            // A '%' at the very end stands before the string's terminating zero byte.
            byte d = ++j < fmt.Length ? fmt[j] : (byte)0;
            if (d < '0' || d > '9') { PutByte(buf, d); continue; }
            int ix = d - '0';
            if (ix > count) throw new LpegException($"invalid capture index ({ix})");
            var piece = cps[ix];
            if (piece.Cap < 0) { buf.Write(new ReadOnlySpan<byte>(Subject + piece.Start, piece.End - piece.Start)); continue; }
            int k = piece.Cap;
            if (!AddOneString(buf, ref k, Next(piece.Cap, inner), fallbackEnd, "capture"))
                throw new LpegException($"no values in capture index {ix}");
        }
        Pop(L, 1);
        PushBytes(L, buf.WrittenSpan);
        _bufDepth--;
        return 1;
    }

    private int FindGroup(int at)
    {
        PushKey(Caps[at].Key);
        int name = lua_gettop(L);
        try
        {
            for (int k = at - 1; k >= 0; k--)
            {
                ref Capture c = ref Caps[k];
                int open = k;
                if (c.Kind == CapKind.Close) open = Vm.FindOpen(k - 1);
                else if (c.Len < 0) continue;       // an enclosing capture, still open here
                ref Capture o = ref Caps[open];
                if (o.Kind == CapKind.Group && o.Key != 0)
                {
                    PushKey(o.Key);
                    bool same = lua_rawequal(L, -1, name) != 0;
                    Pop(L, 1);
                    if (same) return open;
                }
                k = open;
            }
            throw new LpegException($"back reference '{ToStr(L, name) ?? TypeName(L, name)}' not found");
        }
        finally
        {
            Pop(L, 1);
        }
    }

    /// <summary>Match-time capture: calls the function and applies its verdict.</summary>
    private int RunTime(LpegVm vm, int open, int s)
    {
        int top = lua_gettop(L);
        Check(8);
        PushKey(Caps[open].Key);
        lua_pushvalue(L, SubjectIdx);
        lua_pushinteger(L, s + 1);
        // The body's values stand alone: an accumulator first in it has no previous value.
        int firstCap = FirstCap;
        FirstCap = lua_gettop(L) + 1;
        int n = PushRangeOpen(open, s);
        FirstCap = firstCap;
        Call(2 + n, MultRet);
        int nres = lua_gettop(L) - top;
        int first = top + 1;
        if (nres == 0 || lua_type(L, first) == TNIL || (lua_type(L, first) == TBOOLEAN && lua_toboolean(L, first) == 0))
        {
            lua_settop(L, top);
            return -1;
        }
        int ns = s;
        if (lua_type(L, first) == TNUMBER)
        {
            int ok;
            long p = lua_tointegerx(L, first, &ok);
            if (ok == 0 || p - 1 < s || p - 1 > Length)
                throw new LpegException("invalid position returned by match-time capture");
            ns = (int)(p - 1);
        }
        int extra = nres - 1;
        if (vm.DynTop + extra >= short.MaxValue) throw new LpegException("too many results in match-time capture");
        int startSlot = vm.DynTop + 1;
        for (int k = 0; k < extra; k++)
        {
            lua_pushvalue(L, first + 1 + k);
            lua_rawseti(L, DynIdx, ++vm.DynTop);
        }
        lua_settop(L, top);
        vm.CollapseRuntime(open, ns, startSlot, extra);
        return ns;
    }

    // Nested values of a still-open runtime capture (everything logged after it).
    private int PushRangeOpen(int open, int s)
    {
        int n = PushRange(open + 1, Vm.CapCount, s);
        if (n == 0)
        {
            PushMatch(Caps[open].S, s);
            return 1;
        }
        return n;
    }
}

/// <summary>An error raised by a Lua function called from a capture; its message goes through as is.</summary>
internal sealed class LuaCallException(string message) : LuaModuleException(message);
