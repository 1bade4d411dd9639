/*
 * Checks that the lpeg module turns bad patterns, failing callbacks and runaway recursion into Lua
 * errors, and that a state stays usable after them. Each test opens its own LuaState and drives
 * the module through Lua source. RunError hands back the message of a chunk that must fail, while
 * Run hands back results as strings, with pcall inside the script where a failure has to be
 * survived. Globals set by one call stay in that state, so later calls reuse lpeg or burst without
 * loading them again.
 */
namespace EmberMarch.Scripting.Modules.Tests.Lpeg;

public class LpegErrorTests
{
    /// <summary>
    /// Rows pair a Lua expression with part of its error message. Some fail while the pattern is
    /// built: in the A/B grammar the optional 'x' may consume nothing, so A reaches B and B reaches
    /// A at the same position. Others need a running match, such as a callback that raises or a
    /// back reference with no matching group.
    /// </summary>
    [Theory]
    [InlineData("lpeg.P(nil)", "pattern expected, got nil")]
    [InlineData("lpeg.P'a' * {}", "grammar has no initial rule")]
    [InlineData("lpeg.P(print) + coroutine.create(print)", "pattern expected, got thread")]
    [InlineData("lpeg.R('abc')", "range must have two characters")]
    [InlineData("lpeg.S(true)", "string expected, got boolean")]
    [InlineData("lpeg.P'a' ^ 'x'", "number expected, got string")]
    [InlineData("lpeg.P'a' ^ 1.5", "no integer representation")]
    [InlineData("lpeg.P'a' / true", "invalid replacement value")]
    [InlineData("lpeg.Cmt('a', 3)", "function expected, got number")]
    [InlineData("lpeg.Cf('a')", "function expected, got nil")]
    [InlineData("lpeg.V()", "non-nil value expected")]
    [InlineData("lpeg.B(lpeg.P'a'^1)", "pattern may not have fixed length")]
    [InlineData("lpeg.P''^0", "loop body may accept empty string")]
    [InlineData("(lpeg.P'a'^-1)^1", "loop body may accept empty string")]
    [InlineData("lpeg.P{ 'S', S = lpeg.V'S' * 'a' + 'b' }", "rule 'S' may be left recursive")]
    [InlineData("lpeg.P{ 'A', A = lpeg.P'x'^-1 * lpeg.V'B', B = lpeg.V'A' + 'y' }", "may be left recursive")]
    [InlineData("lpeg.P{ 'A', A = lpeg.V'B' }", "rule 'B' undefined in given grammar")]
    [InlineData("lpeg.P{ 'Z', A = lpeg.P'a' }", "grammar has no initial rule")]
    [InlineData("lpeg.P{ lpeg.V'A'^0, A = lpeg.P'a'^-1 }", "empty loop in rule '1'")]
    [InlineData("lpeg.match(lpeg.V'x', 'x')", "rule 'x' used outside a grammar")]
    [InlineData("lpeg.match(lpeg.Cmt('a', function() return 1 end), 'a')", "invalid position returned by match-time capture")]
    [InlineData("lpeg.match(lpeg.Cmt('a', function() error('from cmt') end), 'a')", "from cmt")]
    [InlineData("lpeg.match(lpeg.P'a' / function() error('from fn') end, 'a')", "from fn")]
    [InlineData("lpeg.match(lpeg.Cb'nope', 'a')", "back reference 'nope' not found")]
    [InlineData("lpeg.match(lpeg.Carg(3), 'a', 1, 'x')", "reference to absent extra argument #3")]
    [InlineData("lpeg.match(lpeg.P'a' / '%2', 'a')", "invalid capture index (2)")]
    [InlineData("lpeg.match(lpeg.Cs(lpeg.P'a' / {a = {}}), 'a')", "invalid replacement value (a table)")]
    [InlineData("lpeg.match(lpeg.P'a' % function() end, 'a')", "no previous value for accumulator capture")]
    [InlineData("lpeg.match(lpeg.Cs(lpeg.C'a' / function() return false end), 'a')", "invalid replacement value (a boolean)")]
    [InlineData("lpeg.match(lpeg.P(1) / '%1', 'a')", "invalid capture index (1)")]
    [InlineData("lpeg.B(lpeg.C'a')", "pattern have captures")]
    [InlineData("lpeg.match(lpeg.P'a' / 3, 'a')", "no capture '3'")]
    [InlineData("lpeg.match(lpeg.P'a', {})", "string expected, got table")]
    [InlineData("lpeg.match(lpeg.P'a', 'a', 'x')", "number expected, got string")]
    [InlineData("lpeg.setmaxstack(0)", "positive limit expected")]
    public void BadPatternsAndMatchesRaiseLuaErrors(string code, string message)
    {
        using var lua = new LuaState();
        // The prefix "local x = " turns the bare expression into a valid statement. lpeg is
        // assigned as a global before the failing part runs, so the check after the error can use
        // it without another require.
        string err = lua.RunError("lpeg = require 'lpeg'; local x = " + code);
        // Only a substring is compared, because Lua may put a chunk name and line in front of the
        // message.
        Assert.Contains(message, err);
        // Still usable afterwards.
        Assert.Equal("3", lua.Run("return lpeg.match(lpeg.P'ab', 'ab')")[0]);
    }

    /// <summary>
    /// The first grammar must still match 'c' after the inner call returns, so a million 'a's need
    /// a million pending frames, and pcall must report the overflow. The same pattern object is
    /// then reused on 150 levels, which shows that the failed match did not spoil it.
    /// </summary>
    [Fact]
    public void DeepSubjectsHitTheBacktrackLimitNotTheProcessStack()
    {
        using var lua = new LuaState();
        var r = lua.Run("""
            lpeg = require 'lpeg'
            -- recursion that is not a tail call keeps one call frame per level
            local list = lpeg.P{ 'L', L = lpeg.P'a' * lpeg.V'L' * 'c' + lpeg.P'b' }
            local long = string.rep('a', 1000000) .. 'b'
            local ok, err = pcall(lpeg.match, list, long)
            local fine = list:match(string.rep('a', 150) .. 'b' .. string.rep('c', 150))
            -- a loop needs no stack at all
            local loop = (lpeg.P'a' + 'c')^0 * 'b'
            return tostring(ok), err, fine, loop:match(long)
            """);
        Assert.Equal("false", r[0]);
        Assert.Contains("backtrack stack overflow", r[1]);
        // 150 'a's, one 'b' and 150 'c's make 301 characters, and a match without captures returns
        // the position after its end: 302.
        Assert.Equal("302", r[2]);
        Assert.Equal("1000002", r[3]);
    }

    /// <summary>
    /// Both states are alive at once and the larger limit is set last. If the limit were shared,
    /// b's 1000 would replace a's 10 and the first assertion would fail.
    /// </summary>
    [Fact]
    public void EachLuaStateKeepsItsOwnStackLimit()
    {
        using var a = new LuaState();
        using var b = new LuaState();
        // The pattern at index 1 is the initial rule and calls itself through V(1), so 500 nested
        // parentheses recurse 500 levels: far above 10, but within 1000.
        const string Deep = "lpeg = require 'lpeg'; return pcall(lpeg.match, lpeg.P{ '(' * lpeg.V(1)^-1 * ')' }, string.rep('(', 500) .. string.rep(')', 500))";
        a.Run("require('lpeg').setmaxstack(10)");
        b.Run("require('lpeg').setmaxstack(1000)");
        Assert.Equal("false", a.Run(Deep)[0]);
        Assert.Equal("true", b.Run(Deep)[0]);
    }

    /// <summary>
    /// One burst raises 6000 errors over three routes: a capture function during a match, a
    /// constructor, and the ^ operator. The heap is read after two full collections, since objects
    /// with finalizers are only freed in the cycle after their finalizer has run.
    /// </summary>
    [Fact]
    public void HundredsOfErrorsUnderPcallNeitherCrashNorLeak()
    {
        using var lua = new LuaState();
        lua.Run("""
            lpeg = require 'lpeg'
            local bad = lpeg.P'a' / function() error('x') end
            function burst()
              for i = 1, 2000 do
                assert(not pcall(lpeg.match, bad, 'a'))
                assert(not pcall(lpeg.P, nil))
                assert(not pcall(function() return lpeg.P'a'^'z' end))
              end
              collectgarbage() collectgarbage()
              return collectgarbage('count')
            end
            """);
        // The first burst is the baseline, so one-time allocations such as loaded code and grown
        // tables do not count as a leak. Lua writes a decimal point, hence the invariant culture
        // for parsing.
        double a = double.Parse(lua.Run("return burst()")[0]!, System.Globalization.CultureInfo.InvariantCulture);
        double b = double.Parse(lua.Run("return burst()")[0]!, System.Globalization.CultureInfo.InvariantCulture);
        // 64 KB over 6000 errors is about 11 bytes per error, so keeping even one small object for
        // each would exceed the limit.
        Assert.True(b - a < 64, $"Lua heap {a} KB -> {b} KB");
    }

    /// <summary>
    /// The seed is fixed, so a failure can be reproduced. gen nests up to five operators, and many
    /// results are illegal, such as a loop over a body that may match nothing; those raise inside
    /// pcall and are skipped. Subjects also contain 'e', which no literal, set or range atom
    /// accepts, so mismatches occur too.
    /// </summary>
    [Fact]
    public void RandomPatternsOnRandomSubjectsNeverCrash()
    {
        using var lua = new LuaState();
        var r = lua.Run("""
            lpeg = require 'lpeg'
            math.randomseed(99)
            local atoms = {
              function() return lpeg.P(string.char(math.random(97, 100))) end,
              function() return lpeg.S('abc') end,
              function() return lpeg.R('ad') end,
              function() return lpeg.P(math.random(-2, 2)) end,
              function() return lpeg.Cp() end,
              function() return lpeg.Cc(math.random(10)) end,
            }
            local function gen(d)
              if d <= 0 then return atoms[math.random(#atoms)]() end
              local k = math.random(14)
              local a = gen(d - 1)
              if k == 1 then return a * gen(d - 1)
              elseif k == 2 then return a + gen(d - 1)
              elseif k == 3 then return a - gen(d - 1)
              elseif k == 4 then return a ^ math.random(-2, 2)
              elseif k == 5 then return #a
              elseif k == 6 then return -a
              elseif k == 7 then return lpeg.C(a)
              elseif k == 8 then return lpeg.Ct(a)
              elseif k == 9 then return lpeg.Cs(a)
              elseif k == 10 then return a / '%0'
              elseif k == 11 then return lpeg.Cg(a, 'g') * lpeg.Cb('g')
              elseif k == 12 then return lpeg.B(lpeg.P(1)) * a
              elseif k == 13 then return lpeg.Cmt(a, function(s, i) return i end)
              else return lpeg.P{ 'S', S = a * lpeg.V'S' + 'd' } end
            end
            local built, matched, errors = 0, 0, 0
            for i = 1, 3000 do
              local ok, p = pcall(gen, math.random(0, 5))
              if ok then
                built = built + 1
                local n = math.random(0, 30)
                local t = {}
                for j = 1, n do t[j] = string.char(math.random(97, 101)) end
                local ok2, res = pcall(lpeg.match, p, table.concat(t), math.random(-5, 5))
                if ok2 then if res ~= nil then matched = matched + 1 end else errors = errors + 1 end
              end
            end
            return built, matched, errors
            """);
        // These lower bounds keep the test from passing emptily: of 3000 attempts, over 1000 must
        // build and over 100 must match. The error count is returned but not checked, as errors
        // during a match are allowed here.
        Assert.True(int.Parse(r[0]!) > 1000);
        Assert.True(int.Parse(r[1]!) > 100);
        Assert.Equal("3", lua.Run("return lpeg.match(lpeg.P'ab', 'ab')")[0]);
    }
}
