using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The per-frame job pump. Every asynchronous job advances only inside <see cref="Update"/>.</summary>
public class AsyncManager : Singleton<AsyncManager>
{
    private readonly List<IAsyncable> _processing = new();
    private readonly List<IAsyncable> _processed = new();

    /// <summary>Jobs waiting to be checked or retired.</summary>
    public int PendingCount => _processing.Count;

    /// <summary>Queues a job; a job already pending is not queued twice.</summary>
    public void AddJob(IAsyncable job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (IndexOf(_processing, job) < 0) _processing.Add(job);
    }

    /// <summary>
    /// Checks every pending job once; a job seen done is retired without another check. Jobs added
    /// during the pass are visited in the same pass. A failing check is logged and the pass goes on, so
    /// one broken job cannot starve the ones queued after it; it is checked (and logged) again next frame.
    /// </summary>
    public void Update()
    {
        for (int i = 0; i < _processing.Count; i++)
        {
            var job = _processing[i];
            if (job.IsDone) { _processed.Add(job); continue; }
            try { job.CheckLogic(); }
            catch (Exception e) { Log.Exception(e); }
        }
        foreach (var job in _processed)
        {
            int at = IndexOf(_processing, job);
            if (at >= 0) _processing.RemoveAt(at);
        }
        _processed.Clear();
    }

    // By reference: a job type with its own Equals must not be mistaken for another.
    private static int IndexOf(List<IAsyncable> list, IAsyncable job)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], job)) return i;
        return -1;
    }
}
