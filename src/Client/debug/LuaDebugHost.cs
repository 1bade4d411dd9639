using EmberMarch.Engine;
using EmberMarch.Scripting;
using EmberMarch.Scripting.Debugging;

namespace EmberMarch.Client;

/// <summary>
/// Hosts the editor debugger for the content environments: every environment the game creates becomes a
/// debug thread, the log goes to the editor, a stop holds the frame loop. Off unless started.
/// </summary>
internal static class LuaDebugHost
{
    private static LuaDebugger? _debugger;
    private static LiveReload? _reload;
    private static LuaEnv? _gameplay;

    public static LuaDebugger? Debugger => _debugger;

    /// <summary>Starts listening on 127.0.0.1 at the port; sources map to files under the content folder.</summary>
    public static LuaDebugger Start(int port, string? contentFolder)
    {
        if (_debugger != null) return _debugger;
        var d = new LuaDebugger(port, contentFolder ?? FindContentFolder())
        {
            HoldBegan = EngineLoop.BeginHold,
            HoldEnded = EngineLoop.EndHold,
            IdlePump = EngineLoop.PumpHeld,
            TerminateRequested = Application.Quit,
        };
        _debugger = d;
        LuaEnvironmentEvents.Created += OnCreated;
        LuaEnvironmentEvents.Closing += OnClosing;
        LuaEnvironmentEvents.ScriptLoaded += OnScriptLoaded;
        Log.MessageReceived += OnLog;
        Log.Info($"Debug adapter listening on 127.0.0.1:{d.Port}");
        return d;
    }

    /// <summary>Reloads changed Lua modules (and textures) of this content folder in the running game.</summary>
    public static void Watch(string contentFolder)
    {
        _reload ??= new LiveReload(contentFolder);
        if (_debugger == null) { LuaEnvironmentEvents.Created += OnCreated; LuaEnvironmentEvents.Closing += OnClosing; }
        Log.Info("Watching " + Path.GetFullPath(contentFolder) + " for changes");
    }

    /// <summary>Once a frame, between frames: the editor's requests and the watched folder's changes.</summary>
    public static void Poll()
    {
        _debugger?.Poll();
        _reload?.Apply(_gameplay, _debugger);
    }

    public static void Stop()
    {
        LuaEnvironmentEvents.Created -= OnCreated;
        LuaEnvironmentEvents.Closing -= OnClosing;
        LuaEnvironmentEvents.ScriptLoaded -= OnScriptLoaded;
        Log.MessageReceived -= OnLog;
        _reload?.Dispose();
        _reload = null;
        _debugger?.Dispose();
        _debugger = null;
        _gameplay = null;
    }

    private static void OnCreated(LuaEnv env, string name)
    {
        if (name == "gameplay") _gameplay = env;
        _debugger?.AddEnvironment(env, name);
    }

    private static void OnClosing(LuaEnv env)
    {
        if (_gameplay == env) _gameplay = null;
        _debugger?.RemoveEnvironment(env);
    }

    private static void OnScriptLoaded(string chunkName, byte[] source) => _debugger?.SourceLoaded(chunkName, source);

    private static void OnLog(string text, string _, LogKind kind) =>
        _debugger?.Output(text, kind is LogKind.Error or LogKind.Exception or LogKind.Assert);

    /// <summary>The checkout's content folder, for a build run from it (the editor has those files open).</summary>
    private static string? FindContentFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Lua", "Src"))) return candidate;
            }
        return null;
    }
}
