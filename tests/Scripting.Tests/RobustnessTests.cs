/*
 * Stresses the border between Lua and .NET, where a mistake could bring down the process instead
 * of failing a call. The tests make random calls to exposed members, raise native errors inside
 * coroutines, send Lua errors through native frames, and recurse through both sides. In each case
 * the failure has to reach Lua as an ordinary error that pcall or coroutine.resume can catch, and
 * two tests then run more code to show that the environment still works.
 */
using EmberMarch.Engine;

namespace EmberMarch.Scripting.Tests;

public class RobustnessTests
{
    [Fact]
    public void Random_argument_types_and_counts_to_exposed_members_never_crash()
    {
        using var env = new LuaEnv();
        env.ExposeTypes([typeof(Gadget), typeof(Vector3), typeof(Point2), typeof(Mood)]);
        env.SetGlobal("obj", new Gadget("fuzz"));
        // The targets mix methods, constructors and closures that set properties, index, add or
        // write to a struct. Each call gets 0 to 5 arguments, and one slot in eight on average
        // stays nil; unpacking from 1 to n passes those holes on and keeps the count. The assert
        // on the error's type stands outside the pcall, so an error value that is not a string
        // fails the test.
        var r = env.DoString(@"
            local G, V, P = CS.EmberMarch.Scripting.Tests.Gadget, CS.EmberMarch.Engine.Vector3, CS.EmberMarch.Scripting.Tests.Point2
            local targets = { G.Add, G.Sum, G.TryParse, G.Twice, G.Reverse, G.Length, G.Kind, G.Next, G.Fail,
                              V.Dot, V.Lerp, V.MoveTowards, V, G, P, obj.Describe, obj.Ping, obj.RaiseChanged,
                              obj.get_Item, obj.set_Item, obj.Shouted.AddListener, typeof,
                              function(...) obj.Size = ... end, function(...) obj.Mood = ... end,
                              function(a, b) return obj[a] end, function(a, b) obj[a] = b end,
                              function(a) return V(1, 2, 3) + a end, function(a) P(1, 2).X = a end }
            local values = { 1, 2.5, -1, 'str', '', '7', true, false, {}, function() end, obj, V(1, 2, 3), P(1, 1),
                             G, coroutine.create(function() end), 2^63, -2^63, 0/0, math.huge, 'Angry', '\0\255' }
            math.randomseed(7)
            local calls, failures = 0, 0
            for i = 1, 20000 do
              local f = targets[math.random(#targets)]
              local n = math.random(0, 5)
              local args = {}
              for j = 1, n do if math.random(8) > 1 then args[j] = values[math.random(#values)] end end
              calls = calls + 1
              local ok, e = pcall(f, table.unpack(args, 1, n))
              if not ok then
                failures = failures + 1
                assert(type(e) == 'string', 'error value is ' .. type(e))
              end
            end
            return calls, failures");
        Assert.Equal(20000L, r[0]);
        // At least 1000 calls must fail and at least one must succeed; otherwise the mix would
        // test just one side.
        Assert.InRange((long)r[1]!, 1000L, 19999L);
        Assert.Equal(5.0, env.DoString("return CS.EmberMarch.Scripting.Tests.Gadget.Add(2, 3)")[0]);
    }

    [Fact]
    public void Native_calls_and_errors_inside_coroutines()
    {
        using var env = new LuaEnv();
        env.ExposeType(typeof(Gadget));
        var g = new Gadget("co");
        env.SetGlobal("g", g);
        // The first resume passes 41, so Add gives 42, Ping runs the Lua listener, and the
        // coroutine yields. The second passes 'two' to the waiting yield, and Fail then raises a
        // native error that ends the coroutine.
        var r = env.DoString(@"
            local G = CS.EmberMarch.Scripting.Tests.Gadget
            local pings = 0
            g.OnPing = function() pings = pings + 1 end
            local co = coroutine.create(function(a)
              local s = G.Add(a, 1)
              g:Ping()
              local b = coroutine.yield(s)
              G.Fail('in coroutine ' .. b)
            end)
            local ok1, v1 = coroutine.resume(co, 41)
            local ok2, e2 = coroutine.resume(co, 'two')
            return ok1, v1, ok2, e2, pings, coroutine.status(co)");
        Assert.Equal(true, r[0]);
        Assert.Equal(42.0, r[1]);
        // The error comes back as a false result of resume, not as an exception from DoString.
        Assert.Equal(false, r[2]);
        Assert.Contains("in coroutine two", (string)r[3]!);
        Assert.Equal(1L, r[4]);
        Assert.Equal("dead", r[5]);
    }

    [Fact]
    public void Lua_error_passing_through_a_native_frame_back_to_lua_keeps_its_message()
    {
        using var env = new LuaEnv();
        env.ExposeType(typeof(Gadget));
        var g = new Gadget("nested");
        env.SetGlobal("g", g);
        // The error starts in Lua, crosses the native Ping that called the listener, and ends in a
        // Lua pcall. Its text must survive both crossings.
        var r = env.DoString(@"
            g.OnPing = function() error('from the listener') end
            return pcall(g.Ping, g)");
        Assert.Equal(false, r[0]);
        Assert.Contains("from the listener", (string)r[1]!);
    }

    [Fact]
    public void Deep_recursion_through_native_frames_is_an_error()
    {
        using var env = new LuaEnv();
        env.ExposeType(typeof(Gadget));
        env.SetGlobal("g", new Gadget("rec"));
        // Each Ping calls the listener, which calls Ping again, so Lua and native frames alternate
        // without end. A limit has to stop this first, as a native stack overflow would kill the
        // process.
        var r = env.DoString(@"
            g.OnPing = function() g:Ping() end
            return pcall(g.Ping, g)");
        Assert.Equal(false, r[0]);
        Assert.Contains("stack overflow", (string)r[1]!);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }
}
