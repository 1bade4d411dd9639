namespace EmberMarch.Scripting.Modules.Lpeg;

/// <summary>
/// Static facts about patterns that let a choice test one byte instead of pushing a backtrack
/// entry, which in turn turns rule calls in tail position into jumps.
/// </summary>
internal static class LpegAnalysis
{
    private const int MaxDepth = 200;

    /// <summary>
    /// Bytes that may come next when the pattern succeeds (a superset; all bytes when it may match
    /// empty and what follows is unknown), and whether it may match empty.
    /// </summary>
    public static bool First(PNode n, ulong[] into, int depth = 0)
    {
        if (depth > MaxDepth) { Fill(into); return true; }
        int d = depth + 1;
        switch (n)
        {
            case PSet s:
                for (int k = 0; k < 4; k++) into[k] |= s.Bits[k];
                return false;
            case PStr str:
                into[str.Bytes[0] >> 6] |= 1UL << (str.Bytes[0] & 63);
                return false;
            case PAny a:
                Fill(into);
                return a.N == 0;
            case PFalse:
                return false;
            case PUtfRange u:
                if (u.Hi <= 0x7F) { for (int c = u.Lo; c <= u.Hi; c++) into[c >> 6] |= 1UL << (c & 63); }
                else Fill(into);
                return false;
            case PSeq q:
                if (!First(q.A, into, d)) return false;
                return First(q.B, into, d);
            case PChoice c:
                {
                    bool ea = First(c.A, into, d);
                    return First(c.B, into, d) | ea;
                }
            case PRep r:
                if (r.N >= 1) return First(r.P, into, d);
                Fill(into);
                return true;
            case PCapture cap:
                return First(cap.P, into, d);
            case PNot { P: PSet ns }:
                // Succeeds only before a byte outside the set (or at the end).
                for (int k = 0; k < 4; k++) into[k] |= ~ns.Bits[k];
                return true;
            case PNot { P: PAny { N: 1 } }:
                return true;
            case PCall call:
                if (call.Busy) { Fill(into); return true; }
                call.Busy = true;
                try { return First(call.Rule, into, d); } finally { call.Busy = false; }
            case PGrammar g:
                return First(g.Rules[0], into, d);
            default:
                Fill(into);
                return true;
        }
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
