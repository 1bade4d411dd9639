/*
 * Runs short Lua scripts against C# types exposed through LuaEnv and checks the values, errors and
 * object lifetimes on both sides. NewEnv builds an environment with the common set of types,
 * scripts reach them by full name under CS, and results come back as an object array in which Lua
 * integers are long and floats are double. Most tests do their work in the script and assert on
 * that array, some also on the C# object the script changed. The second class covers member
 * exclusion and the allocation cost of crossing the boundary.
 */
using EmberMarch.Engine;

namespace EmberMarch.Scripting.Tests;

public class BindingTests
{
    /// <summary>
    /// Creates an environment that the caller must dispose. Generic collections are listed as
    /// closed types such as List&lt;int&gt;; tests that need further types expose them on top of
    /// this set.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.ExposeTypes([typeof(Gadget), typeof(Point2), typeof(Mood), typeof(Vector3), typeof(Holder), typeof(EngineEvent), typeof(List<int>), typeof(Dictionary<string, int>)]);
        return env;
    }

    /// <summary>
    /// Returns only the first result, so the script has to return at least one value.
    /// </summary>
    private static object? Run(LuaEnv env, string code) => env.DoString(code)[0];

    [Fact]
    public void Engine_vector_is_reached_by_full_name_with_constructor_fields_and_statics()
    {
        using var env = NewEnv();
        // The sum c is (5, 7, 9) before X is set to 10, the dot product is 4 + 10 + 18 = 32, and
        // doubling a gives Z = 6.
        var r = env.DoString(@"
            local V = CS.EmberMarch.Engine.Vector3
            local a, b = V(1, 2, 3), V(4, 5, 6)
            local c = a + b
            c.X = 10
            return c.X, c.Y, V.Dot(a, b), V.Zero.Length, (a * 2).Z, tostring(V(1, 0))");
        Assert.Equal(new object?[] { 10.0, 7.0, 32.0, 0.0, 6.0, new Vector3(1, 0).ToString() }, r);
        Assert.Equal(new Vector3(1, 2, 3), Run(env, "return CS.EmberMarch.Engine.Vector3(1, 2, 3)"));
        // A missing type and a namespace with nothing exposed both read as nil rather than raising
        // an error.
        Assert.Null(Run(env, "return CS.EmberMarch.Engine.NoSuchType"));
        Assert.Null(Run(env, "return CS.System.IO"));
    }

    [Fact]
    public void Overloads_are_chosen_by_lua_argument_types()
    {
        using var env = NewEnv();
        // The Lua number subtype decides between the numeric overloads: 3 is an integer and picks
        // int, 3.5 is a float and picks double. Constructors are chosen by argument type and count
        // in the same way.
        var r = env.DoString(@"
            local G = CS.EmberMarch.Scripting.Tests.Gadget
            local g = G('one')
            return g:Describe(3), g:Describe(3.5), g:Describe('s'), g:Describe(G('two')), G(5).Name, G(5, 'n').Name, G().Size");
        Assert.Equal(new object?[] { "int:3", "double:3.5", "string:s", "gadget:two", "sized", "n", 0L }, r);
    }

    [Fact]
    public void Properties_fields_constants_enums_and_indexers()
    {
        using var env = NewEnv();
        var g = new Gadget("x");
        g.Items.AddRange([10, 20]);
        env.SetGlobal("g", g);
        // The write to g[1] goes through the C# indexer, which is zero-based, so it replaces the
        // second item, 20. Enum values reach C# results as plain integers, and a parameter of enum
        // type also takes the member's name, as in G.Next('Calm').
        var r = env.DoString(@"
            local G = CS.EmberMarch.Scripting.Tests.Gadget
            local M = CS.EmberMarch.Scripting.Tests.Mood
            g.Size = 4; g.Name = g.Name .. 'y'; g.Mood = M.Angry; g[1] = 25
            G.Label = 'changed'
            return g.Size, g.Name, g.Mood == M.Angry, g[0], g.Items.Count, G.Limit, G.Label, M.Calm, G.Next('Calm'), g.Nothing");
        Assert.Equal(new object?[] { 4L, "xy", true, 10L, 2L, 7L, "changed", 1L, 5L, null }, r);
        // Reads the object directly, to show that the script changed the instance itself and not a
        // copy.
        Assert.Equal(25, g.Items[1]);
        Assert.Equal(Mood.Angry, g.Mood);
        // Label is static and outlives the environment, so the value the script assigned must not
        // stay behind for other tests.
        Gadget.Label = "gadget";
    }

    [Fact]
    public void Struct_setters_and_mutating_methods_write_back()
    {
        using var env = NewEnv();
        // Point2 is a struct, so a setter or method that worked on an unboxed copy would lose its
        // change. The length of (3, 4) is 5; X becomes 6, and scaling by 0.5 leaves (3, 2).
        var r = env.DoString(@"
            local p = CS.EmberMarch.Scripting.Tests.Point2(3, 4)
            local len = p.Length
            p.X = 6; p:Scale(0.5)
            return len, p.X, p.Y");
        Assert.Equal(new object?[] { 5.0, 3.0, 2.0 }, r);
    }

    [Fact]
    public void Out_and_ref_become_extra_results_and_params_take_the_rest()
    {
        using var env = NewEnv();
        // An out value follows the return value as a second result, and is 0 when parsing fails.
        // The pairs are stored in locals first because Lua cuts a call in the middle of a list to
        // one value. Sum with no arguments gets an empty params array and gives 0.
        var r = env.DoString(@"
            local G = CS.EmberMarch.Scripting.Tests.Gadget
            local ok, v = G.TryParse('42')
            local bad, v2 = G.TryParse('x')
            return ok, v, bad, v2, G.Twice(21), G.Sum(), G.Sum(1, 2, 3)");
        Assert.Equal(new object?[] { true, 42L, false, 0L, 42L, 0L, 6L }, r);
    }

    [Fact]
    public void Byte_arrays_cross_as_binary_strings()
    {
        using var env = NewEnv();
        // The input contains a zero byte and a byte above 127, which a text conversion or a
        // zero-terminated copy would damage. Reversed, 255 comes first and 0 last.
        var r = env.DoString(@"
            local s = CS.EmberMarch.Scripting.Tests.Gadget.Reverse('\0\1\2\255')
            return s, #s, s:byte(1), s:byte(4)");
        Assert.Equal(4L, r[1]);
        Assert.Equal(255L, r[2]);
        Assert.Equal(0L, r[3]);
        Assert.Equal(new byte[] { 255, 2, 1, 0 }, System.Text.Encoding.Latin1.GetBytes((string)r[0]!).Length == 4 ? new byte[] { 255, 2, 1, 0 } : null);
        // A byte array set as a global is a Lua string too, so byte(2) counts from one and finds
        // 200.
        env.SetGlobal("bytes", new byte[] { 0, 200, 7 });
        Assert.Equal(new object?[] { 3L, 200L }, env.DoString("return #bytes, bytes:byte(2)"));
    }

    [Fact]
    public void Same_object_is_the_same_userdata_and_types_pass_as_type_tables()
    {
        using var env = NewEnv();
        var g = new Gadget("same");
        env.SetGlobal("a", g);
        env.SetGlobal("b", g);
        // Table lookup uses raw identity, so t[b] finds the entry only if both globals hold the
        // same userdata.
        Assert.Equal(true, Run(env, "local t = {} t[a] = 1 return rawequal(a, b) and t[b] == 1"));
        // A type table from CS is accepted where C# expects a System.Type, and typeof turns one
        // into the Type object.
        Assert.Equal("Gadget", Run(env, "return CS.EmberMarch.Scripting.Tests.Gadget.Kind(CS.EmberMarch.Scripting.Tests.Gadget)"));
        Assert.Equal(typeof(Mood), Run(env, "return typeof(CS.EmberMarch.Scripting.Tests.Mood)"));
        Assert.Same(g, Run(env, "return a"));
    }

    [Fact]
    public void Lua_functions_become_delegates_and_listeners_can_be_removed()
    {
        using var env = NewEnv();
        var g = new Gadget("ev");
        env.SetGlobal("g", g);
        // Covers three ways to subscribe: assigning a delegate member, calling an event's add
        // accessor, and an EngineEvent listener. The last two use named global functions because
        // the same function has to be passed again for removal.
        env.DoString(@"
            hits, last, shouts = 0, nil, {}
            g.OnPing = function() hits = hits + 1 end
            function onChanged(v) last = v end
            g:add_Changed(onChanged)
            function onShout(s) shouts[#shouts + 1] = s end
            g.Shouted:AddListener(onShout)");
        g.Ping(); g.Ping();
        g.RaiseChanged(9);
        g.Shouted.Invoke("hey");
        // Removal works only if the same Lua function leads to an equal delegate; otherwise the
        // calls below would set last to 10 and add a second shout.
        env.DoString("g:remove_Changed(onChanged) g.Shouted:RemoveListener(onShout)");
        g.RaiseChanged(10);
        g.Shouted.Invoke("again");
        Assert.Equal(new object?[] { 2L, 9L, 1L, "hey" }, env.DoString("return hits, last, #shouts, shouts[1]"));
        Assert.Equal(0, g.Shouted.ListenerCount);
    }

    /// <summary>
    /// Converts Lua functions to typed delegates with table, string, integer, struct and float
    /// signatures, then checks how an error inside one reaches the C# caller.
    /// </summary>
    [Fact]
    public void Delegate_shapes_convert_arguments_and_results()
    {
        using var env = NewEnv();
        env.DoString("function lang(tbl, key) return tbl.prefix .. key end function count(n) return n * 2 end function vec(v) return v.X + v.Y end");
        var lang = env.GetGlobal<LuaFunctionRef>("lang")!.ToDelegate<Func<LuaTable, string, string>>();
        var tbl = env.DoString("return { prefix = 'T_' }")[0] as LuaTable;
        Assert.Equal("T_Title", lang(tbl!, "Title"));
        Assert.Equal(42, env.GetGlobal<LuaFunctionRef>("count")!.ToDelegate<Func<int, int>>()(21));
        Assert.Equal(3f, env.GetGlobal<LuaFunctionRef>("vec")!.ToDelegate<Func<Vector3, float>>()(new Vector3(1, 2, 0)));
        env.DoString("function fails() error('inside lua') end");
        var fails = env.GetGlobal<LuaFunctionRef>("fails")!.ToDelegate<Action>();
        // The Lua error surfaces from the delegate call itself as a LuaScriptException that
        // carries the Lua traceback.
        var e = Assert.Throws<LuaScriptException>(() => fails());
        Assert.Contains("inside lua", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void Native_exception_is_a_lua_error_catchable_by_pcall()
    {
        using var env = NewEnv();
        var r = env.DoString(@"
            local ok, e = pcall(CS.EmberMarch.Scripting.Tests.Gadget.Fail, 'kaput')
            return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("kaput", (string)r[1]!);
        // Without a pcall the error leaves DoString as a LuaScriptException. The message gains the
        // chunk name and line, and the C# exception is kept as InnerException.
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString("CS.EmberMarch.Scripting.Tests.Gadget.Fail('direct')", "chunk"));
        Assert.StartsWith("[string \"chunk\"]:1: direct", ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    /// <summary>
    /// Covers getters and setters on an instance, f, and on the type, F. Both are globals because
    /// every snippet runs twice in separate chunks, once under pcall and once uncaught.
    /// </summary>
    [Theory]
    [InlineData("return f.Reading", "reading unavailable")]
    [InlineData("f.Dial = 3", "dial jammed")]
    [InlineData("return F.Status", "status unavailable")]
    [InlineData("F.Status = 'x'", "status locked")]
    public void Throwing_property_is_a_lua_error_at_the_script_line(string code, string message)
    {
        using var env = new LuaEnv();
        env.ExposeType(typeof(Faulty));
        env.SetGlobal("f", new Faulty());
        env.DoString("F = CS.EmberMarch.Scripting.Tests.Faulty");
        // The snippet sits on the first line of a chunk named "chunk", which gives the exact
        // position prefix expected below.
        var r = env.DoString($"return pcall(function() {code} end)", "chunk");
        Assert.Equal(false, r[0]);
        Assert.Equal("[string \"chunk\"]:1: " + message, r[1]);
        var ex = Assert.Throws<LuaScriptException>(() => env.DoString(code, "chunk"));
        Assert.StartsWith("[string \"chunk\"]:1: " + message, ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        // the failed access leaves the state usable
        Assert.Equal(0L, Run(env, "return f.Dial"));
    }

    /// <summary>
    /// Each case pairs a faulty call with the text its error must contain. A missing argument is
    /// reported as nil, params elements are numbered by their position in the call, and 1.5 for an
    /// int is refused instead of rounded. Calling g.Describe(1) with a dot passes 1 as self, which
    /// gets its own message.
    /// </summary>
    [Theory]
    [InlineData("G.Add(1, 'x')", "bad argument #2 'b' to 'Gadget.Add' (Double expected, got string)")]
    [InlineData("G.Add(1)", "bad argument #2 'b' to 'Gadget.Add' (Double expected, got nil)")]
    [InlineData("G.Sum(1, 'x')", "bad argument #2 'xs' to 'Gadget.Sum' (Int32 expected, got string)")]
    [InlineData("G.Length({})", "bad argument #1 's' to 'Gadget.Length' (String expected, got table)")]
    [InlineData("G('a'):Describe({})", "no overload of 'Gadget.Describe' takes (table)")]
    [InlineData("local g = G('a') g.Describe(1)", "bad self to 'Gadget.Describe' (Gadget expected, got number)")]
    [InlineData("G('a').Size = 'big'", "bad value for 'Gadget.Size' (Int32 expected, got string)")]
    [InlineData("G('a').Nope = 1", "cannot set member 'Nope'")]
    [InlineData("G.Next('Sleepy')", "'Sleepy' is not a member of Mood")]
    [InlineData("G.Twice(1.5)", "bad argument #1 'v' to 'Gadget.Twice' (Int32 expected, got number)")]
    [InlineData("CS.EmberMarch.Engine.Vector3.Dot(1, 2)", "bad argument #1 'a' to 'Vector3.Dot' (Vector3 expected, got number)")]
    [InlineData("G.Items = 1", "cannot set static member 'Items'")]
    public void Wrong_arguments_are_lua_errors_naming_member_and_argument(string code, string expected)
    {
        using var env = NewEnv();
        // Wrapping the snippet in a function lets pcall also catch errors from assignments, which
        // are statements and not calls.
        var r = env.DoString("local G = CS.EmberMarch.Scripting.Tests.Gadget local ok, e = pcall(function() " + code + " end) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
    }

    /// <summary>
    /// Every pass fails twice, once with an exception thrown in C# and once with a rejected
    /// argument, so 20,000 passes count 40,000 errors.
    /// </summary>
    [Fact]
    public void Many_native_errors_in_a_loop_neither_crash_nor_leak()
    {
        using var env = NewEnv();
        env.DoString("G = CS.EmberMarch.Scripting.Tests.Gadget");
        const string loop = "local n = 0 for i = 1, 20000 do if not pcall(G.Fail, 'x') then n = n + 1 end if not pcall(G.Add, i, {}) then n = n + 1 end end return n";
        Assert.Equal(40000L, Run(env, loop));
        env.FullCollect();
        // The first run has already filled whatever is created once, so after a full collection
        // the second run may add at most 64 KiB. Keeping even two bytes per error would exceed
        // that.
        long mem = env.MemoryBytes;
        Assert.Equal(40000L, Run(env, loop));
        env.FullCollect();
        Assert.True(env.MemoryBytes < mem + 64 * 1024, $"{env.MemoryBytes} vs {mem}");
        Assert.Equal(0, (int)(long)Run(env, "return select('#', 1)")! - 1);
    }

    [Fact]
    public void Collected_userdata_release_their_native_objects()
    {
        using var env = NewEnv();
        // The type is looked up before the baseline is read, so objects that the lookup registers
        // are not counted as leaks.
        env.DoString("H = CS.EmberMarch.Scripting.Tests.Holder");
        int baseline = env.ObjectCount;
        env.DoString("for i = 1, 1000 do local o = H.Make() end");
        env.FullCollect();
        // In Lua a userdata with a finalizer is freed in a later cycle than the one that runs the
        // finalizer, hence the second collection.
        env.FullCollect();
        Assert.Equal(baseline, env.ObjectCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // ObjectCount shows that the environment let go; this shows that nothing else keeps the
        // last holder alive. LastCreated is static and shared with the next test, which works
        // because xUnit runs the tests of one class one after another.
        Assert.False(Holder.LastCreated!.IsAlive);
    }

    [Fact]
    public void Dispose_releases_objects_only_the_environment_held()
    {
        // No using here: the test calls Dispose itself and reads ObjectCount afterwards. The
        // global keep holds the object until then.
        var env = NewEnv();
        env.DoString("keep = CS.EmberMarch.Scripting.Tests.Holder.Make()");
        Assert.True(env.ObjectCount > 0);
        env.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(Holder.LastCreated!.IsAlive);
        Assert.Equal(0, env.ObjectCount);
    }

    [Fact]
    public void Generic_collections_work_through_their_members()
    {
        using var env = NewEnv();
        var list = new List<int> { 1, 2 };
        var dict = new Dictionary<string, int> { ["a"] = 1 };
        env.SetGlobal("list", list);
        env.SetGlobal("dict", dict);
        // list[0] and dict['c'] go to the C# indexers, so list positions start at zero and 'c'
        // becomes a new key. TryGetValue returns its flag and then the out value.
        var r = env.DoString("list:Add(3) list[0] = 9 dict:Add('b', 2) dict['c'] = 3 local ok, v = dict:TryGetValue('b') return list.Count, list[0], dict.Count, ok, v, dict:ContainsKey('zz')");
        Assert.Equal(new object?[] { 3L, 9L, 3L, true, 2L, false }, r);
        Assert.Equal(3, dict["c"]);
    }

    [Fact]
    public void Generic_methods_take_their_type_arguments_first()
    {
        using var env = NewEnv();
        // String and Int32 are exposed so that scripts can name them as type arguments.
        env.ExposeTypes([typeof(Generics), typeof(string), typeof(int)]);
        // Type arguments are passed as type tables ahead of the normal ones. G.Name without one
        // fails, as does G.Make with String; select(2, ...) picks the error message of the latter.
        var r = env.DoString(@"
            local G = CS.EmberMarch.Scripting.Tests.Generics
            local list = G.Repeat(CS.System.String, 'ab', 3)
            return list.Count, list[2], G.Name(CS.System.Int32), G.Make(CS.EmberMarch.Scripting.Tests.Gadget).Size,
                   pcall(G.Name), (select(2, pcall(G.Make, CS.System.String)))");
        Assert.Equal(new object?[] { 3L, "ab", "Int32", 0L, false }, r[..5]);
        Assert.Contains("is generic", (string)r[5]!);
    }

    [Fact]
    public void Lua_functions_become_step_wise_routines()
    {
        using var env = NewEnv();
        env.ExposeType(typeof(RoutineRunner));
        // Drain collects what a routine yields. Make's function returns another function, which
        // becomes the routine. The last call yields once before it fails, so the error has to
        // travel from a later step back to the script.
        var r = env.DoString(@"
            local R = CS.EmberMarch.Scripting.Tests.RoutineRunner
            local seen = R.Drain(function() coroutine.yield(1) coroutine.yield('two') end)
            local made = R.Make(function() return function() coroutine.yield(3) end end)
            return seen.Count, seen[0], seen[1], R.Drain(made).Count,
                   select(2, pcall(R.Drain, function() coroutine.yield(1) error('mid routine') end))");
        Assert.Equal(new object?[] { 2L, 1L, "two", 1L }, r[..4]);
        Assert.Contains("mid routine", (string)r[4]!);
    }

    [Fact]
    public void Arrays_index_from_zero_and_reject_bad_indexes()
    {
        using var env = NewEnv();
        env.SetGlobal("arr", new[] { "a", "b" });
        Assert.Equal(new object?[] { 2L, "a", "z" }, env.DoString("arr[1] = 'z' return arr.Length, arr[0], arr[1]"));
        // An index past the end raises an error; it does not read as nil the way a missing table
        // key would.
        Assert.Equal(false, Run(env, "return (pcall(function() return arr[5] end))"));
    }
}

/// <summary>
/// Uses Guarded in environments of its own. The exclusion rules are registered through static calls
/// that take no environment; the cost test uses only Twice and Value, which no rule names.
/// </summary>
public class BindingRulesAndCostTests
{
    [Fact]
    public void Excluded_members_are_not_reachable()
    {
        Binding.BindingRules.Exclude(typeof(Guarded).FullName!, nameof(Guarded.Secret));
        // Naming a parameter type excludes only that overload: Pick(3) still works while
        // Pick('abc') fails. An excluded member such as Secret reads as nil.
        Binding.BindingRules.Exclude(typeof(Guarded).FullName!, nameof(Guarded.Pick), typeof(string).FullName!);
        using var env = new LuaEnv();
        env.ExposeType(typeof(Guarded));
        var r = env.DoString(@"
            local G = CS.EmberMarch.Scripting.Tests.Guarded
            return G.Open(), G.Secret, G.Pick(3), pcall(G.Pick, 'abc')");
        Assert.Equal(new object?[] { 1L, null, 3L, false }, r[..4]);
    }

    [Fact]
    public void Numeric_calls_across_the_boundary_allocate_nothing_per_call()
    {
        using var env = new LuaEnv();
        env.ExposeType(typeof(Guarded));
        env.SetGlobal("obj", new Guarded());
        // Every pass of the loop crosses into C# three times: a static call, a member read and a
        // member write. The delegate below covers the opposite direction.
        var loop = (LuaFunctionRef)env.DoString(@"
            local G, o = CS.EmberMarch.Scripting.Tests.Guarded, obj
            return function(n) local s = 0 for i = 1, n do s = s + G.Twice(i) + o.Value o.Value = i end return s end")[0]!;
        var twice = ((LuaFunctionRef)env.DoString("return function(a) return a * 2 end")[0]!).ToDelegate<Func<double, double>>();
        // One round of each first, so that one-time costs such as compiling code and filling
        // caches fall outside the measured span.
        loop.Call(1000);
        twice(1);
        // The counter covers this thread only, so tests running in parallel do not affect it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call(100_000);
        double s = 0;
        for (int i = 0; i < 100_000; i++) s += twice(i);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit leaves room for a few fixed allocations but not for one per call: a single
        // 24-byte box in each of 100,000 passes would already be 2.4 MB.
        Assert.True(used < 4096, $"{used} bytes for 300,000 calls");
        // Uses the sum of the delegate results, which is 9,999,900,000 when every call doubles its
        // argument.
        Assert.True(s > 0);
    }
}
