using System.Runtime.CompilerServices;

namespace EmberMarch.Scripting.Modules.Lpeg;

internal struct Capture
{
    public int S;        // subject offset where it starts (or, for Close, ends)
    public int Len;      // -1 while open; length for full captures
    public long Key;
    public int Arg;      // Carg index, Cb/Cg name key, runtime value range start
    public int Count;    // runtime values count
    public CapKind Kind;
    public bool IsFull => Len >= 0 && Kind != CapKind.Close;
}

/// <summary>Runs a compiled pattern over a subject with an explicit backtrack stack.</summary>
internal sealed unsafe class LpegVm
{
    private struct Frame
    {
        public int Pc;
        public int S;     // -1 marks a call frame
        public int Cap;
        public int Dyn;   // match-time values held when the entry was pushed
    }

    public const int DefaultMaxStack = 400;

    /// <summary>Backtrack limit for the next match; each Lua state keeps its own (lpeg.setmaxstack).</summary>
    public int MaxStack = DefaultMaxStack;

    private Frame[] _stack = new Frame[64];
    public Capture[] Caps = new Capture[64];
    public int CapCount;

    /// <summary>Match-time capture values held in the runtime table (slots 1..DynTop).</summary>
    public int DynTop;

    [ThreadStatic] private static LpegVm? _cached;

    public readonly LpegCaptures Eval;

    public LpegVm()
    {
        Eval = new LpegCaptures { Vm = this };
    }

    /// <summary>A VM for this thread; a nested match (from a Lua callback) gets its own.</summary>
    public static LpegVm Rent()
    {
        var vm = _cached ?? new LpegVm();
        _cached = null;
        return vm;
    }

    public static void Return(LpegVm vm)
    {
        if (vm._stack.Length > 4096) vm._stack = new Frame[64];
        if (vm.Caps.Length > KeepCaps)
        {
            System.Buffers.ArrayPool<Capture>.Shared.Return(vm.Caps);
            vm.Caps = new Capture[64];
        }
        _cached = vm;
    }

    /// <summary>Called at a CloseRunTime: may move the position (return new offset) or fail (-1).</summary>
    public delegate int RuntimeHook(LpegVm vm, int openIndex, int s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool InSet(ulong[] set, int c) => (set[c >> 6] >> (c & 63) & 1) != 0;

    // Small lists stay with the VM; big ones (long subjects) come from the shared pool, which
    // keeps them across matches but gives them up under memory pressure.
    private const int KeepCaps = 1 << 14;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowCaps()
    {
        int n = Caps.Length * 2;
        var bigger = n > KeepCaps ? System.Buffers.ArrayPool<Capture>.Shared.Rent(n) : new Capture[n];
        Caps.AsSpan(0, CapCount).CopyTo(bigger);
        if (Caps.Length > KeepCaps) System.Buffers.ArrayPool<Capture>.Shared.Return(Caps);
        Caps = bigger;
    }

    private void PushCap(in Capture c)
    {
        if (CapCount == Caps.Length) GrowCaps();
        Caps[CapCount++] = c;
    }

    /// <summary>Returns the end offset of the match, or -1.</summary>
    public int Match(LpegProgram prog, byte* subject, int len, int start, RuntimeHook? hook)
    {
        var code = prog.Code;
        var sets = prog.Sets;
        int sp = 0;
        int pc = 0;
        int s = start;
        CapCount = 0;
        DynTop = 0;
        var stack = _stack;
        int maxStack = MaxStack;
        while (true)
        {
            ref Inst i = ref code[pc];
            switch (i.Op)
            {
                case Op.End:
                    return s;
                case Op.Any:
                    if (len - s >= i.Arg) { s += i.Arg; pc++; continue; }
                    goto fail;
                case Op.Char:
                    if (s < len && subject[s] == i.Arg) { s++; pc++; continue; }
                    goto fail;
                case Op.Set:
                    if (s < len && InSet(sets[i.Arg], subject[s])) { s++; pc++; continue; }
                    goto fail;
                case Op.Span:
                    {
                        var set = sets[i.Arg];
                        fixed (ulong* bits = set)
                            while (s < len && (bits[subject[s] >> 6] >> (subject[s] & 63) & 1) != 0) s++;
                        pc++;
                        continue;
                    }
                case Op.Utf:
                    {
                        int n = DecodeUtf8(subject + s, len - s, out int cp);
                        if (n > 0 && cp >= i.Arg && cp <= i.Arg2) { s += n; pc++; continue; }
                        goto fail;
                    }
                case Op.Behind:
                    if (i.Arg <= s) { s -= i.Arg; pc++; continue; }
                    goto fail;
                case Op.Jmp:
                    pc = i.Arg;
                    continue;
                case Op.TestSet:
                    if (s < len && InSet(sets[i.Arg2], subject[s])) pc++;
                    else pc = i.Arg;
                    continue;
                case Op.Choice:
                    if (sp == stack.Length) stack = Grow(sp, maxStack);
                    stack[sp++] = new Frame { Pc = i.Arg, S = s, Cap = CapCount, Dyn = DynTop };
                    pc++;
                    continue;
                case Op.Call:
                    if (sp == stack.Length) stack = Grow(sp, maxStack);
                    stack[sp++] = new Frame { Pc = pc + 1, S = -1 };
                    pc = i.Arg;
                    continue;
                case Op.Ret:
                    pc = stack[--sp].Pc;
                    continue;
                case Op.Commit:
                    sp--;
                    pc = i.Arg;
                    continue;
                case Op.PartialCommit:
                    stack[sp - 1].S = s;
                    stack[sp - 1].Cap = CapCount;
                    stack[sp - 1].Dyn = DynTop;
                    pc = i.Arg;
                    continue;
                case Op.BackCommit:
                    // An and-predicate rewinds the subject and drops what it captured.
                    s = stack[--sp].S;
                    CapCount = stack[sp].Cap;
                    if (DynTop > stack[sp].Dyn) Eval.Release(stack[sp].Dyn);
                    pc = i.Arg;
                    continue;
                case Op.FailTwice:
                    sp--;
                    goto fail;
                case Op.Fail:
                    goto fail;
                case Op.OpenCap:
                    PushCap(new Capture { S = s, Len = -1, Key = i.Key, Kind = i.Kind, Arg = i.Arg2 });
                    pc++;
                    continue;
                case Op.CloseCap:
                    {
                        // An open entry with nothing nested becomes one full entry.
                        ref Capture last = ref Caps[CapCount - 1];
                        if (last.Len < 0 && last.Kind != CapKind.Close) last.Len = s - last.S;
                        else PushCap(new Capture { S = s, Len = 0, Kind = CapKind.Close });
                        pc++;
                        continue;
                    }
                case Op.FullCap:
                    PushCap(new Capture { S = s - i.Arg, Len = i.Arg, Key = i.Key, Kind = i.Kind, Arg = i.Arg2 });
                    pc++;
                    continue;
                case Op.CloseRunTime:
                    {
                        int open = FindOpen(CapCount - 1);
                        _stack = stack;
                        int ns = hook!(this, open, s);
                        stack = _stack;
                        if (ns < 0) goto fail;
                        s = ns;
                        pc++;
                        continue;
                    }
                default:
                    throw new LpegException("bad instruction");
            }
        fail:
            // Unwind to the latest choice point; call frames just go.
            while (true)
            {
                if (sp == 0) return -1;
                ref Frame f = ref stack[--sp];
                if (f.S >= 0)
                {
                    s = f.S;
                    pc = f.Pc;
                    CapCount = f.Cap;
                    if (DynTop > f.Dyn) Eval.Release(f.Dyn);
                    break;
                }
            }
        }
    }

    private Frame[] Grow(int sp, int max)
    {
        // As in LPeg, the first DefaultMaxStack slots are always there (a lower limit only shows
        // in the message), and one of them is the bottom entry every match starts with.
        int limit = Math.Max(max, DefaultMaxStack) - 1;
        if (sp >= limit) throw new LpegException($"backtrack stack overflow (current limit is {max})");
        Array.Resize(ref _stack, Math.Min(_stack.Length * 2, limit));
        return _stack;
    }

    /// <summary>Index of the open entry matched by everything after it up to <paramref name="last"/>.</summary>
    public int FindOpen(int last)
    {
        int depth = 0;
        for (int k = last; k >= 0; k--)
        {
            ref Capture c = ref Caps[k];
            if (c.Kind == CapKind.Close) depth++;
            else if (c.Len < 0)
            {
                if (depth == 0) return k;
                depth--;
            }
        }
        throw new LpegException("capture list corrupt");
    }

    /// <summary>Replaces entries from <paramref name="open"/> on with one runtime-values entry.</summary>
    public void CollapseRuntime(int open, int s, int valuesStart, int count)
    {
        // The values stand for all the text the capture matched (Cs replaces it as one piece).
        int from = Caps[open].S;
        CapCount = open;
        if (count > 0) PushCap(new Capture { S = from, Len = s - from, Kind = CapKind.RuntimeValues, Arg = valuesStart, Count = count });
    }

    private static int DecodeUtf8(byte* p, int n, out int cp)
    {
        cp = 0;
        if (n <= 0) return 0;
        byte b = p[0];
        if (b < 0x80) { cp = b; return 1; }
        int need, min;
        if ((b & 0xE0) == 0xC0) { need = 1; cp = b & 0x1F; min = 0x80; }
        else if ((b & 0xF0) == 0xE0) { need = 2; cp = b & 0x0F; min = 0x800; }
        else if ((b & 0xF8) == 0xF0) { need = 3; cp = b & 0x07; min = 0x10000; }
        else return 0;
        if (n <= need) return 0;
        for (int k = 1; k <= need; k++)
        {
            if ((p[k] & 0xC0) != 0x80) return 0;
            cp = cp << 6 | (p[k] & 0x3F);
        }
        return cp < min || cp > 0x10FFFF ? 0 : need + 1;
    }
}
