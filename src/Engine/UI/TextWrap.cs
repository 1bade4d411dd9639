using System.Text;

namespace EmberMarch.Engine;

/// <summary>Line breaking and truncation of label texts, measured with <see cref="TextMetrics"/> at the drawn size.</summary>
internal static class TextWrap
{
    private const string Ellipsis = "...";

    private static bool Wide(char c) => c >= 0x2E80;

    /// <summary>
    /// <paramref name="text"/> broken into lines no wider than <paramref name="width"/>: at spaces (which become the
    /// line breaks), else between wide (CJK) characters, else inside a word that is wider than a line. With
    /// <paramref name="keepIndices"/> only spaces are turned into breaks, so style runs indexing the text stay right.
    /// </summary>
    public static string Wrap(string text, float width, float fontSize, bool keepIndices)
    {
        if (width <= 0 || text.Length == 0 || TextMetrics.Measure(text, fontSize).X <= width) return text;
        var sb = new StringBuilder(text.Length + 16);
        int lineStart = 0, opening = -1;
        bool openingIsSpace = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { sb.Append(c); lineStart = sb.Length; opening = -1; continue; }
            if (!keepIndices && sb.Length > lineStart && (Wide(c) || Wide(sb[^1])) && sb[^1] != ' ') { opening = sb.Length; openingIsSpace = false; }
            sb.Append(c);
            if (c == ' ') { opening = sb.Length - 1; openingIsSpace = true; continue; }
            while (sb.Length - lineStart > 1 && TextMetrics.Measure(sb.ToString(lineStart, sb.Length - lineStart), fontSize).X > width)
            {
                if (opening > lineStart)
                {
                    if (openingIsSpace) sb[opening] = '\n'; else sb.Insert(opening, '\n');
                    lineStart = opening + 1;
                }
                else if (!keepIndices)
                {
                    sb.Insert(sb.Length - 1, '\n');
                    lineStart = sb.Length - 1;
                }
                else break; // a word too long for a line, and no break may be added: it overflows
                opening = -1;
            }
        }
        return sb.ToString();
    }

    /// <summary>The lines of <paramref name="text"/> that fit <paramref name="height"/> (at least one), the last cut ending in "...".</summary>
    public static string Truncate(string text, float width, float height, float fontSize)
    {
        if (TextMetrics.Measure(text, fontSize).Y <= height) return text;
        int end = text.IndexOf('\n');
        if (end < 0) return text;
        // the longest run of whole lines that still fits
        while (true)
        {
            int next = text.IndexOf('\n', end + 1);
            if (next < 0 || TextMetrics.Measure(text[..next], fontSize).Y > height) break;
            end = next;
        }
        var kept = text[..end];
        int lastLine = kept.LastIndexOf('\n') + 1;
        // room for the ellipsis on the last line kept
        while (kept.Length > lastLine && TextMetrics.Measure(kept[lastLine..] + Ellipsis, fontSize).X > width) kept = kept[..^1];
        return kept.TrimEnd(' ') + Ellipsis;
    }
}
