using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Lets a step-wise routine wait until one job is done.</summary>
public class WaitAsyncJob : PolledWait
{
    private readonly IAsyncable _job;

    public WaitAsyncJob(IAsyncable job)
    {
        ArgumentNullException.ThrowIfNull(job);
        _job = job;
    }

    public override bool KeepWaiting => !_job.IsDone;
}
