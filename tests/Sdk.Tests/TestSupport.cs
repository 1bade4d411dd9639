using EmberMarch.Engine;

namespace EmberMarch.Client.Sdk.Tests;

/// <summary>Records log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public (string Text, LogType Type)[] Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public string[] Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToArray();

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (_lines) _lines.Add((condition, type));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>A fresh engine world, SDK singletons and bridge simulator for each test.</summary>
public abstract class SdkTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();

    protected SdkTestBase()
    {
        EngineLoop.Initialize(Clock);
        SDKManager.ClearSingleton();
        AndroidSDKTools.ClearSingleton();
        new AndroidSDKEnv().Close(); // the stored activity is static
        JavaBridgeSimulator.Reset();
        JavaBridgeSimulator.Activity = SimulatedActivity.Available; // whatever the environment says
    }

    public virtual void Dispose()
    {
        new AndroidSDKEnv().Close();
        JavaBridgeSimulator.Reset();
    }
}
