using System.Net;
using System.Net.Http.Headers;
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
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private Dictionary<string, string>? _responseHeaders;
    private Task<Outcome>? _task;
    private HttpFetchOperation? _op;
    private long _received, _expected = -1;
    private bool _disposed;

    public HttpFetch(string url, string method = "GET") { this.Url = url; this.Method = method; }

    public static HttpFetch Get(string url) => new(url) { Body = new BytesBody() };

    public static HttpFetch Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST") { UploadData = body, ContentType = contentType, Body = new BytesBody() };

    public static HttpFetch Post(string url, string body, string contentType = "application/x-www-form-urlencoded") =>
        Post(url, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public static HttpFetch GetBundle(string url, uint crc) => new(url) { Body = new BundleBody(url, crc) };

    public string Url { get; set; }
    public string Method { get; set; }
    public byte[]? UploadData { get; set; }
    public string? ContentType { get; set; }
    public FetchBody? Body { get; set; }
    /// <summary>Seconds before the request fails as a connection error; 0 for none.</summary>
    public int Timeout { get; set; }

    public HttpFetchResult Result { get; private set; }
    public bool IsDone { get; private set; }
    public bool IsNetworkError => Result == HttpFetchResult.ConnectionError;
    public bool IsHttpError => Result == HttpFetchResult.ProtocolError;
    public string? Error { get; private set; }
    public long ResponseCode { get; private set; }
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
        var handler = Body;
        _task = Task.Run(() => Transfer(handler, _cancel.Token));
        EngineAsync.Add(this);
        return _op;
    }

    public void Abort() => _cancel.Cancel();

    private sealed record Outcome(HttpFetchResult Result, long Code, string? Error, Dictionary<string, string>? Headers);

    private async Task<Outcome> Transfer(FetchBody? handler, CancellationToken token)
    {
        using var timeoutCts = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : null;
        using var linked = timeoutCts is null ? null : CancellationTokenSource.CreateLinkedTokenSource(token, timeoutCts.Token);
        var ct = linked?.Token ?? token;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) return new(HttpFetchResult.ConnectionError, 0, "Cannot resolve destination host", null);
            if (uri.IsFile) return await ReadFile(uri, handler, ct).ConfigureAwait(false);
            if (uri.Scheme is not ("http" or "https")) return new(HttpFetchResult.ConnectionError, 0, "Unsupported protocol", null);

            using var msg = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (UploadData is not null)
            {
                msg.Content = new ByteArrayContent(UploadData);
                if (ContentType is not null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
            }
            foreach (var (k, v) in _headers)
                if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
            using var response = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            long code = (long)response.StatusCode;
            if (response.Content.Headers.ContentLength is long len) Interlocked.Exchange(ref _expected, len);
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var bytes = await ReadAll(body, ct).ConfigureAwait(false);
            if (code >= 400)
            {
                handler?.Receive(bytes);
                return new(HttpFetchResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", headers);
            }
            string? processing = handler?.Receive(bytes);
            return processing is null ? new(HttpFetchResult.Success, code, null, headers) : new(HttpFetchResult.DataProcessingError, code, processing, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { return new(HttpFetchResult.ConnectionError, 0, "Request aborted", null); }
        catch (OperationCanceledException) { return new(HttpFetchResult.ConnectionError, 0, "Request timeout", null); }
        catch (HttpRequestException e) { return new(HttpFetchResult.ConnectionError, 0, ConnectionText(e), null); }
        catch (IOException e) { return new(HttpFetchResult.ConnectionError, 0, "Receiving data failed: " + e.Message, null); }
    }

    private static string ConnectionText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.ResponseEnded => "Receiving data failed: the connection was closed",
        _ => "Cannot connect to destination host: " + e.Message,
    };

    private async Task<Outcome> ReadFile(Uri uri, FetchBody? handler, CancellationToken ct)
    {
        string path = uri.LocalPath;
        if (!File.Exists(path)) return new(HttpFetchResult.ConnectionError, 0, "Cannot connect to destination host", null);
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        Interlocked.Exchange(ref _expected, fs.Length);
        var bytes = await ReadAll(fs, ct).ConfigureAwait(false);
        string? processing = handler?.Receive(bytes);
        return processing is null ? new(HttpFetchResult.Success, 200, null, null) : new(HttpFetchResult.DataProcessingError, 200, processing, null);
    }

    private async Task<byte[]> ReadAll(Stream s, CancellationToken ct)
    {
        long expected = Interlocked.Read(ref _expected);
        var ms = expected > 0 && expected < int.MaxValue ? new MemoryStream((int)expected) : new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await s.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
    }

    bool IPolledWork.Poll()
    {
        var task = _task;
        if (task is null) return true;
        if (!task.IsCompleted) return false;
        Outcome outcome = task.IsCompletedSuccessfully ? task.Result
            : new(HttpFetchResult.ConnectionError, 0, task.Exception?.GetBaseException().Message ?? "Request aborted", null);
        ResponseCode = outcome.Code;
        _responseHeaders = outcome.Headers;
        Result = outcome.Result;
        Error = outcome.Error;
        if (Result == HttpFetchResult.Success && Body is not null && !_disposed)
        {
            string? failed = Body.Complete();
            if (failed is not null) { Result = HttpFetchResult.DataProcessingError; Error = failed; }
        }
        if (Body is not null) { Body.IsDone = true; Body.Error = Error; }
        IsDone = true;
        _op!.Finish();
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsDone) _cancel.Cancel();
        Body?.Dispose();
    }
}

public sealed class HttpFetchOperation : LoadOperation
{
    internal HttpFetchOperation(HttpFetch request) => Fetch = request;
    public HttpFetch Fetch { get; }
    internal void Finish() { Progress = 1f; Complete(); }
}
