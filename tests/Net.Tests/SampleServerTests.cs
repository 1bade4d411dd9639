/*
 * Tests the sample server over real TCP sockets: order under load, relayed positions, dropped
 * clients, and the Lua schema file generated from its packets. Client works through LSocketTCP,
 * whose events arrive only while frames are stepped and a NetEventQueue instance exists. RawClient
 * blocks on a plain socket instead, so a test decides exactly when it reads, and no frames are
 * needed. Where a test checks why a client was dropped, it waits for the server's log line,
 * collected in a list that is locked on each access.
 */
using System.Net.Sockets;
using EmberMarch.Tools.SampleServer;
using Xunit.Abstractions;

namespace EmberMarch.Client.Net.Tests;

public class SampleServerTests(ITestOutputHelper output) : NetTestBase
{
    /// <summary>One LSocketTCP client that logs in and then reads framed packets off its "data" events.</summary>
    private sealed class Client
    {
        public readonly LSocketTCP Socket = new();
        /// <summary>
        /// One per client, because a data event can end in the middle of a frame and the rest has
        /// to be joined to it later.
        /// </summary>
        public readonly FrameReader Reader = new();
        public readonly List<SamplePacket> Packets = new();
        public bool Made, Broken;

        public void Connect(int port, int context)
        {
            Socket.Connect("127.0.0.1", port, context, OnEvent);
        }

        private void OnEvent(string type, int context, byte[]? param)
        {
            switch (type)
            {
                case "made":
                    Made = true;
                    // Receiving is started before the login goes out, so the reply finds a
                    // receiver.
                    Socket.Recv(context, OnEvent);
                    Send(new SamplePacket { Kind = PacketKind.Login, Name = "c" + context });
                    break;
                case "data":
                    foreach (var body in Reader.Feed(param)) Packets.Add(SamplePacket.Decode(body));
                    break;
                case "broken":
                    Broken = true;
                    break;
            }
        }

        public void Send(SamplePacket p) => Socket.Send(PacketFraming.Frame(p.Encode()));
    }

    [Fact]
    public async Task A_hundred_clients_each_get_their_thousand_chat_lines_back_in_order()
    {
        const int clients = 100, messages = 1000;
        await using var server = new SampleGameServer();
        server.Start();
        _ = NetEventQueue.Instance;
        var all = Enumerable.Range(1, clients).Select(_ => new Client()).ToList();
        for (int i = 0; i < clients; i++) all[i].Connect(server.Port, i + 1);
        // The one packet is the login reply. Waiting for all of them keeps the load on chat alone.
        FramesUntil(() => all.All(c => c.Packets.Count == 1), 30000);

        // a burst of frames each game frame, as a busy client would send them
        for (int sent = 0; sent < messages; sent += 100)
        {
            // Each text names its client and message and ends in 0 to 49 fill characters, so
            // frames differ in size and a lost, swapped or misdirected line shows. Message 52 of
            // client 3 is "3:52:xx".
            foreach (var (c, i) in all.Select((c, i) => (c, i)))
                for (int m = sent; m < sent + 100; m++)
                    c.Send(new SamplePacket { Kind = PacketKind.Chat, Text = $"{i}:{m}:" + new string('x', m % 50) });
            Frame();
        }
        // Exactly 1001 packets each: the login reply and the client's own 1000 lines. Chat goes
        // back to its sender only; a broadcast would push the counts far past that.
        FramesUntil(() => all.All(c => c.Packets.Count == 1 + messages), 60000);

        for (int i = 0; i < clients; i++)
        {
            var c = all[i];
            Assert.False(c.Broken);
            Assert.Equal(PacketKind.LoginReply, c.Packets[0].Kind);
            var expected = Enumerable.Range(0, messages).Select(m => $"{i}:{m}:" + new string('x', m % 50));
            Assert.Equal(expected, c.Packets.Skip(1).Select(p => p.Text));
            Assert.All(c.Packets.Skip(1), p => Assert.Equal(c.Packets[0].PlayerId, p.PlayerId));
        }
        // 100 x 1001 = 100100 packets, one login and 1000 chat lines from each client.
        Assert.Equal(clients * (messages + 1), server.PacketsReceived);
        output.WriteLine($"{clients} clients x {messages} messages: {server.PacketsReceived} packets in, {all.Sum(c => c.Packets.Count)} packets back, none lost, duplicated or reordered");
        all.ForEach(c => c.Socket.Close());
    }

    [Fact]
    public async Task Positions_reach_the_other_player_and_a_newcomer_learns_where_the_others_stand()
    {
        var serverLog = new List<string>();
        await using var server = new SampleGameServer(log: l => { lock (serverLog) serverLog.Add(l); });
        server.Start();
        _ = NetEventQueue.Instance;
        var a = new Client();
        a.Connect(server.Port, 1);
        FramesUntil(() => a.Packets.Count == 1);
        a.Send(new SamplePacket { Kind = PacketKind.Position, X = 3.5f, Y = -2 });
        a.Send(new SamplePacket { Kind = PacketKind.Heartbeat, Time = 1234 });
        // The mover gets no echo of its position, so the second packet is the heartbeat's answer.
        // The heartbeat was sent after the position, so its answer also shows that the server has
        // got past the position before b joins.
        FramesUntil(() => a.Packets.Count == 2);
        Assert.Equal(1234, a.Packets[1].Time);
        Assert.True(a.Packets[1].ServerTime > 0);

        var b = new Client();
        b.Connect(server.Port, 2);
        FramesUntil(() => b.Packets.Count == 2);
        // Compared as a whole packet, so the fields not named here must have their default values.
        Assert.Equal(new SamplePacket { Kind = PacketKind.Position, PlayerId = a.Packets[0].PlayerId, X = 3.5f, Y = -2 }, b.Packets[1]);
        b.Send(new SamplePacket { Kind = PacketKind.Position, X = 1, Y = 1 });
        FramesUntil(() => a.Packets.Count == 3);
        Assert.Equal(b.Packets[0].PlayerId, a.Packets[2].PlayerId);
        Assert.Equal((1f, 1f), (a.Packets[2].X, a.Packets[2].Y));
        a.Socket.Close();
        b.Socket.Close();
    }

    /// <summary>
    /// Each row fails one stage later: the first in the frame length, the second is framed properly
    /// but cannot be decoded, and the third decodes but is not a login.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1, 2 }, "frame length")]
    [InlineData(new byte[] { 0, 0, 0, 3, 0x0A, 0xFF, 0xFF }, "bad input")]
    [InlineData(new byte[] { 0, 0, 0, 2, 0x08, 0x03 }, "first packet must be a login")]
    public async Task The_server_drops_a_client_that_sends_garbage_with_a_clear_line(byte[] garbage, string reason)
    {
        var serverLog = new List<string>();
        await using var server = new SampleGameServer(log: l => { lock (serverLog) serverLog.Add(l); });
        server.Start();
        _ = NetEventQueue.Instance;
        // A bare sink is used because Client would send a login as soon as it is connected, and
        // the garbage has to be the first thing the server reads.
        var sink = new EventSink();
        var socket = new LSocketTCP();
        socket.Connect("127.0.0.1", server.Port, 1, sink.Callback);
        FramesUntil(() => sink.Events.Count == 1);
        socket.Recv(1, sink.Callback);
        socket.Send(garbage);
        FramesUntil(() => sink.Count("broken") == 1);
        // the server writes its line just after closing the socket
        FramesUntil(() => { lock (serverLog) return serverLog.Any(l => l.Contains("left") && l.Contains(reason)); });
        socket.Close();
    }

    /// <summary>A plain blocking client: sends framed packets, reads them when asked, never on its own.</summary>
    private sealed class RawClient : IDisposable
    {
        public readonly Socket Socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly FrameReader _reader = new();
        private readonly Queue<SamplePacket> _got = new();

        public RawClient(int port, string name, int receiveBuffer = 0)
        {
            // Set before Connect, since TCP settles its window scaling when the connection is
            // made; 0 keeps the system's default.
            if (receiveBuffer > 0) Socket.ReceiveBufferSize = receiveBuffer;
            // With these limits a server that never answers gives a SocketException after 15 s
            // instead of a hanging test.
            Socket.SendTimeout = 15000;
            Socket.ReceiveTimeout = 15000;
            Socket.Connect("127.0.0.1", port);
            Send(new SamplePacket { Kind = PacketKind.Login, Name = name });
            // Blocks until the login reply comes, so a constructed client is one the server
            // already counts as a player.
            PlayerId = Next()!.PlayerId;
        }

        public int PlayerId { get; }

        /// <summary>
        /// All frames are joined into one buffer and sent with one call, which lets a test push a
        /// large batch quickly.
        /// </summary>
        public void Send(params SamplePacket[] packets) => Socket.Send(packets.SelectMany(p => PacketFraming.Frame(p.Encode())).ToArray());

        /// <summary>The next packet, or null when the server closed the connection.</summary>
        public SamplePacket? Next()
        {
            var buffer = new byte[4096];
            // One receive may complete no frame, so the loop reads on, or several, which wait in
            // the queue for later calls.
            while (_got.Count == 0)
            {
                int n = Socket.Receive(buffer);
                if (n == 0) return null;
                foreach (var body in _reader.Feed(buffer.AsSpan(0, n))) _got.Enqueue(SamplePacket.Decode(body));
            }
            return _got.Dequeue();
        }

        public void Dispose() => Socket.Dispose();
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_dropped_and_holds_up_nobody()
    {
        var serverLog = new List<string>();
        // The low queue limit and the stalled client's small receive buffer make the backlog reach
        // the limit early.
        await using var server = new SampleGameServer(log: l => { lock (serverLog) serverLog.Add(l); }) { SendQueueLimit = 64 };
        server.Start();
        using var stalled = new RawClient(server.Port, "stalled", receiveBuffer: 4096);
        using var mover = new RawClient(server.Port, "mover");
        bool Dropped() { lock (serverLog) return serverLog.Any(l => l.Contains($"player {stalled.PlayerId} left (fell behind")); }

        // the stalled client reads nothing more while the mover's positions are broadcast to it
        var batch = Enumerable.Range(0, 1000).Select(i => new SamplePacket { Kind = PacketKind.Position, X = i, Y = 1 }).ToArray();
        // At most 300 x 1000 positions are sent, and the loop ends as soon as the drop is logged.
        for (int round = 0; round < 300 && !Dropped(); round++) mover.Send(batch);
        // the server writes its line just after closing the socket
        Assert.True(SpinWait.SpinUntil(Dropped, TimeSpan.FromSeconds(10)), "the stalled client was never dropped");

        // the mover is still served at once
        mover.Send(new SamplePacket { Kind = PacketKind.Heartbeat, Time = 77 });
        // The mover gets no echo of its positions and the stalled client sent none, so the first
        // packet waiting for it must be the heartbeat's answer.
        Assert.Equal(77, mover.Next()?.Time);
        Assert.Equal(1, server.PlayerCount);
    }

    [Fact]
    public async Task A_frame_left_half_sent_ends_the_connection_after_the_frame_timeout()
    {
        var serverLog = new List<string>();
        // One second keeps the test short and stays well below the client's 15 s receive timeout.
        await using var server = new SampleGameServer(log: l => { lock (serverLog) serverLog.Add(l); }) { FrameTimeout = TimeSpan.FromSeconds(1) };
        server.Start();
        using var client = new RawClient(server.Port, "half");
        // a frame announcing 10 bytes, of which 2 come, and then nothing
        client.Socket.Send(new byte[] { 0, 0, 0, 10, 0x08 });
        Thread.Sleep(100);
        client.Socket.Send(new byte[] { 0x08 });
        // Null means the server closed the connection; if it did not, the read would time out with
        // an exception.
        Assert.Null(client.Next());
        // the server writes its line just after closing the socket
        Assert.True(SpinWait.SpinUntil(() => { lock (serverLog) return serverLog.Any(l => l.Contains($"player {client.PlayerId} left (frame timeout")); },
            TimeSpan.FromSeconds(10)), "no frame timeout line");
        Assert.Equal(0, server.PlayerCount);
    }

    [Fact]
    public void The_content_schema_module_is_the_one_the_server_generates()
    {
        string file = Path.Combine(ContentLua.Root, "Completed", "Net", "SampleProtoSchema.lua");
        // Compares the whole text, so after a change to the packet's schema the Lua file must be
        // generated again, and an edit by hand fails here.
        Assert.Equal(LuaSchema.Module(SamplePacket.DescriptorSet()), File.ReadAllText(file));
    }
}
