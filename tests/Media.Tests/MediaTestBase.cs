/*
 * Gives a derived test an initialized engine whose time moves only when Step is called, and undoes
 * the global changes afterwards. The constructor runs before the derived one, so the engine is
 * ready when a test class builds its own objects. Log messages collect in Logs, from which Errors
 * picks the failures. A derived class that overrides Dispose must call this one last, as it
 * deletes the temp folder.
 */
using EmberMarch.Engine;

namespace EmberMarch.Media.Tests;

/// <summary>A fresh engine world on a manual clock with the log captured and preferences in a folder of its own.</summary>
public abstract class MediaTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(LogKind Type, string Text)> Logs = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly LogCallback _capture;
    private readonly string _dir = Directory.CreateTempSubdirectory("embermarch-media-").FullName;
    protected const double Frame = 1.0 / 30.0;

    protected MediaTestBase()
    {
        // The path is set before the reload, so preferences are read from this test's folder.
        DevicePaths.PersistentDataPath = _dir;
        Preferences.ReloadFromDisk();
        EngineLoop.Initialize(Clock);
        // The lock keeps the list whole if messages arrive from several threads.
        _capture = (c, _, t) => { lock (Logs) Logs.Add((t, c)); };
        Log.MessageReceived += _capture;
        Log.ConsoleEnabled = false;
    }

    protected string TempDir => _dir;

    /// <summary>An empty content folder in the temp folder, holding only the configuration a build needs.</summary>
    protected string NewContentFolder()
    {
        string content = Path.Combine(TempDir, "content");
        Directory.CreateDirectory(Path.Combine(content, "GameConfig"));
        File.WriteAllText(Path.Combine(content, "GameConfig", "gameconfig.xml"), """
            <root>
              <version major_version="1" minor_version="0" build_version="0" />
              <deploy hostName="127.0.0.1" port="1" type="0" ip="127.0.0.1" />
              <switches sdk_channel="ActualSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false" res_scheme="Resource" cdn_mode="None" />
            </root>
            """);
        return content;
    }

    protected static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    protected void Step(int frames = 1, double seconds = Frame) => EngineLoop.StepFrames(Clock, frames, seconds);

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects the log at that moment; warnings are left
    /// out.
    /// </summary>
    protected IEnumerable<string> Errors => Logs.Where(l => l.Type is LogKind.Error or LogKind.Exception).Select(l => l.Text);

    public virtual void Dispose()
    {
        Log.MessageReceived -= _capture;
        Log.ConsoleEnabled = true;
        Preferences.ReloadFromDisk();
        DevicePaths.ResetToDefaults();
        // Preferences may sit in a sibling folder, hence the second path. A file still in use must
        // not fail the test, so an IOException is ignored.
        foreach (var d in new[] { _dir, _dir + ".preferences" })
            try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
