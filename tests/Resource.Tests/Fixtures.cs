/*
 * Gives the resource tests an isolated engine. World creates a temporary folder tree, points the
 * engine's static paths at it, clears the client singletons and installs a configuration; Bundles
 * writes bundle files for it to load, and LogCapture keeps the messages for assertions. Time moves
 * only when a test calls Step or StepUntil, and TestPump then runs the client's job queue in each
 * frame. Because these settings are static, two Worlds alive at once would overwrite each other's.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

/// <summary>Records log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogKind Type)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    private void OnMessage(string condition, string stackTrace, LogKind type)
    {
        // Locked because loads may log from other threads while a test reads the list.
        lock (_lines) _lines.Add((condition, type));
    }

    /// <summary>
    /// Returns a copy, so a caller can enumerate it while lines arrive, but must read the property
    /// again to see later messages.
    /// </summary>
    public List<(string Text, LogKind Type)> Lines { get { lock (_lines) return [.. _lines]; } }
    public List<string> Errors => Lines.Where(l => l.Type is LogKind.Error or LogKind.Exception).Select(l => l.Text).ToList();
    public List<string> Infos => Lines.Where(l => l.Type == LogKind.Log).Select(l => l.Text).ToList();
    /// <summary>
    /// Matches the whole line, not a part of it.
    /// </summary>
    public bool Has(string text) => Lines.Exists(l => l.Text == text);
    public void Clear() { lock (_lines) _lines.Clear(); }

    /// <summary>
    /// The event is static, so without this the capture would stay attached and keep recording
    /// after its test.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>Pumps the client's job queue once per frame, as the boot component does.</summary>
public sealed class TestPump : ScriptComponent
{
    protected override void Update() => AsyncManager.Instance.Update();
}

/// <summary>
/// A fresh engine world and client singletons over temporary streaming, persistent and resources
/// folders, with a configuration of the given scheme and CDN mode.
/// </summary>
internal sealed class World : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly string Root;
    /// <summary>
    /// Field initializers run before the constructor body, so messages logged during engine start
    /// are captured too.
    /// </summary>
    public readonly LogCapture Log = new();

    public World(ELocalResourceScheme scheme = ELocalResourceScheme.AssetBundle, ECDNMode cdn = ECDNMode.None, bool pump = true)
    {
        // The GUID gives each World its own folder, so leftovers from an earlier run cannot be
        // picked up.
        Root = Path.Combine(Path.GetTempPath(), "em-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(ResourcesDir);
        // Has to come before the pump object is created further down, which needs a running
        // engine.
        EngineLoop.Initialize(Clock);
        DevicePaths.PackagedPath = Streaming;
        DevicePaths.PersistentDataPath = Persistent;
        DevicePaths.DataPath = Path.Combine(Root, "Data");
        Resources.RootFolder = ResourcesDir;
        ResourceManager.ClearSingleton();
        AssetBundleManager.ClearSingleton();
        AtlasManager.ClearSingleton();
        AtlasManager.RoutineHost = null;
        ResourceUpdater.ClearSingleton();
        AsyncManager.ClearSingleton();
        SceneManager.ClearSingleton();
        ResourceConfig.GameConfig = Config(scheme, cdn);
        // Kept across scenes because a scene load would otherwise remove the pump and stop the job
        // queue. With pump false, the test has to drive AsyncManager itself.
        if (pump) EngineObject.KeepAcrossScenes(new GameObject("pump").AddComponent<TestPump>());
    }

    public string Streaming => Path.Combine(Root, "Packaged");
    public string Persistent => Path.Combine(Root, "Persistent");
    public string ResourcesDir => Path.Combine(Root, "Resources");
    public string BundleDir => Path.Combine(Streaming, "assetbundle");
    public string PersistentBundleDir => Path.Combine(Persistent, "assetbundle");

    /// <summary>
    /// Only the scheme and CDN mode vary, written as their enum names.
    /// </summary>
    public static GameConfigHandler Config(ELocalResourceScheme scheme, ECDNMode cdn) => new($"""
        <root>
          <version major_version="1" minor_version="0" build_version="0" />
          <deploy hostName="127.0.0.1" port="1" type="0" ip="127.0.0.1" />
          <switches sdk_channel="{ESDKChannel.ActualSDK}" nativeLibTag="0" show_sysinfo="false" show_logwindow="false"
                    res_scheme="{scheme}" cdn_mode="{cdn}" />
        </root>
        """);

    /// <summary>
    /// Each frame advances the manual clock by 1/30 s, so 30 frames make one second of engine time
    /// without waiting.
    /// </summary>
    public void Step(int frames = 1) => EngineLoop.StepFrames(Clock, frames, 1.0 / 30);

    /// <summary>Steps frames (with real pauses, for work on other threads) until the condition holds.</summary>
    public int StepUntil(Func<bool> condition, double seconds = 10)
    {
        // The limit is measured in real time, not on the manual clock, because it guards against
        // background work that never finishes.
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("condition not reached in time");
            Step();
            frames++;
            // The condition is checked again to skip the pause once it holds, so it can run twice
            // per frame and must tolerate that.
            if (!condition()) Thread.Sleep(2);
        }
        return frames;
    }

    public void WriteResource(string relativePath, string text) => WriteResource(relativePath, Encoding.UTF8.GetBytes(text));

    public void WriteResource(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(ResourcesDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Log.Dispose();
        // Bundles may hold their files open, which can block deletion on some systems, so they are
        // unloaded first.
        AssetBundle.UnloadAllAssetBundles(true);
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Writes bundle files and the manifest bundle the way the content tool does.</summary>
internal static class Bundles
{
    /// <summary>
    /// The 18 bytes 0xA0 to 0xB1, placed before a bundle in its encrypted form; the bundle bytes
    /// themselves stay unchanged, so a reader must start at offset 18.
    /// </summary>
    public static readonly byte[] Prefix18 = Enumerable.Range(0, 18).Select(i => (byte)(0xA0 + i)).ToArray();

    /// <summary>A bundle of text assets (name → text) written as dir/name_bundle.</summary>
    public static string WriteText(string dir, string bundleName, bool encrypted, params (string Name, string Text)[] assets)
    {
        var w = new AssetBundleWriter(bundleName);
        foreach (var (n, t) in assets) w.Add(n, AssetKind.Text, Encoding.UTF8.GetBytes(t));
        return Write(dir, ResourceUtils.GetBundleFullName(bundleName), w, encrypted);
    }

    public static string Write(string dir, string fileName, AssetBundleWriter w, bool encrypted)
    {
        string path = Path.Combine(dir, fileName);
        // The file name may contain folders, as in "ui/main_bundle", so the folder comes from the
        // full path.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = w.ToArray();
        File.WriteAllBytes(path, encrypted ? [.. Prefix18, .. bytes] : bytes);
        return path;
    }

    /// <summary>The manifest bundle "assetbundle" listing bundles (names without suffix) with their direct dependencies.</summary>
    public static string WriteManifest(string dir, bool encrypted, params (string Bundle, string[] Deps)[] bundles)
    {
        // Bundles and dependencies both get the full-name suffix, so the entries match the file
        // names that WriteText produces.
        var json = AssetDecoder.EncodeManifest(bundles.Select(b => new KeyValuePair<string, string[]>(
            ResourceUtils.GetBundleFullName(b.Bundle), b.Deps.Select(ResourceUtils.GetBundleFullName).ToArray())));
        var w = new AssetBundleWriter("assetbundle").Add("AssetBundleManifest", AssetKind.Manifest, json);
        // The manifest's own file carries no suffix, so it bypasses the full-name helper.
        return Write(dir, "assetbundle", w, encrypted);
    }

    public static byte[] Png(int w, int h, Color fill)
    {
        var t = new Texture(w, h);
        t.Fill(fill);
        return t.EncodeToPNG();
    }

    /// <summary>An atlas asset payload with sprites laid out left to right, each <paramref name="size"/> square.</summary>
    public static byte[] Atlas(string tag, int size, params string[] sprites)
    {
        var packed = sprites.Select((s, i) => new SpriteAtlas.PackedSprite(s, new Rect(i * size, 0, size, size), new Vector2(0.5f, 0.5f), 100));
        // Three sprites of size 4 give a 12 by 4 image; with none, the width stays at one square
        // so that the PNG is not empty.
        return AssetDecoder.EncodeAtlas(tag, packed, Png(Math.Max(1, sprites.Length) * size, size, Color.Red));
    }
}
