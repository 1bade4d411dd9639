using System.Collections.Concurrent;
using System.Net;
using System.Diagnostics;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;

namespace EmberMarch.Tools.SampleServer;

/// <summary>
/// The sample game's server on 127.0.0.1: framed sample.Packet messages over TCP. A client logs in,
/// gets its chat lines echoed, its heartbeats answered with the server time, and its positions
/// broadcast to every other player; a newcomer is told where the others stand. No client can hold up
/// the others: each has its own bounded queue of frames to send, and one that falls behind (or stops
/// reading) is disconnected, as is one that leaves a frame half sent.
/// </summary>
public sealed class SampleGameServer : IAsyncDisposable, IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, Player> _players = new();
    private readonly ConcurrentDictionary<Session, byte> _sessions = new();
    private readonly object _moves = new();
    private readonly Action<string> _log;
    private Task? _acceptLoop;
    private KcpEndpoint? _kcp;
    private int _nextPlayer;
    private long _received;

    public SampleGameServer(int port = 0, Action<string>? log = null)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _log = log ?? (_ => { });
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Packets received from all clients so far.</summary>
    public long PacketsReceived => Interlocked.Read(ref _received);

    public int PlayerCount => _players.Count;

    /// <summary>Frames that may wait for one TCP client before it counts as fallen behind and is disconnected.</summary>
    public int SendQueueLimit { get; init; } = 1024;

    /// <summary>How long one frame may take to go out to a client before it is disconnected.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a client may take to finish a frame it started before it is disconnected.</summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public void Start()
    {
        _listener.Start(512);
        _acceptLoop = AcceptLoop();
        _kcp = new KcpEndpoint(this, Port);
        _log($"sample server listening on 127.0.0.1:{Port} (TCP, and KCP over UDP)");
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { return; }
            socket.NoDelay = true;
            var session = new Session(socket, this);
            _sessions[session] = 0;
            _ = session.WriteLoop(_stop.Token);
            _ = Serve(session);
        }
    }

    private async Task Serve(Session session)
    {
        var reader = new FrameReader();
        var buffer = new byte[8192];
        var frameClock = new Stopwatch();
        string why = "closed by the client";
        try
        {
            while (true)
            {
                int n;
                if (!reader.HasPartial) n = await session.Socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                else
                {
                    // a frame that was started must be finished in time, however slowly its bytes trickle in
                    var left = FrameTimeout - frameClock.Elapsed;
                    using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    limit.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero);
                    try { n = await session.Socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token); }
                    catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                    {
                        why = $"frame timeout: a frame stayed incomplete for {FrameTimeout.TotalSeconds:0.##} s";
                        break;
                    }
                }
                if (n == 0) break;
                var bodies = reader.Feed(buffer.AsSpan(0, n));
                if (await Receive(session, bodies) is { } bad)
                {
                    why = bad;
                    break;
                }
                // the clock runs from the first byte of the frame still incomplete
                if (!reader.HasPartial) frameClock.Reset();
                else if (bodies.Count > 0 || !frameClock.IsRunning) frameClock.Restart();
            }
        }
        catch (InvalidDataException e)
        {
            why = "bad input: " + e.Message;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            why = e.Message;
        }
        finally
        {
            _sessions.TryRemove(session, out _);
            session.Close();
            Leave(session, session.DropReason ?? why);
        }
    }

    private async Task Handle(Player session, SamplePacket packet)
    {
        if (session.PlayerId == 0 && packet.Kind != PacketKind.Login) throw new ProtocolViolation("first packet must be a login, got " + packet.Kind);
        switch (packet.Kind)
        {
            case PacketKind.Login:
                if (session.PlayerId != 0) throw new ProtocolViolation("second login");
                session.PlayerId = Interlocked.Increment(ref _nextPlayer);
                session.Name = packet.Name;
                await session.Send(new SamplePacket { Kind = PacketKind.LoginReply, PlayerId = session.PlayerId, Text = "welcome " + packet.Name });
                List<SamplePacket> standing = new();
                // Under the lock a move lands either in this snapshot or in a broadcast that includes the newcomer.
                lock (_moves)
                {
                    foreach (var other in _players.Values)
                        if (other.LastPosition is { } where) standing.Add(where);
                    _players[session.PlayerId] = session;
                }
                foreach (var where in standing) await session.Send(where);
                _log($"sample server: player {session.PlayerId} '{packet.Name}' logged in");
                break;
            case PacketKind.Chat:
                await session.Send(packet with { PlayerId = session.PlayerId });
                break;
            case PacketKind.Heartbeat:
                await session.Send(new SamplePacket { Kind = PacketKind.Heartbeat, Time = packet.Time, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
                break;
            case PacketKind.Position:
                var moved = new SamplePacket { Kind = PacketKind.Position, PlayerId = session.PlayerId, X = packet.X, Y = packet.Y };
                List<Player> recipients;
                lock (_moves)
                {
                    session.LastPosition = moved;
                    recipients = _players.Values.Where(p => p != session).ToList();
                }
                foreach (var other in recipients) await other.TrySend(moved);
                break;
            default:
                throw new ProtocolViolation("a client may not send " + packet.Kind);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        if (_acceptLoop is not null) await _acceptLoop;
        if (_kcp is not null) await _kcp.DisposeAsync();
        foreach (var s in _sessions.Keys) s.Socket.Dispose();
    }

    /// <summary>Stops accepting and closes every connection, waiting for the accept loop to end.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private sealed class ProtocolViolation(string message) : Exception(message);

    /// <summary>One client, whatever carries its packets.</summary>
    internal abstract class Player
    {
        public int PlayerId;
        public string Name = "";
        public volatile SamplePacket? LastPosition;

        public abstract Task Send(SamplePacket packet);

        /// <summary>A broadcast to a player who is leaving is dropped; that player's own loop reports why.</summary>
        public async Task TrySend(SamplePacket packet)
        {
            try { await Send(packet); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    /// <summary>Handles the packets of one player in order, then reports why it should be dropped, or null.</summary>
    internal async Task<string?> Receive(Player player, IEnumerable<byte[]> bodies)
    {
        try
        {
            foreach (var body in bodies)
            {
                Interlocked.Increment(ref _received);
                await Handle(player, SamplePacket.Decode(body));
            }
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidProtocolBufferException or ProtocolViolation)
        {
            return "bad input: " + e.Message;
        }
    }

    internal void Leave(Player player, string why)
    {
        if (player.PlayerId != 0) _players.TryRemove(player.PlayerId, out _);
        _log($"sample server: player {player.PlayerId} left ({why})");
    }

    internal void Log(string line) => _log(line);

    private sealed class Session : Player
    {
        private readonly Channel<byte[]> _out;
        private readonly SampleGameServer _server;
        private string? _dropReason;
        public readonly Socket Socket;

        public Session(Socket socket, SampleGameServer server)
        {
            Socket = socket;
            _server = server;
            _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(server.SendQueueLimit) { SingleReader = true });
        }

        /// <summary>Why the server dropped this client, or null while it has not.</summary>
        public string? DropReason => Volatile.Read(ref _dropReason);

        /// <summary>Queues the frame without waiting; a client whose queue is full has fallen behind and is dropped.</summary>
        public override Task Send(SamplePacket packet)
        {
            if (!_out.Writer.TryWrite(PacketFraming.Frame(packet.Encode())) && DropReason is null)
                Drop($"fell behind: {_server.SendQueueLimit} frames waiting to be sent");
            return Task.CompletedTask;
        }

        /// <summary>Writes the queued frames whole and in order, each within the send timeout.</summary>
        public async Task WriteLoop(CancellationToken stop)
        {
            try
            {
                await foreach (var frame in _out.Reader.ReadAllAsync(stop))
                {
                    using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
                    limit.CancelAfter(_server.SendTimeout);
                    try
                    {
                        int sent = 0;
                        while (sent < frame.Length) sent += await Socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, limit.Token);
                    }
                    catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                    {
                        Drop($"send timeout: a frame took over {_server.SendTimeout.TotalSeconds:0.##} s to go out");
                        return;
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // the reading side notices the closed socket and reports why
            }
        }

        private void Drop(string reason)
        {
            if (Interlocked.CompareExchange(ref _dropReason, reason, null) is not null) return;
            Close();
        }

        /// <summary>Ends the connection; the receive loop then reports the player as gone.</summary>
        public void Close()
        {
            _out.Writer.TryComplete();
            try { Socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            Socket.Dispose();
        }
    }
}
