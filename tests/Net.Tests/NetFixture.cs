using System.Diagnostics;
using EmberMarch.Engine;

namespace EmberMarch.Client.Net.Tests;

/// <summary>One delivered network event.</summary>
public sealed record NetEvent(string Type, int Context, byte[]? Param);

/// <summary>A fresh engine on a manual clock with the event queue in the scene and the log captured.</summary>
public abstract class NetTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    private readonly List<(string Text, LogKind Type)> _logs = new();
    private readonly LogCallback _capture;

    protected NetTestBase()
    {
        EngineLoop.Initialize(Clock);
        NetEventQueue.ClearSingleton();
        NetEventQueue.Drain(); // leftovers of an earlier test go to that test's callbacks
        _capture = (c, _, t) => { lock (_logs) _logs.Add((c, t)); };
        Log.MessageReceived += _capture;
        Log.ConsoleEnabled = false;
    }

    protected (string Text, LogKind Type)[] Logs { get { lock (_logs) return [.. _logs]; } }
    protected string[] Errors => Logs.Where(l => l.Type is LogKind.Error or LogKind.Exception).Select(l => l.Text).ToArray();
    protected string[] Infos => Logs.Where(l => l.Type == LogKind.Log).Select(l => l.Text).ToArray();

    protected void Frame(int n = 1) => EngineLoop.StepFrames(Clock, n, 1.0 / 30);

    /// <summary>Steps frames, with real time passing for the sockets, until the condition holds.</summary>
    protected void FramesUntil(Func<bool> done, int timeoutMs = 10000)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not reached in " + timeoutMs + " ms");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a stretch of real time.</summary>
    protected void FramesFor(int ms)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms) { Frame(); Thread.Sleep(1); }
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= _capture;
        Log.ConsoleEnabled = true;
    }
}

/// <summary>Collects the events delivered to one callback, on the main thread.</summary>
public sealed class EventSink
{
    public readonly List<NetEvent> Events = new();
    public readonly NetEventQueue.Callback Callback;

    public EventSink() => Callback = (t, c, p) => Events.Add(new NetEvent(t, c, p));

    public int Count(string type) => Events.Count(e => e.Type == type);
    public byte[] Data => Events.Where(e => e.Type == "data").SelectMany(e => e.Param!).ToArray();
}
