using System.Net;
using System.Net.Sockets;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Base of the Lua-facing sockets: numbering, the owner's callback and context id, sending, closing.
/// Completions run on I/O threads and only post events; Lua sees them on the main thread a frame later.
/// </summary>
public class LSocket
{
    public const string EventMade = "made";
    public const string EventBroken = "broken";
    public const string EventData = "data";
    public const int BufferSize = 4096;

    /// <summary>Sockets created in this process, TCP and UDP alike.</summary>
    public static int ID;

    protected int _id;
    protected volatile int _context_id;
    protected Socket? _socket;
    protected volatile NetEventQueue.Callback? _callback;

    private int _receiving;

    public LSocket()
    {
        _id = Interlocked.Increment(ref ID);
    }

    /// <summary>This socket's number, as its log lines show it.</summary>
    public int Number => _id;

    /// <summary>Sends the whole array. A send that cannot begin is reported as "broken".</summary>
    public void Send(byte[] buffer)
    {
        try
        {
            Socket socket = _socket ?? throw new InvalidOperationException("socket is not connected");
            // The runtime would only fail this in the completion, which reports nothing.
            if (socket.SocketType == SocketType.Dgram && !socket.Connected)
                throw new InvalidOperationException($"socket {_id}: no destination, Connect first or use SendTo");
            socket.BeginSend(buffer, 0, buffer.Length, SocketFlags.None, SendCallback, socket);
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
            ((Socket)result.AsyncState!).EndSend(result);
        }
        catch (Exception)
        {
            // A failed send ends the connection, which the receive loop reports as "broken".
        }
    }

    /// <summary>Starts the receive loop, whose events go to this callback with this context id.</summary>
    public void Recv(int context_id, NetEventQueue.Callback callback)
    {
        if (_socket is null) throw new InvalidOperationException($"socket {_id}: Recv before Connect");
        // One receive buffer per socket: a second loop would overwrite the first one's bytes.
        if (Interlocked.Exchange(ref _receiving, 1) == 1) throw new InvalidOperationException($"socket {_id}: already receiving");
        _callback = callback;
        _context_id = context_id;
        try
        {
            Recv();
        }
        catch
        {
            ReceiveEnded();
            throw;
        }
    }

    /// <summary>Begins one asynchronous receive; the completion re-arms it.</summary>
    protected virtual void Recv()
    {
    }

    /// <summary>Called when the receive loop stops, so that a new one may start.</summary>
    protected void ReceiveEnded() => Volatile.Write(ref _receiving, 0);

    /// <summary>Whether this kind of socket logs a failed receive at error level (else at info).</summary>
    protected virtual bool ReceiveFailuresAreErrors => true;

    /// <summary>Posts one completed receive; false when the receive loop ends.</summary>
    protected virtual bool Received(SocketAsyncEventArgs args) => false;

    /// <summary>Ends the receive loop: "broken" to the owner and the reason in the log.</summary>
    protected void ReceiveBroken(string reason)
    {
        ReceiveEnded();
        Post(EventBroken, null);
        if (ReceiveFailuresAreErrors) Log.Error(reason); else Log.Info(reason);
    }

    /// <summary>A receive that completed later, on an I/O thread: post it and keep the loop going.</summary>
    protected void ReceiveCompleted(object? sender, SocketAsyncEventArgs args)
    {
        try
        {
            if (Received(args)) Recv();
        }
        catch (Exception e)
        {
            ReceiveBroken(e.Message);
        }
    }

    /// <summary>Exactly the bytes received, copied before the next receive reuses the buffer.</summary>
    protected static byte[] CopyReceived(SocketAsyncEventArgs args)
    {
        var data = new byte[args.BytesTransferred];
        Buffer.BlockCopy(args.Buffer!, args.Offset, data, 0, data.Length);
        return data;
    }

    /// <summary>Closes the socket and forgets the owner: nothing is reported afterwards.</summary>
    public void Close()
    {
        _callback = null;
        _context_id = 0;
        _socket?.Close();
    }

    /// <summary>Closes the socket only: the outstanding receive still reports its "broken".</summary>
    public void CloseHandle()
    {
        _socket?.Close();
    }

    protected void Post(string type, byte[]? param)
    {
        var callback = _callback;
        if (callback is not null) NetEventQueue.Push(type, _context_id, param, callback);
    }

    /// <summary>The first resolved address, preferring the given family (a name may resolve to both).</summary>
    protected static IPAddress Resolve(string addr, AddressFamily? preferred = null)
    {
        // the resolver answers an empty name with this machine's own addresses
        if (string.IsNullOrWhiteSpace(addr)) throw new SocketException((int)SocketError.HostNotFound);
        IPAddress[] all = Dns.GetHostAddresses(addr);
        if (all.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        if (preferred is { } family)
            foreach (var a in all)
                if (a.AddressFamily == family) return a;
        return all[0];
    }

    /// <summary>The message of a failed asynchronous operation.</summary>
    protected static string ErrorText(SocketError error) => new SocketException((int)error).Message;
}
