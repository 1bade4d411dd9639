using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace EmberMarch.Engine;

public enum HttpFetchResult { InProgress = 0, Success = 1, ConnectionError = 2, ProtocolError = 3, DataProcessingError = 4 }

/// <summary>Turns a response body into a result; runs its processing off the main thread.</summary>
public abstract class FetchBody : IDisposable
{
    private byte[]? _data;

    /// <summary>The body as received; null before the request is done.</summary>
    public byte[]? Data => _data;
    /// <summary>The body decoded as UTF-8 (a byte-order mark dropped).</summary>
    public string? Text => _data is null ? null : FileAsset.DecodeUtf8(_data);
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }

    /// <summary>Worker thread: keep the body and prepare the result; a non-null text is a processing error.</summary>
    internal virtual string? Receive(byte[] body) { _data = body; return null; }

    /// <summary>Main thread: make what needs the engine (after a successful receive).</summary>
    internal virtual string? Complete() => null;

    // A streaming body takes the bytes as they arrive instead of one array at the end.
    internal virtual bool Streams => false;
    /// <summary>Worker thread: bytes already held, asked for again from there with a range request.</summary>
    internal virtual long RangeStart() => 0;
    /// <summary>Worker thread: the server's bytes start at this offset of the body.</summary>
    internal virtual string? Open(long offset) => null;
    internal virtual string? Append(byte[] buffer, int count) => null;
    internal virtual string? Close() => null;
    /// <summary>Worker thread: the transfer failed; a discarded body starts from nothing next time.</summary>
    internal virtual void Abandon(bool discard) { }

    public virtual void Dispose() { }
}

public sealed class BytesBody : FetchBody
{
    public static string? GetContent(HttpFetch request) => request.Body?.Text;
}

/// <summary>Opens the body as a bundle. A CRC of 0 or of all bits set checks nothing.</summary>
public sealed class BundleBody : FetchBody
{
    private readonly uint _crc;
    private AssetBundleFormat.Toc? _toc;
    private AssetBundle? _bundle;

    public BundleBody(string url, uint crc) { this.Url = url; _crc = crc == uint.MaxValue ? 0 : crc; }

    public string Url { get; }
    public AssetBundle? Bundle => EngineObject.IsAlive(_bundle) ? _bundle : null;

    internal override string? Receive(byte[] body)
    {
        base.Receive(body);
        return AssetBundle.TryParseMemory(body, _crc, out _toc, out string error) ? null : error;
    }

    internal override string? Complete()
    {
        _bundle = AssetBundle.LoadFromMemory(Data!, _crc);
        return _bundle is null ? "the bundle could not be opened" : null;
    }

    public static AssetBundle? GetContent(HttpFetch request) => (request.Body as BundleBody)?.Bundle;
}

/// <summary>
/// One HTTP (http, https) or file request. The transfer runs on the runtime's I/O threads; the engine
/// checks it once per frame and completes it on the main thread, so nothing here blocks a frame.
/// </summary>
public sealed class HttpFetch : IDisposable, IPolledWork
{
    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("EmberMarch.ConnectTimeout");

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectCallback = ConnectWithTimeout,
    }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private Dictionary<string, string>? _responseHeaders;
    private Task<Outcome>? _task;
    private HttpFetchOperation? _op;
    private long _received, _expected = -1;
    private bool _disposed, _answered, _started;
    // the place at the gate: 0 the transfer has it, 1 kept for the owner after a failure, 2 given back, 3 the owner let go first
    private int _gateState;
    private FetchBody? _sentBody;

    public HttpFetch(string url, string method = "GET") { this.Url = url; this.Method = method; }

    public static HttpFetch Get(string url) => new(url) { Body = new BytesBody() };

    public static HttpFetch Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST") { UploadData = body, ContentType = contentType, Body = new BytesBody() };

    public static HttpFetch Post(string url, string body, string contentType = "application/x-www-form-urlencoded") =>
        Post(url, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public static HttpFetch GetBundle(string url, uint crc) => new(url) { Body = new BundleBody(url, crc) };

    /// <summary>A GET streamed into a file (resumed from a partial file when <paramref name="resume"/>).</summary>
    public static HttpFetch GetFile(string url, string path, bool resume = true) => new(url) { Body = new FileBody(path, resume) };

    public string Url { get; set; }
    public string Method { get; set; }
    public byte[]? UploadData { get; set; }
    public string? ContentType { get; set; }
    public FetchBody? Body { get; set; }
    /// <summary>Seconds before the request fails as a connection error; 0 for none.</summary>
    public int Timeout { get; set; }
    /// <summary>Seconds to connect; starts from <see cref="HttpSettings.ConnectTimeoutSeconds"/>.</summary>
    public double ConnectTimeout { get; set; } = HttpSettings.ConnectTimeoutSeconds;
    /// <summary>Seconds without a byte before the request fails; starts from <see cref="HttpSettings.IdleTimeoutSeconds"/>.</summary>
    public double IdleTimeout { get; set; } = HttpSettings.IdleTimeoutSeconds;
    /// <summary>
    /// Requests sharing a gate transfer at most its count at once: a request waits for a place before it connects
    /// (its time limits start then) and gives it up the moment its body is in, so a queued request follows at once,
    /// on the I/O thread, without waiting for a frame. A request that failed keeps its place until its owner
    /// looks at it (<see cref="ReleaseGate"/> or dispose), so the owner can stop the queue before anything else goes out.
    /// </summary>
    public SemaphoreSlim? Gate { get; set; }
    /// <summary>True once the transfer got its place at the <see cref="Gate"/> (at once without one).</summary>
    public bool Started => Volatile.Read(ref _started);

    public HttpFetchResult Result { get; private set; }
    public bool IsDone { get; private set; }
    public bool IsNetworkError => Result == HttpFetchResult.ConnectionError;
    public bool IsHttpError => Result == HttpFetchResult.ProtocolError;
    /// <summary>True when the request failed because a time limit ran out.</summary>
    public bool TimedOut { get; private set; }
    /// <summary>True when a file address named no file: reported as a connection error, but the folder answered.</summary>
    public bool FileMissing { get; private set; }
    public string? Error { get; private set; }
    public long ResponseCode { get; private set; }
    /// <summary>True once the server sent a status line and headers (a file counts once it opened).</summary>
    public bool GotResponse => Volatile.Read(ref _answered);
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>0 to 1: bytes received over the announced length (0 while unknown), 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref _expected);
            return total > 0 ? Math.Min(1f, (float)Interlocked.Read(ref _received) / total) : 0f;
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_op is not null) throw new InvalidOperationException("headers are fixed once the request was sent");
        _headers.Add(new(name, value ?? ""));
    }

    public string? GetResponseHeader(string name) => _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer; the operation completes in a later frame.</summary>
    public HttpFetchOperation Send()
    {
        if (_op is not null) throw new InvalidOperationException("the request was already sent; create a new one");
        ObjectDisposedException.ThrowIf(_disposed, this);
        _op = new HttpFetchOperation(this);
        Result = HttpFetchResult.InProgress;
        // the worker reads only this copy: the settable fields may change on the main thread meanwhile
        _sentBody = Body;
        var snapshot = new RequestSnapshot(Url, Method, UploadData, ContentType, Body, _headers.ToArray(),
            Timeout > 0 ? TimeSpan.FromSeconds(Timeout) : null, Seconds(ConnectTimeout), Seconds(IdleTimeout));
        var gate = Gate;
        // the place is asked for here, on the caller's thread, so requests get their places in the order they were sent
        var turn = _inheritedPlace ? Task.CompletedTask : gate?.WaitAsync(_cancel.Token);
        _task = Task.Run(() => gate is null ? Start(snapshot, _cancel.Token) : TransferAtGate(gate, turn!, snapshot, _cancel.Token));
        EngineAsync.Add(this);
        return _op;
    }

    public void Abort()
    {
        // after Dispose the transfer is cancelled already and the source may be gone
        if (!_disposed) _cancel.Cancel();
    }

    private static TimeSpan? Seconds(double s) => s > 0 && !double.IsNaN(s) ? TimeSpan.FromSeconds(s) : null;

    private sealed record RequestSnapshot(string Url, string Method, byte[]? Upload, string? ContentType, FetchBody? Handler,
        KeyValuePair<string, string>[] Headers, TimeSpan? Total, TimeSpan? Connect, TimeSpan? Idle);

    private sealed record Outcome(HttpFetchResult Result, long Code, string? Error, Dictionary<string, string>? Headers, bool TimedOut = false, bool FileMissing = false);

    private static async ValueTask<Stream> ConnectWithTimeout(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var timeout)) limit.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"Connect timeout after {timeout.TotalSeconds:0.##} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Cancels when no byte arrived for the idle time; every read pushes the limit back.</summary>
    private sealed class IdleWatch : IDisposable
    {
        private readonly CancellationTokenSource _idle = new();
        private readonly TimeSpan? _limit;
        public IdleWatch(TimeSpan? limit) { _limit = limit; Touch(); }
        public CancellationToken Token => _idle.Token;
        public bool Fired => _idle.IsCancellationRequested;
        public void Touch() { if (_limit is { } l) _idle.CancelAfter(l); }
        public void Dispose() => _idle.Dispose();
    }

    private Task<Outcome> Start(RequestSnapshot snapshot, CancellationToken token)
    {
        Volatile.Write(ref _started, true);
        return Transfer(snapshot, token);
    }

    private async Task<Outcome> TransferAtGate(SemaphoreSlim gate, Task turn, RequestSnapshot snapshot, CancellationToken token)
    {
        try { await turn.ConfigureAwait(false); }
        catch (OperationCanceledException) { return Fail(snapshot.Handler, new(HttpFetchResult.ConnectionError, 0, "Request aborted", null)); }
        catch (ObjectDisposedException) { return Fail(snapshot.Handler, new(HttpFetchResult.ConnectionError, 0, "Request aborted", null)); }
        bool ok = false;
        try
        {
            var outcome = await Start(snapshot, token).ConfigureAwait(false);
            ok = outcome.Result == HttpFetchResult.Success;
            return outcome;
        }
        finally
        {
            if (ok ? Interlocked.Exchange(ref _gateState, 2) != 2 : Interlocked.CompareExchange(ref _gateState, 1, 0) == 3)
            {
                Volatile.Write(ref _gateState, 2);
                GiveBack(gate);
            }
        }
    }

    /// <summary>
    /// Before <see cref="Send"/>: this request (another attempt at the same thing) takes over the place the failed
    /// one kept at the gate instead of queueing behind the requests sent since. False when it kept none.
    /// </summary>
    public bool TakePlaceOf(HttpFetch failed)
    {
        if (_op is not null) throw new InvalidOperationException("the request was already sent");
        if (Gate is null || !ReferenceEquals(failed.Gate, Gate) || Interlocked.CompareExchange(ref failed._gateState, 2, 1) != 1) return false;
        _inheritedPlace = true;
        return true;
    }

    private bool _inheritedPlace;

    /// <summary>Gives back the place a failed request kept at its <see cref="Gate"/> (once; also done by dispose).</summary>
    public void ReleaseGate()
    {
        if (Gate is not { } gate) return;
        while (true)
        {
            int state = Volatile.Read(ref _gateState);
            if (state == 1) { if (Interlocked.CompareExchange(ref _gateState, 2, 1) == 1) { GiveBack(gate); return; } }
            else if (state == 0) { if (Interlocked.CompareExchange(ref _gateState, 3, 0) == 0) return; } // the transfer gives it back at its end
            else return;
        }
    }

    private static void GiveBack(SemaphoreSlim gate)
    {
        try { gate.Release(); } catch (ObjectDisposedException) { /* the owner is done with the gate */ }
    }

    private async Task<Outcome> Transfer(RequestSnapshot snapshot, CancellationToken token)
    {
        using var total = snapshot.Total is { } t ? new CancellationTokenSource(t) : null;
        using var idle = new IdleWatch(snapshot.Idle);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, idle.Token, total?.Token ?? CancellationToken.None);
        var ct = linked.Token;
        var handler = snapshot.Handler;
        try
        {
            if (!Uri.TryCreate(snapshot.Url, UriKind.Absolute, out var uri)) return new(HttpFetchResult.ConnectionError, 0, "Cannot resolve destination host", null);
            if (uri.IsFile) return await ReadFile(uri, handler, idle, ct).ConfigureAwait(false);
            if (uri.Scheme is not ("http" or "https")) return new(HttpFetchResult.ConnectionError, 0, "Unsupported protocol", null);

            using var msg = new HttpRequestMessage(new HttpMethod(snapshot.Method), uri);
            if (snapshot.Connect is { } connect) msg.Options.Set(ConnectTimeoutKey, connect);
            if (snapshot.Upload is not null)
            {
                msg.Content = new ByteArrayContent(snapshot.Upload);
                if (snapshot.ContentType is not null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(snapshot.ContentType);
            }
            foreach (var (k, v) in snapshot.Headers)
                if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
            long rangeStart = handler is { Streams: true } ? handler.RangeStart() : 0;
            if (rangeStart > 0) msg.Headers.Range = new RangeHeaderValue(rangeStart, null);
            using var response = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            idle.Touch();
            Volatile.Write(ref _answered, true);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            long code = (long)response.StatusCode;
            long? length = response.Content.Headers.ContentLength;
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            if (code >= 400)
            {
                // a range the file has outgrown: start that file again on the next attempt
                if (code == 416) handler?.Abandon(discard: true);
                else if (handler is { Streams: false }) handler.Receive(await ReadAll(body, length, idle, ct).ConfigureAwait(false));
                return new(HttpFetchResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", headers);
            }
            string? processing;
            if (handler is { Streams: true })
            {
                // a server without ranges answers 200 with the whole body: the file starts again
                long offset = code == 206 && response.Content.Headers.ContentRange?.From == rangeStart ? rangeStart : 0;
                if (code == 206 && offset == 0 && rangeStart > 0)
                    return Fail(handler, new(HttpFetchResult.ProtocolError, code, "HTTP/1.1 206 with another range than asked", headers), discard: true);
                if (length is long l) Interlocked.Exchange(ref _expected, offset + l);
                processing = await StreamInto(body, handler, offset, idle, ct).ConfigureAwait(false);
            }
            else
            {
                if (length is long l) Interlocked.Exchange(ref _expected, l);
                processing = handler?.Receive(await ReadAll(body, length, idle, ct).ConfigureAwait(false));
            }
            return processing is null ? new(HttpFetchResult.Success, code, null, headers) : new(HttpFetchResult.DataProcessingError, code, processing, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { return Fail(handler, new(HttpFetchResult.ConnectionError, 0, "Request aborted", null)); }
        catch (OperationCanceledException) when (idle.Fired)
        {
            return Fail(handler, new(HttpFetchResult.ConnectionError, 0, $"Request timeout: no data for {snapshot.Idle!.Value.TotalSeconds:0.##} s", null, TimedOut: true));
        }
        catch (OperationCanceledException) { return Fail(handler, new(HttpFetchResult.ConnectionError, 0, "Request timeout", null, TimedOut: true)); }
        catch (HttpRequestException e) when (e.InnerException is TimeoutException te) { return Fail(handler, new(HttpFetchResult.ConnectionError, 0, te.Message, null, TimedOut: true)); }
        catch (HttpRequestException e) { return Fail(handler, new(HttpFetchResult.ConnectionError, 0, ConnectionText(e), null)); }
        catch (IOException e) { return Fail(handler, new(HttpFetchResult.ConnectionError, 0, "Receiving data failed: " + e.Message, null)); }
    }

    private static Outcome Fail(FetchBody? handler, Outcome outcome, bool discard = false)
    {
        handler?.Abandon(discard);
        return outcome;
    }

    private static string ConnectionText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.ResponseEnded => "Receiving data failed: the connection was closed",
        _ => "Cannot connect to destination host: " + e.Message,
    };

    private async Task<Outcome> ReadFile(Uri uri, FetchBody? handler, IdleWatch idle, CancellationToken ct)
    {
        string path = uri.LocalPath;
        if (!File.Exists(path)) return new(HttpFetchResult.ConnectionError, 0, "Cannot connect to destination host", null, FileMissing: true);
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        Volatile.Write(ref _answered, true);
        Interlocked.Exchange(ref _expected, fs.Length);
        string? processing;
        if (handler is { Streams: true })
        {
            long offset = handler.RangeStart();
            if (offset > fs.Length) offset = 0;
            fs.Position = offset;
            processing = await StreamInto(fs, handler, offset, idle, ct).ConfigureAwait(false);
        }
        else processing = handler?.Receive(await ReadAll(fs, fs.Length, idle, ct).ConfigureAwait(false));
        return processing is null ? new(HttpFetchResult.Success, 200, null, null) : new(HttpFetchResult.DataProcessingError, 200, processing, null);
    }

    private const int StreamChunk = 1024 * 1024;

    /// <summary>
    /// Receives into one buffer while the body writes and hashes the other, so the disk and the hash
    /// overlap with the network instead of adding to it.
    /// </summary>
    private async Task<string?> StreamInto(Stream s, FetchBody handler, long offset, IdleWatch idle, CancellationToken ct)
    {
        string? failed = handler.Open(offset);
        if (failed is not null) return failed;
        Interlocked.Exchange(ref _received, offset);
        long expected = Interlocked.Read(ref _expected) - offset;
        // big chunks mean few hand-overs; at least four per body, so receiving overlaps writing and hashing
        int size = expected > 0 ? (int)Math.Clamp(expected / 4, 16 * 1024, StreamChunk) : StreamChunk;
        // pooled: two fresh large buffers per request would go to the large-object heap, a bundle after bundle
        byte[] current = System.Buffers.ArrayPool<byte>.Shared.Rent(size), spare = System.Buffers.ArrayPool<byte>.Shared.Rent(size);
        Task<string?>? writing = null;
        try
        {
            bool more = true;
            while (more)
            {
                // a whole chunk before it goes to the writer: one hand-over per chunk, not one per socket read
                int filled = 0;
                while (filled < size)
                {
                    int n = await s.ReadAsync(current.AsMemory(filled, size - filled), ct).ConfigureAwait(false);
                    if (n <= 0) { more = false; break; }
                    idle.Touch();
                    filled += n;
                    Interlocked.Add(ref _received, n);
                }
                if (filled == 0) break;
                if (writing is not null && (failed = await writing.ConfigureAwait(false)) is not null) return failed;
                byte[] chunk = current;
                writing = Task.Run(() => handler.Append(chunk, filled));
                (current, spare) = (spare, current);
            }
            if (writing is not null && (failed = await writing.ConfigureAwait(false)) is not null) return failed;
            writing = null;
            // a connection closed early is not a short body
            long announced = Interlocked.Read(ref _expected), got = Interlocked.Read(ref _received);
            if (announced >= 0 && got != announced)
            {
                handler.Abandon(discard: false);
                throw new IOException($"the body ended after {got} of {announced} bytes");
            }
            return handler.Close();
        }
        finally
        {
            // a failed read must not close the file under a write still going, nor a buffer go back while it is written
            if (writing is { IsCompleted: false }) await ((Task)writing).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            System.Buffers.ArrayPool<byte>.Shared.Return(current);
            System.Buffers.ArrayPool<byte>.Shared.Return(spare);
        }
    }

    private async Task<byte[]> ReadAll(Stream s, long? length, IdleWatch idle, CancellationToken ct)
    {
        long expected = length ?? -1;
        var ms = expected > 0 && expected < int.MaxValue ? new MemoryStream((int)expected) : new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await s.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            idle.Touch();
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
    }

    /// <summary>
    /// Main thread: completes the request now when its transfer has ended, instead of at the frame's
    /// load phase; true when it is done. Lets a caller that polls every frame go on a frame earlier.
    /// </summary>
    public bool CompleteIfFinished() => IsDone || ((IPolledWork)this).Poll() && IsDone;

    bool IPolledWork.Poll()
    {
        if (IsDone) return true;
        var task = _task;
        if (task is null) return true;
        if (!task.IsCompleted) return false;
        Outcome outcome = task.IsCompletedSuccessfully ? task.Result
            : new(HttpFetchResult.ConnectionError, 0, task.Exception?.GetBaseException().Message ?? "Request aborted", null);
        ResponseCode = outcome.Code;
        _responseHeaders = outcome.Headers;
        Result = outcome.Result;
        Error = outcome.Error;
        TimedOut = outcome.TimedOut;
        FileMissing = outcome.FileMissing;
        var body = _sentBody; // the body the transfer filled, even if the property was changed since
        if (Result == HttpFetchResult.Success && body is not null && !_disposed)
        {
            string? failed = body.Complete();
            if (failed is not null) { Result = HttpFetchResult.DataProcessingError; Error = failed; }
        }
        if (body is not null) { body.IsDone = true; body.Error = Error; }
        IsDone = true;
        _op!.Finish();
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var task = _task;
        if (task is null || task.IsCompleted) { ReleaseGate(); Release(); return; }
        _cancel.Cancel();
        ReleaseGate(); // a place taken just as it was let go is given back when that transfer ends
        // the transfer may still be appending to the body on a pool thread: let go once it has stopped
        task.ContinueWith(static (_, self) => ((HttpFetch)self!).Release(), this, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Release()
    {
        Body?.Dispose();
        if (!ReferenceEquals(_sentBody, Body)) _sentBody?.Dispose();
        _cancel.Dispose();
    }
}

public sealed class HttpFetchOperation : LoadOperation
{
    internal HttpFetchOperation(HttpFetch request) => Fetch = request;
    public HttpFetch Fetch { get; }
    internal void Finish() { Progress = 1f; Complete(); }
}
