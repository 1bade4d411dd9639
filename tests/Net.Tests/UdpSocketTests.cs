/*
 * Exercises LSocketUDP against plain UdpClient peers on loopback. Recv registers the callback and
 * starts receiving, with or without a Connect before it, and the tests pump frames until the
 * EventSink has the events they expect. Datagrams come in as "data" and failures as "broken", both
 * with the context given to Recv. Unlike the TCP tests, there is no "made" event to skip, so index
 * 0 is already the first result.
 */
using System.Net;
using System.Net.Sockets;

namespace EmberMarch.Client.Net.Tests;

public class UdpSocketTests : NetTestBase
{
    public UdpSocketTests() => _ = NetEventQueue.Instance;

    /// <summary>
    /// Needs a bound socket, since LocalEndPoint is taken as non-null; the tests call it only after
    /// Recv.
    /// </summary>
    private static int PortOf(LSocketUDP socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;

    [Fact]
    public void Without_Connect_every_datagram_from_any_sender_arrives_empty_ones_included()
    {
        var socket = new LSocketUDP();
        var sink = new EventSink();
        socket.Recv(5, sink.Callback);
        using var a = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var b = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, PortOf(socket));
        a.Send([1, 2, 3], target);
        // Waiting after each send fixes the order of arrival, which UDP does not promise, and the
        // indexed checks below depend on it.
        FramesUntil(() => sink.Events.Count == 1);
        a.Send([], target);
        FramesUntil(() => sink.Events.Count == 2);
        b.Send([9], target);
        FramesUntil(() => sink.Events.Count == 3);

        Assert.Equal(["data", "data", "data"], sink.Events.Select(e => e.Type));
        Assert.Equal([1, 2, 3], sink.Events[0].Param);
        // An empty datagram is a complete message, so it gives "data" with an empty array, whereas
        // zero bytes on a TCP stream mean the end.
        Assert.Empty(sink.Events[1].Param!);
        Assert.Equal([9], sink.Events[2].Param);
        Assert.All(sink.Events, e => Assert.Equal(5, e.Context));
        // Peer follows the latest sender: a sent twice, but b came last.
        Assert.Equal(b.Client.LocalEndPoint, socket.Peer);
        socket.Close();
    }

    [Fact]
    public void A_datagram_over_the_buffer_size_is_delivered_cut_and_logged_once_per_socket()
    {
        var socket = new LSocketUDP();
        var sink = new EventSink();
        socket.Recv(3, sink.Callback);
        using var sender = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, PortOf(socket));
        // At 5,000 bytes the datagram is 904 longer than the 4,096 byte buffer, and the tail is
        // lost rather than delivered as a second event.
        var big = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        sender.Send(big, target);
        sender.Send(big, target);
        // A small datagram after the two large ones shows that the cut does not stop the receive
        // loop or spoil later data.
        sender.Send([1, 2], target);
        FramesUntil(() => sink.Events.Count == 3);

        Assert.Equal(["data", "data", "data"], sink.Events.Select(e => e.Type));
        Assert.Equal(big[..LSocket.BufferSize], sink.Events[0].Param);
        Assert.Equal(big[..LSocket.BufferSize], sink.Events[1].Param);
        Assert.Equal([1, 2], sink.Events[2].Param);
        // Two datagrams were cut, yet only one warning may exist, and it must name the socket by
        // its number.
        var warned = Logs.Where(l => l.Type == Engine.LogKind.Warning && l.Text.Contains("over 4096 bytes")).ToArray();
        Assert.Single(warned);
        Assert.Contains($"UDP_{socket.Number}:", warned[0].Text);
        socket.Close();
    }

    [Fact]
    public void Connect_fixes_the_destination_of_Send_and_SendTo_works_beside_it()
    {
        using var peer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var other = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int peerPort = ((IPEndPoint)peer.Client.LocalEndPoint!).Port;
        var socket = new LSocketUDP();
        var sink = new EventSink();
        // Resolves a host name here, and the check on Peer further down expects the IPv4 loopback
        // address from it.
        socket.Connect("localhost", peerPort);
        socket.Recv(1, sink.Callback);
        socket.Send([7, 7]);
        IPEndPoint? from = null;
        // Receive blocks until the datagram is there and stores the sender's address in from,
        // which is then used to answer the socket.
        Assert.Equal([7, 7], peer.Receive(ref from));
        socket.SendTo("127.0.0.1", ((IPEndPoint)other.Client.LocalEndPoint!).Port, [8]);
        IPEndPoint? from2 = null;
        Assert.Equal([8], other.Receive(ref from2));
        peer.Send([4, 2], from!);
        FramesUntil(() => sink.Events.Count == 1);
        Assert.Equal([4, 2], sink.Events[0].Param);
        // The SendTo to other has not moved the peer: it is still the connected address, from
        // which the reply also came.
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, peerPort), socket.Peer);
        socket.Close();
    }

    [Fact]
    public void Failures_to_begin_a_send_give_broken_and_an_error_line()
    {
        var socket = new LSocketUDP();
        var sink = new EventSink();
        socket.Recv(9, sink.Callback);
        // With a receive running, a name that does not resolve is reported through the Recv
        // callback instead of being thrown. Connect, checked at the end of this test, throws for
        // the same name.
        socket.SendTo("no-such-host.invalid", 1000, [1]);
        socket.Send([1]); // no default destination without Connect
        // One frame is enough because both failures are already queued when the calls return.
        Frame();
        Assert.Equal([new NetEvent("broken", 9, null), new NetEvent("broken", 9, null)], sink.Events);
        Assert.Contains(Errors, e => e.Contains("no destination"));
        // The wording of a resolver error depends on the platform, so several fragments are
        // accepted; what counts is one error line per failed send.
        Assert.Equal(2, Errors.Count(e => e.Contains("no destination") || e.Contains("such") || e.Contains("resolve") || e.Contains("known")));
        Assert.Throws<SocketException>(() => new LSocketUDP().Connect("no-such-host.invalid", 1));
        socket.Close();
    }

    [Fact]
    public void CloseHandle_ends_the_receive_with_one_broken_and_Close_with_none()
    {
        var kept = new LSocketUDP();
        var keptSink = new EventSink();
        kept.Recv(1, keptSink.Callback);
        var silenced = new LSocketUDP();
        var silencedSink = new EventSink();
        silenced.Recv(2, silencedSink.Callback);
        kept.CloseHandle();
        silenced.Close();
        // Gives the aborted receives time to finish, so a stray event from the silenced socket or
        // a second "broken" would show.
        FramesFor(150);
        Assert.Equal([new NetEvent("broken", 1, null)], keptSink.Events);
        Assert.Empty(silencedSink.Events);
    }
}
