namespace EmberMarch.Engine;

/// <summary>Work the engine advances over frames (scene and asset loads). A routine may yield it.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public float progress { get; protected internal set; }
    public bool isDone { get; private set; }
    public int priority { get; set; }
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when done; a listener added after completion runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
