using System.Text;

namespace EmberMarch.Engine;

/// <summary>A run of plain text inside a rich-text string and the link it belongs to, if any.</summary>
public readonly record struct RichTextLink(string LinkId, string Text, int Start, int Length);

/// <summary>Reads the markup tags labels accept: color, size, b, i and link.</summary>
public static class RichText
{
    private static readonly string[] Tags = ["color", "size", "b", "i", "link", "u"];

    /// <summary>The visible text with every known tag removed; unknown or broken tags stay as typed.</summary>
    public static string Strip(string text) => Parse(text, null);

    /// <summary>Visible text, and the links with their positions in it.</summary>
    public static string Parse(string text, List<RichTextLink>? links)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? string.Empty;
        var sb = new StringBuilder(text.Length);
        string? linkId = null; int linkStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && TryTag(text, i, out int end, out string name, out bool closing, out string? value))
            {
                if (name == "link")
                {
                    if (!closing) { linkId = value ?? string.Empty; linkStart = sb.Length; }
                    else if (linkId is not null)
                    {
                        links?.Add(new RichTextLink(linkId, sb.ToString(linkStart, sb.Length - linkStart), linkStart, sb.Length - linkStart));
                        linkId = null;
                    }
                }
                i = end;
                continue;
            }
            sb.Append(ch);
        }
        return sb.ToString();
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
