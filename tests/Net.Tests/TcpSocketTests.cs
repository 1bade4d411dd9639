/*
 * Exercises LSocketTCP over real loopback connections, with the far end played by TcpPeer. Socket
 * events reach a test through an EventSink callback, so each test pumps frames with the
 * NetTestBase helpers before it reads the sink. ConnectTo carries a socket through connect, accept
 * and the first Recv, which leaves "made" as the sink's event zero and lets tests treat the later
 * entries as receive results. The last test takes the same route with a Lua function as the
 * callback.
 */
using System.Net;
using System.Net.Sockets;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client.Net.Tests;

/// <summary>A listening TCP peer on 127.0.0.1 that accepts one connection.</summary>
internal sealed class TcpPeer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so peers in different tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _accepted;

    public TcpPeer() => _listener.Start();

    /// <summary>
    /// The real port number is known only after Start, which the constructor has already called.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// The first read blocks until a client has connected, and later reads return the same socket.
    /// Read it only once a connect is under way, or the test hangs here.
    /// </summary>
    public Socket Accepted => _accepted ??= _listener.AcceptSocket();

    public byte[] ReadExactly(int n)
    {
        var buf = new byte[n];
        int got = 0;
        // Bounds each single Receive at five seconds, so missing data ends in a SocketException
        // instead of a hang. TCP may split a message anywhere, hence the loop that fills the
        // buffer piece by piece.
        Accepted.ReceiveTimeout = 5000;
        while (got < n) got += Accepted.Receive(buf, got, n - got, SocketFlags.None);
        return buf;
    }

    public void Dispose()
    {
        // Uses the field, not the property: reading Accepted here would block in AcceptSocket when
        // no client was ever accepted.
        _accepted?.Dispose();
        _listener.Stop();
    }
}

public class TcpSocketTests : NetTestBase
{
    /// <summary>
    /// The value is discarded; the read is made so that the queue singleton has been reached before
    /// any socket is created.
    /// </summary>
    public TcpSocketTests() => _ = NetEventQueue.Instance;

    private (LSocketTCP Socket, EventSink Sink) ConnectTo(TcpPeer peer, int context = 7)
    {
        var sink = new EventSink();
        var socket = new LSocketTCP();
        socket.Connect("127.0.0.1", peer.Port, context, sink.Callback);
        _ = peer.Accepted;
        // Waits for any event rather than for "made", so a failed connect shows up in the next
        // assertion as the event it really produced.
        FramesUntil(() => sink.Events.Count > 0);
        Assert.Equal(new NetEvent("made", context, null), Assert.Single(sink.Events));
        socket.Recv(context, sink.Callback);
        return (socket, sink);
    }

    [Fact]
    public void Sockets_are_numbered_from_one_across_TCP_and_UDP()
    {
        // The counter is static and shared by both socket kinds. Resetting it makes the names
        // TCP_1 and UDP_2 independent of the sockets that earlier tests created.
        LSocket.ID = 0;
        using var peer = new TcpPeer();
        var tcp = new LSocketTCP();
        var udp = new LSocketUDP();
        tcp.Connect("127.0.0.1", peer.Port, 1, new EventSink().Callback);
        // Connecting a UDP socket only sets its peer address, so nothing has to listen on this
        // port.
        udp.Connect("127.0.0.1", 9);
        Assert.Contains($"Connect: TCP_1 @127.0.0.1:{peer.Port}", Infos);
        Assert.Contains("Connect: UDP_2 @127.0.0.1:9", Infos);
        tcp.Close();
        udp.Close();
    }

    [Fact]
    public void A_64_KB_burst_arrives_in_order_as_chunks_of_at_most_4096_then_a_closing_peer_gives_one_broken()
    {
        using var peer = new TcpPeer();
        var (socket, sink) = ConnectTo(peer);
        var payload = new byte[64 * 1024];
        // The fixed seed makes a failure repeatable, and random bytes reveal chunks that are
        // swapped or lost.
        new Random(5).NextBytes(payload);
        peer.Accepted.Send(payload);
        FramesUntil(() => sink.Data.Length == payload.Length);
        // Skips the "made" event that ConnectTo left at index 0.
        var chunks = sink.Events.Skip(1).ToList();
        Assert.All(chunks, c => Assert.Equal("data", c.Type));
        Assert.All(chunks, c => Assert.InRange(c.Param!.Length, 1, 4096));
        // 65,536 bytes at no more than 4,096 per chunk need at least 16 chunks. TCP may deliver
        // smaller pieces, so only the lower bound is fixed.
        Assert.True(chunks.Count >= 16);
        Assert.Equal(payload, sink.Data);
        Assert.All(chunks, c => Assert.Contains($"tcp revive data length : [{c.Param!.Length}]", Infos));

        peer.Accepted.Shutdown(SocketShutdown.Both);
        peer.Accepted.Close();
        FramesUntil(() => sink.Count("broken") > 0);
        // Keeps pumping after the first "broken", so that a second one would be seen by the count
        // below.
        FramesFor(100);
        Assert.Equal(new NetEvent("broken", 7, null), sink.Events.Last());
        Assert.Equal(1, sink.Count("broken"));
        // A receive of zero bytes is how TCP signals an orderly shutdown, hence the [0]. The text
        // is matched letter for letter, spelling included.
        Assert.Contains("tcp socket recevie unnormal length : [0]", Errors);
        socket.Close();
    }

    [Fact]
    public void A_refused_connect_gives_broken_and_the_not_connected_line_and_never_made()
    {
        int port;
        using (var probe = new TcpPeer()) port = probe.Port; // a port with nobody listening now
        var sink = new EventSink();
        new LSocketTCP().Connect("127.0.0.1", port, 3, sink.Callback);
        FramesUntil(() => sink.Events.Count > 0);
        // Further frames give a late "made" or a second "broken" the chance to appear before
        // Assert.Single.
        FramesFor(50);
        Assert.Equal(new NetEvent("broken", 3, null), Assert.Single(sink.Events));
        Assert.Contains("tcp socket do not connect success", Errors);
    }

    [Theory]
    [InlineData("no-such-host.invalid")]
    [InlineData("")] // the resolver takes an empty name for this machine
    [InlineData("  ")]
    [InlineData(null)]
    public void Connect_to_a_name_that_does_not_resolve_raises_and_posts_nothing(string? name)
    {
        var sink = new EventSink();
        // The failure leaves Connect as an exception on the calling thread; the frames that follow
        // confirm that the callback does not report it as well.
        Assert.ThrowsAny<SocketException>(() => new LSocketTCP().Connect(name!, 80, 1, sink.Callback));
        FramesFor(50);
        Assert.Empty(sink.Events);
    }

    [Fact]
    public void Close_silences_the_socket_and_CloseHandle_reports_exactly_one_broken()
    {
        using var peerA = new TcpPeer();
        using var peerB = new TcpPeer();
        // Different contexts, 1 and 2, tell the two sockets apart, and the "broken" event must
        // carry the 2 given here.
        var (closed, closedSink) = ConnectTo(peerA, 1);
        var (handleClosed, handleSink) = ConnectTo(peerB, 2);

        closed.Close();
        handleClosed.CloseHandle();
        FramesFor(200);
        Assert.Equal(["made"], closedSink.Events.Select(e => e.Type));
        Assert.Equal(["made", "broken"], handleSink.Events.Select(e => e.Type));
        Assert.Equal(2, handleSink.Events[1].Context);
    }

    [Fact]
    public void Close_racing_with_a_streaming_peer_stops_every_event()
    {
        using var peer = new TcpPeer();
        var (socket, sink) = ConnectTo(peer);
        using var stop = new CancellationTokenSource();
        var writer = new Thread(() =>
        {
            // Send throws once the connection is gone. The exception has to be caught inside the
            // thread, because an unhandled one would end the whole test process.
            var chunk = new byte[1000];
            try { while (!stop.IsCancellationRequested) peer.Accepted.Send(chunk); }
            catch (SocketException) { }
        });
        writer.Start();
        // More than 20 data events prove that the stream is flowing, so Close really does meet a
        // receive in progress.
        FramesUntil(() => sink.Count("data") > 20);
        socket.Close();
        Thread.Sleep(50); // a completion that read the callback just before Close has pushed by now
        Frame();
        // The baseline is taken after a frame has drained what was already queued; from here on
        // the count must stand still while the peer keeps sending.
        int seen = sink.Events.Count;
        FramesFor(200);
        stop.Cancel();
        peer.Accepted.Close();
        writer.Join(5000);
        Assert.Equal(seen, sink.Events.Count);
        Assert.Equal(0, sink.Count("broken"));
    }

    [Fact]
    public void Send_delivers_the_whole_array_and_a_second_Recv_or_Connect_is_refused()
    {
        using var peer = new TcpPeer();
        // Recv needs a connection first. The two checks below cover the opposite case, a socket
        // that is already connected and receiving.
        Assert.Throws<InvalidOperationException>(() => new LSocketTCP().Recv(1, new EventSink().Callback));
        var (socket, sink) = ConnectTo(peer);
        Assert.Throws<InvalidOperationException>(() => socket.Recv(7, sink.Callback));
        Assert.Throws<InvalidOperationException>(() => socket.Connect("127.0.0.1", peer.Port, 7, sink.Callback));
        // Multiplying by 7 and cutting to a byte gives 0, 7, 14 and so on up to 252, then 3, a
        // pattern that repeats only after 256 bytes and so exposes misplaced data.
        var big = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
        socket.Send(big);
        // Sent straight after the large array, these three bytes must arrive behind all 100,000 of
        // it, not in between.
        socket.Send([1, 2, 3]);
        Assert.Equal([.. big, 1, 2, 3], peer.ReadExactly(big.Length + 3));
        socket.Close();
    }

    [Fact]
    public void Lua_drives_a_TCP_socket_and_sees_a_failed_resolve_as_an_error()
    {
        using var peer = new TcpPeer();
        using var env = new LuaEnv();
        LuaGeneralHelper.Expose(env);
        env.SetGlobal("PORT", peer.Port);
        // Each callback adds one string to got, "type@context" plus "=payload" when there is one.
        // On "made" the script starts receiving before it sends, and pcall turns the exception of
        // the failed resolve into ok = false.
        env.DoString("""
            got = {}
            sock = CS.EmberMarch.Client.LSocketTCP()
            local function cb(t, ctx, p)
              got[#got + 1] = t .. '@' .. ctx .. (p and ('=' .. p) or '')
              if t == 'made' then sock:Recv(ctx, cb); sock:Send('hello') end
            end
            sock:Connect('127.0.0.1', PORT, 42, cb)
            ok, err = pcall(function() CS.EmberMarch.Client.LSocketTCP():Connect('no-such-host.invalid', 1, 1, cb) end)
            """);
        Assert.Equal(new object?[] { false }, env.DoString("return ok"));
        // Sending "hello" happens inside the "made" callback, which runs during these frames, so
        // the peer can read it only afterwards.
        FramesUntil(() => (long)env.DoString("return #got")[0]! == 1);
        Assert.Equal("hello"u8.ToArray(), peer.ReadExactly(5));
        peer.Accepted.Send("world"u8.ToArray());
        FramesUntil(() => (long)env.DoString("return #got")[0]! == 2);
        Assert.Equal(new object?[] { "made@42|data@42=world" }, env.DoString("return table.concat(got, '|')"));
        env.DoString("sock:Close()");
    }
}
