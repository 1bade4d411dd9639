using System.Text.RegularExpressions;

namespace EmberMarch.Client;

/// <summary>
/// Hides credentials in text bound for the log: session ids, tokens, signatures and keys keep only their
/// last four characters. Works on JSON members, on JSON text nested inside JSON strings and on [key, value] pairs.
/// </summary>
public static partial class SecretMask
{
    private const string SecretName = @"[A-Za-z_]*(?:token|session_?id|signature|secret|password|app_?key|dev_?key|auth_?code)[A-Za-z_]*";

    /// <summary>A credential as the log may show it.</summary>
    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? secret ?? string.Empty
        : secret.Length <= 12 ? "***" : "***" + secret[^4..];

    /// <summary>The text with the value of every credential member or pair masked.</summary>
    public static string MaskJson(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        text = MemberPattern().Replace(text, m => m.Groups[1].Value + Mask(m.Groups[2].Value) + m.Groups[3].Value);
        return PairPattern().Replace(text, m => m.Groups[1].Value + Mask(m.Groups[2].Value) + m.Groups[3].Value);
    }

    // "name": "value", also with the quotes escaped as in a JSON text held in a string.
    [GeneratedRegex("(\\\\*\"" + SecretName + "\\\\*\"\\s*:\\s*\\\\*\")(.*?)(\\\\*\")", RegexOptions.IgnoreCase)]
    private static partial Regex MemberPattern();

    // ["name", "value"]
    [GeneratedRegex("(\\[\\s*\"" + SecretName + "\"\\s*,\\s*\")(.*?)(\")", RegexOptions.IgnoreCase)]
    private static partial Regex PairPattern();
}
