/*
 * Takes one asset out of a bundle that is already open. LoadObj fetches it within the call;
 * LoadObjAsync starts an operation and queues the request as a job, and CheckLogic sets the result
 * once the operation has finished.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>One asset of a loaded bundle: [bundle, asset name].</summary>
public class BundleAssetRequest : ResObjRequest
{
    private BundleAssetLoadOperation? _op;

    public string? AssetName;

    public override void LoadObj(object?[]? param)
    {
        if (!TryBundle(param, out var bundle)) { SetMainObj(null); return; }
        AssetName = Arg(param, 1);
        SetMainObj(AssetName is null ? null : bundle!.LoadAsset(AssetName));
    }

    public override void LoadObjAsync(object?[]? param)
    {
        base.LoadObjAsync(param);
        // Completes with null straight away, without queuing a job.
        if (!TryBundle(param, out var bundle)) { SetMainObj(null); return; }
        AssetName = Arg(param, 1);
        if (AssetName is null) { SetMainObj(null); return; }
        _op = bundle!.LoadAssetAsync(AssetName);
        AsyncManager.Instance.AddJob(this);
    }

    public override void CheckLogic()
    {
        if (PollOperation(ref _op, out var op)) SetMainObj(op.Asset);
    }

    private static bool TryBundle(object?[]? param, out AssetBundle? bundle)
    {
        // True only for a live bundle in the first slot, which is what entitles callers to use it
        // without a null check.
        bundle = param is { Length: > 0 } ? param[0] as AssetBundle : null;
        return EngineObject.IsAlive(bundle);
    }

    protected override string FailureLine() => string.Format("无法在AssetBundle中加载资源 : {0}", AssetName);
}
