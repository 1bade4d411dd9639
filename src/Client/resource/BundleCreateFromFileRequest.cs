/*
 * Opens one bundle file and holds it until disposed. Both load paths first have AssetBundleManager
 * load and count the dependencies, then open the file; the asynchronous one finishes in
 * CheckLogic. Dispose unloads the bundle and gives the dependency counts back, so BundleName must
 * still be the name that was loaded.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>A bundle file, after its dependencies: [base location, bundle name].</summary>
public class BundleCreateFromFileRequest : ResObjRequest
{
    private BundleLoadOperation? _op;
    private bool _loading;
    private bool _disposedWhileLoading;

    public string? BundleName;
    /// <summary>Loaded bundles that depend on this one.</summary>
    public int DepRefCnt;

    public bool IsLoading => _loading;

    public override void LoadObj(object?[]? param)
    {
        string url = Arg(param, 0) ?? "";
        BundleName = Arg(param, 1);
        if (string.IsNullOrEmpty(BundleName)) { SetMainObj(null); return; }
        AssetBundleManager.Instance.LoadDependents(BundleName);
        string path = ResourceUtils.GetBundlePath(url, BundleName);
        Log.Info(string.Format("load bundle[{0}] at frame : {1}", BundleName, Time.FrameCount));
        var bundle = AssetBundle.LoadFromFile(path, 0, ResourceConfig.BundleOffset, BundleLocation.Current.ContentCheck(BundleName));
        // The locator is told which bundle failed, and the request still completes, with null.
        if (bundle is null) BundleLocation.Current.ReportUnreadable(BundleName);
        SetMainObj(bundle);
    }

    public override void LoadObjAsync(object?[]? param)
    {
        // A second requester waits on this request's OnComplete.
        if (_loading) return;
        base.LoadObjAsync(param);
        string url = Arg(param, 0) ?? "";
        BundleName = Arg(param, 1);
        if (string.IsNullOrEmpty(BundleName)) { SetMainObj(null); return; }
        // Dependencies load synchronously even here; only this bundle's own file is opened in the
        // background.
        AssetBundleManager.Instance.LoadDependents(BundleName);
        string path = ResourceUtils.GetBundlePath(url, BundleName);
        Log.Info(string.Format("async load bundle[{0}] at frame : {1}", BundleName, Time.FrameCount));
        _op = AssetBundle.LoadFromFileAsync(path, 0, ResourceConfig.BundleOffset, BundleLocation.Current.ContentCheck(BundleName));
        _disposedWhileLoading = false;
        AsyncManager.Instance.AddJob(this);
        // Set after the early exits, so a request without a name is not left marked as loading.
        _loading = true;
    }

    public override void CheckLogic()
    {
        if (!PollOperation(ref _op, out var op)) return;
        if (_disposedWhileLoading)
        {
            // Let go of while it loaded: nobody owns the bundle, so close it and complete empty.
            _disposedWhileLoading = false;
            op.Bundle?.Unload(true);
            SetMainObj(null);
            return;
        }
        if (op.Bundle is null && BundleName is not null) BundleLocation.Current.ReportUnreadable(BundleName);
        SetMainObj(op.Bundle);
    }

    public override void SetMainObj(EngineObject? obj)
    {
        // Success and failure both end here, so IsLoading drops in either case.
        base.SetMainObj(obj);
        _loading = false;
    }

    public override void Dispose()
    {
        if (MainObj is AssetBundle bundle && EngineObject.IsAlive(bundle)) bundle.Unload(true);
        // The running operation is not cancelled; the flag makes CheckLogic close its bundle on
        // arrival.
        if (_loading) _disposedWhileLoading = true;
        // A request that GetBundle made but nobody loaded has no name and holds no counts.
        if (!string.IsNullOrEmpty(BundleName)) AssetBundleManager.Instance.UnLoadDependents(BundleName);
        base.Dispose();
    }

    protected override string FailureLine() => string.Format("无法加载AssetBundle : {0}", BundleName);
}
