/*
 * Drives the job pump by hand, one Update call per simulated frame, and pins when a job is
 * checked, when it is dropped and what PendingCount reports afterwards. Two private job types take
 * the place of real work: StepJob can finish itself or run a hook inside its check, while AlikeJob
 * makes identity distinguishable from equality. Each test builds its own AsyncManager, so no
 * pending job carries over from one test to the next. The failure test also captures the log, and
 * the last test covers JobRequest, whose state is set from outside.
 */
using EmberMarch.Engine;
namespace EmberMarch.Client.Tests;

public class AsyncManagerTests
{
    /// <summary>Counts checks and finishes after a set number of them.</summary>
    private sealed class StepJob : IAsyncable
    {
        /// <summary>
        /// With the default of int.MaxValue a job stays pending until the test sets IsDone itself.
        /// </summary>
        private readonly int _stepsToFinish;
        public StepJob(int stepsToFinish = int.MaxValue) => _stepsToFinish = stepsToFinish;
        public Action? OnComplete { get; set; }
        public float Progress { get; set; }
        public bool IsDone { get; set; }
        public int Checks;
        public Action? OnCheck;
        public void CheckLogic()
        {
            Checks++;
            // The hook runs after the count and before the finish test, so a hook that throws
            // leaves the check counted but IsDone unset.
            OnCheck?.Invoke();
            if (Checks >= _stepsToFinish) IsDone = true;
        }
    }

    /// <summary>A job type whose Equals treats every instance alike.</summary>
    private sealed class AlikeJob : IAsyncable
    {
        public Action? OnComplete { get; set; }
        public float Progress { get; set; }
        public bool IsDone { get; set; }
        public int Checks;
        public void CheckLogic() => Checks++;
        public override bool Equals(object? obj) => obj is AlikeJob;
        public override int GetHashCode() => 1;
    }

    [Fact]
    public void A_job_done_inside_its_check_is_retired_next_frame_without_another_check()
    {
        var pump = new AsyncManager();
        var job = new StepJob(stepsToFinish: 2);
        pump.AddJob(job);

        pump.Update();
        Assert.Equal(1, job.Checks);
        pump.Update();
        Assert.Equal(2, job.Checks);
        // The second check set IsDone, yet the job still counts as pending: a job is retired when
        // a pass finds it already done, which here is the third Update.
        Assert.Equal(1, pump.PendingCount);
        pump.Update();
        Assert.Equal(2, job.Checks);
        Assert.Equal(0, pump.PendingCount);
    }

    [Fact]
    public void Adding_twice_keeps_one_entry_and_re_adding_after_retirement_makes_it_pending()
    {
        var pump = new AsyncManager();
        var job = new StepJob();
        pump.AddJob(job);
        pump.AddJob(job);
        pump.Update();
        Assert.Equal(1, job.Checks);

        job.IsDone = true;
        pump.Update();
        Assert.Equal(0, pump.PendingCount);

        // The flag has to be cleared before re-adding, or the next pass would retire the job
        // without a check and Checks would stay at 1.
        job.IsDone = false;
        pump.AddJob(job);
        pump.Update();
        Assert.Equal(2, job.Checks);
    }

    [Fact]
    public void Identity_not_equality_decides_what_is_pending()
    {
        var pump = new AsyncManager();
        var a = new AlikeJob();
        var b = new AlikeJob();
        pump.AddJob(a);
        pump.AddJob(b);
        Assert.Equal(2, pump.PendingCount);

        b.IsDone = true;
        pump.Update();
        pump.Update();
        // The first pass checks a and retires b, the second checks a again. A removal that went by
        // Equals could have dropped a instead, since it comes first and compares equal to b.
        Assert.Equal(2, a.Checks);
        Assert.Equal(1, pump.PendingCount);
    }

    [Fact]
    public void A_job_added_during_a_pass_is_checked_in_that_pass()
    {
        var pump = new AsyncManager();
        var late = new StepJob();
        var first = new StepJob();
        first.OnCheck = () => pump.AddJob(late);
        pump.AddJob(first);

        pump.Update();
        Assert.Equal(1, late.Checks);
    }

    [Fact]
    public void A_job_already_done_when_added_is_retired_unchecked_and_order_is_kept()
    {
        var pump = new AsyncManager();
        var order = new List<string>();
        var done = new StepJob { IsDone = true };
        var a = new StepJob { OnCheck = () => order.Add("a") };
        var b = new StepJob { OnCheck = () => order.Add("b") };
        pump.AddJob(a);
        pump.AddJob(done);
        pump.AddJob(b);

        pump.Update();
        Assert.Equal(0, done.Checks);
        // The finished job sits between the two live ones, so this also shows that removing it
        // does not make the pass skip b.
        Assert.Equal(["a", "b"], order);
        Assert.Equal(2, pump.PendingCount);
    }

    [Fact]
    public void A_failing_check_is_logged_every_frame_and_the_rest_of_the_pass_still_runs()
    {
        using var log = new LogCapture();
        var pump = new AsyncManager();
        var done = new StepJob { IsDone = true };
        var bad = new StepJob { OnCheck = () => throw new InvalidOperationException("boom") };
        var after = new StepJob(stepsToFinish: 1);
        pump.AddJob(done);
        pump.AddJob(bad);
        pump.AddJob(after);

        pump.Update();
        pump.Update();
        Assert.Equal(1, after.Checks); // checked in the first pass despite the failure before it, then retired
        // The hook throws before IsDone can be set, so the job stays pending and fails again in
        // each pass, giving two checks and two log entries.
        Assert.Equal(2, bad.Checks);
        Assert.Equal(1, pump.PendingCount);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogKind.Exception && l.Text.Contains("boom")));
    }

    [Fact]
    public void JobRequest_is_driven_by_hand_and_Rest_resets_it()
    {
        var job = new JobRequest();
        int raised = 0;
        job.OnComplete += () => raised++;
        job.Progress = 0.5f;
        job.IsDone = true;
        // This is read before any pump runs, so it covers the setters alone: neither Progress nor
        // IsDone raises OnComplete.
        Assert.Equal(0, raised);

        var pump = new AsyncManager();
        pump.AddJob(job);
        pump.Update();
        Assert.Equal(0, pump.PendingCount);

        job.Rest();
        Assert.False(job.IsDone);
        Assert.Equal(0f, job.Progress);
    }
}
