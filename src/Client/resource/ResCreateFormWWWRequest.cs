using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>An HTTP GET tried up to four times in all; a failed attempt is replaced at once.</summary>
public abstract class ResCreateFormWWWRequest : ResObjRequest
{
    public const int MaxAttempts = 4;

    public HttpFetch? WWW;
    public int tryCnt;
    public string? wwwURL;

    public override void LoadObjAsync(object?[]? param)
    {
        base.LoadObjAsync(param);
        tryCnt = 0;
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
        tryCnt++;
    }

    public override void CheckLogic()
    {
        var www = WWW;
        if (www is null || IsDone) return;
        Progress = www.DownloadProgress;
        if (!www.IsDone) return;
        if (www.IsNetworkError || www.IsHttpError) { CreateWWW(); return; }
        SetMainObj(TakeResult(www));
    }

    public override void Dispose()
    {
        base.Dispose();
        WWW?.Dispose();
        WWW = null;
    }

    protected string? ErrorText => WWW?.Error;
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
