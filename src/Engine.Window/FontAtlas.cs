using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using NVector2 = System.Numerics.Vector2;

namespace EmberMarch.Engine.Window;

/// <summary>
/// The UI font as a raylib glyph atlas. raylib rasterises glyphs up front, so the atlas holds the codepoints
/// seen so far (printable ASCII always) and is rebuilt, at most once a frame, when text brings new ones.
/// Glyphs are baked at each pixel size text is drawn at (one face per size, up to <see cref="MaxFaces"/>), so
/// they are drawn 1:1 with plain bilinear filtering; sizes past the limit or above <see cref="MaxBakeSize"/>
/// scale the nearest face. Sizes given to it are em sizes in pixels.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    /// <summary>raylib pixel height of the first face, used for sizes that get no face of their own.</summary>
    public const int DefaultBakeSize = 48;
    /// <summary>Above this pixel height a face would be mostly empty texture; larger text scales this one up.</summary>
    public const int MaxBakeSize = 96;
    public const int MaxFaces = 12;

    /// <summary>One baked size: raylib's font and where each codepoint's glyph sits in it.</summary>
    private sealed class Face
    {
        public RlFont Font;
        public readonly Dictionary<int, int> GlyphIndex = new();
        public int QuestionGlyph = -1;
    }

    private readonly byte[]? _file;
    private readonly string _fileType = ".ttf";
    private readonly FontFileMetrics _metrics = FontFileMetrics.Fallback;
    private bool _ownsFont;
    // by raylib pixel height; _face is the default one (the built-in font's only one)
    private readonly Dictionary<int, Face> _faces = new();
    private Face _face = new();

    private readonly HashSet<int> _baked = new();
    private readonly HashSet<int> _pending = new();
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
    public int GlyphCount => _face.Font.GlyphCount;
    /// <summary>The raylib pixel height of the face text of this em size is drawn with.</summary>
    public int PixelHeightFor(float fontSize) => FaceFor(fontSize).Font.BaseSize;
    /// <summary>Baked sizes, in raylib pixel heights.</summary>
    public int FaceCount => _faces.Count;
    public int Rebuilds { get; private set; }
    public IReadOnlyCollection<int> Codepoints => _baked;
    public bool HasPending => _pending.Count > 0 && _file is not null;

    public float LineHeight(float fontSize) => fontSize * _metrics.LineHeightPerEm;

    /// <summary>Queues the codepoints of <paramref name="text"/> that the atlas lacks, and bakes its size if new.</summary>
    public void Collect(string text, float fontSize)
    {
        if (_file is null) return;
        FaceFor(fontSize);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp >= 32 && !_baked.Contains(cp)) _pending.Add(cp);
        }
    }

    /// <summary>Bakes every face again, holding every codepoint seen so far.</summary>
    public void Rebuild()
    {
        // the built-in font cannot grow, but it keeps the set so a later font swap starts from it
        foreach (int cp in _pending) _baked.Add(cp);
        _pending.Clear();
        if (_file is null)
        {
            if (_face.Font.GlyphCount == 0) { _face.Font = Raylib.GetFontDefault(); _ownsFont = false; Index(_face); }
            return;
        }
        var codepoints = new int[_baked.Count];
        _baked.CopyTo(codepoints);
        Array.Sort(codepoints);
        if (_faces.Count == 0) _faces[DefaultBakeSize] = _face;
        foreach (var (size, face) in _faces) Bake(face, size, codepoints);
        _ownsFont = true;
        Rebuilds++;
    }

    private void Bake(Face face, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontFromMemory(_fileType, _file!, size, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            Log.Error("font " + Path + " failed to load in raylib; text will not render");
            return;
        }
        if (face.Font.GlyphCount != 0) Raylib.UnloadFont(face.Font);
        face.Font = font;
        // baked at the size drawn: 1:1, so no mipmaps; bilinear only for rotated or scaled runs
        Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Bilinear);
        Index(face);
    }

    private static unsafe void Index(Face face)
    {
        face.GlyphIndex.Clear();
        for (int i = 0; i < face.Font.GlyphCount; i++) face.GlyphIndex[face.Font.Glyphs[i].Value] = i;
        face.QuestionGlyph = face.GlyphIndex.TryGetValue('?', out int q) ? q : -1;
    }

    /// <summary>The face text of this em size is drawn with, baked now when the size is new.</summary>
    private Face FaceFor(float fontSize)
    {
        if (_file is null || _faces.Count == 0) return _face;
        int size = (int)MathF.Round(fontSize * _metrics.PixelHeightPerEm);
        if (_faces.TryGetValue(size, out var face)) return face;
        if (size < 1 || size > MaxBakeSize || _faces.Count >= MaxFaces) return Nearest(size);
        face = new Face();
        var codepoints = new int[_baked.Count];
        _baked.CopyTo(codepoints);
        Array.Sort(codepoints);
        Bake(face, size, codepoints);
        if (face.Font.GlyphCount == 0) return _face;
        _faces[size] = face;
        return face;
    }

    // past the limits: the nearest larger face scales down best, else the largest there is
    private Face Nearest(int size)
    {
        Face? best = null;
        int bestSize = int.MaxValue, largest = 0;
        Face? largestFace = null;
        foreach (var (s, f) in _faces)
        {
            if (s >= size && s < bestSize) { best = f; bestSize = s; }
            if (s > largest) { largest = s; largestFace = f; }
        }
        return best ?? largestFace ?? _face;
    }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public NVector2 Measure(string text, float fontSize)
    {
        var face = FaceFor(fontSize);
        float scale = Scale(face, fontSize), widest = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { widest = Math.Max(widest, line); line = 0; lines++; continue; }
            line += Advance(face, cp, scale, fontSize, measuring: true);
        }
        return new NVector2(Math.Max(widest, line), lines * LineHeight(fontSize));
    }

    /// <summary>
    /// Draws <paramref name="text"/> aligned inside <paramref name="rect"/>, rotated clockwise about its centre.
    /// Style runs, when given, colour, size and embolden parts of it; sized runs keep the line's baseline.
    /// </summary>
    /// <param name="clip">upright text only: glyphs are cut at this screen rectangle (a mask's), what lies outside is not drawn</param>
    public unsafe void Draw(string text, Rect rect, float fontSize, TextAlign anchor, float rotation, RlColor tint, RichTextStyle[]? styles = null, Rect? clip = null)
    {
        if (fontSize <= 0) return;
        var face = FaceFor(fontSize);
        ref readonly var font = ref face.Font;
        if (font.GlyphCount == 0) return;
        float baseScale = Scale(face, fontSize), lineHeight = LineHeight(fontSize);

        int lines = 0, run = 0;
        float line = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int at = i;
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { SetLineWidth(lines++, line); line = 0; continue; }
            float k = StyleAt(styles, at, ref run).SizeScale;
            line += Advance(face, cp, baseScale * k, fontSize * k, measuring: false);
        }
        SetLineWidth(lines++, line);

        int column = (int)anchor % 3, row = (int)anchor / 3;
        float blockHeight = lines * lineHeight;
        float top = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockHeight) / 2f, _ => rect.YMax - blockHeight };
        bool upright = rotation == 0f;
        var centre = new NVector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float pad = font.GlyphPadding;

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
            float advance = Advance(face, cp, scale, fontSize * k, measuring: false);
            int g = cp > ' ' && cp != 0x3000 ? GlyphFor(face, cp) : -1;
            if (g >= 0)
            {
                var r = font.Recs[g];
                var info = font.Glyphs[g];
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
                    {
                        Rectangle dest = new(dx + ox, dy, dw, dh), part = src;
                        if (clip is { } cut && !ClipGlyph(ref dest, ref part, cut)) continue;
                        Raylib.DrawTexturePro(font.Texture, part, dest, NVector2.Zero, 0f, colour);
                    }
                    else
                        Raylib.DrawTexturePro(font.Texture, src, new Rectangle(centre.X, centre.Y, dw, dh),
                            new NVector2(centre.X - dx - ox, centre.Y - dy), rotation, colour);
                }
            }
            penX += advance;
        }
    }

    /// <summary>Cuts a glyph's screen rectangle and its atlas rectangle alike to <paramref name="clip"/>; false when nothing is left.</summary>
    private static bool ClipGlyph(ref Rectangle dest, ref Rectangle src, Rect clip)
    {
        float x0 = Math.Max(dest.X, clip.X), y0 = Math.Max(dest.Y, clip.Y);
        float x1 = Math.Min(dest.X + dest.Width, clip.XMax), y1 = Math.Min(dest.Y + dest.Height, clip.YMax);
        if (x1 <= x0 || y1 <= y0) return false;
        if (x0 == dest.X && y0 == dest.Y && x1 == dest.X + dest.Width && y1 == dest.Y + dest.Height) return true;
        float sx = src.Width / dest.Width, sy = src.Height / dest.Height;
        src = new Rectangle(src.X + (x0 - dest.X) * sx, src.Y + (y0 - dest.Y) * sy, (x1 - x0) * sx, (y1 - y0) * sy);
        dest = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return true;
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
        if (_ownsFont)
            foreach (var face in _faces.Values)
                if (face.Font.GlyphCount != 0) Raylib.UnloadFont(face.Font);
        _faces.Clear();
        _face = new Face();
        _ownsFont = false;
    }

    private float Scale(Face face, float fontSize) => fontSize * _metrics.PixelHeightPerEm / Math.Max(1, face.Font.BaseSize);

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

    private int GlyphFor(Face face, int cp)
    {
        if (face.GlyphIndex.TryGetValue(cp, out int g)) return g;
        // once per character: a label full of it must not flood the log every frame
        if (cp >= 32 && _warnedMissing.Add(cp)) Log.Warning($"font {(HasFontFile ? System.IO.Path.GetFileName(Path) : "(built-in)")} has no glyph for U+{cp:X4}; it is drawn as '?'");
        return face.QuestionGlyph;
    }

    private readonly HashSet<int> _warnedMissing = new();

    private unsafe float Advance(Face face, int cp, float scale, float fontSize, bool measuring)
    {
        if (cp < 32)
            return cp == '\t' ? 4 * Advance(face, ' ', scale, fontSize, measuring) : 0f;
        if (!face.GlyphIndex.TryGetValue(cp, out int g))
        {
            if (_file is not null && measuring)
            {
                // not baked yet: queue it and estimate until the next frame's atlas has it
                _pending.Add(cp);
                return cp >= 0x2E80 ? fontSize : fontSize * 0.55f;
            }
            g = face.QuestionGlyph;
            if (g < 0) return 0f;
        }
        var info = face.Font.Glyphs[g];
        float advance = (info.AdvanceX != 0 ? info.AdvanceX : face.Font.Recs[g].Width) * scale;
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
