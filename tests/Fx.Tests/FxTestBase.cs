/*
 * Sets up the engine, an 800 x 600 screen and a log capture before each derived test's own
 * constructor runs, and offers helpers to advance time and build UI objects.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

/// <summary>A fresh engine world on a manual clock with the log captured.</summary>
public abstract class FxTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(LogKind Type, string Text)> Logs = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate.
    /// </summary>
    private readonly LogCallback _capture;
    protected const double Frame = 1.0 / 30.0;

    protected FxTestBase()
    {
        EngineLoop.Initialize(Clock);
        Screen.Width = 800; Screen.Height = 600;
        _capture = (c, _, t) => { lock (Logs) Logs.Add((t, c)); };
        Log.MessageReceived += _capture;
        Log.ConsoleEnabled = false;
    }

    /// <summary>
    /// Advances the given number of frames, each of that many seconds; Step(8, 0.25) moves the
    /// clock 2 s.
    /// </summary>
    protected void Step(int frames = 1, double seconds = Frame) => EngineLoop.StepFrames(Clock, frames, seconds);

    protected static RectTransform UiRoot()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        return (RectTransform)go.Transform;
    }

    protected static T UiChild<T>(RectTransform parent, string name) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).StretchToParent();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Overrides undo their own setup first, then call this.
    /// </summary>
    public virtual void Dispose()
    {
        Log.MessageReceived -= _capture;
        Log.ConsoleEnabled = true;
    }
}
