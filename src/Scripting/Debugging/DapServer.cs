using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace EmberMarch.Scripting.Debugging;

/// <summary>
/// The Debug Adapter Protocol transport: listens on the loopback address only, one editor at a time,
/// messages framed by Content-Length. Requests are queued for the main thread; sends come from any thread.
/// </summary>
public sealed class DapServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Thread _acceptThread;
    private readonly ConcurrentQueue<JsonObject> _inbox = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly object _sendGate = new();
    private TcpClient? _client;
    private Stream? _stream;
    private int _seq;
    private volatile bool _disposed;

    public DapServer(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "debug adapter" };
        _acceptThread.Start();
    }

    /// <summary>The port listened on (the one asked for, or the one the system chose for 0).</summary>
    public int Port { get; }

    /// <summary>True while an editor is connected.</summary>
    public bool Connected => _stream != null;

    /// <summary>Raised on the reader thread for every request, before it is queued (the pause request acts from there).</summary>
    public event Action<JsonObject>? RequestArrived;

    /// <summary>The next queued request, waiting up to the timeout; null when none came.</summary>
    public JsonObject? Take(int timeoutMs)
    {
        if (_inbox.TryDequeue(out var m)) return m;
        if (timeoutMs <= 0 || !_arrived.Wait(timeoutMs)) return null;
        return _inbox.TryDequeue(out m) ? m : null;
    }

    public bool HasQueued => !_inbox.IsEmpty;

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception) when (_disposed) { return; }
            catch (SocketException) { continue; }
            client.NoDelay = true;
            lock (_sendGate)
            {
                _client = client;
                _stream = client.GetStream();
            }
            try { ReadLoop(client.GetStream()); }
            catch (Exception) when (_disposed) { return; }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            lock (_sendGate)
            {
                _stream = null;
                _client = null;
            }
            client.Dispose();
            if (_disposed) return;
            // a vanished editor detaches like one that said goodbye
            var bye = new JsonObject { ["type"] = "request", ["command"] = "disconnect", ["seq"] = 0, ["internal"] = true };
            _inbox.Enqueue(bye);
            _arrived.Release();
        }
    }

    private void ReadLoop(Stream s)
    {
        var header = new StringBuilder();
        while (!_disposed)
        {
            header.Clear();
            int length = -1;
            // headers end with an empty line
            while (true)
            {
                string? line = ReadLine(s, header);
                if (line == null) return;
                if (line.Length == 0) { if (length >= 0) break; continue; }
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(line.AsSpan(15).Trim(), out int n) && n >= 0 && n <= 64 << 20) length = n;
            }
            byte[] body = new byte[length];
            int got = 0;
            while (got < length)
            {
                int r = s.Read(body, got, length - got);
                if (r <= 0) return;
                got += r;
            }
            JsonObject? msg;
            try { msg = JsonNode.Parse(body) as JsonObject; }
            catch (System.Text.Json.JsonException) { msg = null; }
            if (msg == null || (string?)msg["type"] != "request") continue;
            RequestArrived?.Invoke(msg);
            _inbox.Enqueue(msg);
            _arrived.Release();
        }
    }

    private static string? ReadLine(Stream s, StringBuilder sb)
    {
        sb.Clear();
        while (true)
        {
            int b = s.ReadByte();
            if (b < 0) return null;
            if (b == '\n') break;
            if (b != '\r') sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>Sends one message, numbering it; dropped when no editor is connected.</summary>
    public void Send(JsonObject message)
    {
        lock (_sendGate)
        {
            if (_stream == null) return;
            message["seq"] = ++_seq;
            byte[] body = Encoding.UTF8.GetBytes(message.ToJsonString());
            byte[] head = Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n");
            try
            {
                _stream.Write(head);
                _stream.Write(body);
                _stream.Flush();
            }
            catch (IOException) { _client?.Close(); }
            catch (ObjectDisposedException) { }
        }
    }

    public void SendEvent(string name, JsonObject? body = null) =>
        Send(new JsonObject { ["type"] = "event", ["event"] = name, ["body"] = body ?? new JsonObject() });

    public void Respond(JsonObject request, JsonNode? body = null, string? error = null)
    {
        var r = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = (int?)request["seq"] ?? 0,
            ["command"] = (string?)request["command"],
            ["success"] = error == null,
        };
        if (error != null) r["message"] = error;
        if (body != null) r["body"] = body;
        Send(r);
    }

    /// <summary>Drops the current editor's connection (the listener stays).</summary>
    public void CloseConnection()
    {
        lock (_sendGate) _client?.Close();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Stop();
        CloseConnection();
    }
}
