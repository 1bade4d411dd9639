/*
 * Turns a list of named rules whose trees still hold open references into one PGrammar that is
 * ready to compile. Close maps names to indexes, has Bind rebuild the trees with PCall nodes in
 * place of the references, then works out which rules can match the empty string. Two checks
 * follow on the bound trees: CheckLeftRecursion walks the calls a rule can reach before consuming
 * input, and HasEmptyLoop looks for unbounded repeats of a nullable body. Problems surface as
 * LpegException, so a returned grammar has passed both checks.
 */
namespace EmberMarch.Scripting.Modules.Lpeg;

/// <summary>Closes a grammar: binds V(name) references to rules and rejects left recursion and empty loops.</summary>
internal static class LpegGrammar
{
    public static string Display(string name) => name.Length == 0 ? name : name[0] switch
    {
        '\u0001' => name[1..],
        '\u0002' => name[(name.IndexOf('\u0003') + 1)..],
        _ => name,
    };

    public static PGrammar Close(List<(string Name, PNode Rule)> rules)
    {
        if (rules.Count == 0) throw new LpegException("grammar has no rules");
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // If a name occurs twice, the later rule wins here.
        for (int i = 0; i < rules.Count; i++) index[rules[i].Name] = i;
        var g = new PGrammar(new PNode[rules.Count], rules.Select(r => r.Name).ToArray());
        var calls = new List<PCall>();
        for (int i = 0; i < rules.Count; i++) g.Rules[i] = Bind(rules[i].Rule, index, calls, 0);
        // Calls are created before the grammar object has its rules, so Bind collects them and
        // they get their owner here.
        foreach (var c in calls) c.Grammar = g;

        // Nullability of rules is a least fixpoint over the call graph.
        var cur = new bool[rules.Count];
        // Take A = V'B' and B = P'x'^0: the first pass marks B only, the second marks A through B,
        // and the third changes nothing and ends the loop. Entries only go from false to true, so
        // it terminates.
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int i = 0; i < cur.Length; i++)
            {
                if (cur[i] || !Nul(g.Rules[i], g, cur, 0)) continue;
                cur[i] = true;
                changed = true;
            }
        }
        g.RuleNullable = cur;

        CheckLeftRecursion(g);
        // The set is shared by the rules and compares by reference, so a subtree used in several
        // places is examined once.
        var seen = new HashSet<PNode>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < g.Rules.Length; i++)
            if (HasEmptyLoop(g.Rules[i], seen, 0)) throw new LpegException($"empty loop in rule '{Display(g.Names[i])}'");
        return g;
    }

    private static PNode Bind(PNode n, Dictionary<string, int> index, List<PCall> calls, int depth)
    {
        // A subtree without references is shared as it is; the others are rebuilt rather than
        // edited, so the open pattern can be used again in another grammar.
        if (!n.HasRefs) return n;
        if (depth > 5000) throw new LpegException("pattern too complex");
        int d = depth + 1;
        switch (n)
        {
            case POpenRef r:
                if (!index.TryGetValue(r.Name, out int i)) throw new LpegException($"rule '{Display(r.Name)}' undefined in given grammar");
                var c = new PCall(r.Name, i);
                calls.Add(c);
                return c;
            case PSeq s: return new PSeq(Bind(s.A, index, calls, d), Bind(s.B, index, calls, d));
            case PChoice c2: return new PChoice(Bind(c2.A, index, calls, d), Bind(c2.B, index, calls, d));
            case PRep r2: return new PRep(Bind(r2.P, index, calls, d), r2.N);
            case PNot x: return new PNot(Bind(x.P, index, calls, d));
            case PAnd a: return new PAnd(Bind(a.P, index, calls, d));
            case PBehind b: return new PBehind(Bind(b.P, index, calls, d), b.N);
            case PCapture cap: return new PCapture(cap.Kind, Bind(cap.P, index, calls, d), cap.Key, cap.Arg);
            default: return n;
        }
    }

    /// <summary>
    /// Calls into g are answered from cur instead of entering the rule, which keeps recursive rules
    /// from recursing here.
    /// </summary>
    private static bool Nul(PNode n, PGrammar g, bool[] cur, int depth)
    {
        if (depth > 5000) throw new LpegException("pattern too complex");
        int d = depth + 1;
        return n switch
        {
            PCall c when c.Grammar == g => cur[c.Index],
            PSeq s => Nul(s.A, g, cur, d) && Nul(s.B, g, cur, d),
            PChoice c => Nul(c.A, g, cur, d) || Nul(c.B, g, cur, d),
            PRep r => r.N <= 0 || Nul(r.P, g, cur, d),
            PCapture cap => cap.Kind == CapKind.Runtime ? Nul(cap.P, g, cur, d) : Nul(cap.P, g, cur, d),
            PNot or PAnd or PBehind => true,
            _ => n.Nullable,
        };
    }

    // Rules reachable from n without consuming input.
    private static void LeftCalls(PNode n, PGrammar g, HashSet<int> into, int depth)
    {
        int d = depth + 1;
        switch (n)
        {
            // The callee is recorded, not entered; Visit follows the chain later.
            case PCall c when c.Grammar == g: into.Add(c.Index); break;
            case PSeq s:
                LeftCalls(s.A, g, into, d);
                // B starts at the same position only when A can match nothing: 'a' * V'S' adds no
                // edge for S, while P'a'^-1 * V'S' does.
                if (s.A.Nullable) LeftCalls(s.B, g, into, d);
                break;
            case PChoice c: LeftCalls(c.A, g, into, d); LeftCalls(c.B, g, into, d); break;
            case PRep r: LeftCalls(r.P, g, into, d); break;
            case PNot x: LeftCalls(x.P, g, into, d); break;
            case PAnd a: LeftCalls(a.P, g, into, d); break;
            case PCapture cap: LeftCalls(cap.P, g, into, d); break;
        }
    }

    private static void CheckLeftRecursion(PGrammar g)
    {
        int n = g.Rules.Length;
        var edges = new HashSet<int>[n];
        for (int i = 0; i < n; i++)
        {
            edges[i] = [];
            LeftCalls(g.Rules[i], g, edges[i], 0);
        }
        var color = new byte[n];  // 0 new, 1 on the path, 2 done
        for (int i = 0; i < n; i++) Visit(i);

        void Visit(int r)
        {
            if (color[r] == 2) return;
            // Meeting a rule that is still on the path closes a cycle without input, as S = V'S' *
            // 'a' does at once.
            if (color[r] == 1) throw new LpegException($"rule '{Display(g.Names[r])}' may be left recursive");
            color[r] = 1;
            foreach (int e in edges[r]) Visit(e);
            color[r] = 2;
        }
    }

    private static bool HasEmptyLoop(PNode n, HashSet<PNode> seen, int depth)
    {
        // Returning false for a known node loses nothing, because an empty loop found on the first
        // visit already made Close throw.
        if (!seen.Add(n)) return false;
        int d = depth + 1;
        // A negative N is bounded and so may have a nullable body. Loop could not judge bodies
        // with open references, hence this second test.
        return n switch
        {
            PRep r => (r.N >= 0 && r.P.Nullable) || HasEmptyLoop(r.P, seen, d),
            PSeq s => HasEmptyLoop(s.A, seen, d) || HasEmptyLoop(s.B, seen, d),
            PChoice c => HasEmptyLoop(c.A, seen, d) || HasEmptyLoop(c.B, seen, d),
            PNot x => HasEmptyLoop(x.P, seen, d),
            PAnd a => HasEmptyLoop(a.P, seen, d),
            PBehind b => HasEmptyLoop(b.P, seen, d),
            PCapture cap => HasEmptyLoop(cap.P, seen, d),
            _ => false,
        };
    }
}
