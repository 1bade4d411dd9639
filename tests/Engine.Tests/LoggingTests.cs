/*
 * Checks that a subscriber to Log.MessageReceived gets messages of each kind, also when several
 * threads log at once, and that errors and exceptions carry a stack trace.
 */
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

public class LoggingTests : EngineTestBase
{
    [Fact]
    public void Receivers_get_every_level_from_any_thread_with_traces_for_errors()
    {
        var seen = new List<(string, string, LogKind)>();
        // The list is not thread-safe, and four threads log at the same time below.
        LogCallback r = (c, s, t) => { lock (seen) seen.Add((c, s, t)); };
        Log.MessageReceived += r;
        try
        {
            Log.Info("info");
            Log.Warning("warn");
            Log.Error("bad");
            try { throw new InvalidOperationException("ex"); } catch (Exception e) { Log.Exception(e); }
            var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => { for (int k = 0; k < 50; k++) Log.Info("t" + i); })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        finally { Log.MessageReceived -= r; }
        // Four messages from the test thread plus 4 threads of 50 each make 204. The first four
        // were logged before the threads started, so their positions are fixed.
        Assert.Equal(204, seen.Count);
        Assert.Equal(LogKind.Log, seen[0].Item3);
        Assert.Equal(LogKind.Warning, seen[1].Item3);
        Assert.Equal(LogKind.Error, seen[2].Item3);
        // The trace of a plain error has to lead back to the method that logged it.
        Assert.Contains(nameof(Receivers_get_every_level_from_any_thread_with_traces_for_errors), seen[2].Item2);
        Assert.Equal(LogKind.Exception, seen[3].Item3);
        Assert.Contains("ex", seen[3].Item1);
        Assert.Contains("LoggingTests", seen[3].Item2);
    }
}
