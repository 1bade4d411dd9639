namespace EmberMarch.Engine;

/// <summary>
/// An asset operation whose reading runs on a worker and whose result is made on the main thread in
/// the frame's load phase.
/// </summary>
public abstract class AssetLoadOperation : LoadOperation, IPolledWork
{
    private Func<bool>? _poll;
    private EngineObject? _result;

    protected EngineObject? Result => _result;

    internal void Start<TIn>(Task<(TIn? Value, string Error)> work, Func<TIn, EngineObject?> finish, string path) where TIn : class =>
        Start(work, finish, error => Log.Error(AssetBundle.FailText(path, error)));

    internal void Start<TIn>(Task<(TIn? Value, string Error)> work, Func<TIn, EngineObject?> finish, Action<string> fail) where TIn : class
    {
        _poll = () =>
        {
            if (!work.IsCompleted) { if (Progress < 0.9f) Progress += 0.1f; return false; }
            EngineObject? result = null;
            if (work.IsFaulted || work.IsCanceled) fail(work.Exception?.GetBaseException().Message ?? "cancelled");
            else if (work.Result.Value is null) fail(work.Result.Error);
            else result = finish(work.Result.Value);
            Finish(result);
            return true;
        };
        EngineAsync.Add(this);
    }

    /// <summary>A result already known, delivered in the next load phase like any other.</summary>
    internal void CompleteNextFrame(EngineObject? result)
    {
        _poll = () => { Finish(result); return true; };
        EngineAsync.Add(this);
    }

    internal void CompleteNow(EngineObject? result) => Finish(result);

    private void Finish(EngineObject? result)
    {
        _result = result;
        _poll = null;
        Complete();
    }

    bool IPolledWork.Poll() => _poll is null || _poll();
}

public sealed class BundleLoadOperation : AssetLoadOperation
{
    /// <summary>The opened bundle; null until done, and null when it could not be opened.</summary>
    public AssetBundle? Bundle => IsDone ? Result as AssetBundle : null;
}

public sealed class BundleAssetLoadOperation : AssetLoadOperation
{
    public EngineObject? Asset => IsDone && EngineObject.IsAlive(Result) ? Result : null;
    public EngineObject[] AllAssets => Asset is null ? [] : [Asset];
}

public sealed class ResourceLoadOperation : AssetLoadOperation
{
    public EngineObject? Asset => IsDone && EngineObject.IsAlive(Result) ? Result : null;
}
