/*
 * Draws one generated screen in two ways and times both. Setup opens the window, builds the
 * engine's UI objects and, in the same loops, records the matching rectangles and text positions
 * for the plain loop, then uploads separate GPU copies of the atlases and loads a font.
 * PlainRaylibFrame uses only those records and copies, while the engine benchmarks step the shared
 * clock and EngineLoop. A change to element sizes or positions has to be made on both sides, or
 * the two no longer draw the same picture.
 */
using BenchmarkDotNet.Attributes;
using EmberMarch.Engine;
using EmberMarch.Engine.Window;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using NVector2 = System.Numerics.Vector2;

namespace EmberMarch.Bench;

/// <summary>
/// One drawn frame of 2,000 images from 3 atlases and 200 labels, through the engine (UI tree, draw list,
/// renderer) against a plain raylib loop drawing the same quads and the same texts, in the same font baked at the
/// same pixel size, into the same window. Needs a display: run under xvfb-run. Goal: the engine frame at most
/// 1.2 times the plain one.
/// </summary>
[MemoryDiagnoser]
public class UiDrawBenchmarks
{
    private const int Sprites = 2000, Labels = 200, W = 1280, H = 720;
    private readonly ManualClock _clock = new();
    private WindowHost? _window;
    private readonly EmberMarch.Engine.Texture[] _atlases = new EmberMarch.Engine.Texture[3];
    /// <summary>
    /// The plain loop's own GPU copies, in the order of _atlases, so the atlas number in a quad
    /// indexes both arrays. Cleanup unloads them.
    /// </summary>
    private Texture2D_Raylib[] _gpu = [];
    /// <summary>
    /// Destination in window pixels from the top left, atlas number, and source in texture pixels.
    /// An image anchored at (0, 0) gets its corner at (624, 344), half of 32 away from the window's
    /// centre; a source cell at y 64 becomes 256 - 64 - 64 = 128 because the rows are flipped.
    /// </summary>
    private readonly (Rectangle Dest, int Atlas, Rectangle Src)[] _quads = new (Rectangle, int, Rectangle)[Sprites];
    private readonly (NVector2 At, string Text)[] _texts = new (NVector2, string)[Labels];

    private Raylib_cs.Font _font;
    private int _fontSize;

    private readonly record struct Texture2D_Raylib(Raylib_cs.Texture2D Texture);

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.DisplayAvailable) throw new InvalidOperationException("no display: run under xvfb-run");
        EngineLoop.Initialize(_clock);
        Log.ConsoleEnabled = false;
        _window = new WindowHost("draw bench", W, H);
        Application.TargetFrameRate = -1;
        // The fixed seed gives the same cells and positions on each run, so results can be
        // compared.
        var rnd = new Random(7);
        for (int a = 0; a < 3; a++)
        {
            var t = new EmberMarch.Engine.Texture(256, 256);
            // Each channel stays within 0 to 1: x ^ y is at most 255, a / 2f gives 0, 0.5 or 1,
            // and x + y is at most 510.
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++)
                    t.SetPixel(x, y, new EmberMarch.Engine.Color((x ^ y) / 255f, a / 2f, (x + y) / 510f, 1));
            t.Apply();
            _atlases[a] = t;
        }
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        for (int i = 0; i < Sprites; i++)
        {
            // Neighbouring images use different atlases, so drawing in order changes texture at
            // every quad. The cell picks one of 16 squares in a 4 by 4 grid: cell 6 is column 2,
            // row 1, at (128, 64).
            int a = i % 3, cell = rnd.Next(16);
            var src = new Rect(cell % 4 * 64, cell / 4 * 64, 64, 64);
            var go = new GameObject("s", typeof(RectTransform));
            go.Transform.SetParent(root.Transform, false);
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = new Vector2(32, 32);
            rt.AnchoredPosition = new Vector2(rnd.Next(-W / 2, W / 2), rnd.Next(-H / 2, H / 2));
            go.AddComponent<EmberMarch.Engine.Image>().Sprite = Sprite.Create(_atlases[a], src, new Vector2(0.5f, 0.5f));
            // the same quad for the plain loop (screen y down, texture rows bottom-up)
            _quads[i] = (new Rectangle(W / 2f + rt.AnchoredPosition.X - 16, H / 2f - rt.AnchoredPosition.Y - 16, 32, 32), a,
                         new Rectangle(src.X, 256 - src.Y - 64, 64, 64));
        }
        for (int i = 0; i < Labels; i++)
        {
            var go = new GameObject("t", typeof(RectTransform));
            go.Transform.SetParent(root.Transform, false);
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = new Vector2(160, 24);
            rt.AnchoredPosition = new Vector2(rnd.Next(-W / 2, W / 2), rnd.Next(-H / 2, H / 2));
            var text = go.AddComponent<EmberMarch.Engine.Text>();
            text.Content = "label " + i; text.FontSize = 16;
            // Subtracts half of the 160 by 24 box to get its top-left corner: a label anchored at
            // (0, 0) is drawn from (560, 348).
            _texts[i] = (new NVector2(W / 2f + rt.AnchoredPosition.X - 80, H / 2f - rt.AnchoredPosition.Y - 12), text.Content);
        }
        _gpu = _atlases.Select(t => new Texture2D_Raylib(Upload(t))).ToArray();
        // Takes the pixel height from the engine's renderer; the font is loaded and drawn at this
        // same size, so the plain loop does not rescale its glyphs.
        _fontSize = _window.Renderer.FontPixelHeight(16);
        _font = File.Exists(RaylibRenderer.DefaultFontPath) ? Raylib.LoadFontEx(RaylibRenderer.DefaultFontPath, _fontSize, null, 0) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        EngineLoop.StepFrames(_clock, 3, 1.0 / 30);
    }

    private static unsafe Raylib_cs.Texture2D Upload(EmberMarch.Engine.Texture t)
    {
        // The pixels stay pinned only during the call, which is enough because raylib has copied
        // them to the GPU when it returns. The data must hold four bytes per pixel, as the format
        // says.
        fixed (byte* p = t.RawData)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        foreach (var (dest, atlas, src) in _quads) Raylib.DrawTexturePro(_gpu[atlas].Texture, src, dest, NVector2.Zero, 0, RlColor.White);
        foreach (var (at, text) in _texts) Raylib.DrawTextEx(_font, text, at, _fontSize, 0, RlColor.White);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame()
    {
        _clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    private readonly NullRenderer _null = new();

    /// <summary>The engine's share alone: UI walk and draw list, nothing sent to the GPU.</summary>
    [Benchmark]
    public void EngineFrameWithoutRenderer()
    {
        // The renderer swap counts in the measured time. The window's renderer is put back at the
        // end so that later frames draw again.
        EngineLoop.SetRenderer(_null);
        _clock.Advance(1.0 / 30);
        EngineLoop.Step();
        EngineLoop.SetRenderer(_window!.Renderer);
    }

    /// <summary>The renderer's share alone: the last draw list drawn again.</summary>
    [Benchmark]
    public void RendererOnly() => _window!.Renderer.Render(EngineLoop.DrawList);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Textures and font go before the window, since unloading them needs its graphics context.
        foreach (var g in _gpu) Raylib.UnloadTexture(g.Texture);
        // Same test as in Setup: only a font loaded from disk is unloaded, because the default
        // font belongs to raylib.
        if (File.Exists(RaylibRenderer.DefaultFontPath)) Raylib.UnloadFont(_font);
        _window?.Dispose();
    }
}
