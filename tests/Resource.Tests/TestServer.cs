/*
 * Answers HTTP requests on loopback from canned routes, so that request tests run against real
 * sockets. The constructor picks a port, starts the listener and then the accept thread; Serve
 * hands each context to the thread pool, so several Handle calls can run at once. They share the
 * registered bodies and hit counts with the test thread, hence the concurrent dictionaries.
 * Dispose stops the listener, which also ends the accept thread.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EmberMarch.Client.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port. Routes: /files/NAME serves a registered body,
/// /status/CODE answers that status, /drop aborts the connection mid-body, /slow/NAME sends a
/// registered body in pieces with pauses, /echo returns method, headers and body.
/// </summary>
internal sealed class TestServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly Thread _thread;
    private volatile bool _stopping;

    public TestServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // Started before the thread: GetContext throws on a listener that is not running, and
        // Serve would then return at once.
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "test-http" };
        _thread.Start();
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";
    public int SlowPieceMs { get; set; } = 150;

    public void Put(string name, byte[] body) => _files[name] = body;
    public void Put(string name, string body) => _files[name] = Encoding.UTF8.GetBytes(body);
    /// <summary>
    /// Paths are counted as requested, with the leading slash, such as "/files/hello.txt"; one
    /// never asked for gives 0.
    /// </summary>
    public int Hits(string path) => _hits.TryGetValue(path, out int n) ? n : 0;

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the probe is stopped so that the HTTP
        // listener can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void Serve()
    {
        while (!_stopping)
        {
            HttpListenerContext ctx;
            // Blocks until a request comes; stopping the listener makes it throw, which is the
            // normal way out of the loop.
            try { ctx = _listener.GetContext(); }
            catch (Exception) { return; }
            ThreadPool.QueueUserWorkItem(_ => Handle(ctx));
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        string path = ctx.Request.Url!.AbsolutePath;
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        var res = ctx.Response;
        try
        {
            if (path.StartsWith("/files/") && _files.TryGetValue(path["/files/".Length..], out var body))
            {
                res.ContentLength64 = body.Length;
                res.OutputStream.Write(body);
                res.Close();
            }
            else if (path.StartsWith("/status/"))
            {
                // A code that is not a number throws here, and the catch below aborts the
                // connection.
                res.StatusCode = int.Parse(path["/status/".Length..]);
                var b = Encoding.UTF8.GetBytes("status page");
                res.ContentLength64 = b.Length;
                res.OutputStream.Write(b);
                res.Close();
            }
            else if (path == "/drop")
            {
                // Promises 100,000 bytes, sends 1,000 and aborts, so the client sees the body end
                // too early.
                res.ContentLength64 = 100000;
                res.OutputStream.Write(new byte[1000]);
                res.OutputStream.Flush();
                res.Abort();
            }
            else if (path.StartsWith("/slow/") && _files.TryGetValue(path["/slow/".Length..], out var slow))
            {
                res.ContentLength64 = slow.Length;
                res.SendChunked = false;
                // A quarter of the body per piece: 40,000 bytes go as four pieces of 10,000, while
                // 10 bytes go as five of 2. The floor of 1 keeps the loop advancing for bodies
                // under four bytes.
                int piece = Math.Max(1, slow.Length / 4);
                for (int i = 0; i < slow.Length; i += piece)
                {
                    res.OutputStream.Write(slow, i, Math.Min(piece, slow.Length - i));
                    res.OutputStream.Flush();
                    Thread.Sleep(SlowPieceMs);
                }
                res.Close();
            }
            else if (path == "/echo")
            {
                using var ms = new MemoryStream();
                ctx.Request.InputStream.CopyTo(ms);
                var text = new StringBuilder();
                text.Append(ctx.Request.HttpMethod).Append('\n');
                text.Append("X-Game: ").Append(ctx.Request.Headers["X-Game"]).Append('\n');
                text.Append("Content-Type: ").Append(ctx.Request.ContentType).Append('\n');
                text.Append(Encoding.UTF8.GetString(ms.ToArray()));
                var b = Encoding.UTF8.GetBytes(text.ToString());
                res.ContentLength64 = b.Length;
                res.OutputStream.Write(b);
                res.Close();
            }
            else
            {
                res.StatusCode = 404;
                res.Close();
            }
        }
        catch (Exception) { try { res.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        _stopping = true;
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
