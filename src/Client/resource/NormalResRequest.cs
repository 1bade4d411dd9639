/*
 * Loads an asset from the built-in resources by path, either within the call or through an
 * operation that CheckLogic polls.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>An asset from the built-in resources: [resource path].</summary>
public class NormalResRequest : ResObjRequest
{
    private ResourceLoadOperation? _op;

    public string? ResPath;

    public override void LoadObj(object?[]? param)
    {
        ResPath = Arg(param, 0);
        SetMainObj(string.IsNullOrEmpty(ResPath) ? null : Resources.Load(ResPath));
    }

    public override void LoadObjAsync(object?[]? param)
    {
        base.LoadObjAsync(param);
        ResPath = Arg(param, 0);
        // A missing path is passed on as an empty string, so the outcome still arrives through the
        // operation, whereas LoadObj sets null at once.
        _op = Resources.LoadAsync(ResPath ?? "");
        AsyncManager.Instance.AddJob(this);
    }

    public override void CheckLogic()
    {
        if (PollOperation(ref _op, out var op)) SetMainObj(op.Asset);
    }

    protected override string FailureLine() => string.Format("无法使用普通方式加载这个资源 ：{0}", ResPath);
}
