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

    /// <summary>
    /// A batch of textured quads (particles, tile layers: index runs v, v+1, v+2, v, v+2, v+3) drawn in one go
    /// through rlgl's quad mode, the path raylib's own textured drawing takes; other textured meshes go
    /// triangle by triangle. The command's colour tints every vertex.
    /// </summary>
    private static void DrawTexturedTriangles(in DrawCommand cmd, Texture2D gpu)
    {
        if (cmd.Vertices is not { } v || cmd.Indices is not { } idx) return;
        int n = Math.Min(cmd.IndexCount, idx.Length);
        bool quads = n % 6 == 0;
        for (int i = 0; quads && i < n; i += 6)
        {
            int a = idx[i];
            quads = idx[i + 1] == a + 1 && idx[i + 2] == a + 2 && idx[i + 3] == a && idx[i + 4] == a + 2 && idx[i + 5] == a + 3 && (uint)(a + 3) < (uint)v.Length;
        }
        var tint = cmd.Color;
        // Begin first: a change of mode starts a draw call on the default texture
        Rlgl.Begin(quads ? DrawMode.Quads : DrawMode.Triangles);
        Rlgl.SetTexture(gpu.Id);
        if (quads)
            for (int i = 0; i < n; i += 6)
            {
                int a = idx[i];
                Rlgl.CheckRenderBatchLimit(4);
                // raylib's quads run counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right
                ref readonly var p0 = ref v[a]; ref readonly var p1 = ref v[a + 1]; ref readonly var p2 = ref v[a + 2];
                float cross = (p1.Position.X - p0.Position.X) * (p2.Position.Y - p0.Position.Y) - (p1.Position.Y - p0.Position.Y) * (p2.Position.X - p0.Position.X);
                if (cross < 0) { Vertex(in v[a], tint); Vertex(in v[a + 1], tint); Vertex(in v[a + 2], tint); Vertex(in v[a + 3], tint); }
                else { Vertex(in v[a], tint); Vertex(in v[a + 3], tint); Vertex(in v[a + 2], tint); Vertex(in v[a + 1], tint); }
            }
        else
            for (int i = 0; i + 2 < n; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
                Rlgl.CheckRenderBatchLimit(3);
                ref readonly var va = ref v[a]; ref readonly var vb = ref v[b]; ref readonly var vc = ref v[c];
                float cross = (vb.Position.X - va.Position.X) * (vc.Position.Y - va.Position.Y) - (vb.Position.Y - va.Position.Y) * (vc.Position.X - va.Position.X);
                Vertex(in va, tint);
                if (cross < 0) { Vertex(in vb, tint); Vertex(in vc, tint); } else { Vertex(in vc, tint); Vertex(in vb, tint); }
            }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(in MeshVertex m, Color tint)
        {
            var c = ToRl(m.Color * tint);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(m.Uv.X, m.Uv.Y);
            Rlgl.Vertex2f(m.Position.X, m.Position.Y);
        }
    }

    private void Draw(in DrawCommand cmd, FontAtlas font, int frame)
    {
        var r = cmd.Rect;
        if (r.Width < 0) { r.X += r.Width; r.Width = -r.Width; }
        if (r.Height < 0) { r.Y += r.Height; r.Height = -r.Height; }
        var tint = ToRl(cmd.Color);
        if (tint.A == 0) return;
        var tex = cmd.Texture;

        if (cmd.Kind != DrawKind.Quad) SetBlending(true);
        if (cmd.Kind == DrawKind.Text)
        {
            if (cmd.Text is not { Length: > 0 } text) return;
            // upright glyphs are cut one by one; turned ones go through the scissor
            if (!cmd.Clipped || cmd.Rotation == 0f)
            {
                font.Draw(text, r, cmd.FontSize, cmd.Alignment, cmd.Rotation, tint, cmd.Styles, cmd.Clipped ? cmd.Clip : null);
                return;
            }
            if (!BeginScissor(cmd.Clip)) return;
            font.Draw(text, r, cmd.FontSize, cmd.Alignment, cmd.Rotation, tint, cmd.Styles);
            Raylib.EndScissorMode();
            return;
        }
        if (cmd.Kind == DrawKind.Triangles)
        {
            if (cmd.Clipped && !BeginScissor(cmd.Clip)) return;
            if (tex is not null && EngineObject.IsAlive(tex)) DrawTexturedTriangles(in cmd, _textures.Get(tex, frame));
            else DrawTriangles(in cmd);
            if (cmd.Clipped) Raylib.EndScissorMode();
            return;
        }
        if (r.Width == 0 || r.Height == 0) return;

        var dest = new Rectangle(r.X + r.Width / 2f, r.Y + r.Height / 2f, r.Width, r.Height);
        var origin = new NVector2(r.Width / 2f, r.Height / 2f);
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

    /// <summary>Limits drawing to a mask's rectangle (whole pixels covering it); false when nothing of it is on screen.</summary>
    private static bool BeginScissor(Rect clip)
    {
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
        if (x1 <= x0 || y1 <= y0) return false;
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        return true;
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
