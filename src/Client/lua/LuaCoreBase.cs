using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>
/// A scene component owning one Lua environment: created on first use with the collector tuned,
/// ticked every frame, running strings without letting errors escape, disposed only on request.
/// </summary>
public abstract class LuaCoreBase<T> : SingletonComponent<T> where T : LuaCoreBase<T>
{
    /// <summary>Starts every script-error line, naming the Lua layer.</summary>
    public const string ErrorPrefix = "[Lua]";
    public const int CollectorPause = 100;
    public const int CollectorStepMultiplier = 10000;

    private LuaEnv? _env;

    private const string PrintToLog = """
        local log = CS.EmberMarch.Engine.Log
        print = function(...)
          local n, parts = select('#', ...), {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          log.Info(table.concat(parts, '\t'))
        end
        """;

    /// <summary>The environment, created on the first read.</summary>
    public LuaEnv Env
    {
        get
        {
            if (_env is null)
            {
                // content is untrusted code: every environment that runs it is sandboxed
                _env = new LuaEnv(ContentSandbox.Create())
                {
                    MemberWarnings = m => Log.Warning(ErrorPrefix + " " + m),
                    StrictMembers = ResourceConfig.HasConfig && string.Equals(ResourceConfig.GameConfig.OptionalSetting("lua", "strict_members"), "true", StringComparison.OrdinalIgnoreCase),
                };
                _env.SetCollectorPause(CollectorPause);
                _env.SetCollectorStepMultiplier(CollectorStepMultiplier);
                _env.RestartCollector();
                LuaGeneralHelper.Expose(_env);
                // print goes to the engine log like every other line the game writes
                _env.DoString(PrintToLog, "=print");
                LuaEnvironmentEvents.RaiseCreated(_env, LuaEnvironmentEvents.NameOf(typeof(T)));
            }
            return _env;
        }
    }

    /// <summary>True while an environment exists.</summary>
    public bool HasEnv => _env is not null;

    public abstract int Init();
    public abstract void Startup();

    /// <summary>Runs one chunk named "chunk"; null when there is no environment or the chunk failed (logged).</summary>
    public object?[]? SafeDoString(string scriptContent)
    {
        if (_env is null) return null;
        try
        {
            return _env.DoString(scriptContent, "chunk");
        }
        catch (Exception e)
        {
            Log.Error(ErrorPrefix + " exception : " + e.Message + "\n " + e.StackTrace);
            ScriptErrors.Raise("chunk", e);
            return null;
        }
    }

    /// <summary>
    /// Calls the global function at a dotted path ("string.format") with these arguments; null when there
    /// is no environment, no such function, or the call failed (logged). Values travel as arguments, never
    /// as source text, so a quote in a translation or a module name cannot change what runs.
    /// </summary>
    public object?[]? SafeCall(string functionPath, params object?[] args)
    {
        if (_env is null) return null;
        try
        {
            var parts = functionPath.Split('.');
            LuaTable? table = _env.Global;
            for (int i = 0; i < parts.Length - 1 && table is not null; i++) table = table.GetTable(parts[i]);
            var f = table?.GetFunction(parts[^1]);
            if (f is null)
            {
                Log.Error(ErrorPrefix + " exception : no Lua function '" + functionPath + "'");
                return null;
            }
            return f.Call(args);
        }
        catch (Exception e)
        {
            Log.Error(ErrorPrefix + " exception : " + e.Message + "\n " + e.StackTrace);
            ScriptErrors.Raise(functionPath, e);
            return null;
        }
    }

    protected void loadScript(string scriptName) => SafeCall("require", scriptName);

    protected override void Update()
    {
        _env?.Tick();
    }

    /// <summary>
    /// Closes the environment. The host forgets it first, so nothing ticks a half-closed environment; a
    /// failure to close is logged, never hidden. The collection afterwards is a non-blocking hint: the
    /// native state is already freed, so the main thread does not wait for finalizers here.
    /// </summary>
    public virtual void Dispose()
    {
        var env = _env;
        if (env is null) return;
        _env = null;
        LuaEnvironmentEvents.RaiseClosing(env);
        try { env.Dispose(); }
        catch (Exception e) { Log.Error(ErrorPrefix + " dispose failed : " + e.Message + "\n " + e.StackTrace); }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
    }
}
