using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// One request of the SDK protocol, a component reused for every send of its type. A request starts the
/// platform operation in <see cref="ProcessData"/>; a provider's callback, possibly on another thread, stores
/// the results and then marks it done. Results are read only after <see cref="IsDone"/> is seen true.
/// </summary>
public abstract class SDKRequst : ScriptComponent, IAsyncable
{
    private volatile bool _isDone;

    /// <summary>The results; null until the request creates them. Written before IsDone is set.</summary>
    protected volatile Dictionary<string, object?>? _data;

    /// <summary>Belongs to the job contract; SDK requests never raise it.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>Always 0 for SDK requests.</summary>
    public float Progress { get; set; }

    public bool IsDone
    {
        get => _isDone;
        set => _isDone = value;
    }

    /// <summary>Starts the request with its JSON text.</summary>
    public abstract void ProcessData(string jasonData);

    /// <summary>The result under <paramref name="key"/>; the empty string, with an error line, when there is none.</summary>
    public object? GetValue(string key)
    {
        var data = _data;
        if (data is not null && key is not null && data.TryGetValue(key, out var value)) return value;
        Log.ErrorFormat("无法获取SDKRequst的值 : {0}", key);
        return string.Empty;
    }

    public void Reset()
    {
        OnComplete = null;
        Progress = 0;
        _isDone = false;
        _data = null;
    }

    /// <summary>Nothing to poll: the providers' callbacks complete SDK requests.</summary>
    public void CheckLogic() { }

    /// <summary>Completes the request as failed: "success" false and the reason under "error".</summary>
    internal void Fail(string error) => Complete(new Dictionary<string, object?> { ["success"] = false, ["error"] = error });

    /// <summary>
    /// Publishes a whole result map, then marks the request done. Safe from any thread: the map is never
    /// shared while it is being filled.
    /// </summary>
    protected void Complete(Dictionary<string, object?> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        _data = results;
        _isDone = true;
    }
}
