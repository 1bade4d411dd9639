using EmberMarch.Engine;

namespace EmberMarch.UI.Tests;

/// <summary>A fresh engine world with an 800 × 600 screen, one overlay canvas and an event system; the log is captured.</summary>
public abstract class UiTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(LogKind Type, string Text)> Logs = new();
    private readonly LogCallback _capture;
    protected const double Frame = 1.0 / 30.0;
    protected readonly RectTransform Root;

    protected UiTestBase()
    {
        EngineLoop.Initialize(Clock);
        _capture = (c, _, t) => { lock (Logs) Logs.Add((t, c)); };
        Log.MessageReceived += _capture;
        Log.ConsoleEnabled = false;
        Screen.Width = 800; Screen.Height = 600;
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        Root = (RectTransform)go.Transform;
        UIEventRouter.EnsureExists();
    }

    protected void Step(int frames = 1, double seconds = Frame) => EngineLoop.StepFrames(Clock, frames, seconds);

    protected IEnumerable<string> Errors => Logs.Where(l => l.Type is LogKind.Error or LogKind.Exception).Select(l => l.Text);
    protected IEnumerable<string> Warnings => Logs.Where(l => l.Type is LogKind.Warning).Select(l => l.Text);

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas by default), centred, with an image so it takes the pointer.</summary>
    protected RectTransform Box(string name, Vector2 pos, Vector2 size, Transform? parent = null, bool image = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent ?? Root, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = pos; rt.SizeDelta = size;
        if (image) go.AddComponent<Image>();
        return rt;
    }

    /// <summary>Sets the pointer (screen pixels, y up; the canvas centre is 400, 300) and steps one frame.</summary>
    protected void Pointer(float x, float y, bool down, double seconds = Frame) { Input.SetPointer(new Vector2(x, y), down); Step(1, seconds); }

    /// <summary>A drag from one point to another in <paramref name="steps"/> moves, released at the end.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Pointer(from.X, from.Y, false);
        Pointer(from.X, from.Y, true);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Pointer(p.X, p.Y, true);
        }
        Pointer(to.X, to.Y, false);
    }

    public virtual void Dispose()
    {
        Log.MessageReceived -= _capture;
        Log.ConsoleEnabled = true;
    }
}
