namespace EmberMarch.Engine;

/// <summary>Work the engine advances over frames (scene and asset loads). A routine may yield it.</summary>
public class LoadOperation : Wait
{
    private Action<LoadOperation>? _completed;

    public float Progress { get; protected internal set; }
    public bool IsDone { get; private set; }
    public int Priority { get; set; }
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once when done; a listener added after completion runs at once.</summary>
    public event Action<LoadOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    protected internal void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
