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
        c.Emit(tree);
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

    private void Emit(PNode n)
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
            case PSeq q:
                {
                    // Long concatenations come as deep trees; walk them without recursing.
                    var work = new Stack<PNode>();
                    work.Push(q);
                    while (work.Count > 0)
                    {
                        var n1 = work.Pop();
                        if (n1 is PSeq s1) { work.Push(s1.B); work.Push(s1.A); }
                        else Emit(n1);
                    }
                    break;
                }
            case PChoice c: EmitChoice(c); break;
            case PRep r: EmitRep(r); break;
            case PNot x:
                {
                    int ch = Add(new Inst { Op = Op.Choice });
                    Emit(x.P);
                    Add(new Inst { Op = Op.FailTwice });
                    Patch(ch, Here);
                    break;
                }
            case PAnd a:
                {
                    int ch = Add(new Inst { Op = Op.Choice });
                    Emit(a.P);
                    int bc = Add(new Inst { Op = Op.BackCommit });
                    Patch(ch, Here);
                    Add(new Inst { Op = Op.Fail });
                    Patch(bc, Here);
                    break;
                }
            case PBehind b:
                Add(new Inst { Op = Op.Behind, Arg = b.N });
                Emit(b.P);
                break;
            case PCapture cap: EmitCapture(cap); break;
            case PCall call:
                _calls.Add((Add(new Inst { Op = Op.Call }), call));
                break;
            case PGrammar g: EmitGrammar(g); break;
            case POpenRef r: throw new LpegException($"rule '{LpegGrammar.Display(r.Name)}' undefined in given grammar");
            default: throw new LpegException("unknown pattern node");
        }
        _depth--;
    }

    private void EmitChoice(PChoice c)
    {
        // When the first alternative can only fail on its first byte, or no byte can start both,
        // a byte test replaces the backtrack entry.
        var fa = new ulong[4];
        bool ea = LpegAnalysis.First(c.A, fa);
        bool test = LpegAnalysis.HeadFail(c.A);
        if (!test && !ea)
        {
            var fb = new ulong[4];
            LpegAnalysis.First(c.B, fb);
            test = LpegAnalysis.Disjoint(fa, fb);
        }
        if (test)
        {
            int t = Add(new Inst { Op = Op.TestSet, Arg2 = SetIndex(fa) });
            Emit(c.A);
            int jmp = c.B is PTrue ? -1 : Add(new Inst { Op = Op.Jmp });
            Patch(t, Here);
            Emit(c.B);
            if (jmp >= 0) Patch(jmp, Here);
            return;
        }
        int ch = Add(new Inst { Op = Op.Choice });
        Emit(c.A);
        int cm = Add(new Inst { Op = Op.Commit });
        Patch(ch, Here);
        Emit(c.B);
        Patch(cm, Here);
    }

    private void EmitRep(PRep r)
    {
        if (r.N >= 0)
        {
            for (int i = 0; i < r.N; i++) Emit(r.P);
            if (r.P is PSet s && s.Count < 256)
            {
                Add(new Inst { Op = Op.Span, Arg = SetIndex(s.Bits) });
                return;
            }
            // Loop: choice once, then each iteration moves the choice point forward.
            int ch = Add(new Inst { Op = Op.Choice });
            int body = Here;
            Emit(r.P);
            Add(new Inst { Op = Op.PartialCommit, Arg = body });
            Patch(ch, Here);
        }
        else
        {
            int n = -r.N;
            int ch = Add(new Inst { Op = Op.Choice });
            for (int i = 0; i < n; i++)
            {
                Emit(r.P);
                if (i < n - 1) Add(new Inst { Op = Op.PartialCommit, Arg = Here + 1 });
            }
            int cm = Add(new Inst { Op = Op.Commit });
            Patch(ch, Here);
            Patch(cm, Here);
        }
    }

    private void EmitCapture(PCapture c)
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
                Emit(c.P);
                Add(new Inst { Op = Op.CloseRunTime, Kind = c.Kind, Key = c.Key });
                return;
        }
        int len = c.P.HasCaptures ? -1 : c.P.FixedLength;
        if (len >= 0)
        {
            // Fixed length and nothing nested: one entry written after the match.
            Emit(c.P);
            Add(new Inst { Op = Op.FullCap, Kind = c.Kind, Key = c.Key, Arg = len, Arg2 = c.Arg });
            return;
        }
        Add(new Inst { Op = Op.OpenCap, Kind = c.Kind, Key = c.Key, Arg2 = c.Arg });
        Emit(c.P);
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
            Emit(g.Rules[i]);
            Add(new Inst { Op = Op.Ret });
        }
        Patch(call, starts[0]);
        Patch(jmp, Here);
    }
}
