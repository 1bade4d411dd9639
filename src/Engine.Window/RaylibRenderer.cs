using Raylib_cs;
using RlColor = Raylib_cs.Color;
using NVector2 = System.Numerics.Vector2;

namespace EmberMarch.Engine.Window;

/// <summary>
/// Draws the engine's draw list with raylib, straight to the window. A screenshot or capture draws the last
/// list again into an off-screen target and reads that back.
/// Created by <see cref="WindowHost"/>; it needs the window's GL context.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IScreenCapturer, IDisposable
{
    private const int SweepEveryFrames = 60;

    // GL blend constants (rlgl mirrors them)
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly TextureCache _textures = new();
    private readonly MaterialShaders _shaders = new();
    private FontAtlas? _font;
    private string _fontPath;
    private RenderTexture2D _target;
    private bool _disposed;
    private int _rebuildFrame = -1;
    private int[]? _carriedCodepoints;
    private DrawList? _last;

    internal RaylibRenderer(string fontPath)
    {
        _fontPath = fontPath;
    }

    /// <summary>Called right after a frame was presented, which polls the window's events as well.</summary>
    internal Action? Presented { get; set; }

    /// <summary>Where the UI font sits next to the executable (tools/fetch-font.sh puts it in the build).</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "fonts", "NotoSansSC-Regular.ttf");

    /// <summary>The TrueType/OpenType font for text. Changing it reloads the font before the next frame.</summary>
    public string FontPath
    {
        get => _fontPath;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            if (value == _fontPath) return;
            _fontPath = value;
            if (_font is not null)
            {
                _carriedCodepoints = [.. _font.Codepoints];
                _font.Dispose();
                _font = null;
            }
        }
    }

    public int FramesRendered { get; private set; }
    /// <summary>Engine textures currently held on the GPU.</summary>
    public int CachedTextureCount => _textures.Count;
    /// <summary>False when the font file was missing and raylib's built-in font is drawing text.</summary>
    public bool HasFontFile => Font.HasFontFile;
    /// <summary>Glyphs in the current atlas; it grows as text brings new characters.</summary>
    public int FontGlyphCount => Font.GlyphCount;
    public int FontAtlasRebuilds => Font.Rebuilds;
    /// <summary>The raylib pixel height glyphs of this em size are baked at (text is drawn 1:1 from it).</summary>
    public int FontPixelHeight(float fontSize) => Font.PixelHeightFor(fontSize);

    private FontAtlas Font
    {
        get
        {
            if (_font is not null) return _font;
            ObjectDisposedException.ThrowIf(_disposed, this);
            _font = new FontAtlas(_fontPath, _carriedCodepoints);
            _carriedCodepoints = null;
            return _font;
        }
    }

    /// <summary>Text size in pixels as this renderer will draw it (installed as the engine's text measurer).</summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        if (_disposed) return TextMetrics.Estimate(text, fontSize);
        var s = Font.Measure(text ?? string.Empty, fontSize);
        return new Vector2(s.X, s.Y);
    }

    public void Render(DrawList list)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int frame = ++FramesRendered;
        _last = list;
        var font = PrepareFont(list, frame);

        // straight to the back buffer: an off-screen target and a full-screen copy cost as much as the frame
        // itself under software GL; a capture draws the last list again into a target (DrawToTarget)
        Raylib.BeginDrawing();
        DrawItems(list, font, frame);
        Raylib.EndDrawing();
        Presented?.Invoke();

        if (frame % SweepEveryFrames == 0) _textures.Sweep(frame);
    }

    private FontAtlas PrepareFont(DrawList list, int frame)
    {
        var font = Font;
        // new characters: one atlas rebuild before anything is drawn
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
            if (items[i].Kind == DrawKind.Text && items[i].Text is { Length: > 0 } t) font.Collect(t, items[i].FontSize);
        if (font.HasPending && _rebuildFrame != frame)
        {
            _rebuildFrame = frame;
            font.Rebuild();
        }
        return font;
    }

    private void DrawItems(DrawList list, FontAtlas font, int frame)
    {
        var clear = list.ClearColor;
        clear.A = 1f; // the window has nothing behind it
        Raylib.ClearBackground(ToRl(clear));
        // colour blends as usual; alpha accumulates so the frame stays opaque
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var items = list.Items;
        for (int i = 0; i < items.Length; i++) Draw(in items[i], font, frame);
        SetBlending(true);
        Raylib.EndBlendMode();
    }

    /// <summary>The last frame drawn again into the off-screen target, for reading back; false when there is none.</summary>
    private bool DrawToTarget()
    {
        if (_last is null) return false;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!EnsureTarget(w, h)) return _target.Id != 0; // minimised: the target keeps the frame before
        Raylib.BeginTextureMode(_target);
        DrawItems(_last, PrepareFont(_last, FramesRendered), FramesRendered);
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Writes the last rendered frame to a PNG file.</summary>
    public void SaveLastFrame(string pngPath)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        if (!DrawToTarget()) throw new InvalidOperationException("no frame has been rendered yet");
        string? dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, pngPath)) throw new IOException("could not write screenshot " + pngPath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The last rendered frame as an engine texture (bottom row first, as GL stores it).</summary>
    public Texture? CaptureScreen()
    {
        if (_disposed || !DrawToTarget()) return null;
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels); }
            var shot = new Texture(image.Width, image.Height) { Name = "screenshot" };
            shot.SetRawData(image.Width, image.Height, pixels);
            return shot;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.Dispose();
        _shaders.Dispose();
        _font?.Dispose();
        _font = null;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    private bool EnsureTarget(int w, int h)
    {
        if (w <= 0 || h <= 0) return false; // minimised: keep the old frame for screenshots
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        if (_target.Id == 0) { Log.Error($"could not create a {w}x{h} render target"); return false; }
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        return true;
    }

    /// <summary>A graphic's own mesh; raylib culls clockwise triangles, so each is wound counter-clockwise first.</summary>
    private static void DrawTriangles(in DrawCommand cmd)
    {
        if (cmd.Vertices is not { } v || cmd.Indices is not { } idx) return;
        for (int i = 0; i + 2 < cmd.IndexCount; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var pa = new NVector2(v[a].Position.X, v[a].Position.Y);
            var pb = new NVector2(v[b].Position.X, v[b].Position.Y);
            var pc = new NVector2(v[c].Position.X, v[c].Position.Y);
            float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            var col = ToRl(v[a].Color * cmd.Color);
            if (cross < 0) Raylib.DrawTriangle(pa, pb, pc, col); else Raylib.DrawTriangle(pa, pc, pb, col);
        }
    }

    private void Draw(in DrawCommand cmd, FontAtlas font, int frame)
    {
        var r = cmd.Rect;
        if (r.Width < 0) { r.X += r.Width; r.Width = -r.Width; }
        if (r.Height < 0) { r.Y += r.Height; r.Height = -r.Height; }
        var tint = ToRl(cmd.Color);
        if (tint.A == 0) return;

        if (cmd.Kind != DrawKind.Quad) SetBlending(true);
        if (cmd.Kind == DrawKind.Text)
        {
            if (cmd.Text is { Length: > 0 } text) font.Draw(text, r, cmd.FontSize, cmd.Alignment, cmd.Rotation, tint, cmd.Styles);
            return;
        }
        if (cmd.Kind == DrawKind.Triangles) { DrawTriangles(in cmd); return; }
        if (r.Width == 0 || r.Height == 0) return;

        var dest = new Rectangle(r.X + r.Width / 2f, r.Y + r.Height / 2f, r.Width, r.Height);
        var origin = new NVector2(r.Width / 2f, r.Height / 2f);
        var tex = cmd.Texture;
        // a material's shader needs texels to work on: an untextured quad takes plain white
        if (tex is null && cmd.Material is not null) tex = Texture.White;
        // a destroyed texture draws as a plain quad, like a missing one
        // plain white is a plain quad: raylib's own white texel is point-sampled, an uploaded one filtered
        if (tex is null || !EngineObject.IsAlive(tex) || (ReferenceEquals(tex, Texture.White) && cmd.Material is null))
        {
            // an opaque plain quad needs no blending, and software GL then skips reading what lies below
            SetBlending(tint.A != 255);
            Raylib.DrawRectanglePro(dest, origin, cmd.Rotation, tint);
            return;
        }
        SetBlending(true);
        var gpu = _textures.Get(tex, frame);
        var uv = cmd.Uv;
        float sx = uv.X * gpu.Width, sy = uv.Y * gpu.Height, sw = uv.Width * gpu.Width, sh = uv.Height * gpu.Height;
        // a flipped uv runs backwards from its start; raylib wants the region's low edge and a negative size
        if (sw < 0) sx += sw;
        if (sh < 0) sy += sh;
        bool shaded = _shaders.TryBegin(cmd.Material, uv);
        Raylib.DrawTexturePro(gpu, new Rectangle(sx, sy, sw, sh), dest, origin, cmd.Rotation, tint);
        if (shaded) MaterialShaders.End();
    }

    private bool _unblended;

    // rlgl switches blending at once, not when the batch is drawn, so the batch so far is drawn first
    private void SetBlending(bool on)
    {
        if (on != _unblended) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        _unblended = !on;
    }

    private static RlColor ToRl(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));
    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
