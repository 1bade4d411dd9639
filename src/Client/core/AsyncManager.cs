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
    /// during the pass are visited in the same pass. A failing check propagates, but the jobs already
    /// found done are still retired so the next frame does not see them again.
    /// </summary>
    public void Update()
    {
        try
        {
            for (int i = 0; i < _processing.Count; i++)
            {
                var job = _processing[i];
                if (job.IsDone) _processed.Add(job);
                else job.CheckLogic();
            }
        }
        finally
        {
            foreach (var job in _processed)
            {
                int at = IndexOf(_processing, job);
                if (at >= 0) _processing.RemoveAt(at);
            }
            _processed.Clear();
        }
    }

    // By reference: a job type with its own Equals must not be mistaken for another.
    private static int IndexOf(List<IAsyncable> list, IAsyncable job)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], job)) return i;
        return -1;
    }
}
