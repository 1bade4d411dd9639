/*
 * Checks what lpeg patterns return when they match: end positions, captures, grammar results and
 * the effect of the start position. Each test opens a fresh LuaState and must run Prelude first,
 * because it defines the short global names (P, C, Ct and so on) and the show function that the
 * later Lua code relies on. Matches builds Lua source from its row and compares one string
 * rendered by show, while the other tests mostly compare the values that Run returns, where a Lua
 * nil arrives as null. Stack limits set with setmaxstack belong to the test's own state.
 */
namespace EmberMarch.Scripting.Modules.Tests.Lpeg;

/// <summary>Pattern constructors, predicates, captures and grammars, from the LPeg 1.1 manual.</summary>
public class LpegMatchTests
{
    // show() renders match results deterministically: tables as {k=v,...} with array part first.
    private const string Prelude = """
        lpeg = require 'lpeg'
        P, R, S, V, B, C, Cc, Cp, Ct, Cg, Cb, Cs, Cf, Cmt, Carg = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.B, lpeg.C, lpeg.Cc, lpeg.Cp, lpeg.Ct, lpeg.Cg, lpeg.Cb, lpeg.Cs, lpeg.Cf, lpeg.Cmt, lpeg.Carg
        function show1(v)
          if type(v) ~= 'table' then return tostring(v) end
          local out, n = {}, #v
          for i = 1, n do out[#out + 1] = show1(v[i]) end
          local keys = {}
          for k in pairs(v) do if not (math.type(k) == 'integer' and k >= 1 and k <= n) then keys[#keys + 1] = k end end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          for _, k in ipairs(keys) do out[#out + 1] = tostring(k) .. '=' .. show1(v[k]) end
          return '{' .. table.concat(out, ',') .. '}'
        end
        function show(...)
          local t = table.pack(...)
          local out = {}
          for i = 1, t.n do out[i] = show1(t[i]) end
          return table.concat(out, ' ')
        end
        """;

    /// <summary>
    /// Expected values are the match results joined by spaces. A pattern without captures gives the
    /// position after the match, so P'abc' on "abcd" gives 4, and a failed match gives nil.
    /// Positions count bytes: the five Cyrillic letters take two bytes each, so the match ends at
    /// 11. Tables list their array part first, so the group named first comes after y and z in
    /// {y,z,first=x}.
    /// </summary>
    [Theory]
    // nothing inside /0 or an unused string-capture slot is evaluated
    [InlineData("(P(1) * Cb'z') / 0", "a", "2")]
    [InlineData("(P(1) * Cb'z') / '%0'", "a", "a")]
    [InlineData("(C(1) * (P(1) / error)) / '%1'", "ab", "a")]
    // C pushes its match after the nested values: an accumulator inside sees the value before
    [InlineData("Cc(1) * C(P'a' % function(acc) return 'X' .. acc end)", "a", "X1 a")]
    // literals, counts, sets, ranges
    [InlineData("P'abc'", "abcd", "4")]
    [InlineData("P'abc'", "abd", "nil")]
    [InlineData("P''", "x", "1")]
    [InlineData("P(3)", "ab", "nil")]
    [InlineData("P(3)", "abcd", "4")]
    [InlineData("P(-2)", "a", "1")]
    [InlineData("P(-2)", "ab", "nil")]
    [InlineData("P(true)", "", "1")]
    [InlineData("P(false)", "", "nil")]
    [InlineData("R('az', 'AZ')^1", "abXYz9", "6")]
    [InlineData("R()", "a", "nil")]
    [InlineData("S'+-*/'^0", "+-*/x", "5")]
    [InlineData("S''", "a", "nil")]
    [InlineData("lpeg.utfR(0x400, 0x4FF)^1", "Жизнь!", "11")]
    [InlineData("lpeg.utfR(0x41, 0x5A)", "é", "nil")]
    // sequence, choice, difference, repetition
    [InlineData("P'a' * P'b' + P'c'", "c", "2")]
    [InlineData("(P'ab' + P'a') * P'c'", "ac", "3")]
    [InlineData("P'a'^2", "a", "nil")]
    [InlineData("P'a'^2", "aaaab", "5")]
    [InlineData("P'a'^-2", "aaaa", "3")]
    [InlineData("P'a'^-2 * P'b'", "b", "2")]
    [InlineData("(1 - S'\\n')^0", "line one\nrest", "9")]
    [InlineData("(P(1) - P'end')^0 * P'end'", "abc end", "8")]
    [InlineData("R'09'^1 - P'13'", "13", "nil")]
    [InlineData("R'09'^1 - P'13'", "12", "3")]
    // predicates
    [InlineData("#P'a' * P(1)", "ab", "2")]
    [InlineData("#P'a'", "b", "nil")]
    [InlineData("#C'a' * C(1)", "ab", "a")]
    [InlineData("-C'a' * C(1)", "bc", "b")]
    [InlineData("-P'a' * P(1)", "b", "2")]
    [InlineData("-P'a'", "a", "nil")]
    [InlineData("P(1) * B'b'", "b", "2")]
    [InlineData("P(2) * B'a'", "ba", "3")]
    [InlineData("P(1) * B'b'", "a", "nil")]
    [InlineData("B'a'", "a", "nil")]
    // captures
    [InlineData("C(P'a'^1) * C(P'b'^1)", "aabbb", "aa bbb")]
    [InlineData("C(C'a' * C'b')", "ab", "ab a b")]
    [InlineData("Cp() * P'ab' * Cp()", "abc", "1 3")]
    [InlineData("Cc(1, 'x', nil) * Cc()", "", "1 x nil")]
    [InlineData("Ct(C(1)^0)", "abc", "{a,b,c}")]
    [InlineData("Ct(Cg(C(1), 'first') * C(1)^0)", "xyz", "{y,z,first=x}")]
    [InlineData("Ct(Cg(Cc(1, 2)) * Cg(C'a' * C'b', 'k'))", "ab", "{1,2,k=a}")]
    [InlineData("Cg(C'a' * C'b') / function(...) return select('#', ...) end", "ab", "2")]
    [InlineData("Cg(C'a', 'n') * Cb'n'", "a", "a")]
    [InlineData("Cg(C(1), 'n') * Cg(C(1), 'n') * Cb'n'", "xy", "y")]
    [InlineData("Cg(C(1), 'q') * Ct(Cb'q' * C(1))", "ab", "{a,b}")]
    [InlineData("C(P'a'^1) / '<%1>' * (P'b'^1 / '%0%0')", "aabb", "<aa> bbbb")]
    [InlineData("P'abc' / '%%%0'", "abc", "%abc")]
    [InlineData("(C'a' * C'b') / 2", "ab", "b")]
    [InlineData("(C'a' * C'b') / 0", "ab", "3")]
    [InlineData("(C(1) / { a = 'A', b = false })^0", "abc", "A false")]
    [InlineData("P'a' / { a = 1 }", "a", "1")]
    [InlineData("(C(1) * C(1)) / function(x, y) return y .. x, 'z' end", "ab", "ba z")]
    [InlineData("P'xy' / function(...) return ... end", "xy", "xy")]
    [InlineData("Cs((P'cat' / 'dog' + 1)^0)", "a cat, a cat", "a dog, a dog")]
    [InlineData("Cs((C'a' / function() end + 1)^0)", "bab", "bab")]
    [InlineData("Cf(C(R'09'^1) * (',' * C(R'09'^1))^0, function(a, b) return a + b end)", "1,20,300", "321")]
    [InlineData("C(R'09'^1) / tonumber * (',' * C(R'09'^1) / tonumber % function(a, b) return a * b end)^0", "2,3,7", "42")]
    [InlineData("Carg(2) * Carg(1)", "", "second first", "'first', 'second'")]
    [InlineData("Cmt(C(P(1)^0), function(s, i, c) return i, #c end)", "abc", "3")]
    [InlineData("Cmt(P'ab', function(s, i) return true end) * Cp()", "abc", "3")]
    [InlineData("Cmt(P'ab', function(s, i) return false end)", "abc", "nil")]
    [InlineData("P(function(s, i) return i + 2 end) * Cp()", "abcd", "3")]
    [InlineData("Cmt(C'a', function(s, i, c) return true, c .. '!' end)^1", "aaa", "a! a! a!")]
    [InlineData("Cmt((C(1) - '|')^0, function(s, i, ...) return true, select('#', ...) end) * '|'", "abc|", "3")]
    // init argument
    [InlineData("C(P(1)^0)", "abcdef", "def", "4")]
    [InlineData("C(P(1)^0)", "abcdef", "ef", "-2")]
    [InlineData("C(P(1)^0)", "abc", "", "10")]
    [InlineData("Cp()", "abc", "1", "-10")]
    public void Matches(string pattern, string subject, string expected, string extra = "")
    {
        using var lua = new LuaState();
        lua.Run(Prelude);
        // The subject is pasted into Lua source, so it has to become a valid Lua literal first.
        string subj = LuaQuote(subject);
        // extra normally holds the start position. Values read by Carg come after that position in
        // the argument list, so for those patterns a start of 1 is put in front: 'first', 'second'
        // becomes 1, 'first', 'second'.
        string args = extra.Length == 0 ? "" : ", " + (pattern.Contains("Carg") ? "1, " + extra : extra);
        // show folds all results into one string, so element 0 holds the whole outcome, including
        // the number of values and any nil among them.
        Assert.Equal(expected, lua.Run($"return show(lpeg.match({pattern}, {subj}{args}))")[0]);
        // The method form and an equivalent through P() agree.
        Assert.Equal(expected, lua.Run($"return show(P({pattern}):match({subj}{args}))")[0]);
    }

    /// <summary>
    /// Backslashes must be doubled before the other replacements, which add backslashes of their
    /// own. In the reverse order a newline would first become \n and then \\n, which Lua reads as a
    /// backslash and the letter n. A raw newline would not even compile inside a quoted Lua string.
    /// </summary>
    private static string LuaQuote(string s) => "'" + s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("'", "\\'") + "'";

    /// <summary>
    /// Covers rules named by a string at index 1 as well as rules given by number. In expr, Cg
    /// bundles the operator and its right operand into one fold step, so the function receives (a,
    /// op, b).
    /// </summary>
    [Fact]
    public void GrammarsRecurseAndMatchBalancedText()
    {
        using var lua = new LuaState();
        lua.Run(Prelude);
        var r = lua.Run("""
            local balanced = P{ '(' * ((1 - S'()') + V(1))^0 * ')' }
            local list = P{ 'list',
              list = Ct(V'item' * (',' * V'item')^0),
              item = V'num' + V'word',
              num = R'09'^1 / tonumber,
              word = C(R'az'^1),
            }
            local expr = P{ 'E',
              E = Cf(V'T' * Cg(C(S'+-') * V'T')^0, function(a, op, b) if op == '+' then return a + b else return a - b end end),
              T = R'09'^1 / tonumber + '(' * V'E' * ')',
            }
            return show(balanced:match('(a(b)((c))d)e')), show(balanced:match('(a(b)')),
                   show(list:match('12,ab,3')), show(expr:match('10-(2+3)-1')),
                   show(lpeg.match(P{ [1] = C'x' * V(2), [2] = C'y' }, 'xy'))
            """);
        // The balanced part of the first subject is 12 characters, hence 13; the second never
        // closes its outer parenthesis. The 4 proves that folding runs from the left: (10 - 5) -
        // 1, whereas folding from the right would give 6.
        Assert.Equal(new string?[] { "13", "nil", "{12,ab,3}", "4", "x y" }, r);
    }

    /// <summary>
    /// p is built by adding to its left side, giving 8000 nested choices, yet it is matched under a
    /// limit of 400. The grammar recurses 180 levels under a limit of 200, so it fits only if the
    /// loop adds no backtrack entry to the call entry of each level; two per level would need 360.
    /// </summary>
    [Fact]
    public void LongChoicesAndBoundedLoopsNeedNoStack()
    {
        using var lua = new LuaState();
        lua.Run(Prelude);
        var r = lua.Run("""
            local p = P(false)
            for i = 1, 8000 do p = p + P('w' .. i .. ';') end
            -- inside recursion, a loop whose body cannot start like what follows it pushes nothing
            local g = P{ ('a' * V(1))^0 * 'b' + 'c' }
            lpeg.setmaxstack(200)
            local deep = g:match(string.rep('a', 180) .. 'c' .. string.rep('b', 180))
            lpeg.setmaxstack(400)
            return p:match('w7999;'), p:match('w8001;'), deep
            """);
        // 'w7999;' has six characters, so its match ends at 7. 'w8001;' is just past the last
        // alternative and fails, which arrives as null because show is not used. 180 + 1 + 180
        // characters put the end of the deep match at 362.
        Assert.Equal(new string?[] { "7", null, "362" }, r);
    }

    /// <summary>
    /// Zero and negative starts count back from the end, so 0 is the end itself, where P(2) finds
    /// nothing to consume. On six characters -2 starts at 5 and ends at 7. P(0) consumes nothing
    /// and so returns the start it was given, which shows the clamping: -10 becomes 1, and 10
    /// becomes 4, just past 'abc'.
    /// </summary>
    [Theory]
    [InlineData("lpeg.match(P(2), 'bbbcca', 0)", null)]
    [InlineData("lpeg.match(P(2), 'bbbcca', -2)", "7")]
    [InlineData("lpeg.match(P(0), 'abc', -10)", "1")]
    [InlineData("lpeg.match(P(0), 'abc', 10)", "4")]
    public void StartPositionsCountFromEitherEnd(string code, string? expected)
    {
        using var lua = new LuaState();
        lua.Run(Prelude);
        Assert.Equal(expected, lua.Run("return " + code)[0]);
    }

    /// <summary>
    /// locale() makes a new table, while locale(t) adds its patterns to the given one: keep must
    /// survive next to the new upper entry.
    /// </summary>
    [Fact]
    public void LocaleVersionTypeAndMaxStack()
    {
        using var lua = new LuaState();
        lua.Run(Prelude);
        var r = lua.Run("""
            local l = lpeg.locale()
            local t = lpeg.locale({ keep = 1 })
            return show(lpeg.match(l.alpha^1 * l.space^1 * l.digit^1 * l.punct, 'abc \t 42!')),
                   show(lpeg.match(l.xdigit^1, 'fF09g')), t.keep, lpeg.type(t.upper), lpeg.type('x'), lpeg.type(P'x'),
                   type(lpeg.version), lpeg.version
            """);
        // Three letters, three blanks (space, tab, space), two digits and one punctuation mark
        // make nine characters, hence 10. lpeg.type gives nil for a plain string, even though a
        // string can stand in for a pattern elsewhere.
        Assert.Equal(new string?[] { "10", "5", "1", "pattern", null, "pattern", "string", "1.1.0" }, r);

        // A deep recursion needs as many stack entries as nesting levels.
        r = lua.Run("""
            local nest = P{ '(' * V(1)^-1 * ')' }
            local deep = string.rep('(', 500) .. string.rep(')', 500)
            lpeg.setmaxstack(100)
            local ok, err = pcall(lpeg.match, nest, deep)
            lpeg.setmaxstack(1000)
            local fine = lpeg.match(nest, deep)
            lpeg.setmaxstack(400)
            return tostring(ok), err, fine
            """);
        Assert.Equal("false", r[0]);
        // The message must quote the limit in force, so this also shows that the value passed to
        // setmaxstack reached the matcher.
        Assert.Contains("backtrack stack overflow (current limit is 100)", r[1]);
        // The same pattern and subject succeed once the limit is raised to 1000, so a changed
        // limit applies to patterns built before it. 500 opening and 500 closing parentheses end
        // at 1001.
        Assert.Equal("1001", r[2]);
    }
}
