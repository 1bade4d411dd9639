using System.Text;

namespace EmberMarch.Engine;

/// <summary>A run of plain text inside a rich-text string and the link it belongs to, if any.</summary>
public readonly record struct RichTextLink(string LinkId, string Text, int Start, int Length);

/// <summary>
/// How a run of the visible text is drawn: its colour (null: the label's), its size relative to the
/// label's (1: unchanged) and whether it is bold. Runs cover the visible text with no gaps.
/// </summary>
public readonly record struct RichTextStyle(int Start, int Length, Color? Color, float SizeScale, bool Bold);

/// <summary>Reads the markup tags labels accept: color, size, b, i and link.</summary>
public static class RichText
{
    private static readonly string[] Tags = ["color", "size", "b", "i", "link", "u"];

    /// <summary>The visible text with every known tag removed; unknown or broken tags stay as typed.</summary>
    public static string Strip(string text) => Parse(text, null);

    /// <summary>Visible text, and the links with their positions in it.</summary>
    public static string Parse(string text, List<RichTextLink>? links) => Parse(text, links, null, 0);

    /// <summary>
    /// Visible text, its links, and the style runs of colour, size and bold tags. <paramref name="baseSize"/>
    /// is the label's font size, against which a size tag's pixels become a scale. Tags nest; a closing tag
    /// ends the innermost open one of its kind; a colour that does not parse keeps the one outside it.
    /// </summary>
    public static string Parse(string text, List<RichTextLink>? links, List<RichTextStyle>? styles, float baseSize)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0)
        {
            if (styles is not null && !string.IsNullOrEmpty(text)) styles.Add(new RichTextStyle(0, text.Length, null, 1f, false));
            return text ?? string.Empty;
        }
        var sb = new StringBuilder(text.Length);
        string? linkId = null; int linkStart = 0;
        var colours = new Stack<Color?>(); var sizes = new Stack<float>(); int bold = 0;
        Color? colour = null; float size = 1f; int runStart = 0;
        void Cut()
        {
            if (styles is not null && sb.Length > runStart)
            {
                // a tag that changes nothing does not split the run
                if (styles.Count > 0 && styles[^1] is var last && last.Start + last.Length == runStart
                    && last.Color == colour && last.SizeScale == size && last.Bold == bold > 0)
                    styles[^1] = last with { Length = last.Length + sb.Length - runStart };
                else styles.Add(new RichTextStyle(runStart, sb.Length - runStart, colour, size, bold > 0));
            }
            runStart = sb.Length;
        }
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && TryTag(text, i, out int end, out string name, out bool closing, out string? value))
            {
                switch (name)
                {
                    case "link":
                        if (!closing) { linkId = value ?? string.Empty; linkStart = sb.Length; }
                        else if (linkId is not null)
                        {
                            links?.Add(new RichTextLink(linkId, sb.ToString(linkStart, sb.Length - linkStart), linkStart, sb.Length - linkStart));
                            linkId = null;
                        }
                        break;
                    case "color":
                        Cut();
                        if (!closing) { colours.Push(colour); colour = TryColour(value, out var c) ? c : colour; }
                        else if (colours.Count > 0) colour = colours.Pop();
                        break;
                    case "size":
                        Cut();
                        if (!closing)
                        {
                            sizes.Push(size);
                            if (float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float px) && px > 0 && baseSize > 0)
                                size = px / baseSize;
                        }
                        else if (sizes.Count > 0) size = sizes.Pop();
                        break;
                    case "b":
                        Cut();
                        bold = closing ? Math.Max(0, bold - 1) : bold + 1;
                        break;
                }
                i = end;
                continue;
            }
            sb.Append(ch);
        }
        Cut();
        return sb.ToString();
    }

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0), ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1),
        ["white"] = new(1, 1, 1), ["black"] = new(0, 0, 0), ["yellow"] = new(1, 0.92f, 0.016f), ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1), ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["orange"] = new(1, 0.65f, 0), ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.65f, 0.16f, 0.16f),
    };

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColour(string? value, out Color colour)
    {
        colour = default;
        if (string.IsNullOrEmpty(value)) return false;
        if (Named.TryGetValue(value, out colour)) return true;
        if (value[0] != '#') return false;
        var hex = value.AsSpan(1);
        if (hex.Length == 3) hex = new string([hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]]);
        else if (hex.Length == 4) hex = new string([hex[0], hex[0], hex[1], hex[1], hex[2], hex[2], hex[3], hex[3]]);
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        colour = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    private static bool TryTag(string s, int at, out int end, out string name, out bool closing, out string? value)
    {
        end = s.IndexOf('>', at + 1); name = ""; closing = false; value = null;
        if (end < 0) return false;
        var body = s.AsSpan(at + 1, end - at - 1).Trim();
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..]; }
        int eq = body.IndexOf('=');
        var n = (eq >= 0 ? body[..eq] : body).Trim().ToString().ToLowerInvariant();
        if (Array.IndexOf(Tags, n) < 0) return false;
        name = n;
        if (eq >= 0) value = body[(eq + 1)..].Trim().Trim('"').Trim('\'').ToString();
        return true;
    }
}

/// <summary>
/// The "text-mesh" label: a label laid out glyph by glyph so its links can be hit tested. Links are
/// written &lt;link="id"&gt;shown text&lt;/link&gt;.
/// </summary>
public class TextMeshLabel : Text
{
    private readonly List<RichTextLink> _links = new();
    private string? _parsedFrom;
    private string _visible = string.Empty;

    public IReadOnlyList<RichTextLink> Links { get { Reparse(); return _links; } }

    /// <summary>The text as shown, tags removed.</summary>
    public string VisibleText { get { Reparse(); return _visible; } }

    private void Reparse()
    {
        if (ReferenceEquals(_parsedFrom, Content)) return;
        _links.Clear();
        _visible = RichText.Parse(Content, _links);
        _parsedFrom = Content;
    }

    /// <summary>
    /// Index into <see cref="Links"/> of the link under a screen point (y up), or −1. The camera is for world-space
    /// canvases; overlay and camera canvases map straight to the screen.
    /// </summary>
    public int LinkAt(Vector2 screenPosition, Camera? camera)
    {
        Reparse();
        if (_links.Count == 0) return -1;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return -1;
        var r = canvas.ToScreen(RectTransform.GetCanvasRect());
        var p = new Vector2(screenPosition.X, Screen.Height - screenPosition.Y);
        if (!r.Contains(p)) return -1;
        float size = FontSize * canvas.ScaleFactor;
        float lineH = TextMetrics.Measure("A", size).Y;
        // walk the visible text line by line, as the left-aligned layout places it
        float x = r.X, y = r.Y;
        for (int i = 0; i < _visible.Length; i++)
        {
            char ch = _visible[i];
            if (ch == '\n') { x = r.X; y += lineH; continue; }
            float w = TextMetrics.Measure(ch.ToString(), size).X;
            if (x + w > r.XMax && x > r.X) { x = r.X; y += lineH; }
            if (p.X >= x && p.X < x + w && p.Y >= y && p.Y < y + lineH)
            {
                for (int k = 0; k < _links.Count; k++)
                    if (i >= _links[k].Start && i < _links[k].Start + _links[k].Length) return k;
                return -1;
            }
            x += w;
        }
        return -1;
    }
}
