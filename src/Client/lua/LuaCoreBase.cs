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
                _env = new LuaEnv();
                _env.SetCollectorPause(CollectorPause);
                _env.SetCollectorStepMultiplier(CollectorStepMultiplier);
                _env.RestartCollector();
                LuaGeneralHelper.Expose(_env);
                // print goes to the engine log like every other line the game writes
                _env.DoString(PrintToLog, "=print");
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
            return null;
        }
    }

    protected void loadScript(string scriptName) => SafeDoString("require('" + scriptName + "')");

    protected override void Update()
    {
        _env?.Tick();
    }

    public virtual void Dispose()
    {
        if (_env is null) return;
        try
        {
            _env.Dispose();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _env = null;
        }
        catch (Exception)
        {
            // Teardown must never stop the caller (boot chain or quit).
        }
    }
}
