namespace EmberMarch.Engine;

/// <summary>
/// Listeners in order of addition. Removal during an invocation leaves a no-op in place so the walk
/// never shifts; the holes close when the outermost invocation ends.
/// </summary>
public abstract class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private int _depth;

    protected abstract TDelegate Noop { get; }

    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(TDelegate listener)
    {
        int i = _listeners.IndexOf(listener);
        if (i < 0) return;
        if (_depth > 0) _listeners[i] = Noop;
        else _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (_depth == 0) { _listeners.Clear(); return; }
        for (int i = 0; i < _listeners.Count; i++) _listeners[i] = Noop;
    }

    /// <summary>Calls every listener present when the invocation began; one added meanwhile runs next time.</summary>
    protected void Each<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        _depth++;
        try
        {
            int n = _listeners.Count;
            for (int i = 0; i < n && i < _listeners.Count; i++)
            {
                try { call(_listeners[i], arg); } catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            if (--_depth == 0)
            {
                var noop = Noop;
                _listeners.RemoveAll(l => ReferenceEquals(l, noop));
            }
        }
    }
}

/// <summary>A multicast event: listeners are added and removed and invoked in order of addition.</summary>
public class EngineEvent : ListenerList<Action>
{
    private static readonly Action NoopListener = static () => { };
    private static readonly Action<Action, byte> CallOne = static (l, _) => l();
    protected override Action Noop => NoopListener;
    public void Invoke() => Each<byte>(0, CallOne);
}

/// <summary>A multicast event with one argument.</summary>
public class EngineEvent<T> : ListenerList<Action<T>>
{
    private static readonly Action<T> NoopListener = static _ => { };
    private static readonly Action<Action<T>, T> CallOne = static (l, a) => l(a);
    protected override Action<T> Noop => NoopListener;
    public void Invoke(T arg) => Each(arg, CallOne);
}
