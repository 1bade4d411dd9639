/*
 * Prepares the engine for each test and unhooks the log afterwards. xUnit creates a new instance
 * of the class per test, so the constructor and Dispose enclose each one. Tests move time only
 * through Step, then read Logs, Errors or the entries that Recorder components leave in their
 * static Journal.
 */
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

/// <summary>A fresh engine world on a manual clock, with the log captured.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(LogKind Type, string Text)> Logs = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate the constructor added.
    /// </summary>
    private readonly LogCallback _capture;
    protected const double Frame = 1.0 / 30.0;

    protected EngineTestBase()
    {
        EngineLoop.Initialize(Clock);
        // The lock is needed because messages can be logged from several threads; the trace
        // argument is dropped.
        _capture = (c, _, t) => { lock (Logs) Logs.Add((t, c)); };
        Log.MessageReceived += _capture;
        Log.ConsoleEnabled = false;
    }

    protected void Step(int frames = 1, double seconds = Frame) => EngineLoop.StepFrames(Clock, frames, seconds);

    protected IEnumerable<string> Errors => Logs.Where(l => l.Type is LogKind.Error or LogKind.Exception).Select(l => l.Text);

    public virtual void Dispose()
    {
        Log.MessageReceived -= _capture;
        Log.ConsoleEnabled = true;
    }
}

/// <summary>Records every life-cycle call into a shared journal.</summary>
public class Recorder : ScriptComponent
{
    /// <summary>
    /// Static, so entries outlive a test; one that compares the journal has to clear it first.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Id = "r";

    private void Note(string what) => Journal.Add(Id + "." + what);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
