using System.Net;
using System.Net.Sockets;

namespace EmberMarch.Boot.Tests;

/// <summary>A real HTTP server on 127.0.0.1 serving a CDN folder, with faults chosen per path.</summary>
internal sealed class CdnServer : IDisposable
{
    public enum Fault { None, NotFound, DropMidBody }

    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    public readonly List<string> Requests = new();

    public CdnServer(string root)
    {
        _root = root;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public void SetFault(string relativePath, Fault fault) { lock (_faults) _faults[relativePath] = fault; }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            try { Answer(ctx); } catch (Exception) { /* the client went away */ }
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        string rel = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath).TrimStart('/');
        lock (Requests) Requests.Add(rel);
        Fault fault;
        lock (_faults) fault = _faults.GetValueOrDefault(rel);
        string file = Path.Combine(_root, rel);
        var response = ctx.Response;
        if (fault == Fault.NotFound || !File.Exists(file))
        {
            response.StatusCode = 404;
            response.Close();
            return;
        }
        byte[] bytes = File.ReadAllBytes(file);
        response.ContentLength64 = bytes.Length;
        if (fault == Fault.DropMidBody)
        {
            response.OutputStream.Write(bytes, 0, bytes.Length / 2);
            response.OutputStream.Flush();
            response.Abort();
            return;
        }
        response.OutputStream.Write(bytes);
        response.Close();
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
