using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Carries socket events from I/O threads to the main thread. Any thread pushes into a locked pending
/// list; once a frame the main thread swaps it with the delivery list and calls each event's callback.
/// </summary>
public class NetEventQueue : SingletonComponent<NetEventQueue>
{
    /// <summary>How Lua receives network events: type ("made", "broken", "data"), context id, bytes or null.</summary>
    public delegate void Callback(string type, int context_id, byte[]? param);

    public struct QueueItem
    {
        public string type;
        public int context_id;
        public byte[]? param;
        public Callback? callback;
    }

    public const string CallbackExceptionLine = "lua net event callback exception: {0}";

    // Static so that sockets can push before the component exists; the lists are swapped, never reallocated.
    private static List<QueueItem> _mainlist = new();
    private static List<QueueItem> _backlist = new();
    private static readonly object _lock = new();

    /// <summary>Queues one event for the next frame's delivery. Safe on any thread.</summary>
    public static void Push(string type, int context_id, byte[]? param, Callback? callback)
    {
        var item = new QueueItem { type = type, context_id = context_id, param = param, callback = callback };
        lock (_lock) _mainlist.Add(item);
    }

    protected override void Update() => Drain();

    /// <summary>Delivers everything pushed before the swap; pushes made meanwhile wait for the next call.</summary>
    internal static void Drain()
    {
        List<QueueItem> deliver;
        lock (_lock)
        {
            deliver = _mainlist;
            _mainlist = _backlist;
            _backlist = deliver;
        }
        // Outside the lock: producers never wait behind Lua, and callbacks may push again (into the other
        // list, so this one does not change under the walk). One protected region for the whole walk,
        // entered again only after a callback threw: entering one per event costs more than the delivery.
        int n = deliver.Count, i = 0;
        while (i < n)
        {
            try
            {
                var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(deliver);
                for (; i < n; i++)
                {
                    ref readonly var item = ref items[i];
                    item.callback?.Invoke(item.type, item.context_id, item.param);
                }
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CallbackExceptionLine, e));
                i++;
            }
        }
        deliver.Clear();
    }
}
