using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Lets a step-wise routine wait until every job of a list has completed. The list is the caller's
/// and may grow while waiting. A job counts as completed once it raised <c>OnComplete</c> or was seen
/// done, and it counts once however often it completes: some jobs (SDK requests) only set
/// <c>IsDone</c>, and reused requests may complete again while we wait.
/// </summary>
public class WaitAsyncJobBatchWise : PolledWait
{
    private readonly List<IAsyncable> _jobs;
    private readonly HashSet<IAsyncable> _completed = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<IAsyncable> _listened = new(ReferenceEqualityComparer.Instance);
    private int _count;

    public WaitAsyncJobBatchWise(List<IAsyncable> jobs)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        _jobs = jobs;
        _count = Recount();
    }

    /// <summary>Entries of the list known to be complete, as of the last poll.</summary>
    public int CompletedCount => _count;

    public override bool KeepWaiting
    {
        get
        {
            _count = Recount();
            return _count < _jobs.Count;
        }
    }

    private int Recount()
    {
        int completed = 0;
        for (int i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            if (_listened.Add(job))
                job.OnComplete += () => _completed.Add(job);
            if (job.IsDone) _completed.Add(job);
            if (_completed.Contains(job)) completed++;
        }
        return completed;
    }
}
