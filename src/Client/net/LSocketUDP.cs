using System.Net;
using System.Net.Sockets;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// A UDP socket for Lua, bound to an ephemeral port at construction. Each datagram received, empty ones
/// included, becomes one "data" event; the sender of the last one is kept as the peer.
/// </summary>
public class LSocketUDP : LSocket
{
    public const string ConnectLine = "Connect: UDP_{0} @{1}:{2}";

    private EndPoint _peer = new IPEndPoint(IPAddress.Any, 0);
    private readonly SocketAsyncEventArgs _recvcb;
    private readonly AsyncCallback _sendcb;
    private readonly byte[] _buffer = new byte[BufferSize];
    private int _cutLogged;

    public LSocketUDP()
    {
        _recvcb = new SocketAsyncEventArgs();
        _recvcb.SetBuffer(_buffer, 0, _buffer.Length);
        _recvcb.Completed += ReceiveCompleted;
        _sendcb = SendCallback;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(IPAddress.Any, 0));
    }

    /// <summary>The connected end point, or the sender of the last datagram received.</summary>
    public EndPoint Peer => Volatile.Read(ref _peer);

    /// <summary>The local end point the socket is bound to.</summary>
    public EndPoint? LocalEndPoint => _socket?.LocalEndPoint;

    /// <summary>Fixes the default destination of Send. Failures raise to the caller; nothing is posted.</summary>
    public void Connect(string addr, int port)
    {
        Log.Info(string.Format(ConnectLine, _id, addr, port));
        var remote = new IPEndPoint(Resolve(addr, AddressFamily.InterNetwork), port);
        _peer = remote;
        _socket!.Connect(remote);
    }

    /// <summary>Sends one datagram to the given address. Any failure, resolution included, is reported as "broken".</summary>
    public void SendTo(string addr, int port, byte[] buffer)
    {
        try
        {
            var remote = new IPEndPoint(Resolve(addr, AddressFamily.InterNetwork), port);
            _socket!.BeginSendTo(buffer, 0, buffer.Length, SocketFlags.None, remote, _sendcb, _socket);
        }
        catch (Exception e)
        {
            Post(EventBroken, null);
            Log.Error(e.Message);
        }
    }

    private static void SendCallback(IAsyncResult result)
    {
        try
        {
            ((Socket)result.AsyncState!).EndSendTo(result);
        }
        catch (Exception)
        {
            // Datagrams are not acknowledged; a lost one is the protocol's business.
        }
    }

    protected override void Recv()
    {
        var socket = _socket!;
        while (true)
        {
            _recvcb.RemoteEndPoint = new IPEndPoint(IPAddress.Any, 0);
            if (socket.ReceiveFromAsync(_recvcb)) return;
            if (!Received(_recvcb)) return;
        }
    }

    protected override bool Received(SocketAsyncEventArgs args)
    {
        // a datagram larger than the buffer arrives cut to its first BufferSize bytes, as before; say so once
        // (the runtime may report the datagram's whole length, beyond the buffer)
        bool cut = args.SocketError == SocketError.MessageSize || (args.SocketFlags & SocketFlags.Truncated) != 0 || args.BytesTransferred > args.Count;
        if (cut && Interlocked.Exchange(ref _cutLogged, 1) == 0)
            Log.Warning($"UDP_{_id}: a datagram over {BufferSize} bytes arrived; it is delivered cut to its first {BufferSize} bytes (logged once per socket)");
        if (args.SocketError != SocketError.Success && !cut)
        {
            ReceiveBroken(ErrorText(args.SocketError));
            return false;
        }
        if (args.RemoteEndPoint is { } sender) Volatile.Write(ref _peer, sender);
        Post(EventData, cut ? args.Buffer.AsSpan(args.Offset, Math.Min(args.BytesTransferred, args.Count)).ToArray() : CopyReceived(args));
        return true;
    }
}
