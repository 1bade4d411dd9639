using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// How a request that matters to start-up tries again: growing pauses on a wall clock instead of at once,
/// a deadline for a request that moves no byte across all its attempts, and client errors taken as final.
/// </summary>
public sealed class RetryPolicy
{
    /// <summary>Seconds before the 2nd, 3rd and 4th attempt (a fifth of it as jitter either way).</summary>
    public double[] Delays { get; init; } = [0.5, 1, 2];
    /// <summary>Seconds without a byte, over all attempts, after which the request fails as timed out; 0 for none.</summary>
    public double StallSeconds { get; init; }
    /// <summary>The wall clock the pauses and the deadline are measured on (never the frame clock).</summary>
    public required IClock Clock { get; init; }

    private readonly Random _jitter = new();

    /// <summary>The pause after this many attempts.</summary>
    public double Delay(int attemptsMade) =>
        Delays.Length == 0 ? 0 : Delays[Math.Min(attemptsMade - 1, Delays.Length - 1)] * (0.8 + 0.4 * _jitter.NextDouble());

    /// <summary>An answer another attempt will not change: a client error other than 408 and 429, or a file that is not there.</summary>
    public static bool IsFinal(HttpFetch fetch) =>
        fetch.FileMissing || fetch.IsHttpError && fetch.ResponseCode is >= 400 and < 500 and not 408 and not 429;
}

/// <summary>An HTTP GET tried up to four times in all; a failed attempt is replaced at once unless a <see cref="Policy"/> says otherwise.</summary>
public abstract class ResCreateFormWWWRequest : ResObjRequest
{
    public const int MaxAttempts = 4;

    public HttpFetch? WWW;
    public int tryCnt;
    public string? wwwURL;

    /// <summary>When set (before the load starts), how failed attempts are tried again.</summary>
    public RetryPolicy? Policy { get; set; }

    /// <summary>True when the request failed because it moved no byte for the policy's stall time.</summary>
    public bool Stalled { get; private set; }

    private double _nextAttemptAt, _lastProgressAt;
    private bool _pausing;
    private ulong _seenBytes;
    private string? _stallError;

    public override void LoadObjAsync(object?[]? param)
    {
        base.LoadObjAsync(param);
        tryCnt = 0;
        _pausing = false;
        Stalled = false;
        _stallError = null;
        if (Policy is { } p) _lastProgressAt = p.Clock.Now;
        TakeParams(param);
        CreateWWW();
        AsyncManager.Instance.AddJob(this);
    }

    protected abstract void TakeParams(object?[]? param);

    /// <summary>A new request for <see cref="wwwURL"/> with this kind's download handler.</summary>
    protected abstract HttpFetch BuildRequest(string url);

    /// <summary>The result of a successful response (or null).</summary>
    protected abstract EngineObject? TakeResult(HttpFetch www);

    private void CreateWWW()
    {
        if (tryCnt >= MaxAttempts) { SetMainObj(null); return; }
        WWW?.Dispose();
        WWW = BuildRequest(wwwURL ?? "");
        WWW.Send();
        _seenBytes = 0;
        tryCnt++;
    }

    public override void CheckLogic()
    {
        var www = WWW;
        if (www is null || IsDone) return;
        var policy = Policy;
        if (policy is not null && Waiting(policy, www)) return;
        Progress = www.DownloadProgress;
        if (!www.IsDone) return;
        if (www.IsNetworkError || www.IsHttpError)
        {
            if (policy is null) { CreateWWW(); return; }
            if (RetryPolicy.IsFinal(www) || tryCnt >= MaxAttempts) { SetMainObj(null); return; }
            _nextAttemptAt = policy.Clock.Now + policy.Delay(tryCnt);
            _pausing = true;
            return;
        }
        SetMainObj(TakeResult(www));
    }

    /// <summary>Under a policy: true while a pause runs; starts the next attempt after it and ends a stalled request.</summary>
    private bool Waiting(RetryPolicy policy, HttpFetch www)
    {
        double now = policy.Clock.Now;
        ulong bytes = www.DownloadedBytes;
        if (bytes > _seenBytes) { _seenBytes = bytes; _lastProgressAt = now; }
        if (policy.StallSeconds > 0 && now - _lastProgressAt >= policy.StallSeconds && !(www.IsDone && !www.IsNetworkError && !www.IsHttpError))
        {
            Stalled = true;
            _stallError = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Request timeout: no data for {0:0.##} s over {1} attempts", policy.StallSeconds, tryCnt);
            www.Abort();
            SetMainObj(null);
            return true;
        }
        if (!_pausing) return false;
        if (now < _nextAttemptAt) return true;
        _pausing = false;
        CreateWWW();
        return true;
    }

    public override void Dispose()
    {
        base.Dispose();
        WWW?.Dispose();
        WWW = null;
    }

    protected string? ErrorText => _stallError ?? WWW?.Error;
    protected string? RequestUrl => WWW?.Url ?? wwwURL;
}

/// <summary>A bundle over HTTP: [base URL, bundle name].</summary>
public class BundleCreateFromWWWRequest : ResCreateFormWWWRequest
{
    private BundleBody? _handler;

    public string? BundleName;

    protected override void TakeParams(object?[]? param)
    {
        BundleName = Arg(param, 1);
        wwwURL = ResourceUtils.GetBundlePath(Arg(param, 0) ?? "", BundleName ?? "");
    }

    protected override HttpFetch BuildRequest(string url)
    {
        _handler = new BundleBody(url, uint.MaxValue);
        return new HttpFetch(url) { Body = _handler };
    }

    protected override EngineObject? TakeResult(HttpFetch www) => _handler?.Bundle;

    public override void Dispose()
    {
        if (MainObj is AssetBundle bundle && EngineObject.IsAlive(bundle)) bundle.Unload(true);
        _handler?.Dispose();
        _handler = null;
        base.Dispose();
    }

    protected override string FailureLine() => string.Format("无法加载AssetBundle : {0}, Error : {1}", RequestUrl, ErrorText);
}

/// <summary>Raw bytes over HTTP into a <see cref="DataResource"/>: [full URL].</summary>
public class DataCreateFormWWWRequest : ResCreateFormWWWRequest
{
    private BytesBody? _handler;

    protected override void TakeParams(object?[]? param) => wwwURL = Arg(param, 0);

    protected override HttpFetch BuildRequest(string url)
    {
        _handler = new BytesBody();
        return new HttpFetch(url) { Body = _handler };
    }

    protected override EngineObject? TakeResult(HttpFetch www) =>
        _handler?.Data is { } bytes ? new DataResource { Data = bytes } : null;

    public override void Dispose()
    {
        _handler?.Dispose();
        _handler = null;
        base.Dispose();
    }

    protected override string FailureLine() => string.Format("无法加载Data : {0}, Error : {1}", RequestUrl, ErrorText);
}

/// <summary>A bundle over HTTP, then one asset of it: [base URL, bundle name, asset name]. Asynchronous only.</summary>
public class WWWBundleResRequest : ResObjRequest
{
    private BundleCreateFromWWWRequest? _bundleRequest;
    private readonly BundleAssetRequest _assetRequest = new();
    private bool _running;

    public string? URL;
    public string? BundleName;
    public string? AssetName;

    public override void LoadObjAsync(object?[]? param)
    {
        base.LoadObjAsync(param);
        URL = Arg(param, 0);
        BundleName = Arg(param, 1);
        AssetName = Arg(param, 2);
        _bundleRequest?.Dispose();
        var bundleRequest = _bundleRequest = new BundleCreateFromWWWRequest();
        string? assetName = AssetName;
        bundleRequest.OnComplete += () => _assetRequest.LoadObjAsync([bundleRequest.MainObj, assetName]);
        bundleRequest.LoadObjAsync([URL, BundleName]);
        _running = true;
        AsyncManager.Instance.AddJob(this);
    }

    public override void CheckLogic()
    {
        if (!_running || _bundleRequest is null) return;
        Progress = _bundleRequest.Progress * 0.8f + _assetRequest.Progress * 0.2f;
        if (!_bundleRequest.IsDone || !_assetRequest.IsDone) return;
        _running = false;
        SetMainObj(_assetRequest.MainObj);
        _assetRequest.Dispose();
    }

    public override void Dispose()
    {
        base.Dispose();
        _bundleRequest?.Dispose();
        _bundleRequest = null;
    }

    protected override string FailureLine() => string.Format("无法使用WWW的方式下载这个资源 : {0}/{1}", BundleName, AssetName);
}

/// <summary>Raw bytes of base URL + data path: [base URL, data path]. Asynchronous only.</summary>
public class WWWDataResRequest : ResObjRequest
{
    private readonly DataCreateFormWWWRequest _dataRequest = new();
    private bool _running;

    /// <summary>How the download tries again (set before the load starts); null: at once, as any request.</summary>
    public RetryPolicy? Policy { get => _dataRequest.Policy; set => _dataRequest.Policy = value; }

    /// <summary>The download underneath: its last attempt and whether it stalled.</summary>
    public DataCreateFormWWWRequest Download => _dataRequest;

    public string? URL;
    public string? DataPath;

    public override void LoadObjAsync(object?[]? param)
    {
        base.LoadObjAsync(param);
        URL = Arg(param, 0);
        DataPath = Arg(param, 1);
        _dataRequest.LoadObjAsync([URL + DataPath]);
        _running = true;
        AsyncManager.Instance.AddJob(this);
    }

    public override void CheckLogic()
    {
        if (!_running) return;
        Progress = _dataRequest.Progress;
        if (!_dataRequest.IsDone) return;
        _running = false;
        SetMainObj(_dataRequest.MainObj);
    }

    public override void Dispose()
    {
        base.Dispose();
        _dataRequest.Dispose();
    }

    // the address as requested (plain concatenation): a base ending in "/" shows no doubled slash
    protected override string FailureLine() => string.Format("无法使用WWW的方式下载这个资源 : {0}/{1}", URL?.TrimEnd('/'), DataPath);
}
