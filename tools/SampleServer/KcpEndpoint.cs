/*
 * Carries game packets over UDP, giving each remote address its own KCP session. ReceiveLoop feeds
 * datagrams into the sender's session and passes completed messages to the SampleGameServer;
 * TickLoop drives the sessions' timers and finds peers to drop; Send on a KcpPlayer queues a
 * packet and pushes it out at once. Sessions and the peer table are touched under one lock, while
 * calls into the server to receive or leave are made outside it. DisposeAsync stops both loops and
 * waits for them.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using EmberMarch.Scripting.Modules.Kcp;

namespace EmberMarch.Tools.SampleServer;

/// <summary>
/// The same protocol over UDP with KCP on the server's port: one KCP session per sender (conversation
/// id from its first segment), one packet per KCP message, no length prefix. Silent peers are dropped.
/// </summary>
internal sealed class KcpEndpoint : IAsyncDisposable
{
    public const int IdleMilliseconds = 30_000;
    public const int TickMilliseconds = 10;

    private readonly SampleGameServer _server;
    private readonly Socket _udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    /// <summary>
    /// Keyed by remote address and port, so an address has one current conversation at a time.
    /// </summary>
    private readonly Dictionary<EndPoint, KcpPlayer> _peers = new();
    // KCP sessions are not thread-safe; the receive loop, the ticker and broadcasts share this lock.
    private readonly object _lock = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Kept so that DisposeAsync can wait for both loops to end.
    /// </summary>
    private readonly Task _receiveLoop, _tickLoop;

    /// <summary>
    /// The socket is bound before the loops start, since receiving needs a local address. Binding
    /// to loopback means clients on the same machine alone can connect.
    /// </summary>
    public KcpEndpoint(SampleGameServer server, int port)
    {
        _server = server;
        _udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
        _receiveLoop = ReceiveLoop();
        _tickLoop = TickLoop();
    }

    /// <summary>
    /// Milliseconds since construction, cut to 32 bits: the value wraps to 0 after 4,294,967,296
    /// ms, about 49.7 days.
    /// </summary>
    private uint Now => (uint)_clock.ElapsedMilliseconds;

    private async Task ReceiveLoop()
    {
        // Larger than any UDP payload over IPv4 (65,507 bytes), so a datagram is not cut short.
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try { got = await _udp.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; } // an ICMP error for an earlier datagram to a gone client
            // The bytes are copied because the buffer is reused. Awaiting here handles datagrams
            // one after another, in the order they were received.
            await Datagram(buffer.AsSpan(0, got.ReceivedBytes).ToArray(), got.RemoteEndPoint);
        }
    }

    private async Task Datagram(byte[] datagram, EndPoint from)
    {
        if (datagram.Length < KcpSession.Overhead) return; // not a KCP segment
        // A KCP segment starts with its conversation id, four bytes in little-endian order.
        uint conv = BinaryPrimitives.ReadUInt32LittleEndian(datagram);
        // Messages are gathered under the lock and delivered after it, because C# does not allow
        // await inside a lock.
        var bodies = new List<byte[]>();
        KcpPlayer? replaced = null, player;
        lock (_lock)
        {
            // A known address with a different conversation id, such as a client restarted on the
            // same port, gets a fresh session. The old player is kept in replaced so the server
            // can be told; for a new address replaced stays null.
            if (!_peers.TryGetValue(from, out player) || player.Session.Conv != conv)
            {
                replaced = player;
                player = new KcpPlayer(this, conv, from);
                _peers[from] = player;
            }
            if (player.Session.Input(datagram) < 0) return;
            player.LastHeard = Now;
            int size;
            // PeekSize is negative when no complete message waits. One datagram may complete
            // several messages, or none if it carries a fragment or an acknowledgement.
            while ((size = player.Session.PeekSize()) >= 0)
            {
                var message = new byte[size];
                player.Session.Recv(message);
                bodies.Add(message);
            }
        }
        if (replaced is not null) _server.Leave(replaced, "a new conversation from the same address");
        // A non-null answer from the server is the reason to disconnect this player.
        if (bodies.Count > 0 && await _server.Receive(player, bodies) is { } why) Drop(player, why);
    }

    private void Drop(KcpPlayer player, string why)
    {
        lock (_lock)
        {
            // Both loops can drop the same player, and its address may already belong to a newer
            // one. Checking identity makes a repeated call do nothing and leaves the newcomer in
            // place.
            if (!_peers.TryGetValue(player.Remote, out var current) || current != player) return;
            _peers.Remove(player.Remote);
        }
        _server.Leave(player, why);
    }

    private async Task TickLoop()
    {
        // Players to drop are collected first: Drop removes from _peers, which must not happen
        // while it is being enumerated, and it calls the server, which is done outside the lock.
        var gone = new List<(KcpPlayer, string)>();
        while (!_stop.IsCancellationRequested)
        {
            try { await Task.Delay(TickMilliseconds, _stop.Token); }
            catch (OperationCanceledException) { return; }
            uint now = Now;
            lock (_lock)
            {
                foreach (var p in _peers.Values)
                {
                    // KCP has no timer of its own; retransmissions and delayed acknowledgements go
                    // out when Update is called.
                    p.Session.Update(now);
                    if (p.Session.Dead) gone.Add((p, "link dead"));
                    else if (now - p.LastHeard > IdleMilliseconds) gone.Add((p, "silent for " + IdleMilliseconds / 1000 + " s"));
                }
            }
            foreach (var (p, why) in gone) Drop(p, why);
            gone.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes before disposing the socket, so the loops find the stop request set
        // when their waits end.
        _stop.Cancel();
        _udp.Dispose();
        await Task.WhenAll(_receiveLoop, _tickLoop);
    }

    private sealed class KcpPlayer : SampleGameServer.Player
    {
        private readonly KcpEndpoint _owner;
        public readonly EndPoint Remote;
        public readonly KcpSession Session;
        public uint LastHeard;

        public KcpPlayer(KcpEndpoint owner, uint conv, EndPoint remote)
        {
            _owner = owner;
            Remote = remote;
            Session = new KcpSession(conv, Output);
            // The session's interval equals the ticker's period, so it is updated about as often
            // as it expects.
            Session.SetNoDelay(1, TickMilliseconds, 2, 1);
            Session.SetWindow(128, 128);
            LastHeard = owner.Now;
        }

        /// <summary>
        /// Called by the session with a datagram ready to go out, on the thread that is driving it.
        /// </summary>
        private void Output(ReadOnlySpan<byte> datagram)
        {
            try { _owner._udp.SendTo(datagram, SocketFlags.None, Remote); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { } // KCP retransmits what is lost
        }

        public override Task Send(SamplePacket packet)
        {
            byte[] body = packet.Encode();
            lock (_owner._lock)
            {
                if (Session.Send(body) < 0) throw new InvalidDataException($"packet of {body.Length} bytes is too large for KCP");
                // Update comes before Flush because KCP does not flush a session that has never
                // been updated. Flushing here sends the packet now instead of up to 10 ms later at
                // the next tick.
                Session.Update(_owner.Now);
                Session.Flush();
            }
            return Task.CompletedTask;
        }
    }
}
