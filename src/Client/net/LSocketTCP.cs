using System.Net;
using System.Net.Sockets;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>A TCP socket for Lua: connect reports "made" or "broken"; each receive becomes one "data" event.</summary>
public class LSocketTCP : LSocket
{
    public const string ConnectLine = "Connect: TCP_{0} @{1}:{2}";
    public const string NotConnectedLine = "tcp socket do not connect success";
    public const string BadLengthLine = "tcp socket recevie unnormal length : [{0}]";
    public const string DataLine = "tcp revive data length : [{0}]";

    private SocketAsyncEventArgs? _asynccb;
    private readonly byte[] _buffer = new byte[BufferSize];

    /// <summary>Resolves and starts connecting. A name that does not resolve raises here and posts nothing.</summary>
    public void Connect(string addr, int port, int context_id, NetEventQueue.Callback callback)
    {
        Log.Info(string.Format(ConnectLine, _id, addr, port));
        // A second attempt would leave the first socket and its receive handler behind.
        if (_socket is not null) throw new InvalidOperationException($"socket {_id} has connected before; make a new socket");
        _callback = callback;
        _context_id = context_id;
        _asynccb = new SocketAsyncEventArgs();
        _asynccb.SetBuffer(_buffer, 0, _buffer.Length);
        _asynccb.Completed += ReceiveCompleted;
        IPAddress address = Resolve(addr);
        var remote = new IPEndPoint(address, port);
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _socket = socket;
        socket.BeginConnect(remote, ConnectCallback, socket);
    }

    private void ConnectCallback(IAsyncResult result)
    {
        var socket = (Socket)result.AsyncState!;
        try
        {
            if (socket.Connected)
            {
                socket.EndConnect(result);
                Post(EventMade, null);
            }
            else
            {
                Post(EventBroken, null);
                Log.Error(NotConnectedLine);
                ObserveFailedConnect(socket, result);
            }
        }
        catch (Exception e)
        {
            Post(EventBroken, null);
            Log.Error(e.Message);
        }
    }

    // The failure is already reported; ending the attempt only releases it.
    private static void ObserveFailedConnect(Socket socket, IAsyncResult result)
    {
        try { socket.EndConnect(result); }
        catch (Exception) { }
    }

    protected override void Recv()
    {
        var socket = _socket ?? throw new InvalidOperationException($"socket {_id}: Recv before Connect");
        // Completions that finish at once are handled in this loop, not by recursion, so a fast peer cannot deepen the stack.
        while (!socket.ReceiveAsync(_asynccb!))
            if (!Received(_asynccb!)) return;
    }

    // a TCP socket reports a failed receive at info level; a bad length stays an error
    protected override bool ReceiveFailuresAreErrors => false;

    protected override bool Received(SocketAsyncEventArgs args)
    {
        if (args.SocketError != SocketError.Success)
        {
            ReceiveBroken(ErrorText(args.SocketError));
            return false;
        }
        int n = args.BytesTransferred;
        if (n <= 0)
        {
            ReceiveEnded();
            Post(EventBroken, null);
            Log.Error(string.Format(BadLengthLine, n));
            return false;
        }
        Post(EventData, CopyReceived(args));
        Log.Info(string.Format(DataLine, n));
        return true;
    }
}
