/*
 * Shared support for the SDK tests: a log recorder, a base class that rebuilds the static world
 * around each test, and a search for the repository folder. The engine, singletons, bridge and
 * simulator are static, so the base constructor resets them and Dispose puts them back. For the
 * same reason, two tests built on this base must not run at the same time.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Sdk.Tests;

/// <summary>Records log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Locked on each access because library threads may log while a test reads.
    /// </summary>
    private readonly List<(string Text, LogKind Type)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public (string Text, LogKind Type)[] Lines
    {
        // Returns a copy, so a caller can enumerate it while more lines arrive.
        get { lock (_lines) return [.. _lines]; }
    }

    public string[] Errors => Lines.Where(l => l.Type == LogKind.Error).Select(l => l.Text).ToArray();

    private void OnMessage(string condition, string stackTrace, LogKind type)
    {
        lock (_lines) _lines.Add((condition, type));
    }

    /// <summary>
    /// The event is static and would otherwise keep this recorder alive and recording into later
    /// tests.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>A fresh engine world, SDK singletons and bridge simulator for each test.</summary>
public abstract class SdkTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly string Persistent = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));

    protected SdkTestBase()
    {
        EngineLoop.Initialize(Clock);
        Directory.CreateDirectory(Persistent);
        DevicePaths.PersistentDataPath = Persistent;
        SDKManager.ClearSingleton();
        AndroidSDKTools.ClearSingleton();
        GoogleSign.ClearSingleton();
        IAPCore.ClearSingleton();
        IAPCore.ResetState();
        AFManager.ClearSingleton();
        KestrelGamesCore.ResetState();
        FaceBookManager.appLinkUrl = null;
        new AndroidSDKEnv().Close(); // the stored activity is static
        JavaBridgeSimulator.Reset();
        JavaBridgeSimulator.Activity = SimulatedActivity.Available; // whatever the environment says
        UsePlatform(new SimulatorSettings());
    }

    /// <summary>The simulators of the current test.</summary>
    protected DesktopPlatform Platform { get; private set; } = null!;

    protected static SDKEnvBase Env => SDKManager.Instance.CurSDKEnv;

    protected void UsePlatform(SimulatorSettings settings)
    {
        // The property and the static bridge hold the same object, so the counters a test reads
        // belong to the simulators the code under test calls.
        Platform = new DesktopPlatform(settings);
        PlatformBridge.Current = Platform;
    }

    /// <summary>Frames until every simulator answer due within <paramref name="seconds"/> has run.</summary>
    protected void Run(double seconds = 1) => EngineLoop.StepFrames(Clock, (int)Math.Ceiling(seconds / 0.05) + 1, 0.05);

    public virtual void Dispose()
    {
        new AndroidSDKEnv().Close();
        JavaBridgeSimulator.Reset();
        PlatformBridge.Reset();
        // A test that stops during a Facebook login would leave the scale at 0 for the next one.
        Time.TimeScale = 1;
        DevicePaths.ResetToDefaults();
        // A file still in use leaves the temporary folder behind instead of failing the test.
        try { Directory.Delete(Persistent, recursive: true); } catch (IOException) { }
    }
}

internal static class Repository
{
    /// <summary>The folder holding EmberMarch.slnx, found upward from the test assembly.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        // Climbs one parent at a time and ends with null above the file system root, which raises
        // the error below. As Root is a static initialiser, callers see it wrapped in a
        // TypeInitializationException.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "EmberMarch.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
