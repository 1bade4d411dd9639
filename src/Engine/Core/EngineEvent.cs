namespace EmberMarch.Engine;

/// <summary>A multicast event: listeners are added and removed and invoked in order of addition.</summary>
public class EngineEvent
{
    private readonly List<Action> _listeners = new();
    private int _depth;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action listener) { int i = _listeners.IndexOf(listener); if (i >= 0) RemoveAt(i); }
    public void RemoveAllListeners() { if (_depth > 0) for (int i = 0; i < _listeners.Count; i++) _listeners[i] = Noop; else _listeners.Clear(); }

    public void Invoke()
    {
        _depth++;
        try
        {
            // A listener removed during the call is skipped; one added runs next time.
            int n = _listeners.Count;
            for (int i = 0; i < n && i < _listeners.Count; i++)
            {
                try { _listeners[i](); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            if (--_depth == 0) _listeners.RemoveAll(static l => ReferenceEquals(l, Noop));
        }
    }

    private void RemoveAt(int i) { if (_depth > 0) _listeners[i] = Noop; else _listeners.RemoveAt(i); }
    private static readonly Action Noop = static () => { };
}

/// <summary>A multicast event with one argument.</summary>
public class EngineEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private int _depth;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) { int i = _listeners.IndexOf(listener); if (i >= 0) RemoveAt(i); }
    public void RemoveAllListeners() { if (_depth > 0) for (int i = 0; i < _listeners.Count; i++) _listeners[i] = Noop; else _listeners.Clear(); }

    public void Invoke(T arg)
    {
        _depth++;
        try
        {
            int n = _listeners.Count;
            for (int i = 0; i < n && i < _listeners.Count; i++)
            {
                try { _listeners[i](arg); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            if (--_depth == 0) _listeners.RemoveAll(static l => ReferenceEquals(l, Noop));
        }
    }

    private void RemoveAt(int i) { if (_depth > 0) _listeners[i] = Noop; else _listeners.RemoveAt(i); }
    private static readonly Action<T> Noop = static _ => { };
}
