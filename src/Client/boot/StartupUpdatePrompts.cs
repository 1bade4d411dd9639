using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The update check's screen, texts and prompts: the start-up screen and the start-up Lua environment.</summary>
public sealed class StartupUpdatePrompts(GameInitLuaCore lua, StartupProcessUI? ui) : IUpdatePrompts
{
    public string? GetLanguage(string key)
    {
        try { return lua.GetLanguage(key); }
        catch (EmberMarch.Scripting.LuaScriptException e)
        {
            // a localiser that fails on a key it does not know is content's fault, not a reason to stop the start-up
            Log.Warning($"GetLanguage(\"{key}\") failed: {e.Message}");
            return null;
        }
    }

    // the values go in as arguments: a translation with quotes in it cannot break anything
    public string FormatText(string format, params object?[] args) =>
        lua.SafeCall("string.format", [format, .. args]) is { Length: > 0 } r && r[0] is string s ? s : string.Empty;

    public void ShowTitle(string text) { if (ui?.Title is { } t) t.Content = text; }

    public void ShowProgress(float progress) => ui?.SetProgress(progress);

    public IEnumerator ShowPrompt(string title, string text) => lua.ShowPompt([lua.PromptMgr, "UIConfirmPop", title, text, true]);
}
