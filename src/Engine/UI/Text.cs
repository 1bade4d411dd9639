namespace EmberMarch.Engine;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>A text label laid out by the renderer inside its rectangle.</summary>
public class Text : Graphic
{
    private string _text = string.Empty;
    private string? _strippedFrom;
    private string _stripped = string.Empty;

    public string Content { get => _text; set => _text = value ?? string.Empty; }
    public int FontSize { get; set; } = 14;
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public bool SupportRichText { get; set; } = true;

    /// <summary>Width the text needs at its font size, as the host's text measurer reports it.</summary>
    public float PreferredWidth => TextMetrics.Measure(_text, FontSize).X;
    public float PreferredHeight => TextMetrics.Measure(_text, FontSize).Y;

    internal override void Populate(DrawList list, Rect r, Canvas canvas, float alpha)
    {
        if (_text.Length == 0) return;
        var c = Color * TintColor; c.A *= alpha;
        if (c.A <= 0) return;
        if (!ReferenceEquals(_strippedFrom, _text)) { _stripped = RichText.Strip(_text); _strippedFrom = _text; }
        var shown = SupportRichText ? _stripped : _text;
        list.Add(new DrawCommand { Kind = DrawKind.Text, Rect = r, Color = c, Text = shown, FontSize = FontSize * canvas.ScaleFactor, Alignment = Alignment, Source = this });
    }
}

/// <summary>Text measurement. The window host installs its font's measurer; headless runs use an estimate.</summary>
public static class TextMetrics
{
    public static Func<string, float, Vector2> Measurer { get; set; } = Estimate;

    public static Vector2 Measure(string text, float fontSize) => Measurer(text ?? string.Empty, fontSize);

    /// <summary>Half an em for Latin, a full em for wide (CJK) characters, one line per newline.</summary>
    public static Vector2 Estimate(string text, float fontSize)
    {
        float widest = 0, line = 0; int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n') { widest = Math.Max(widest, line); line = 0; lines++; continue; }
            line += ch >= 0x2E80 ? fontSize : fontSize * 0.55f;
        }
        return new Vector2(Math.Max(widest, line), lines * fontSize * 1.2f);
    }
}
