/*
 * Exercises GameThread with real threads: a callback repeats on a background thread until Stop, a
 * stopped instance can be started again, and a callback may stop the loop that runs it. The call
 * counters are shared between threads, so callbacks change them with Interlocked, and WaitFor
 * polls against a deadline instead of trusting a fixed delay.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class GameThreadTests
{
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Runs_the_callback_on_a_named_background_thread_until_stopped()
    {
        int calls = 0;
        Thread? seen = null;
        bool background = false;
        var t = new GameThread("worker-x", 1, () =>
        {
            seen = Thread.CurrentThread;
            background = seen.IsBackground;
            Interlocked.Increment(ref calls);
        });
        Assert.False(t.Running);
        t.Start();
        // A second Start while running must not add a loop: the single Stop below has to end all
        // calls.
        t.Start();
        WaitFor(() => Volatile.Read(ref calls) >= 3);
        Assert.True(t.Running);
        t.Stop();

        Assert.False(t.Running);
        Assert.False(t.Thread!.IsAlive);
        Assert.Equal("worker-x", seen!.Name);
        Assert.True(background);
        Assert.NotSame(Thread.CurrentThread, seen);
        int after = Volatile.Read(ref calls);
        // At an interval of 1, a loop that had survived Stop would raise the count during this
        // pause.
        Thread.Sleep(20);
        Assert.Equal(after, Volatile.Read(ref calls));
    }

    [Fact]
    public void Stop_without_start_only_clears_the_flag_and_restart_runs_one_loop()
    {
        int calls = 0;
        var t = new GameThread("w", 1, () => Interlocked.Increment(ref calls));
        t.Stop();
        Assert.Null(t.Thread);

        t.Start();
        WaitFor(() => Volatile.Read(ref calls) > 0);
        var first = t.Thread;
        t.Stop();
        t.Start();
        // A .NET thread cannot be started twice, so a restart needs a new Thread object.
        Assert.NotSame(first, t.Thread);
        Assert.False(first!.IsAlive);
        t.Stop();
    }

    [Fact]
    public void A_callback_may_stop_its_own_thread_and_a_failing_callback_is_logged()
    {
        using var log = new LogCapture();
        int calls = 0;
        GameThread? t = null;
        t = new GameThread("self", 1, () =>
        {
            // The first call throws and the second stops the loop, so a count of 2 proves that the
            // loop outlived the exception.
            if (Interlocked.Increment(ref calls) == 1) throw new InvalidOperationException("first call fails");
            t!.Stop();
        });
        t.Start();
        WaitFor(() => !t.Thread!.IsAlive);

        Assert.Equal(2, calls);
        lock (log.Lines)
            Assert.Contains(log.Lines, l => l.Type == LogKind.Exception && l.Text.Contains("first call fails"));
    }
}
