/*
 * Covers two rules for scripts that touch native objects: how long a table argument stays usable,
 * and what reading an unknown member does. The tests run Lua against TableSink and Gadget, then
 * inspect the results, the registry length and the collected warnings.
 */
namespace EmberMarch.Scripting.Tests;

public class BorrowedTableTests
{
    [Fact]
    public void Table_arguments_live_for_the_call_only_and_the_registry_does_not_grow()
    {
        using var env = new LuaEnv();
        env.ExposeTypes([typeof(TableSink)]);
        env.SetGlobal("sink", new TableSink());
        // A thousand warm-up calls come first, so whatever the first calls add to the registry is
        // already in the baseline.
        env.DoString("for i = 1, 1000 do sink:Count({ i }) end");
        int before = env.RegistryLength;
        // The table { i, 'n' } has length 2, so 100000 calls sum to 200000.
        var r = env.DoString("local n = 0 for i = 1, 100000 do n = n + sink:Count({ i, 'n' }) end return n");
        Assert.Equal(200000L, r[0]);
        Assert.True(env.RegistryLength <= before + 8, $"registry grew from {before} to {env.RegistryLength}");
    }

    [Fact]
    public void A_callee_that_keeps_a_table_keeps_it_and_one_that_only_stores_it_gets_a_clear_error()
    {
        using var env = new LuaEnv();
        env.ExposeTypes([typeof(TableSink)]);
        var kept = new TableSink();
        var stored = new TableSink();
        env.SetGlobal("kept", kept);
        env.SetGlobal("stored", stored);
        // The collection runs after both calls have returned, so the kept table has to survive it
        // with nothing in Lua referring to it.
        env.DoString("kept:Keep({ answer = 42 }) stored:Store({ answer = 1 }) collectgarbage()");
        Assert.Equal(42L, kept.Stored!.Get<long>("answer"));
        Assert.False(kept.Stored.IsBorrowed);
        var e = Assert.Throws<ObjectDisposedException>(() => stored.Stored!.Get<long>("answer"));
        Assert.Contains("Keep()", e.Message);
    }
}

public class MisspeltMemberTests
{
    [Fact]
    public void Reading_a_misspelt_member_warns_once_with_the_closest_name_and_strict_makes_it_an_error()
    {
        using var env = new LuaEnv();
        var warnings = new List<string>();
        env.MemberWarnings = warnings.Add;
        env.ExposeTypes([typeof(Gadget)]);
        env.SetGlobal("g", new Gadget("x"));
        // Six reads give four warnings: the second Nmae is silent and the correct Name warns about
        // nothing.
        var r = env.DoString("return g.Nmae, g.Nmae, g.name, g.Zzzzzzzz, CS.EmberMarch.Scripting.Tests.Gadget.Lable, g.Name");
        Assert.Equal(new object?[] { null, null, null, null, null, "x" }, r);
        Assert.Equal(
        [
            "'Nmae' is not a member of EmberMarch.Scripting.Tests.Gadget; did you mean 'Name'?",
            "'name' is not a member of EmberMarch.Scripting.Tests.Gadget; did you mean 'Name'?",
            "'Zzzzzzzz' is not a member of EmberMarch.Scripting.Tests.Gadget",
            "'Lable' is not a member of EmberMarch.Scripting.Tests.Gadget; did you mean 'Label'?",
        ], warnings);

        env.StrictMembers = true;
        // Nmae has already used up its one warning, yet strict mode still throws for it.
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("local t = g.Nmae"));
        Assert.Contains("[string \"chunk\"]:1: 'Nmae' is not a member of EmberMarch.Scripting.Tests.Gadget; did you mean 'Name'?", e.Message);
    }
}
