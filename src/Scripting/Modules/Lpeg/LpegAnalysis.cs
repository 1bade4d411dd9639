namespace EmberMarch.Scripting.Modules.Lpeg;

/// <summary>
/// Static facts about patterns that let a choice test one byte instead of pushing a backtrack
/// entry, which in turn turns rule calls in tail position into jumps.
/// </summary>
internal static class LpegAnalysis
{
    private const int MaxDepth = 200;

    public static readonly ulong[] FullSet = [ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue];

    /// <summary>
    /// Bytes that may come first when the pattern, followed by something starting with a byte of
    /// <paramref name="follow"/>, succeeds (a superset). Returns 0 when that set can be trusted
    /// to rule the pattern out, otherwise <see cref="MayBeEmpty"/>, plus <see cref="HasMatchTime"/>
    /// when a match-time capture up front must run whatever the next byte is.
    /// </summary>
    public static int First(PNode n, ulong[] follow, ulong[] into, int depth = 0)
    {
        if (depth > MaxDepth) { Fill(into); return MayBeEmpty | HasMatchTime; }
        int d = depth + 1;
        switch (n)
        {
            case PTrue:
                Or(into, follow);
                return MayBeEmpty;
            case PFalse:
                return 0;
            case PSet s:
                Or(into, s.Bits);
                return 0;
            case PStr str:
                into[str.Bytes[0] >> 6] |= 1UL << (str.Bytes[0] & 63);
                return 0;
            case PAny a:
                if (a.N == 0) { Or(into, follow); return MayBeEmpty; }
                Fill(into);
                return 0;
            case PUtfRange u:
                for (int c = Lead(u.Lo), hi = Lead(u.Hi); c <= hi; c++) into[c >> 6] |= 1UL << (c & 63);
                return 0;
            case PSeq q:
                {
                    if (!q.A.Nullable) return First(q.A, FullSet, into, d);
                    var rest = new ulong[4];
                    int e2 = First(q.B, follow, rest, d);
                    int e1 = First(q.A, rest, into, d);
                    if (e1 == 0) return 0;
                    return ((e1 | e2) & HasMatchTime) != 0 ? HasMatchTime : e2;
                }
            case PChoice c:
                return First(c.A, follow, into, d) | First(c.B, follow, into, d);
            case PRep r:
                if (r.N >= 1) return First(r.P, FullSet, into, d);
                First(r.P, follow, into, d);
                Or(into, follow);
                return MayBeEmpty;
            case PCapture cap:
                if (cap.Kind == CapKind.Runtime) return First(cap.P, FullSet, into, d) != 0 ? HasMatchTime : 0;
                return First(cap.P, follow, into, d);
            case PNot x when AsSet(x.P) is { } ns:
                for (int k = 0; k < 4; k++) into[k] |= ~ns[k];
                return MayBeEmpty;
            case PNot x:
                return First(x.P, follow, new ulong[4], d) | OrFollow(into, follow);
            case PBehind b:
                return First(b.P, follow, new ulong[4], d) | OrFollow(into, follow);
            case PAnd x:
                {
                    var inner = new ulong[4];
                    int e = First(x.P, follow, inner, d);
                    for (int k = 0; k < 4; k++) into[k] |= inner[k] & follow[k];
                    return e;
                }
            case PCall call:
                if (call.Busy) { Fill(into); return MayBeEmpty | HasMatchTime; }
                call.Busy = true;
                try { return First(call.Rule, follow, into, d); } finally { call.Busy = false; }
            case PGrammar g:
                return First(g.Rules[0], follow, into, d);
            default:
                Fill(into);
                return MayBeEmpty | HasMatchTime;
        }
    }

    public const int MayBeEmpty = 1, HasMatchTime = 2;

    private static int OrFollow(ulong[] into, ulong[] follow)
    {
        Or(into, follow);
        return MayBeEmpty;
    }

    /// <summary>Contains a capture anywhere, predicates and called rules included.</summary>
    public static bool AnyCaptures(PNode n, int depth = 0)
    {
        if (depth > 5000) throw new LpegException("pattern too complex");
        int d = depth + 1;
        switch (n)
        {
            case PCapture: return true;
            case PSeq q: return AnyCaptures(q.A, d) || AnyCaptures(q.B, d);
            case PChoice c: return AnyCaptures(c.A, d) || AnyCaptures(c.B, d);
            case PRep r: return AnyCaptures(r.P, d);
            case PNot x: return AnyCaptures(x.P, d);
            case PAnd x: return AnyCaptures(x.P, d);
            case PBehind b: return AnyCaptures(b.P, d);
            case PGrammar g: return AnyCaptures(g.Rules[0], d);
            case PCall call:
                if (call.Busy) return false;
                call.Busy = true;
                try { return AnyCaptures(call.Rule, d); } finally { call.Busy = false; }
            default: return false;
        }
    }

    /// <summary>The bytes of a one-byte pattern, or null when it is not one.</summary>
    public static ulong[]? AsSet(PNode n) => n switch
    {
        PSet s => s.Bits,
        PAny { N: 1 } => FullSet,
        _ => null,
    };

    // First byte of the UTF-8 form of a code point; it grows with the code point.
    private static int Lead(int cp) => cp <= 0x7F ? cp : cp <= 0x7FF ? 0xC0 | cp >> 6 : cp <= 0xFFFF ? 0xE0 | cp >> 12 : 0xF0 | cp >> 18;

    private static void Or(ulong[] into, ulong[] s)
    {
        for (int k = 0; k < 4; k++) into[k] |= s[k];
    }

    /// <summary>Can never fail (conservative: false when unsure).</summary>
    public static bool NoFail(PNode n, int depth = 0)
    {
        if (depth > MaxDepth) return false;
        int d = depth + 1;
        switch (n)
        {
            case PTrue: return true;
            case PAny a: return a.N == 0;
            case PRep r: return r.N <= 0;
            case PSeq q: return NoFail(q.A, d) && NoFail(q.B, d);
            case PChoice c: return NoFail(c.B, d) || NoFail(c.A, d);
            case PCapture cap: return cap.Kind != CapKind.Runtime && NoFail(cap.P, d);
            case PAnd x: return NoFail(x.P, d);
            case PCall call:
                if (call.Busy) return false;
                call.Busy = true;
                try { return NoFail(call.Rule, d); } finally { call.Busy = false; }
            case PGrammar g: return NoFail(g.Rules[0], d);
            default: return false;
        }
    }

    /// <summary>Can fail only on its first byte, and <see cref="First"/> gives exactly the bytes that pass.</summary>
    public static bool HeadFail(PNode n, int depth = 0)
    {
        if (depth > MaxDepth) return false;
        int d = depth + 1;
        switch (n)
        {
            case PSet:
            case PFalse:
                return true;
            case PAny a: return a.N == 1;
            case PSeq q: return HeadFail(q.A, d) && NoFail(q.B, d);
            case PChoice c: return HeadFail(c.A, d) && HeadFail(c.B, d);
            case PCapture cap: return cap.Kind != CapKind.Runtime && HeadFail(cap.P, d);
            case PAnd x: return HeadFail(x.P, d);
            case PCall call:
                if (call.Busy) return false;
                call.Busy = true;
                try { return HeadFail(call.Rule, d); } finally { call.Busy = false; }
            case PGrammar g: return HeadFail(g.Rules[0], d);
            default: return false;
        }
    }

    private static void Fill(ulong[] s)
    {
        for (int k = 0; k < 4; k++) s[k] = ulong.MaxValue;
    }

    public static bool Disjoint(ulong[] a, ulong[] b) =>
        (a[0] & b[0]) == 0 && (a[1] & b[1]) == 0 && (a[2] & b[2]) == 0 && (a[3] & b[3]) == 0;
}
