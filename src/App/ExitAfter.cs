using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.App;

/// <summary>
/// Ends a run when an event happens, for timing start-up and for tests: <c>boot</c> (the gameplay driver started)
/// or a scene's name (its first drawn frame, e.g. <c>town</c>). Watch it after <see cref="EngineLoop.Initialize"/>,
/// which clears the engine's events, and read <see cref="Reached"/> after each frame.
/// </summary>
internal sealed class ExitAfter : IDisposable
{
    public const string Boot = "boot";
    public const int ExitFailed = 1, ExitFramesRanOut = 4;
    private const string ConfigMissingLine = "无法加载游戏配置信息！";

    private readonly string _event;
    private bool? _booted;
    private bool _sceneLoaded;

    private ExitAfter(string @event) { _event = @event; }

    /// <summary>The event to wait for; null when the run should not end on one.</summary>
    public static ExitAfter? Watch(string? @event)
    {
        if (@event is null) return null;
        var watch = new ExitAfter(@event);
        StartupCore.Finished += watch.OnBoot;
        // the configuration is read before the start-up chain exists: its failure line is the only sign
        Log.MessageReceived += watch.OnLine;
        if (@event != Boot) Scenes.SceneLoaded += watch.OnSceneLoaded;
        return watch;
    }

    /// <summary>True once the run can end: the event happened (see <see cref="Succeeded"/>) or start-up failed.</summary>
    public bool Reached => _booted == false || (_event == Boot ? _booted == true : _sceneLoaded);

    public bool Succeeded => _event == Boot ? _booted == true : _sceneLoaded;

    /// <summary>Logs how the run ended and gives its exit code.</summary>
    public int Finish(int? frames)
    {
        Dispose();
        if (Succeeded)
        {
            Log.Info(_event == Boot ? "Start-up finished: the gameplay driver runs" : $"Reached {_event}: its first frame is drawn");
            return 0;
        }
        if (_booted == false) { Log.Error("Start-up failed"); return ExitFailed; }
        Log.Error(frames is null ? $"The run ended before {_event}" : $"{(_event == Boot ? "Start-up did not finish" : _event + " was not reached")} within {frames} frames");
        return ExitFramesRanOut;
    }

    public void Dispose()
    {
        StartupCore.Finished -= OnBoot;
        Log.MessageReceived -= OnLine;
        Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnBoot(bool ok) => _booted = ok;

    private void OnLine(string text, string _, LogKind type) { if (type == LogKind.Error && text == ConfigMissingLine) _booted = false; }

    // the load finishes before the frame's draw list is built, so the frame that loads a scene also draws it
    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (string.Equals(scene.Name, _event, StringComparison.OrdinalIgnoreCase)) _sceneLoaded = true;
    }
}
