/*
 * Pins the KCP session to its wire format: segments are built and read byte by byte, so a mistake
 * shared by sender and receiver cannot hide. The C# tests feed KcpSession through Input and
 * collect its datagrams in a list, with time given by the argument of Update. The Lua tests go
 * through the module instead, checking that errors can be caught repeatedly and that two peers can
 * talk over real UDP sockets, where a loop moves bytes from sockets to peers.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using EmberMarch.Scripting.Modules.Kcp;

namespace EmberMarch.Scripting.Modules.Tests.Kcp;

public class KcpWireTests
{
    /// <summary>
    /// Builds one little-endian segment: a 24-byte header (conversation at 0, command at 4,
    /// fragment at 5, window at 6, timestamp at 8, sequence number at 12, una at 16, payload length
    /// at 20) and then the payload. Command 81 pushes data and 82 acknowledges it; the fragment
    /// number counts the pieces still to follow, so 0 marks the last.
    /// </summary>
    private static byte[] Segment(uint conv, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, byte[] payload)
    {
        var b = new byte[24 + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(b, conv);
        b[4] = cmd;
        b[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), (uint)payload.Length);
        payload.CopyTo(b, 24);
        return b;
    }

    [Fact]
    public void HandBuiltPushIsDeliveredAndAckedInTheStandardLayout()
    {
        var outs = new List<byte[]>();
        var k = new KcpSession(0xCAFE, d => outs.Add(d.ToArray()));
        k.Update(5000);
        // Two fragments of one message, second arriving first.
        Assert.Equal(0, k.Input(Segment(0xCAFE, 81, 0, 128, 4321, 1, 0, "lo"u8.ToArray())));
        // Sequence number 1 is held back until 0 arrives, so there is no message to read yet.
        Assert.Equal(-1, k.PeekSize());
        Assert.Equal(0, k.Input(Segment(0xCAFE, 81, 1, 128, 4320, 0, 0, "hel"u8.ToArray())));
        var buf = new byte[16];
        Assert.Equal(5, k.Recv(buf));
        Assert.Equal("hello", System.Text.Encoding.ASCII.GetString(buf, 0, 5));

        // Both acks leave in one datagram, 2 × 24 = 48 bytes, in the order of arrival: sequence
        // number 1, then 0. The flush comes after Recv, so the window shown is the full 128 again.
        k.Flush();
        var d = Assert.Single(outs);
        Assert.Equal(48, d.Length);
        for (int i = 0; i < 2; i++)
        {
            var s = d.AsSpan(i * 24);
            Assert.Equal(0xCAFEu, BinaryPrimitives.ReadUInt32LittleEndian(s));
            Assert.Equal(82, s[4]);
            Assert.Equal(i == 0 ? 4321u : 4320u, BinaryPrimitives.ReadUInt32LittleEndian(s[8..]));  // echoed ts
            Assert.Equal(i == 0 ? 1u : 0u, BinaryPrimitives.ReadUInt32LittleEndian(s[12..]));       // acked sn
            Assert.Equal(2u, BinaryPrimitives.ReadUInt32LittleEndian(s[16..]));                     // una = next expected
            Assert.Equal(128, BinaryPrimitives.ReadUInt16LittleEndian(s[6..]));                      // queue emptied
            Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(s[20..]));
        }
    }

    [Fact]
    public void SentDataUsesTheStandardLayoutAndStopsAfterItsAck()
    {
        var outs = new List<byte[]>();
        var k = new KcpSession(9, d => outs.Add(d.ToArray()));
        // The last argument turns congestion control off, so both fragments leave on the first
        // update; with the default settings none would leave before the second.
        k.SetNoDelay(1, 10, 2, 1);
        // Split as 1376 + 624: the default datagram of 1400 bytes less the 24-byte header leaves
        // 1376 for data.
        Assert.Equal(2000, k.Send(new byte[2000]));
        k.Update(100);
        Assert.Equal(2, outs.Count);                     // a datagram never exceeds the MTU
        var d = outs[0];
        Assert.Equal(24 + 1376, d.Length);
        Assert.Equal(81, d[4]);
        Assert.Equal(1, d[5]);                           // one more fragment follows
        Assert.Equal(100u, BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(8)));
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(12)));
        Assert.Equal(24 + 624, outs[1].Length);
        Assert.Equal(0, outs[1][5]);
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(outs[1].AsSpan(12)));
        // Cumulative ack through una=2: nothing more to resend, however long we wait.
        Assert.Equal(0, k.Input(Segment(9, 82, 0, 128, 100, 1, 2, [])));
        // The ack names sequence number 1; number 0 is settled by una alone. With the first
        // sendings cleared from the list, anything found later would be a resend.
        outs.Clear();
        for (uint t = 120; t < 3000; t += 10) k.Update(t);
        Assert.Empty(outs);
        Assert.Equal(0, k.WaitSend);
    }

    [Fact]
    public void BadDatagramsAreRejectedWithoutSideEffects()
    {
        var outs = new List<byte[]>();
        var k = new KcpSession(77, d => outs.Add(d.ToArray()));
        k.Update(0);
        Assert.Equal(4, k.Send("keep"u8));
        // Sends "keep" and leaves it unacknowledged, so a WaitSend of 1 below shows that no bad
        // datagram has acknowledged it.
        k.Update(100);
        var good = Segment(77, 81, 0, 128, 1, 0, 0, "x"u8.ToArray());
        Assert.Equal(-1, k.Input(good.AsSpan(0, 10)));                         // shorter than a header
        Assert.Equal(-1, k.Input(Segment(78, 81, 0, 128, 1, 0, 0, [1])));      // another conversation
        Assert.Equal(-2, k.Input(good.AsSpan(0, 24)));                         // length past the end
        Assert.Equal(-3, k.Input(Segment(77, 99, 0, 128, 1, 0, 0, [])));       // unknown command
        // The length is checked before the command, as the reference does.
        Assert.Equal(-2, k.Input(Segment(77, 99, 0, 128, 1, 0, 0, [1, 2]).AsSpan(0, 25)));
        // A bad segment after a good one: nothing of the datagram is applied.
        Assert.Equal(-3, k.Input([.. good, .. Segment(77, 99, 0, 128, 1, 0, 0, [])]));
        // The good segment in front was a complete message, so a half-applied datagram would show
        // here as 1.
        Assert.Equal(-1, k.PeekSize());
        Assert.Equal(1, k.WaitSend);
        // Fewer bytes than a header after a valid segment are ignored.
        Assert.Equal(0, k.Input([.. good, 1, 2, 3]));
        Assert.Equal(1, k.Recv(new byte[8]));
        // An una ahead of anything sent is taken as the reference takes it: all is acknowledged.
        Assert.Equal(0, k.Input(Segment(77, 82, 0, 128, 1, 0, 50, [])));
        Assert.Equal(0, k.WaitSend);
        // Sequence number 0 has been received by now, so the segment kept for the final check
        // carries the next one, 1.
        good = Segment(77, 81, 0, 128, 1, 1, 0, "x"u8.ToArray());

        var rng = new Random(5);
        var junk = new byte[200];
        for (int i = 0; i < 20000; i++)
        {
            rng.NextBytes(junk);
            // Half the rounds get the right conversation number; without it nearly all of them
            // would end at that first check.
            if (i % 2 == 0) BinaryPrimitives.WriteUInt32LittleEndian(junk, 77);   // right conv, random rest
            int n = rng.Next(0, junk.Length);
            k.Input(junk.AsSpan(0, n));
        }
        // Still a working endpoint afterwards.
        Assert.Equal(0, k.Input(good));
        Assert.Equal(1, k.Recv(new byte[8]));
    }

    [Fact]
    public void LuaErrorsAreCatchableAndRepeatable()
    {
        using var lua = new LuaState();
        // Every round makes four calls fail: the output callback raises, a table stands for a
        // string, a table for the session, and a string for the number. New sessions in 500
        // rounds, with a collection every 100, would bring out damage left by an earlier error.
        // The last error is raised inside a coroutine, where select(2, ...) skips pcall's false
        // and returns the message.
        var r = lua.Run("""
            local kcp = require 'kcp'
            local function down() error('wire down') end
            local msgs, bad = {}, nil
            for i = 1, 500 do
              bad = kcp.lkcp_create(i, down)
              bad:lkcp_send('x')
              bad:lkcp_update(0)   -- the window opens at the first flush
              local ok1, e1 = pcall(bad.lkcp_update, bad, i * 100)
              local ok2, e2 = pcall(bad.lkcp_send, bad, {})
              local ok3, e3 = pcall(bad.lkcp_input, {}, 'x')
              local ok4, e4 = pcall(kcp.lkcp_create, 'conv', print)
              assert(not ok1 and not ok2 and not ok3 and not ok4)
              msgs[1], msgs[2], msgs[3], msgs[4] = e1, e2, e3, e4
              if i % 100 == 0 then collectgarbage() end
            end
            bad = kcp.lkcp_create(999, down)
            bad:lkcp_send('y')
            bad:lkcp_update(0)
            local co = coroutine.wrap(function() return pcall(bad.lkcp_update, bad, 100) end)
            return msgs[1], msgs[2], msgs[3], msgs[4], select(2, co())
            """);
        Assert.Contains("wire down", r[0]);
        Assert.Contains("string expected, got table", r[1]);
        Assert.Contains("kcp expected, got table", r[2]);
        Assert.Contains("number expected, got string", r[3]);
        Assert.Contains("wire down", r[4]);

        // Re-entering the object from its own output callback is refused, and it keeps working.
        r = lua.Run("""
            local kcp = require 'kcp'
            local k
            k = kcp.lkcp_create(5, function() k:lkcp_flush() end)
            k:lkcp_send('x')
            k:lkcp_update(0)
            local ok, e = pcall(k.lkcp_update, k, 100)
            return tostring(ok), e, k:lkcp_send('y')
            """);
        // The error from the nested flush passes through the callback and out of lkcp_update,
        // where pcall catches it.
        Assert.Equal("false", r[0]);
        Assert.Contains("own output callback", r[1]);
        Assert.Equal("1", r[2]);   // still takes a message: its one byte
    }

    [Fact]
    public void TwoLuaPeersOverUdpLoopback()
    {
        using var lua = new LuaState();
        using var sa = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var sb = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sa.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        sb.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Both sockets are bound first, as each needs the other's port. Once connected, Send needs
        // no address.
        sa.Connect(sb.LocalEndPoint!);
        sb.Connect(sa.LocalEndPoint!);
        var sockets = new[] { sa, sb };

        // Called from Lua with a socket index and a datagram, which is read as a buffer because
        // its bytes are binary; 0 means that no results are pushed. Lua holds just a native
        // pointer to the delegate, so the local must stay reachable until the KeepAlive at the
        // end.
        KeraLua.LuaFunction send = state =>
        {
            var l = KeraLua.Lua.FromIntPtr(state);
            sockets[l.ToInteger(1)].Send(l.ToBuffer(2));
            return 0;
        };
        lua.L.Register("udp_send", send);
        // Message lengths vary with i: 42 bytes for 1, 4001 for 108 (three fragments), 38 for 109.
        // Peer 2 sends the same texts in upper case, so a mix-up of directions would show.
        // Functions and tables are globals, as the loop below calls them later.
        lua.Run("""
            local kcp = require 'kcp'
            peers = { kcp.lkcp_create(42, function(b) udp_send(0, b) end), kcp.lkcp_create(42, function(b) udp_send(1, b) end) }
            for _, p in ipairs(peers) do p:lkcp_wndsize(256, 256); p:lkcp_nodelay(1, 10, 2, 1) end
            received = { {}, {} }
            for i = 1, 300 do
              local s = ('%05d'):format(i) .. string.rep('z', (i * 37) % 4000)
              assert(peers[1]:lkcp_send(s) == #s); assert(peers[2]:lkcp_send(s:upper()) == #s)
            end
            function tick(now)
              for i, p in ipairs(peers) do
                p:lkcp_update(now)
                while true do
                  local n, s = p:lkcp_recv()
                  if n < 0 then break end
                  received[i][#received[i] + 1] = s
                end
              end
              return #received[1] + #received[2]
            end
            function input(i, data) return peers[i]:lkcp_input(data) end
            """);

        var buf = new byte[2048];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Running out of time does not fail here; the Lua asserts after the loop find the messages
        // that are missing.
        while (clock.ElapsedMilliseconds < 20000)
        {
            for (int i = 0; i < 2; i++)
            {
                // Peer 1 writes to socket 0, which is connected to socket 1: socket i feeds the other peer.
                while (sockets[i].Available > 0)
                {
                    int n = sockets[i].Receive(buf);
                    lua.L.GetGlobal("input");
                    // Lua counts from 1: peer 1 writes to socket 0, the bytes come in on socket 1
                    // and go to peer 2.
                    lua.L.PushInteger(i == 0 ? 1 : 2);
                    lua.L.PushBuffer(buf.AsSpan(0, n).ToArray());
                    Assert.Equal(KeraLua.LuaStatus.OK, lua.L.PCall(2, 1, 0));
                    Assert.Equal(0, lua.L.ToInteger(-1));
                    lua.L.Pop(1);
                }
            }
            lua.L.GetGlobal("tick");
            lua.L.PushInteger(clock.ElapsedMilliseconds);
            Assert.Equal(KeraLua.LuaStatus.OK, lua.L.PCall(1, 1, 0));
            long got = lua.L.ToInteger(-1);
            lua.L.Pop(1);
            if (got == 600) break;
            Thread.Sleep(1);
        }
        lua.Run("""
            for i = 1, 300 do
              local s = ('%05d'):format(i) .. string.rep('z', (i * 37) % 4000)
              assert(received[2][i] == s, 'b got ' .. tostring(received[2][i]):sub(1, 10))
              assert(received[1][i] == s:upper(), 'a message ' .. i)
            end
            assert(#received[1] == 300 and #received[2] == 300)
            """);
        GC.KeepAlive(send);
    }
}
