using System.Collections.Concurrent;
using EmberMarch.Engine;
using EmberMarch.Scripting;
using EmberMarch.Scripting.Debugging;

namespace EmberMarch.Client;

/// <summary>
/// Watches a content folder and reloads a changed Lua module in the running gameplay environment: the new
/// chunk replaces <c>package.loaded[name]</c> and the module's <c>OnReload(old)</c> runs, so it can carry its
/// state over. A module that fails to compile or run is one log line, and the old one keeps running. A
/// changed image re-imports into the texture loaded from its resource path, in place, so whatever draws it
/// shows the new pixels. Files are read and decoded off the main thread; the main thread only applies them.
/// </summary>
internal sealed class LiveReload : IDisposable
{
    /// <summary>Starts every reload line.</summary>
    public const string Prefix = "[reload]";
    private const string Scripts = "Lua/Src/";
    // editors write a file in several steps: wait for it to settle
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    private readonly string _root;
    private readonly FileSystemWatcher? _watcher;
    private readonly Timer _timer;
    private readonly ConcurrentDictionary<string, DateTime> _changed = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Name, byte[] Source)> _ready = new();
    private readonly ConcurrentQueue<(string ResourcePath, int Width, int Height, byte[] Rgba)> _images = new();
    // without file events (no inotify left): modification times, scanned on the timer
    private readonly Dictionary<string, DateTime>? _seen;
    private int _busy;

    public LiveReload(string contentFolder)
    {
        _root = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException("no folder " + _root + " to watch");
        try
        {
            _watcher = new FileSystemWatcher(_root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            _watcher.Changed += OnChange;
            _watcher.Created += OnChange;
            _watcher.Renamed += (_, e) => Mark(e.FullPath);
            _watcher.EnableRaisingEvents = true;
        }
        catch (IOException e)
        {
            Log.Warning($"{Prefix} no file events for {_root} ({e.Message}); looking for changes every half second");
            _watcher?.Dispose();
            _watcher = null;
            _seen = ScanTimes();
        }
        _timer = new Timer(_ => Tick(), null, 100, 100);
    }

    private void OnChange(object _, FileSystemEventArgs e) => Mark(e.FullPath);

    private void Mark(string path)
    {
        if (path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            _changed[path] = DateTime.UtcNow;
    }

    /// <summary>The require name of a script file under the content folder ("Common.Localization"), or null.</summary>
    public string? ModuleName(string path)
    {
        string rel = Path.GetRelativePath(_root, path).Replace('\\', '/');
        if (!rel.StartsWith(Scripts, StringComparison.Ordinal) || !rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) return null;
        return rel[Scripts.Length..^4].Replace('/', '.');
    }

    private Dictionary<string, DateTime> ScanTimes()
    {
        var times = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        string dir = Path.Combine(_root, "Lua", "Src");
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*.lua", SearchOption.AllDirectories)) times[f] = File.GetLastWriteTimeUtc(f);
        return times;
    }

    // timer thread: settled files are read here, so the main thread never waits on the disk
    private void Tick()
    {
        if (Interlocked.Exchange(ref _busy, 1) == 1) return;
        try
        {
            if (_seen != null && _ticks++ % 5 == 0)
                foreach (var (f, t) in ScanTimes())
                    if (!_seen.TryGetValue(f, out var was) || was != t) { _seen[f] = t; Mark(f); }
            var now = DateTime.UtcNow;
            foreach (var (path, at) in _changed)
            {
                if (now - at < Settle || !_changed.TryRemove(new KeyValuePair<string, DateTime>(path, at))) continue;
                if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { ReadImage(path); continue; }
                if (ModuleName(path) is not { } name) continue;
                try { _ready.Enqueue((name, File.ReadAllBytes(path))); }
                catch (IOException e) { Log.Error($"{Prefix} {name}: {e.Message}"); }
                catch (UnauthorizedAccessException e) { Log.Error($"{Prefix} {name}: {e.Message}"); }
            }
        }
        finally { Volatile.Write(ref _busy, 0); }
    }

    private int _ticks;

    private void ReadImage(string path)
    {
        string rel = Path.GetRelativePath(_root, path).Replace('\\', '/');
        string resourcePath = rel[..^4];
        try
        {
            if (ImageCodec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out var rgba)) _images.Enqueue((resourcePath, w, h, rgba));
            else Log.Error($"{Prefix} {rel} is not an image the engine reads; the old texture stays");
        }
        catch (IOException e) { Log.Error($"{Prefix} {rel}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Error($"{Prefix} {rel}: {e.Message}"); }
    }

    /// <summary>
    /// Main thread, between frames: reloads the modules whose files changed since the last call (none before the
    /// gameplay environment runs: they load fresh then) and re-imports the changed images.
    /// </summary>
    public void Apply(LuaEnv? env, LuaDebugger? debugger)
    {
        while (_ready.TryDequeue(out var m))
            if (env is { IsDisposed: false }) Reload(env, m.Name, m.Source, debugger);
        ApplyImages();
    }

    /// <summary>Main thread: the decoded images go into the textures loaded from their resource paths.</summary>
    private void ApplyImages()
    {
        while (_images.TryDequeue(out var image))
        {
            // a texture nobody loaded picks the new file up when it is first loaded
            if (Resources.LoadedAsset(image.ResourcePath) is not Texture texture) continue;
            texture.SetRawData(image.Width, image.Height, image.Rgba);
            Log.Info($"{Prefix} texture {image.ResourcePath} re-imported");
        }
    }

    /// <summary>Reloads one module from this source; true when the new one is in place.</summary>
    public static bool Reload(LuaEnv env, string name, byte[] source, LuaDebugger? debugger)
    {
        var loaded = env.Global.GetTable("package")?.GetTable("loaded");
        object? old = loaded?[name];
        // a module nobody required yet loads fresh on its first require
        if (loaded is null || old is null) return false;
        string path = PathManager.LuaPath + name.Replace('.', '/');
        try
        {
            var chunk = env.LoadBuffer(source, "@" + path);
            debugger?.SourceLoaded("@" + path, source);
            // as require runs a module: its name and where it came from
            var results = chunk.Call(name, path);
            object fresh = results.Length > 0 && results[0] is { } v ? v : true;
            loaded.Set(name, fresh);
            if (fresh is LuaTable t && t.GetFunction("OnReload") is { } onReload)
            {
                try { onReload.Call(old); }
                catch (LuaScriptException e)
                {
                    Log.Error($"{Prefix} {name} reloaded, but its OnReload failed: {e.Message}");
                    return true;
                }
            }
        }
        catch (LuaScriptException e)
        {
            Log.Error($"{Prefix} {name} kept the old version: {e.Message}");
            return false;
        }
        Log.Info($"{Prefix} {name} reloaded");
        return true;
    }

    public void Dispose()
    {
        _timer.Dispose();
        _watcher?.Dispose();
    }
}
