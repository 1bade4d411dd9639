using System.Net;

namespace EmberMarch.Tools.ContentTool;

/// <summary>Serves a CDN folder over HTTP on 127.0.0.1 for runs that want a real server.</summary>
public sealed class CdnServer(string root, int port) : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root = Path.GetFullPath(root);

    public string Prefix => $"http://127.0.0.1:{port}/";

    public void Start()
    {
        _listener.Prefixes.Add(Prefix);
        _listener.Start();
    }

    public async Task RunAsync(CancellationToken stop)
    {
        using var reg = stop.Register(() => _listener.Stop());
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) when (stop.IsCancellationRequested) { break; }
            _ = Task.Run(() => Answer(ctx), CancellationToken.None);
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        using var response = ctx.Response;
        string rel = Uri.UnescapeDataString(ctx.Request.Url?.AbsolutePath ?? "/").TrimStart('/');
        string full = Path.GetFullPath(Path.Combine(_root, rel));
        // never serve outside the folder
        bool inside = full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (ctx.Request.HttpMethod != "GET" || !inside || !File.Exists(full))
        {
            response.StatusCode = inside ? 404 : 403;
            Console.WriteLine($"{response.StatusCode} {rel}");
            return;
        }
        byte[] bytes = File.ReadAllBytes(full);
        response.StatusCode = 200;
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
        Console.WriteLine($"200 {rel} ({bytes.Length} bytes)");
    }

    public void Dispose() => _listener.Close();
}
