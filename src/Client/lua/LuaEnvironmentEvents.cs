using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>Tells tools (the debugger, live reload) when a content environment comes and goes, and which scripts it loads.</summary>
internal static class LuaEnvironmentEvents
{
    /// <summary>An environment was created; the name says which ("start-up", "gameplay").</summary>
    public static event Action<LuaEnv, string>? Created;

    /// <summary>An environment is about to close.</summary>
    public static event Action<LuaEnv>? Closing;

    /// <summary>A content script was read for loading: its chunk name and its source.</summary>
    public static event Action<string, byte[]>? ScriptLoaded;

    internal static void RaiseCreated(LuaEnv env, string name) => Created?.Invoke(env, name);
    internal static void RaiseClosing(LuaEnv env) => Closing?.Invoke(env);
    internal static void RaiseScriptLoaded(string chunkName, byte[] source) => ScriptLoaded?.Invoke(chunkName, source);

    /// <summary>The environment's name as tools show it.</summary>
    internal static string NameOf(Type core) =>
        core == typeof(GameInitLuaCore) ? "start-up" : core == typeof(GamePlayLuaCore) ? "gameplay" : core.Name;
}
