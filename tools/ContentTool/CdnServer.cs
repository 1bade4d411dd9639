/*
 * Answers GET and HEAD requests with files from one folder, whole or as a byte range. Start must
 * come before RunAsync, which accepts requests until cancelled and hands each to Answer on the
 * thread pool, so a slow download does not hold up the next request. Each answer writes one line
 * to the console.
 */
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
        // GetContextAsync takes no token; stopping the listener is what ends a pending wait, and
        // the catch below treats that exception as a normal end.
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
        // GetFullPath resolves any ".." first, so the prefix check compares the real target. The
        // separator in that check keeps a sibling such as "cdn2" from matching "cdn".
        string full = Path.GetFullPath(Path.Combine(_root, rel));
        // never serve outside the folder
        bool inside = full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        string method = ctx.Request.HttpMethod;
        if (method is not ("GET" or "HEAD"))
        {
            response.StatusCode = 405;
            response.AddHeader("Allow", "GET, HEAD");
            Console.WriteLine($"405 {method} {rel}");
            return;
        }
        if (!inside || !File.Exists(full))
        {
            // The bare root "/" also gets 403, since the folder itself does not lie below itself.
            response.StatusCode = inside ? 404 : 403;
            Console.WriteLine($"{response.StatusCode} {rel}");
            return;
        }
        long length = new FileInfo(full).Length;
        response.AddHeader("Accept-Ranges", "bytes");
        var (status, start, count) = HttpRange.Resolve(ctx.Request.Headers["Range"], length);
        response.StatusCode = status;
        if (status == 416)
        {
            response.AddHeader("Content-Range", $"bytes */{length}");
            Console.WriteLine($"416 {rel}");
            return;
        }
        // The end is inclusive: start 100 and count 50 give "bytes 100-149".
        if (status == 206) response.AddHeader("Content-Range", $"bytes {start}-{start + count - 1}/{length}");
        // Set for HEAD too, which announces the size but sends no body.
        response.ContentLength64 = count;
        if (method == "GET")
        {
            using var file = File.OpenRead(full);
            file.Position = start;
            var buffer = new byte[81920];
            for (long left = count; left > 0;)
            {
                int n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                // The file ended sooner than its measured length, so there is nothing left to
                // copy.
                if (n <= 0) break;
                response.OutputStream.Write(buffer, 0, n);
                left -= n;
            }
        }
        Console.WriteLine($"{status} {method} {rel} ({count} of {length} bytes)");
    }

    public void Dispose() => _listener.Close();
}
