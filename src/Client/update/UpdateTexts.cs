namespace EmberMarch.Client;

/// <summary>
/// The update's localised texts, with built-in ones for the keys the runtime added later: content built
/// before them answers such a key with nothing or with the key itself, and that must never end the check.
/// </summary>
public static class UpdateTexts
{
    private static readonly Dictionary<string, string> BuiltIn = new(StringComparer.Ordinal)
    {
        ["Tips_UpdateFailed"] = "资源更新中断：%s。点击确定重试。",
        ["Tips_RestartNeeded"] = "部分资源已损坏，请重新启动游戏以修复。",
        ["Btn_OK"] = "确定",
    };

    /// <summary>The localised text of a key; the built-in text when the content has none; else the key.</summary>
    public static string Get(IUpdatePrompts? prompts, string key)
    {
        string? text = prompts?.GetLanguage(key);
        if (!string.IsNullOrEmpty(text) && text != key) return text;
        return BuiltIn.GetValueOrDefault(key, text is { Length: > 0 } ? text : key);
    }
}
