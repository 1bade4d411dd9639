/*
 * Checks that LuaLeakChecker finds tables that gain entries and reports them by their path from
 * _G. Start takes the baseline, and each Update walks on from there, so the order of the calls
 * matters.
 */
namespace EmberMarch.Scripting.Tests;

public class LeakCheckerTests
{
    [Fact]
    public void Growing_tables_are_counted_and_reported_with_their_paths()
    {
        using var env = new LuaEnv();
        env.DoString("Cache = { inner = { list = {} } } Stable = { 1, 2, 3 } Shrinking = { 1, 2, 3, 4 } local hidden = {} Holder = setmetatable({}, { __index = { deep = hidden } })");
        var checker = new LuaLeakChecker(env);
        Assert.True(checker.Start() > 5);
        // The list grows from 0 to 10 entries while Shrinking drops from 4 to 2, so one table
        // counts.
        env.DoString("for i = 1, 10 do Cache.inner.list[i] = i end Shrinking[4] = nil Shrinking[3] = nil");
        Assert.Equal(1, checker.Update());
        env.DoString("for i = 11, 20 do Cache.inner.list[i] = i end NewOne = {}");
        Assert.Equal(2, checker.Update()); // the list again, and _G for NewOne
        string report = checker.Report(8);
        Assert.Contains("_G.Cache.inner.list\t20 entries, grew 2 time(s)", report);
        Assert.DoesNotContain("Stable", report);
        Assert.DoesNotContain("Shrinking", report);
        // a shallow report does not reach the list
        Assert.DoesNotContain("list", checker.Report(2));
        env.DoString("Cache.inner.list = {}");
        // _G gained nothing since the second Update, yet it counts: growth stays on record.
        Assert.Equal(1, checker.Update()); // only _G still counts, from NewOne
    }
}
