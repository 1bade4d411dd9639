/*
 * Checks the two wait objects that keep a caller waiting while KeepWaiting is true. WaitAsyncJob
 * mirrors one job's IsDone, while WaitAsyncJobBatchWise remembers which jobs in a list have
 * completed, learning it from OnComplete or from IsDone. JobRequest is used for jobs that only set
 * the flag, RaisingJob for those that also raise the event.
 */
namespace EmberMarch.Client.Tests;

public class WaitAsyncJobTests
{
    /// <summary>Completes like a load request: sets the flag, raises once, drops the listeners.</summary>
    private sealed class RaisingJob : IAsyncable
    {
        public Action? OnComplete { get; set; }
        public float Progress { get; set; }
        public bool IsDone { get; set; }
        public void CheckLogic() { }

        public void Complete()
        {
            IsDone = true;
            // The listeners are copied and cleared before the call, so one added during the
            // callback is kept, and a second Complete does not call the old ones again.
            var listeners = OnComplete;
            OnComplete = null;
            listeners?.Invoke();
        }
    }

    [Fact]
    public void Single_wait_follows_IsDone()
    {
        var job = new JobRequest();
        var wait = new WaitAsyncJob(job);
        Assert.True(wait.KeepWaiting);
        job.IsDone = true;
        Assert.False(wait.KeepWaiting);
        // A single wait keeps no memory: once the job is reset it waits again.
        job.Rest();
        Assert.True(wait.KeepWaiting);
    }

    [Fact]
    public void Batch_over_an_empty_list_or_finished_jobs_does_not_wait()
    {
        Assert.False(new WaitAsyncJobBatchWise(new List<IAsyncable>()).KeepWaiting);
        var done = new List<IAsyncable> { new JobRequest { IsDone = true }, new JobRequest { IsDone = true } };
        var wait = new WaitAsyncJobBatchWise(done);
        Assert.False(wait.KeepWaiting);
        Assert.Equal(2, wait.CompletedCount);
    }

    [Fact]
    public void Batch_waits_until_every_job_completed()
    {
        var a = new RaisingJob();
        var b = new RaisingJob();
        var wait = new WaitAsyncJobBatchWise(new List<IAsyncable> { a, b });
        Assert.True(wait.KeepWaiting);
        a.Complete();
        Assert.True(wait.KeepWaiting);
        Assert.Equal(1, wait.CompletedCount);
        b.Complete();
        Assert.False(wait.KeepWaiting);
    }

    [Fact]
    public void A_completion_seen_only_through_the_event_counts_even_if_the_job_restarted()
    {
        var job = new RaisingJob();
        var wait = new WaitAsyncJobBatchWise(new List<IAsyncable> { job });
        // KeepWaiting has not been read yet, so the batch must have subscribed in its constructor
        // to notice this completion.
        job.Complete();
        job.IsDone = false;
        Assert.False(wait.KeepWaiting);
    }

    [Fact]
    public void A_job_that_completes_twice_is_counted_once()
    {
        var again = new JobRequest { IsDone = true };
        var pending = new JobRequest();
        var wait = new WaitAsyncJobBatchWise(new List<IAsyncable> { again, pending });
        // The job was finished before the batch was built, so neither the event nor the flag may
        // raise its count above one; the pending job keeps the wait going.
        again.OnComplete?.Invoke();
        again.OnComplete?.Invoke();
        Assert.True(wait.KeepWaiting);
        Assert.Equal(1, wait.CompletedCount);
    }

    [Fact]
    public void Jobs_that_only_set_IsDone_and_jobs_added_later_are_waited_for()
    {
        var jobs = new List<IAsyncable> { new JobRequest() };
        var wait = new WaitAsyncJobBatchWise(jobs);
        var late = new RaisingJob();
        // The batch has to read the caller's list afresh rather than a copy from construction, or
        // this job would be missed.
        jobs.Add(late);
        // No event is raised here, so this completion can only be seen by checking the flag.
        jobs[0].IsDone = true;
        Assert.True(wait.KeepWaiting);
        late.Complete();
        Assert.False(wait.KeepWaiting);
    }
}
