namespace EmberMarch.Engine;

public enum TextStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>A text label laid out by the renderer inside its rectangle.</summary>
public class Text : UIVisual
{
    /// <summary>
    /// Horizontally: <see cref="Wrap"/> breaks lines at the rectangle's width. Vertically: <see cref="Wrap"/> keeps the
    /// lines that fit its height and ends the last with "...". <see cref="Overflow"/> draws the text as it is.
    /// </summary>
    public enum WrapMode { Wrap = 0, Overflow = 1 }

    private string _text = string.Empty;
    private string? _strippedFrom;
    private string _stripped = string.Empty;
    private string? _fitText;
    private Vector2 _fitRect;
    private int _fitSize;

    public string Content
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            // a group that sizes this label from its text lays out again
            if (GameObjectOrNull?.Transform is RectTransform rt) UIRebuild.MarkLayoutForRebuild(rt);
        }
    }
    public int FontSize { get; set; } = 14;
    public Font? Font { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;
    public TextStyle Style { get; set; } = TextStyle.Normal;
    public bool SupportRichText { get; set; } = true;
    /// <summary>Overflow (one line per newline, however wide) unless a label asks for wrapping.</summary>
    public WrapMode HorizontalOverflow { get; set; } = WrapMode.Overflow;
    public WrapMode VerticalOverflow { get; set; } = WrapMode.Overflow;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text, wrapped when it wraps, fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public int MinFontSize { get; set; } = 10;
    public int MaxFontSize { get; set; } = 40;

    /// <summary>Width the text needs at its font size, as the host's text measurer reports it.</summary>
    public float PreferredWidth => TextMetrics.Measure(Visible, FontSize).X;
    public float PreferredHeight => TextMetrics.Measure(Visible, FontSize).Y;

    /// <summary>The text as drawn: markup removed when rich text is on.</summary>
    private string Visible
    {
        get
        {
            if (!SupportRichText) return _text;
            if (!ReferenceEquals(_strippedFrom, _text) || _stylesFor != FontSize)
            {
                _styleList.Clear();
                _stripped = RichText.Parse(_text, null, _styleList, FontSize);
                _strippedFrom = _text;
                _stylesFor = FontSize;
                // one plain run needs no styles; a styled text keeps its runs until the text changes
                _styles = _styleList.Count == 1 && _styleList[0] is { Color: null, Bold: false, SizeScale: 1f } ? null : [.. _styleList];
            }
            return _stripped;
        }
    }

    private readonly List<RichTextStyle> _styleList = new();
    private RichTextStyle[]? _styles;
    private int _stylesFor = -1;

    /// <summary>The colour, size and bold runs of the visible text; null when it is drawn in one style.</summary>
    public RichTextStyle[]? Styles { get { _ = Visible; return SupportRichText ? _styles : null; } }

    /// <summary>The font size drawn: <see cref="FontSize"/>, or with best fit the largest size that fits.</summary>
    public int ResolvedFontSize(Vector2 rectSize)
    {
        if (!BestFit) return FontSize;
        var shown = Visible;
        if (ReferenceEquals(shown, _fitText) && rectSize == _fitRect) return _fitSize;
        int lo = Math.Max(1, Math.Min(MinFontSize, MaxFontSize)), size = Math.Max(lo, MaxFontSize);
        while (size > lo)
        {
            var m = TextMetrics.Measure(shown, size);
            if (m.X <= rectSize.X && m.Y <= rectSize.Y) break;
            size--;
        }
        _fitText = shown; _fitRect = rectSize; _fitSize = size;
        return size;
    }

    // the last wrapped layout: the text, rectangle and scale it was made for
    private string? _laidFrom;
    private Vector3 _laidFor;
    private int _laidKey;
    private string _laid = string.Empty;
    private int _laidSize, _laidFrame;

    /// <summary>
    /// The text as drawn in a rectangle of <paramref name="pixels"/> at canvas scale <paramref name="scale"/>, and its font
    /// size in canvas units: wrapped and truncated as the overflow modes ask, at the best-fit size when that is on.
    /// </summary>
    internal (string Text, int FontSize) Layout(Vector2 pixels, float scale)
    {
        var shown = Visible;
        if (HorizontalOverflow == WrapMode.Overflow && VerticalOverflow == WrapMode.Overflow)
            return (shown, BestFit ? ResolvedFontSize(pixels / scale) : FontSize);
        int key = HashCode.Combine(FontSize, BestFit, MinFontSize, MaxFontSize, HorizontalOverflow, VerticalOverflow);
        var at = new Vector3(pixels.X, pixels.Y, scale);
        // a window measures characters it has not drawn yet by estimate, and exactly from the frame after: lay out again then
        if (ReferenceEquals(shown, _laidFrom) && at == _laidFor && key == _laidKey && Time.FrameCount - _laidFrame > 1) return (_laid, _laidSize);
        bool keepIndices = Styles is not null, wrap = HorizontalOverflow == WrapMode.Wrap;
        int lo = BestFit ? Math.Max(1, Math.Min(MinFontSize, MaxFontSize)) : FontSize;
        int size = BestFit ? Math.Max(lo, MaxFontSize) : FontSize;
        string laid;
        while (true)
        {
            laid = wrap ? TextWrap.Wrap(shown, pixels.X, size * scale, keepIndices) : shown;
            if (size <= lo) break;
            var m = TextMetrics.Measure(laid, size * scale);
            if (m.X <= pixels.X && m.Y <= pixels.Y) break;
            size--;
        }
        if (VerticalOverflow == WrapMode.Wrap) laid = TextWrap.Truncate(laid, pixels.X, pixels.Y, size * scale);
        if (!ReferenceEquals(shown, _laidFrom) || at != _laidFor || key != _laidKey) _laidFrame = Time.FrameCount;
        _laidFrom = shown; _laidFor = at; _laidKey = key; _laid = laid; _laidSize = size;
        return (laid, size);
    }

    internal override void Populate(DrawList list, Rect r, Canvas canvas, float alpha)
    {
        if (_text.Length == 0) return;
        var c = Color * TintColor; c.A *= alpha;
        if (c.A <= 0) return;
        // a label is laid out whole: one wholly outside a mask is left out, one partly outside is cut where it is drawn
        bool clipped = ClipMask.TryGetClip(RectTransform, canvas, out var clip);
        if (clipped && ClipMask.Intersect(r, clip) is { Width: <= 0 } or { Height: <= 0 }) return;
        float scale = Math.Max(canvas.ScaleFactor, 1e-4f);
        var (shown, size) = Layout(new Vector2(r.Width, r.Height), scale);
        list.Add(new DrawCommand { Kind = DrawKind.Text, Rect = r, Color = c, Text = shown, Styles = Styles, FontSize = size * canvas.ScaleFactor, Alignment = Alignment, Clip = clip, Clipped = clipped, Source = this });
    }
}

/// <summary>Text measurement. The window host installs its font's measurer; headless runs use an estimate.</summary>
public static class TextMetrics
{
    public static Func<string, float, Vector2> Measurer { get; set; } = Estimate;

    /// <summary>False when the drawing font has no CJK glyphs (a window fell back to its built-in font).</summary>
    public static bool CanDrawWideGlyphs { get; set; } = true;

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
