/*
 * Loads an asset in two stages: the bundle through the request AssetBundleManager shares between
 * resources, then the asset through a private BundleAssetRequest. In the asynchronous case the
 * bundle's completion starts the asset stage, while CheckLogic combines progress and finishes when
 * both are done. Disposing this request also removes the bundle from the manager.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The shared bundle, then one asset of it: [base location, bundle name, asset name].</summary>
public class BundleResRequest : ResObjRequest
{
    private readonly BundleAssetRequest _assetRequest = new();
    private BundleCreateFromFileRequest? _bundleRequest;
    private bool _running;

    public string? BundleName;
    public string? AssetName;

    public override void LoadObj(object?[]? param)
    {
        string? url = Arg(param, 0);
        BundleName = Arg(param, 1);
        AssetName = Arg(param, 2);
        if (string.IsNullOrEmpty(BundleName)) { SetMainObj(null); return; }
        _bundleRequest = AssetBundleManager.Instance.GetBundle(BundleName);
        // Another resource may have loaded the bundle already; then only the asset stage is left.
        if (!_bundleRequest.HasResult) _bundleRequest.LoadObj([url, BundleName]);
        _assetRequest.LoadObj([_bundleRequest.MainObj, AssetName]);
        Finish();
    }

    public override void LoadObjAsync(object?[]? param)
    {
        base.LoadObjAsync(param);
        string? url = Arg(param, 0);
        BundleName = Arg(param, 1);
        AssetName = Arg(param, 2);
        if (string.IsNullOrEmpty(BundleName)) { SetMainObj(null); return; }
        var bundleRequest = _bundleRequest = AssetBundleManager.Instance.GetBundle(BundleName);
        // The callback uses local copies, so a later change to the fields cannot redirect it.
        string? assetName = AssetName;
        if (!bundleRequest.HasResult)
        {
            // Returns without a second load if the bundle is already on its way; the callback then
            // waits for that same load.
            bundleRequest.LoadObjAsync([url, BundleName]);
            bundleRequest.OnComplete += () => _assetRequest.LoadObjAsync([bundleRequest.MainObj, assetName]);
        }
        else _assetRequest.LoadObjAsync([bundleRequest.MainObj, assetName]);
        _running = true;
        AsyncManager.Instance.AddJob(this);
    }

    public override void CheckLogic()
    {
        if (!_running || _bundleRequest is null) return;
        // Bundle at 0.5 with the asset not begun gives 0.4; bundle complete with the asset at 0.5
        // gives 0.9.
        Progress = _bundleRequest.Progress * 0.8f + _assetRequest.Progress * 0.2f;
        if (_bundleRequest.IsDone && _assetRequest.IsDone) Finish();
    }

    private void Finish()
    {
        _running = false;
        // The asset is taken over before the helper request is disposed.
        SetMainObj(_assetRequest.MainObj);
        _assetRequest.Dispose();
    }

    public override void Dispose()
    {
        base.Dispose();
        if (!string.IsNullOrEmpty(BundleName)) AssetBundleManager.Instance.RemoveBundle(BundleName);
    }

    protected override string FailureLine() => string.Format("无法使用AssetBundle的方式加载这个资源 : {0}/{1}", BundleName, AssetName);
}
