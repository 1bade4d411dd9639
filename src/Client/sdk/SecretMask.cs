using System.Text.RegularExpressions;

namespace EmberMarch.Client;

/// <summary>
/// Hides credentials in text bound for the log: session ids, tokens (an Android transaction id is the purchase
/// token), signatures and keys keep only their
/// last four characters; e-mail addresses keep their first letter and domain. Works on JSON members, on JSON text nested inside JSON strings and on [key, value] pairs.
/// </summary>
public static partial class SecretMask
{
    private const string SecretName = @"[A-Za-z_]*(?:token|session_?id|transaction_?id|signature|secret|password|app_?key|dev_?key|auth_?code)[A-Za-z_]*";

    /// <summary>A credential as the log may show it.</summary>
    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? secret ?? string.Empty
        : secret.Length <= 12 ? "***" : "***" + secret[^4..];

    /// <summary>The text with the value of every credential member or pair masked.</summary>
    public static string MaskJson(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        text = MemberPattern().Replace(text, m => m.Groups[1].Value + Mask(m.Groups[2].Value) + m.Groups[3].Value);
        text = EmailPattern().Replace(text, m => m.Groups[1].Value + MaskEmail(m.Groups[2].Value) + m.Groups[3].Value);
        return PairPattern().Replace(text, m => m.Groups[1].Value + Mask(m.Groups[2].Value) + m.Groups[3].Value);
    }

    /// <summary>An e-mail address as the log may show it: the first letter and the domain.</summary>
    public static string MaskEmail(string? address)
    {
        if (string.IsNullOrEmpty(address)) return address ?? string.Empty;
        int at = address.LastIndexOf('@');
        return at > 0 ? address[0] + "***" + address[at..] : "***";
    }

    // "email": "value"
    [GeneratedRegex("(" + Quote + @"[A-Za-z_]*e_?mail[A-Za-z_]*" + Quote + @"\s*:\s*" + Quote + ")(.*?)(" + Quote + ")", RegexOptions.IgnoreCase)]
    private static partial Regex EmailPattern();

    // A quote, also escaped (\" or \u0022) as in a JSON text held in a string.
    private const string Quote = @"(?:\\*""|\\+u0022)";

    // "name": "value"
    [GeneratedRegex("(" + Quote + SecretName + Quote + @"\s*:\s*" + Quote + ")(.*?)(" + Quote + ")", RegexOptions.IgnoreCase)]
    private static partial Regex MemberPattern();

    // ["name", "value"]
    [GeneratedRegex("(\\[\\s*\"" + SecretName + "\"\\s*,\\s*\")(.*?)(\")", RegexOptions.IgnoreCase)]
    private static partial Regex PairPattern();
}
