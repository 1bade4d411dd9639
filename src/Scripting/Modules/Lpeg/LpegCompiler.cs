namespace EmberMarch.Scripting.Modules.Lpeg;

internal enum Op : byte
{
    Any, Char, Set, Span, Utf, Behind, Jmp, Choice, Call, Ret, Commit, PartialCommit, BackCommit,
    Fail, FailTwice, End, OpenCap, CloseCap, FullCap, CloseRunTime, TestSet,
}

internal struct Inst
{
    public Op Op;
    public CapKind Kind;
    public int Arg;    // jump target, char, set index, length or count
    public int Arg2;   // second operand (utf range high, TestSet set index)
    public long Key;   // ktable key for captures
}

internal sealed class LpegProgram
{
    public Inst[] Code = [];
    public ulong[][] Sets = [];
}

/// <summary>Compiles a pattern tree into instructions for <see cref="LpegVm"/>.</summary>
internal sealed class LpegCompiler
{
    private readonly List<Inst> _code = new(64);
    private readonly List<ulong[]> _sets = [];
    private readonly Dictionary<PGrammar, int[]> _ruleStarts = [];
    private readonly List<(int At, PCall Call)> _calls = [];
    private int _depth;

    public static LpegProgram Compile(PNode tree)
    {
        var c = new LpegCompiler();
        c.Emit(tree, Full);
        c.Add(new Inst { Op = Op.End });
        foreach (var (at, call) in c._calls)
        {
            var inst = c._code[at];
            inst.Arg = c._ruleStarts[call.Grammar!][call.Index];
            c._code[at] = inst;
        }
        // A call whose return lands straight on a return is a jump: tail calls keep the stack flat.
        foreach (var (at, _) in c._calls)
        {
            int next = at + 1, hops = 0;
            while (c._code[next].Op == Op.Jmp && hops++ < 64) next = c._code[next].Arg;
            if (c._code[next].Op == Op.Ret)
            {
                var inst = c._code[at];
                inst.Op = Op.Jmp;
                c._code[at] = inst;
            }
        }
        return new LpegProgram { Code = c._code.ToArray(), Sets = c._sets.ToArray() };
    }

    private int Add(Inst i)
    {
        _code.Add(i);
        return _code.Count - 1;
    }

    private int Here => _code.Count;

    private void Patch(int at, int target)
    {
        var i = _code[at];
        i.Arg = target;
        _code[at] = i;
    }

    private int SetIndex(ulong[] bits)
    {
        for (int i = 0; i < _sets.Count; i++)
            if (_sets[i].AsSpan().SequenceEqual(bits)) return i;
        _sets.Add(bits);
        return _sets.Count - 1;
    }

    private static readonly ulong[] Full = LpegAnalysis.FullSet;

    /// <summary>
    /// Emits <paramref name="n"/>; <paramref name="fl"/> holds the bytes that may follow it, and
    /// <paramref name="opt"/> says a backtrack entry of an enclosing loop is on top and may be reused.
    /// </summary>
    private void Emit(PNode n, ulong[] fl, bool opt = false)
    {
        if (++_depth > 10000) throw new LpegException("pattern too complex");
        switch (n)
        {
            case PTrue: break;
            case PFalse: Add(new Inst { Op = Op.Fail }); break;
            case PAny a: if (a.N > 0) Add(new Inst { Op = Op.Any, Arg = a.N }); break;
            case PSet s:
                if (s.Count == 1) Add(new Inst { Op = Op.Char, Arg = s.Single() });
                else if (s.Count == 256) Add(new Inst { Op = Op.Any, Arg = 1 });
                else Add(new Inst { Op = Op.Set, Arg = SetIndex(s.Bits) });
                break;
            case PStr str:
                foreach (byte b in str.Bytes) Add(new Inst { Op = Op.Char, Arg = b });
                break;
            case PUtfRange u: Add(new Inst { Op = Op.Utf, Arg = u.Lo, Arg2 = u.Hi }); break;
            case PSeq q: EmitSeq(q, fl, opt); break;
            case PChoice c: EmitChoice(c, fl, opt); break;
            case PRep r: EmitRep(r, fl, opt); break;
            case PNot x:
                {
                    int ch = Add(new Inst { Op = Op.Choice });
                    Emit(x.P, Full);
                    Add(new Inst { Op = Op.FailTwice });
                    Patch(ch, Here);
                    break;
                }
            case PAnd a:
                {
                    int ch = Add(new Inst { Op = Op.Choice });
                    Emit(a.P, Full);
                    int bc = Add(new Inst { Op = Op.BackCommit });
                    Patch(ch, Here);
                    Add(new Inst { Op = Op.Fail });
                    Patch(bc, Here);
                    break;
                }
            case PBehind b:
                Add(new Inst { Op = Op.Behind, Arg = b.N });
                Emit(b.P, Full);
                break;
            case PCapture cap: EmitCapture(cap, fl); break;
            case PCall call:
                _calls.Add((Add(new Inst { Op = Op.Call }), call));
                break;
            case PGrammar g: EmitGrammar(g); break;
            case POpenRef r: throw new LpegException($"rule '{LpegGrammar.Display(r.Name)}' used outside a grammar");
            default: throw new LpegException("unknown pattern node");
        }
        _depth--;
    }

    // Long concatenations and choices come as deep trees (built left to right); they are
    // flattened and emitted without recursing, as if grouped to the right.
    private static List<PNode> Flatten<T>(T n, Func<T, (PNode A, PNode B)> parts) where T : PNode
    {
        var items = new List<PNode>();
        var work = new Stack<PNode>();
        work.Push(n);
        while (work.Count > 0)
        {
            var x = work.Pop();
            if (x is T t) { var (a, b) = parts(t); work.Push(b); work.Push(a); }
            else items.Add(x);
        }
        return items;
    }

    private void EmitSeq(PSeq q, ulong[] fl, bool opt)
    {
        var items = Flatten(q, static s => (s.A, s.B));
        // What may follow item i is what the rest of the sequence may start with.
        var follows = new ulong[items.Count][];
        follows[^1] = fl;
        for (int i = items.Count - 2; i >= 0; i--)
        {
            var f = new ulong[4];
            LpegAnalysis.First(items[i + 1], follows[i + 1], f);
            follows[i] = f;
        }
        for (int i = 0; i < items.Count; i++) Emit(items[i], follows[i], opt && i == items.Count - 1);
    }

    private void EmitChoice(PChoice c, ulong[] fl, bool opt)
    {
        var alts = Flatten(c, static s => (s.A, s.B));
        int n = alts.Count;
        // rest[i]: the bytes the alternatives after i may start with (followed by fl).
        var rest = new ulong[n][];
        rest[n - 1] = new ulong[4];
        LpegAnalysis.First(alts[n - 1], fl, rest[n - 1]);
        for (int i = n - 2; i >= 1; i--)
        {
            var r = (ulong[])rest[i + 1].Clone();
            LpegAnalysis.First(alts[i], fl, r);
            rest[i] = r;
        }
        var ends = new List<int>();
        for (int i = 0; i < n - 1; i++)
        {
            var a = alts[i];
            // When the alternative can only fail on its first byte, or no byte can start both it
            // and what comes after, a byte test replaces the backtrack entry.
            var fa = new ulong[4];
            int ea = LpegAnalysis.First(a, Full, fa);
            bool lastIsTrue = i == n - 2 && alts[n - 1] is PTrue;
            if (LpegAnalysis.HeadFail(a) || (ea == 0 && LpegAnalysis.Disjoint(fa, rest[i + 1])))
            {
                int t = Add(new Inst { Op = Op.TestSet, Arg2 = SetIndex(fa) });
                Emit(a, fl);
                if (!lastIsTrue) ends.Add(Add(new Inst { Op = Op.Jmp }));
                Patch(t, Here);
            }
            else if (opt && lastIsTrue)
            {
                // p? at the end of a loop body: move the loop's entry instead of pushing one.
                Add(new Inst { Op = Op.PartialCommit, Arg = Here + 1 });
                Emit(a, Full, true);
            }
            else
            {
                int ch = Add(new Inst { Op = Op.Choice });
                Emit(a, Full, lastIsTrue);
                ends.Add(Add(new Inst { Op = Op.Commit }));
                Patch(ch, Here);
            }
        }
        Emit(alts[n - 1], fl, opt);
        foreach (int e in ends) Patch(e, Here);
    }

    private void EmitRep(PRep r, ulong[] fl, bool opt)
    {
        var fp = new ulong[4];
        int ep = LpegAnalysis.First(r.P, Full, fp);
        // Nothing after a failed first byte can succeed: byte tests, no backtrack entries.
        bool test = LpegAnalysis.HeadFail(r.P) || (ep == 0 && LpegAnalysis.Disjoint(fp, fl));
        if (r.N >= 0)
        {
            if (r.N > 0)
            {
                // Each copy is followed by another one (the last, by the loop and then fl).
                var copyFl = fp;
                var lastFl = (ulong[])fp.Clone();
                for (int k = 0; k < 4; k++) lastFl[k] |= fl[k];
                for (int i = 0; i < r.N; i++) Emit(r.P, i < r.N - 1 ? copyFl : lastFl);
            }
            if (r.P is PSet s && s.Count < 256)
            {
                Add(new Inst { Op = Op.Span, Arg = SetIndex(s.Bits) });
                return;
            }
            if (test)
            {
                int top = Here;
                int t = Add(new Inst { Op = Op.TestSet, Arg2 = SetIndex(fp) });
                Emit(r.P, Full);
                Add(new Inst { Op = Op.Jmp, Arg = top });
                Patch(t, Here);
                return;
            }
            // Loop: choice once, then each iteration moves the choice point forward.
            // Loop: one entry (the enclosing one when opt), moved forward by each iteration.
            int ch = opt ? Add(new Inst { Op = Op.PartialCommit, Arg = Here + 1 }) : Add(new Inst { Op = Op.Choice });
            int body = Here;
            Emit(r.P, Full);
            Add(new Inst { Op = Op.PartialCommit, Arg = body });
            if (!opt) Patch(ch, Here);
        }
        else
        {
            int n = -r.N;
            if (test)
            {
                var pf = (ulong[])fp.Clone();
                for (int k = 0; k < 4; k++) pf[k] |= fl[k];
                var tests = new int[n];
                for (int i = 0; i < n; i++)
                {
                    tests[i] = Add(new Inst { Op = Op.TestSet, Arg2 = SetIndex(fp) });
                    Emit(r.P, pf);
                }
                foreach (int t in tests) Patch(t, Here);
                return;
            }
            int ch = opt ? Add(new Inst { Op = Op.PartialCommit, Arg = Here + 1 }) : Add(new Inst { Op = Op.Choice });
            for (int i = 0; i < n; i++)
            {
                Emit(r.P, Full);
                if (i < n - 1) Add(new Inst { Op = Op.PartialCommit, Arg = Here + 1 });
            }
            if (opt) return;
            int cm = Add(new Inst { Op = Op.Commit });
            Patch(ch, Here);
            Patch(cm, Here);
        }
    }

    private void EmitCapture(PCapture c, ulong[] fl)
    {
        switch (c.Kind)
        {
            case CapKind.Position:
            case CapKind.Const:
            case CapKind.Arg:
            case CapKind.Backref:
                Add(new Inst { Op = Op.FullCap, Kind = c.Kind, Key = c.Key, Arg = 0, Arg2 = c.Arg });
                return;
            case CapKind.Runtime:
                Add(new Inst { Op = Op.OpenCap, Kind = c.Kind, Key = c.Key, Arg2 = c.Arg });
                Emit(c.P, Full);
                Add(new Inst { Op = Op.CloseRunTime, Kind = c.Kind, Key = c.Key });
                return;
        }
        int len = c.P.HasCaptures ? -1 : c.P.FixedLength;
        if (len >= 0)
        {
            // Fixed length and nothing nested: one entry written after the match.
            Emit(c.P, fl);
            Add(new Inst { Op = Op.FullCap, Kind = c.Kind, Key = c.Key, Arg = len, Arg2 = c.Arg });
            return;
        }
        Add(new Inst { Op = Op.OpenCap, Kind = c.Kind, Key = c.Key, Arg2 = c.Arg });
        Emit(c.P, fl);
        Add(new Inst { Op = Op.CloseCap, Kind = CapKind.Close });
    }

    private void EmitGrammar(PGrammar g)
    {
        if (_ruleStarts.ContainsKey(g))
        {
            // Same grammar object used twice: call its compiled start rule.
            _calls.Add((Add(new Inst { Op = Op.Call }), new PCall(g.Names[0], 0) { Grammar = g }));
            return;
        }
        var starts = new int[g.Rules.Length];
        _ruleStarts[g] = starts;
        int call = Add(new Inst { Op = Op.Call });
        int jmp = Add(new Inst { Op = Op.Jmp });
        for (int i = 0; i < g.Rules.Length; i++)
        {
            starts[i] = Here;
            Emit(g.Rules[i], Full);
            Add(new Inst { Op = Op.Ret });
        }
        Patch(call, starts[0]);
        Patch(jmp, Here);
    }
}
