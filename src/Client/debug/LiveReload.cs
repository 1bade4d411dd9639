using System.Collections.Concurrent;
using EmberMarch.Engine;
using EmberMarch.Scripting;
using EmberMarch.Scripting.Debugging;

namespace EmberMarch.Client;

/// <summary>
/// Watches a content folder and reloads a changed Lua module in the running gameplay environment: the new
/// chunk replaces <c>package.loaded[name]</c> and the module's <c>OnReload(old)</c> runs, so it can carry its
/// state over. A module that fails to compile or run is one log line, and the old one keeps running.
/// </summary>
public sealed class LiveReload : IDisposable
{
    /// <summary>Starts every reload line.</summary>
    public const string Prefix = "[reload]";
    // editors write a file in several steps: wait for it to settle
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    private readonly string _root;
    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentDictionary<string, DateTime> _changed = new(StringComparer.Ordinal);

    public LiveReload(string contentFolder)
    {
        _root = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException("no folder " + _root + " to watch");
        _watcher = new FileSystemWatcher(_root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Renamed += (_, e) => Mark(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    private void OnChange(object _, FileSystemEventArgs e) => Mark(e.FullPath);

    private void Mark(string path)
    {
        if (path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) _changed[path] = DateTime.UtcNow;
    }

    /// <summary>The require name of a script file under the content folder ("Common.Localization"), or null.</summary>
    public string? ModuleName(string path)
    {
        string rel = Path.GetRelativePath(_root, path).Replace('\\', '/');
        const string scripts = "Lua/Src/";
        if (!rel.StartsWith(scripts, StringComparison.Ordinal) || !rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) return null;
        return rel[scripts.Length..^4].Replace('/', '.');
    }

    /// <summary>Main thread, between frames: reloads the modules whose files settled since the last call.</summary>
    public void Apply(LuaEnv env, LuaDebugger? debugger)
    {
        if (_changed.IsEmpty) return;
        var now = DateTime.UtcNow;
        foreach (var (path, at) in _changed)
        {
            if (now - at < Settle || !_changed.TryRemove(new KeyValuePair<string, DateTime>(path, at))) continue;
            if (ModuleName(path) is { } name) Reload(env, name, path, debugger);
        }
    }

    /// <summary>Reloads one module from this file; true when the new one is in place.</summary>
    public static bool Reload(LuaEnv env, string name, string path, LuaDebugger? debugger)
    {
        var loaded = env.Global.GetTable("package")?.GetTable("loaded");
        object? old = loaded?[name];
        // a module nobody required yet loads fresh on its first require
        if (loaded is null || old is null) return false;
        byte[] source;
        try { source = File.ReadAllBytes(path); }
        catch (IOException e) { Log.Error($"{Prefix} {name}: {e.Message}"); return false; }
        string chunkName = "@" + PathManager.LuaPath + name.Replace('.', '/');
        try
        {
            var chunk = env.LoadBuffer(source, chunkName);
            debugger?.SourceLoaded(chunkName, source);
            var results = chunk.Call(name, PathManager.LuaPath + name.Replace('.', '/'));
            object fresh = results.Length > 0 && results[0] is { } v ? v : true;
            loaded.Set(name, fresh);
            if (fresh is LuaTable t && t.GetFunction("OnReload") is { } onReload) onReload.Call(old);
        }
        catch (LuaScriptException e)
        {
            Log.Error($"{Prefix} {name} kept the old version: {e.Message}");
            return false;
        }
        Log.Info($"{Prefix} {name} reloaded");
        return true;
    }

    public void Dispose() => _watcher.Dispose();
}
