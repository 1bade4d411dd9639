using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using NVector2 = System.Numerics.Vector2;

namespace EmberMarch.Engine.Window;

/// <summary>
/// The UI font as a raylib glyph atlas. raylib rasterises glyphs up front, so the atlas holds the codepoints
/// seen so far (printable ASCII always) and is rebuilt, at most once a frame, when text brings new ones.
/// Glyphs are baked at one size and scaled when drawn. Sizes given to it are em sizes in pixels.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    /// <summary>raylib pixel height glyphs are baked at (about 33 px to the em for Noto Sans SC).</summary>
    public const int BakeSize = 48;

    private readonly byte[]? _file;
    private readonly string _fileType = ".ttf";
    private readonly FontFileMetrics _metrics = FontFileMetrics.Fallback;
    private RlFont _font;
    private bool _ownsFont;

    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly HashSet<int> _baked = new();
    private readonly HashSet<int> _pending = new();
    private int _questionGlyph = -1;
    private float[] _lineWidths = new float[16];

    /// <param name="seen">Codepoints an earlier atlas held, so a font swap keeps what text already needed.</param>
    public FontAtlas(string path, IEnumerable<int>? seen = null)
    {
        Path = path;
        if (File.Exists(path))
        {
            try
            {
                _file = File.ReadAllBytes(path);
                _fileType = System.IO.Path.GetExtension(path).ToLowerInvariant() is ".otf" ? ".otf" : ".ttf";
                if (!FontFileMetrics.TryRead(_file, out _metrics))
                    Log.Warning("font " + path + ": no readable vertical metrics; text sizes may be off");
            }
            catch (IOException e)
            {
                Log.Warning("font " + path + " could not be read (" + e.Message + ")");
                _file = null;
            }
        }
        if (_file is null)
            Log.Warning("font not found at " + path + "; using raylib's built-in font, which has no CJK glyphs. Run tools/fetch-font.sh to fetch it.");
        for (int cp = 32; cp < 127; cp++) _pending.Add(cp);
        if (seen is not null) foreach (int cp in seen) _pending.Add(cp);
        Rebuild();
    }

    public string Path { get; }
    /// <summary>False when the built-in fallback font is in use.</summary>
    public bool HasFontFile => _file is not null;
    public int GlyphCount => _font.GlyphCount;
    public int Rebuilds { get; private set; }
    public IReadOnlyCollection<int> Codepoints => _baked;
    public bool HasPending => _pending.Count > 0 && _file is not null;

    public float LineHeight(float fontSize) => fontSize * _metrics.LineHeightPerEm;

    /// <summary>Queues the codepoints of <paramref name="text"/> that the atlas lacks.</summary>
    public void Collect(string text)
    {
        if (_file is null) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp >= 32 && !_baked.Contains(cp)) _pending.Add(cp);
        }
    }

    /// <summary>Bakes a new atlas holding every codepoint seen so far.</summary>
    public unsafe void Rebuild()
    {
        // the built-in font cannot grow, but it keeps the set so a later font swap starts from it
        foreach (int cp in _pending) _baked.Add(cp);
        _pending.Clear();
        if (_file is null)
        {
            if (_font.GlyphCount == 0) { _font = Raylib.GetFontDefault(); _ownsFont = false; IndexGlyphs(); }
            return;
        }
        var codepoints = new int[_baked.Count];
        _baked.CopyTo(codepoints);
        Array.Sort(codepoints);
        var font = Raylib.LoadFontFromMemory(_fileType, _file, BakeSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Error("font " + Path + " failed to load in raylib; text will not render");
            return;
        }
        if (_ownsFont) Raylib.UnloadFont(_font);
        _font = font;
        _ownsFont = true;
        // mipmaps keep small text from shimmering when the 48 px bake is scaled down
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        IndexGlyphs();
        Rebuilds++;
    }

    private unsafe void IndexGlyphs()
    {
        _glyphIndex.Clear();
        for (int i = 0; i < _font.GlyphCount; i++) _glyphIndex[_font.Glyphs[i].Value] = i;
        _questionGlyph = _glyphIndex.TryGetValue('?', out int q) ? q : -1;
    }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public NVector2 Measure(string text, float fontSize)
    {
        float scale = Scale(fontSize), widest = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { widest = Math.Max(widest, line); line = 0; lines++; continue; }
            line += Advance(cp, scale, fontSize, measuring: true);
        }
        return new NVector2(Math.Max(widest, line), lines * LineHeight(fontSize));
    }

    /// <summary>
    /// Draws <paramref name="text"/> aligned inside <paramref name="rect"/>, rotated clockwise about its centre.
    /// Style runs, when given, colour, size and embolden parts of it; sized runs keep the line's baseline.
    /// </summary>
    public unsafe void Draw(string text, Rect rect, float fontSize, TextAlign anchor, float rotation, RlColor tint, RichTextStyle[]? styles = null)
    {
        if (fontSize <= 0 || _font.GlyphCount == 0) return;
        float baseScale = Scale(fontSize), lineHeight = LineHeight(fontSize);

        int lines = 0, run = 0;
        float line = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int at = i;
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { SetLineWidth(lines++, line); line = 0; continue; }
            float k = StyleAt(styles, at, ref run).SizeScale;
            line += Advance(cp, baseScale * k, fontSize * k, measuring: false);
        }
        SetLineWidth(lines++, line);

        int column = (int)anchor % 3, row = (int)anchor / 3;
        float blockHeight = lines * lineHeight;
        float top = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockHeight) / 2f, _ => rect.YMax - blockHeight };
        bool upright = rotation == 0f;
        var centre = new NVector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float pad = _font.GlyphPadding;

        int lineNo = 0;
        run = 0;
        float penX = LineStart(rect, column, _lineWidths[0]), penY = top;
        if (upright) { penX = MathF.Round(penX); penY = MathF.Round(penY); }
        for (int i = 0; i < text.Length; i++)
        {
            int at = i;
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                lineNo++;
                penX = LineStart(rect, column, _lineWidths[lineNo]);
                penY = top + lineNo * lineHeight;
                if (upright) { penX = MathF.Round(penX); penY = MathF.Round(penY); }
                continue;
            }
            var style = StyleAt(styles, at, ref run);
            float k = style.SizeScale, scale = baseScale * k;
            var colour = style.Color is { } c ? new RlColor(To8(c.R * tint.R / 255f), To8(c.G * tint.G / 255f), To8(c.B * tint.B / 255f), To8(c.A * tint.A / 255f)) : tint;
            float advance = Advance(cp, scale, fontSize * k, measuring: false);
            int g = cp > ' ' && cp != 0x3000 ? GlyphFor(cp) : -1;
            if (g >= 0)
            {
                var r = _font.Recs[g];
                var info = _font.Glyphs[g];
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                // a larger or smaller run sits on the same baseline as the rest of its line
                float baseline = lineHeight * 0.8f * (1f - k);
                float dx = penX + (info.OffsetX - pad) * scale, dy = penY + baseline + (info.OffsetY - pad) * scale;
                float dw = src.Width * scale, dh = src.Height * scale;
                int strokes = style.Bold ? 2 : 1;
                for (int s = 0; s < strokes; s++)
                {
                    float ox = s * Math.Max(1f, fontSize * k / 24f); // a second stroke a pixel over: bold without a bold face
                    if (upright)
                        Raylib.DrawTexturePro(_font.Texture, src, new Rectangle(dx + ox, dy, dw, dh), NVector2.Zero, 0f, colour);
                    else
                        Raylib.DrawTexturePro(_font.Texture, src, new Rectangle(centre.X, centre.Y, dw, dh),
                            new NVector2(centre.X - dx - ox, centre.Y - dy), rotation, colour);
                }
            }
            penX += advance;
        }
    }

    private static readonly RichTextStyle Plain = new(0, int.MaxValue, null, 1f, false);

    // runs are in text order and the callers walk the text forwards, so a cursor finds each in turn
    private static RichTextStyle StyleAt(RichTextStyle[]? styles, int index, ref int cursor)
    {
        if (styles is null || styles.Length == 0) return Plain;
        while (cursor < styles.Length - 1 && index >= styles[cursor].Start + styles[cursor].Length) cursor++;
        var st = styles[cursor];
        return index >= st.Start && index < st.Start + st.Length ? st : Plain;
    }

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _font = default;
        _ownsFont = false;
        _glyphIndex.Clear();
    }

    private float Scale(float fontSize) => fontSize * _metrics.PixelHeightPerEm / Math.Max(1, _font.BaseSize);

    private static float LineStart(Rect rect, int column, float width) => column switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - width) / 2f,
        _ => rect.XMax - width,
    };

    private void SetLineWidth(int index, float width)
    {
        if (index >= _lineWidths.Length) Array.Resize(ref _lineWidths, _lineWidths.Length * 2);
        _lineWidths[index] = width;
    }

    private int GlyphFor(int cp)
    {
        if (_glyphIndex.TryGetValue(cp, out int g)) return g;
        // once per character: a label full of it must not flood the log every frame
        if (cp >= 32 && _warnedMissing.Add(cp)) Log.Warning($"font {(HasFontFile ? System.IO.Path.GetFileName(Path) : "(built-in)")} has no glyph for U+{cp:X4}; it is drawn as '?'");
        return _questionGlyph;
    }

    private readonly HashSet<int> _warnedMissing = new();

    private unsafe float Advance(int cp, float scale, float fontSize, bool measuring)
    {
        if (cp < 32)
            return cp == '\t' ? 4 * Advance(' ', scale, fontSize, measuring) : 0f;
        if (!_glyphIndex.TryGetValue(cp, out int g))
        {
            if (_file is not null && measuring)
            {
                // not baked yet: queue it and estimate until the next frame's atlas has it
                _pending.Add(cp);
                return cp >= 0x2E80 ? fontSize : fontSize * 0.55f;
            }
            g = _questionGlyph;
            if (g < 0) return 0f;
        }
        var info = _font.Glyphs[g];
        float advance = (info.AdvanceX != 0 ? info.AdvanceX : _font.Recs[g].Width) * scale;
        // raylib's built-in bitmap font has no side bearings; it is meant to be drawn with a tenth of the size between letters
        return _file is null ? advance + fontSize * 0.1f : advance;
    }

    private static int NextCodepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c == '\r' ? 0 : c;
    }
}
