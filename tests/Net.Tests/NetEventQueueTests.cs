/*
 * Checks how NetEventQueue hands network events from any thread to callbacks during an engine
 * frame, and how NetCore splits an address from its family suffix. The queue tests push events,
 * step a frame and look at what arrived. Most of them touch NetEventQueue.Instance first, which
 * puts the delivering component in the scene, and step one frame to get its start out of the way.
 */
using System.Net.Sockets;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client.Net.Tests;

public class NetEventQueueTests : NetTestBase
{
    [Fact]
    public void Pushes_from_several_threads_arrive_next_frame_in_push_order()
    {
        _ = NetEventQueue.Instance;
        Frame(); // the component's first frame
        var seen = new List<(int Thread, int Seq)>();
        // The context carries the pushing thread's number and the payload its own count, so the
        // order can be checked per thread.
        NetEventQueue.Callback cb = (t, c, p) => seen.Add((c, BitConverter.ToInt32(p!)));
        var threads = Enumerable.Range(1, 4).Select(id => new Thread(() =>
        {
            for (int i = 0; i < 2000; i++) NetEventQueue.Push("data", id, BitConverter.GetBytes(i), cb);
        })).ToList();
        threads.ForEach(t => t.Start());
        // With all threads joined, the 8000 events are queued before the frame, and a single frame
        // has to deliver them all.
        threads.ForEach(t => t.Join());
        Assert.Empty(seen); // nothing runs before the frame
        Frame();
        Assert.Equal(8000, seen.Count);
        // How the threads interleave is left open; only the order within each one is fixed.
        for (int id = 1; id <= 4; id++)
            Assert.Equal(Enumerable.Range(0, 2000), seen.Where(s => s.Thread == id).Select(s => s.Seq));
    }

    [Fact]
    public void A_push_made_during_delivery_waits_for_the_next_frame()
    {
        _ = NetEventQueue.Instance;
        Frame();
        var seen = new List<string>();
        NetEventQueue.Callback second = (t, c, p) => seen.Add(t);
        // The new event waits although the frame is still delivering, so a callback that pushes
        // again each time cannot keep a frame from ending. The "broken" event was queued
        // beforehand and still arrives in the first frame.
        NetEventQueue.Callback first = (t, c, p) => { seen.Add(t); NetEventQueue.Push("again", c, null, second); };
        NetEventQueue.Push("made", 1, null, first);
        NetEventQueue.Push("broken", 1, null, second);
        Frame();
        Assert.Equal(["made", "broken"], seen);
        Frame();
        Assert.Equal(["made", "broken", "again"], seen);
    }

    [Fact]
    public void A_raising_callback_is_logged_once_per_event_and_the_rest_are_delivered()
    {
        _ = NetEventQueue.Instance;
        Frame();
        var sink = new EventSink();
        NetEventQueue.Callback bad = (t, c, p) => throw new InvalidOperationException("boom " + c);
        // Failing and working callbacks alternate, so a failure that stopped the delivery would
        // lose event 2 or 4.
        NetEventQueue.Push("data", 1, [1], bad);
        NetEventQueue.Push("data", 2, [2], sink.Callback);
        NetEventQueue.Push("data", 3, [3], bad);
        NetEventQueue.Push("data", 4, [4], sink.Callback);
        Frame();
        Assert.Equal([2, 4], sink.Events.Select(e => e.Context));
        var errors = Errors.Where(e => e.StartsWith("lua net event callback exception: ")).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("System.InvalidOperationException: boom 1", errors[0]);
        Assert.Contains("at ", errors[0]); // the stack comes with it
        Assert.Contains("boom 3", errors[1]);
    }

    [Fact]
    public void Pushes_without_an_instance_wait_and_arrive_in_the_first_frame_after_it_is_made()
    {
        // Holds because the base constructor clears the singleton. Pushing must not create one
        // either, or the three frames below would deliver the events.
        Assert.False(NetEventQueue.HaveInstance());
        var sink = new EventSink();
        for (int i = 0; i < 5; i++) NetEventQueue.Push("data", i, [(byte)i], sink.Callback);
        Frame(3);
        Assert.Empty(sink.Events);
        _ = NetEventQueue.Instance;
        Frame();
        Assert.Equal([0, 1, 2, 3, 4], sink.Events.Select(e => e.Context));
    }

    [Fact]
    public void A_Lua_function_receives_events_and_its_errors_are_logged()
    {
        using var env = new LuaEnv();
        LuaGeneralHelper.Expose(env);
        _ = NetEventQueue.Instance;
        Frame();
        // The raising event sits in the middle to show that the one after it still arrives. The
        // payload a\0b has a zero byte inside, so it would be cut to "a" if it were passed as a
        // zero-terminated string.
        env.DoString("""
            got = {}
            local Q = CS.EmberMarch.Client.NetEventQueue
            local function cb(t, ctx, p)
              if t == 'raise' then error('lua side fails') end
              got[#got + 1] = t .. ':' .. ctx .. ':' .. tostring(p)
            end
            Q.Push('made', 3, nil, cb)
            Q.Push('raise', 3, nil, cb)
            Q.Push('data', 3, 'a\0b', cb)
            """);
        Frame();
        Assert.Equal(new object?[] { "made:3:nil|data:3:a\0b" }, env.DoString("return table.concat(got, '|')"));
        var error = Assert.Single(Errors);
        Assert.StartsWith("lua net event callback exception: ", error);
        Assert.Contains("lua side fails", error);
    }

    /// <summary>
    /// The text after the first underscore picks the family: ipv6 gives IPv6 even with more behind
    /// it, while host, ipv4 or no suffix give IPv4.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("game.example.com", "game.example.com", AddressFamily.InterNetwork)]
    [InlineData("fe80::1_ipv6", "fe80::1", AddressFamily.InterNetworkV6)]
    [InlineData("my_host", "my", AddressFamily.InterNetwork)]
    [InlineData("host_ipv6_extra", "host", AddressFamily.InterNetworkV6)]
    [InlineData("10.0.0.1_ipv4", "10.0.0.1", AddressFamily.InterNetwork)]
    public void GetIPAddrInfo_cuts_at_the_first_underscore(string input, string address, AddressFamily family)
    {
        string addr = input;
        Assert.Equal(family, NetCore.GetIPAddrInfo(ref addr));
        Assert.Equal(address, addr);
        // The logged line holds the uncut input plus _ipv4 whatever the family, so fe80::1_ipv6 is
        // logged as fe80::1_ipv6_ipv4.
        Assert.Contains("get ipaddr : " + input + "_ipv4", Infos);
    }
}
