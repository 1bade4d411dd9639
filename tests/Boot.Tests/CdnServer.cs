/*
 * Lets update tests download over real sockets while they decide how a transfer goes wrong. The
 * constructor takes a free port and starts Loop, which hands each accepted request to its own
 * Answer task, so responses can overlap. Answer records the request, picks a fault, then streams
 * the file in chunks. The _faults lock guards the fault tables and the MaxInFlight update, the
 * Requests lock guards additions to both request lists, and the _listener lock guards opening and
 * closing the port through Down. A test that reads the lists while requests may still arrive
 * should hold the Requests lock.
 */
using System.Net;
using System.Net.Sockets;

namespace EmberMarch.Boot.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 serving a CDN folder: range requests, a per-response rate limit,
/// and faults chosen per path (or for every path while <see cref="Down"/>).
/// </summary>
internal sealed class CdnServer : IDisposable
{
    /// <summary>
    /// None must stay first, because a path without an entry reads as the enum's default.
    /// DropMidBody sends half of the declared length and aborts; StallAfterHeaders sends up to 1024
    /// bytes and then holds the connection until Dispose; Hang sends nothing.
    /// </summary>
    public enum Fault { None, NotFound, DropMidBody, Hang, StallAfterHeaders }

    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _failFirst = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private int _inFlight;
    private long _bytesServed;
    public readonly List<string> Requests = new();
    /// <summary>Path, the Range header (or null) and <see cref="Clock"/> at arrival, per request.</summary>
    public readonly List<(string Path, string? Range, double At)> Log = new();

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
    /// <summary>Bytes per second each response is held to; 0 for no limit.</summary>
    public int RateLimit { get; set; }
    /// <summary>While down the port is closed: connections are refused, transfers in progress are cut.</summary>
    public bool Down
    {
        get => _down;
        set
        {
            lock (_listener)
            {
                _down = value;
                // Stopping leaves the listener reusable, so Loop can accept again after a later
                // Start. The _disposed check keeps a late Down = false from reopening a listener
                // that Dispose has closed.
                if (value) _listener.Stop();
                else if (!_disposed) _listener.Start();
            }
        }
    }
    private volatile bool _down, _disposed;
    public bool HonourRanges { get; set; } = true;
    /// <summary>Once this path was served in full the server goes down (an unanswered request would get an empty 200 from the listener).</summary>
    public string? GoDownAfter { get; set; }
    public Func<double> Clock { get; set; } = () => 0;
    public long BytesServed => Interlocked.Read(ref _bytesServed);
    public int MaxInFlight { get; private set; }

    public void SetFault(string relativePath, Fault fault) { lock (_faults) _faults[relativePath] = fault; }

    /// <summary>The first <paramref name="times"/> requests of the path are answered 503.</summary>
    public void FailFirst(string relativePath, int times) { lock (_faults) _failFirst[relativePath] = times; }

    /// <summary>
    /// Port 0 lets the system choose an unused port; the probe is stopped before returning so that
    /// the HTTP listener can bind it.
    /// </summary>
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
        while (!_disposed)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception)
            {
                // The pause keeps the loop from spinning while the port is closed; setting
                // _disposed is what ends it.
                await Task.Delay(5); // stopped while down
                continue;
            }
            _ = Task.Run(async () =>
            {
                int now = Interlocked.Increment(ref _inFlight);
                lock (_faults) MaxInFlight = Math.Max(MaxInFlight, now);
                try { await Answer(ctx); } catch (Exception) { /* the client went away */ }
                finally { Interlocked.Decrement(ref _inFlight); }
            });
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        string rel = Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath).TrimStart('/');
        // Recorded before any fault applies, so requests that get a 503, a 404 or no answer are
        // counted too.
        lock (Requests) { Requests.Add(rel); Log.Add((rel, ctx.Request.Headers["Range"], Clock())); }
        Fault fault;
        bool failNow = false;
        lock (_faults)
        {
            fault = _faults.GetValueOrDefault(rel);
            // With FailFirst(path, 2) the first two requests count down 2, 1, 0 and get a 503; the
            // third goes on to the normal fault handling.
            if (_failFirst.TryGetValue(rel, out int left) && left > 0) { _failFirst[rel] = left - 1; failNow = true; }
        }
        var response = ctx.Response;
        if (failNow) { response.StatusCode = 503; response.Close(); return; }
        if (fault == Fault.Hang) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
        string file = Path.Combine(_root, rel);
        if (fault == Fault.NotFound || !File.Exists(file))
        {
            response.StatusCode = 404;
            response.Close();
            return;
        }
        await using var fs = File.OpenRead(file);
        long start = 0;
        string? range = ctx.Request.Headers["Range"];
        // Only the open-ended form is honoured. For "bytes=500-" the slice starts at 6 and takes
        // 10 - 7 = 3 characters, giving 500. Other forms fall through to a plain 200 with the
        // whole file.
        if (HonourRanges && range is not null && range.StartsWith("bytes=") && range.EndsWith('-')
            && long.TryParse(range.AsSpan(6, range.Length - 7), out long from))
        {
            // An offset equal to the file length is refused as well, since no byte is left to
            // send.
            if (from >= fs.Length) { response.StatusCode = 416; response.Headers["Content-Range"] = $"bytes */{fs.Length}"; response.Close(); return; }
            start = from;
            response.StatusCode = 206;
            response.Headers["Content-Range"] = $"bytes {start}-{fs.Length - 1}/{fs.Length}";
        }
        response.Headers["Accept-Ranges"] = "bytes";
        long length = fs.Length - start;
        // The full length is declared even when a fault sends less, which is how the client can
        // tell that the body is incomplete.
        response.ContentLength64 = length;
        fs.Position = start;
        long limit = fault == Fault.DropMidBody ? length / 2 : fault == Fault.StallAfterHeaders ? Math.Min(length, 1024) : length;
        // A twentieth of the rate per chunk, with a 50 ms pause between chunks: at 200,000 bytes
        // per second that is 10,000 bytes each time.
        var buffer = new byte[RateLimit > 0 ? Math.Max(1, RateLimit / 20) : 65536];
        long sent = 0;
        while (sent < limit)
        {
            int n = await fs.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - sent)));
            if (n <= 0) break;
            await response.OutputStream.WriteAsync(buffer.AsMemory(0, n));
            sent += n;
            Interlocked.Add(ref _bytesServed, n);
            if (RateLimit > 0 && sent < limit) await Task.Delay(50, _stop.Token);
            if (Down) { response.Abort(); return; }
        }
        if (fault == Fault.DropMidBody) { await response.OutputStream.FlushAsync(); response.Abort(); return; }
        if (fault == Fault.StallAfterHeaders && limit < length)
        {
            // the status line, headers and the first bytes went out; the rest never comes
            await response.OutputStream.FlushAsync();
            try { await Task.Delay(Timeout.Infinite, _stop.Token); } finally { response.Abort(); }
        }
        response.Close();
        // Tested after Close, so the whole response has been handed over first. The path is
        // cleared so that a server brought up again does not go down on its next delivery.
        if (rel == GoDownAfter) { GoDownAfter = null; Down = true; }
    }

    public void Dispose()
    {
        // The flag goes first so that Loop exits when the listener stops; the cancellation then
        // releases responses that are hanging, stalled or pausing for the rate limit.
        _disposed = true;
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
