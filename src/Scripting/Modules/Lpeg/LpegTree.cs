namespace EmberMarch.Scripting.Modules.Lpeg;

internal enum CapKind : byte
{
    Close, Position, Const, Arg, Simple, Table, Function, Query, String, Num, Subst, Fold, Accum,
    Runtime, Group, Backref, RuntimeValues,
}

internal sealed class LpegException(string message) : LuaModuleException(message);

/// <summary>Pattern syntax tree; immutable once built so subtrees are shared freely between patterns.</summary>
internal abstract class PNode
{
    private int _fixedLen = int.MinValue;
    private sbyte _nullable = -1;

    /// <summary>Length every match of this pattern has, or -1.</summary>
    public int FixedLength => _fixedLen != int.MinValue ? _fixedLen : (_fixedLen = ComputeFixed());

    /// <summary>May match the empty string. Inside a grammar, valid once the grammar is closed.</summary>
    public bool Nullable => _nullable >= 0 ? _nullable == 1 : (_nullable = (sbyte)(ComputeNullable() ? 1 : 0)) == 1;

    protected abstract int ComputeFixed();
    protected abstract bool ComputeNullable();

    /// <summary>Set at construction from the children, so deep trees cost nothing to ask.</summary>
    public bool HasCaptures { get; protected init; }

    /// <summary>Contains V(name) references not yet bound to a grammar.</summary>
    public bool HasRefs { get; protected init; }
}

internal sealed class PTrue : PNode
{
    public static readonly PTrue Instance = new();
    protected override int ComputeFixed() => 0;
    protected override bool ComputeNullable() => true;
}

internal sealed class PFalse : PNode
{
    public static readonly PFalse Instance = new();
    protected override int ComputeFixed() => 0;
    protected override bool ComputeNullable() => false;
}

/// <summary>One byte out of a set (a single char is a one-member set).</summary>
internal sealed class PSet : PNode
{
    public readonly ulong[] Bits = new ulong[4];
    public bool Has(int c) => (Bits[c >> 6] >> (c & 63) & 1) != 0;
    public void Add(int c) => Bits[c >> 6] |= 1UL << (c & 63);
    public int Count => System.Numerics.BitOperations.PopCount(Bits[0]) + System.Numerics.BitOperations.PopCount(Bits[1])
                        + System.Numerics.BitOperations.PopCount(Bits[2]) + System.Numerics.BitOperations.PopCount(Bits[3]);
    public int Single()
    {
        for (int c = 0; c < 256; c++) if (Has(c)) return c;
        return -1;
    }
    protected override int ComputeFixed() => 1;
    protected override bool ComputeNullable() => false;
}

/// <summary>A literal byte string (never empty).</summary>
internal sealed class PStr(byte[] bytes) : PNode
{
    public readonly byte[] Bytes = bytes;
    protected override int ComputeFixed() => Bytes.Length;
    protected override bool ComputeNullable() => Bytes.Length == 0;
}

/// <summary>Exactly N bytes, whatever they are.</summary>
internal sealed class PAny(int n) : PNode
{
    public static readonly PAny One = new(1);
    public readonly int N = n;
    protected override int ComputeFixed() => N;
    protected override bool ComputeNullable() => N == 0;
}

/// <summary>One UTF-8 encoded code point in [Lo, Hi].</summary>
internal sealed class PUtfRange(int lo, int hi) : PNode
{
    public readonly int Lo = lo, Hi = hi;
    protected override int ComputeFixed() => Hi <= 0x7F ? 1 : Lo >= 0x10000 ? 4 : Lo >= 0x800 && Hi <= 0xFFFF ? 3 : Lo >= 0x80 && Hi <= 0x7FF ? 2 : -1;
    protected override bool ComputeNullable() => false;
}

internal sealed class PSeq : PNode
{
    public PSeq(PNode a, PNode b) { A = a; B = b; HasCaptures = a.HasCaptures || b.HasCaptures; HasRefs = a.HasRefs || b.HasRefs; }
    public readonly PNode A, B;
    protected override int ComputeFixed()
    {
        int x = A.FixedLength;
        if (x < 0) return -1;
        int y = B.FixedLength;
        return y < 0 ? -1 : x + y;
    }
    protected override bool ComputeNullable() => A.Nullable && B.Nullable;
}

internal sealed class PChoice : PNode
{
    public PChoice(PNode a, PNode b) { A = a; B = b; HasCaptures = a.HasCaptures || b.HasCaptures; HasRefs = a.HasRefs || b.HasRefs; }
    public readonly PNode A, B;
    protected override int ComputeFixed()
    {
        int x = A.FixedLength;
        return x >= 0 && x == B.FixedLength ? x : -1;
    }
    protected override bool ComputeNullable() => A.Nullable || B.Nullable;
}

/// <summary>p^n: N >= 0 means at least N; N &lt; 0 means at most -N.</summary>
internal sealed class PRep : PNode
{
    public PRep(PNode p, int n) { P = p; N = n; HasCaptures = p.HasCaptures; HasRefs = p.HasRefs; }
    public readonly PNode P;
    public readonly int N;
    // p^-n is nested choices between p and nothing: fixed only when p always matches empty.
    protected override int ComputeFixed() => N < 0 && P.FixedLength == 0 ? 0 : -1;
    protected override bool ComputeNullable() => N <= 0 || P.Nullable;
}

internal sealed class PNot : PNode
{
    // Captures inside a predicate never survive, so they do not count.
    public PNot(PNode p) { P = p; HasRefs = p.HasRefs; }
    public readonly PNode P;
    protected override int ComputeFixed() => 0;
    protected override bool ComputeNullable() => true;
}

internal sealed class PAnd : PNode
{
    public PAnd(PNode p) { P = p; HasRefs = p.HasRefs; }
    public readonly PNode P;
    protected override int ComputeFixed() => 0;
    protected override bool ComputeNullable() => true;
}

internal sealed class PBehind : PNode
{
    public PBehind(PNode p, int n) { P = p; N = n; HasCaptures = p.HasCaptures; HasRefs = p.HasRefs; }
    public readonly PNode P;
    public readonly int N;
    protected override int ComputeFixed() => 0;
    protected override bool ComputeNullable() => true;
}

/// <summary>A capture around P. Key names the ktable slot of its value (0 when none).</summary>
internal sealed class PCapture : PNode
{
    public PCapture(CapKind kind, PNode p, long key, int arg = 0)
    {
        Kind = kind; P = p; Key = key; Arg = arg;
        HasCaptures = true;
        HasRefs = p.HasRefs;
    }
    public readonly CapKind Kind;
    public readonly PNode P;
    public readonly long Key;
    public readonly int Arg;
    protected override int ComputeFixed() => Kind is CapKind.Runtime ? -1 : P.FixedLength;
    protected override bool ComputeNullable() => P.Nullable;
}

/// <summary>V(name) before its grammar is closed.</summary>
internal sealed class POpenRef : PNode
{
    public POpenRef(string name) { Name = name; HasRefs = true; }
    public readonly string Name;
    protected override int ComputeFixed() => -1;
    protected override bool ComputeNullable() => false;
}

/// <summary>A call to rule <see cref="Index"/> of <see cref="Grammar"/>, set when the grammar closes.</summary>
internal sealed class PCall : PNode
{
    // Rules may capture; assume they do.
    public PCall(string name, int index) { Name = name; Index = index; HasCaptures = true; }
    public readonly string Name;
    public readonly int Index;
    public PGrammar? Grammar;
    private bool _busy;
    /// <summary>Cycle guard for analyses walking through rule calls.</summary>
    internal bool Busy;
    public PNode Rule => Grammar!.Rules[Index];
    protected override int ComputeFixed()
    {
        if (_busy) return -1;   // recursive rule: not fixed
        _busy = true;
        int n = Rule.FixedLength;
        _busy = false;
        return n;
    }
    protected override bool ComputeNullable() => Grammar!.RuleNullable[Index];
}

internal sealed class PGrammar : PNode
{
    public PGrammar(PNode[] rules, string[] names) { Rules = rules; Names = names; RuleNullable = new bool[rules.Length]; HasCaptures = true; }
    public PNode[] Rules;
    public readonly string[] Names;
    public bool[] RuleNullable;
    protected override int ComputeFixed() => Rules[0].FixedLength;
    protected override bool ComputeNullable() => RuleNullable[0];
}
