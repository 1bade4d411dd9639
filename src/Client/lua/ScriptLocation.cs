using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Where the gameplay scripts are while they call into native code: the innermost content "file:line".</summary>
public static class ScriptLocation
{
    // level 1 is this chunk, then the native member being called, then the script that called it
    private const string Where = """
        for level = 2, 40 do
          local info = debug.getinfo(level, "Sl")
          if not info then return nil end
          if info.what ~= "C" and info.currentline > 0 and info.source:sub(1, 1) ~= "=" then
            return info.short_src .. ":" .. info.currentline
          end
        end
        """;

    /// <summary>The calling script's "file:line", or null outside a call from the gameplay scripts' main stack.</summary>
    public static string? Current()
    {
        if (!GamePlayLuaCore.HaveInstance() || !GamePlayLuaCore.Instance.HasEnv) return null;
        try { return GamePlayLuaCore.Instance.Env.DoString(Where, "=where") is [string s, ..] ? s : null; }
        catch (Exception e) when (e is InvalidOperationException or EmberMarch.Scripting.LuaScriptException or ObjectDisposedException)
        {
            Log.Warning("The calling script's line could not be read: " + e.Message);
            return null;
        }
    }
}
