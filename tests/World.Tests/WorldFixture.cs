using EmberMarch.Engine;

// The engine is one world per process; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace EmberMarch.World.Tests;

/// <summary>A fresh world on a manual clock with an orthographic main camera at the origin (72 pixels a unit).</summary>
public abstract class WorldTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(LogKind Type, string Text)> Logs = new();
    private readonly LogCallback _capture;
    protected const double Frame = 0.125;
    protected readonly Camera Cam;

    protected WorldTestBase()
    {
        EngineLoop.Initialize(Clock);
        _capture = (c, _, t) => { lock (Logs) Logs.Add((t, c)); };
        Log.MessageReceived += _capture;
        Log.ConsoleEnabled = false;
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Cam = camGo.AddComponent<Camera>();
    }

    protected void Step(int frames = 1, double seconds = Frame) => EngineLoop.StepFrames(Clock, frames, seconds);

    /// <summary>Puts the pointer over a world point (the camera sees 72 pixels a unit around the screen centre).</summary>
    protected static void Pointer(float worldX, float worldY, bool down) =>
        Input.SetPointer(new Vector2(640 + worldX * 72, 360 + worldY * 72), down);

    protected static T Body<T>(string name, float x, float y, int layer = 0) where T : Shape2D
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        return go.AddComponent<T>();
    }

    protected IEnumerable<string> Errors => Logs.Where(l => l.Type is LogKind.Error or LogKind.Exception).Select(l => l.Text);

    public virtual void Dispose()
    {
        Log.MessageReceived -= _capture;
        Log.ConsoleEnabled = true;
    }
}
