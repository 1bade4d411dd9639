using System.Text.Json;
using EmberMarch.Engine;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// The UI skin painted at content-build time from a recipe (NAME.uiart in an atlas folder, JSON):
/// {"pieces": {"panel": {"paint": "frame", "size": [48, 48], "slice": 16, ...}, ...}}. Painters:
/// frame (a rounded, rimmed box with a top-to-bottom gradient and a gloss: panels, buttons, bubbles,
/// slider tracks), knob (a round handle), shadow (a soft dark ellipse to stand things on) and scene (a
/// picture built from layers: sky, sun, stars, hills, castle, houses, trees, ground, rocks); and the town's
/// props (cottage, wall, tree, bush, flowerbed, lamp, barrel, in PropArt.cs). "slice" (one number, or
/// [left, right, top, bottom] in pixels) is the border a
/// sliced image keeps at its size; the atlas sprite carries it. Seeded by the piece's name, so the same
/// recipe always paints the same pixels.
/// </summary>
public static partial class UiArt
{
    public sealed record Piece(string Name, int W, int H, byte[] Rgba, Insets? Border);

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static List<Piece> Paint(string recipeFile)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(recipeFile), Options); }
        catch (JsonException e) { throw new InvalidDataException($"{recipeFile}: {e.Message}"); }
        using (doc)
        {
            var result = new List<Piece>();
            try
            {
                foreach (var p in doc.RootElement.GetProperty("pieces").EnumerateObject())
                    result.Add(PaintOne(p.Name, p.Value));
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
            {
                throw new InvalidDataException($"{recipeFile}: {e.Message}");
            }
            return result;
        }
    }

    private static Piece PaintOne(string name, JsonElement e)
    {
        if (!e.TryGetProperty("size", out var size)) throw new ArgumentException($"piece '{name}' has no size");
        int w = size[0].GetInt32(), h = size[1].GetInt32();
        if (w < 2 || h < 2 || w > 2048 || h > 2048) throw new ArgumentException($"piece '{name}': a size of {w}x{h}");
        var canvas = new Picture(w, h, name);
        string paint = e.TryGetProperty("paint", out var p) ? p.GetString() ?? "frame" : "frame";
        switch (paint)
        {
            case "frame": Frame(canvas, e); break;
            case "knob": Knob(canvas, e); break;
            case "shadow": Shadow(canvas, e); break;
            case "scene": Scene(canvas, e); break;
            default:
                if (!PaintProp(paint, canvas, e))
                    throw new ArgumentException($"piece '{name}': unknown paint '{paint}' (frame, knob, shadow, scene, {PropPaints})");
                break;
        }
        Insets? border = null;
        if (e.TryGetProperty("slice", out var s))
        {
            border = s.ValueKind == JsonValueKind.Number
                ? new Insets(s.GetInt32(), s.GetInt32(), s.GetInt32(), s.GetInt32())
                : new Insets(s[0].GetInt32(), s[1].GetInt32(), s[2].GetInt32(), s[3].GetInt32());
            if (border.Left < 0 || border.Right < 0 || border.Top < 0 || border.Bottom < 0 || border.Horizontal >= w || border.Vertical >= h)
                throw new ArgumentException($"piece '{name}': a slice of {border.Left}, {border.Right}, {border.Top}, {border.Bottom} leaves no middle in {w}x{h}");
        }
        return new Piece(name, w, h, canvas.BottomRowFirst(), border);
    }

    /// <summary>RGBA pixels painted from the top row down, with straight alpha.</summary>
    private sealed class Picture
    {
        public readonly int W, H;
        public readonly float[] Px;
        private uint _seed = 2166136261;

        public Picture(int w, int h, string name)
        {
            W = w; H = h; Px = new float[w * h * 4];
            foreach (char ch in name) _seed = (_seed ^ ch) * 16777619;
        }

        public float Rand() { _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5; return (_seed & 0xFFFFFF) / 16777216f; }

        /// <summary>Lays colour c over the pixel with coverage a (source over).</summary>
        public void Blend(int x, int y, Rgb c, float a)
        {
            if ((uint)x >= W || (uint)y >= H || a <= 0) return;
            a = Math.Min(a, 1);
            int i = (y * W + x) * 4;
            float da = Px[i + 3], oa = a + da * (1 - a);
            if (oa <= 0) return;
            Px[i] = (c.R * a + Px[i] * da * (1 - a)) / oa;
            Px[i + 1] = (c.G * a + Px[i + 1] * da * (1 - a)) / oa;
            Px[i + 2] = (c.B * a + Px[i + 2] * da * (1 - a)) / oa;
            Px[i + 3] = oa;
        }

        public byte[] BottomRowFirst()
        {
            var bytes = new byte[W * H * 4];
            for (int y = 0; y < H; y++)
                for (int k = 0; k < W * 4; k++)
                    bytes[(H - 1 - y) * W * 4 + k] = (byte)Math.Round(Math.Clamp(Px[y * W * 4 + k], 0f, 1f) * 255f);
            return bytes;
        }
    }

    public readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
        public Rgb Scale(float k) => new(R * k, G * k, B * k);
    }

    private static Rgb Colour(JsonElement e, string name, Rgb fallback) =>
        e.TryGetProperty(name, out var c) ? new Rgb(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle()) : fallback;

    private static float Number(JsonElement e, string name, float fallback) => e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    /// <summary>
    /// A rounded box: "radius" of the corners, a rim "edge" px wide in "rim", inside a gradient from "top" to
    /// "bottom", "gloss" (0..1) lightening the upper half, "alpha" for the whole.
    /// </summary>
    private static void Frame(Picture c, JsonElement e)
    {
        float radius = Number(e, "radius", 8), edge = Number(e, "edge", 2), gloss = Number(e, "gloss", 0), alpha = Number(e, "alpha", 1);
        var top = Colour(e, "top", new Rgb(0.3f, 0.3f, 0.35f));
        var bottom = Colour(e, "bottom", top);
        var rim = Colour(e, "rim", top.Scale(0.6f));
        float hw = c.W / 2f, hh = c.H / 2f;
        radius = Math.Min(radius, Math.Min(hw, hh));
        for (int y = 0; y < c.H; y++)
        {
            float t = c.H > 1 ? y / (c.H - 1f) : 0;
            var fill = Rgb.Lerp(top, bottom, t);
            if (gloss > 0 && t < 0.5f) fill = Rgb.Lerp(fill, new Rgb(1, 1, 1), gloss * (1 - 2 * t));
            for (int x = 0; x < c.W; x++)
            {
                float qx = MathF.Abs(x + 0.5f - hw) - (hw - radius), qy = MathF.Abs(y + 0.5f - hh) - (hh - radius);
                float d = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float cover = Math.Clamp(0.5f - d, 0, 1);
                float inner = Math.Clamp(-d - edge + 0.5f, 0, 1);
                c.Blend(x, y, Rgb.Lerp(rim, fill, inner), cover * alpha);
            }
        }
    }

    /// <summary>A round handle: a disc with a gradient from "top" to "bottom" and a rim "edge" px wide in "rim".</summary>
    private static void Knob(Picture c, JsonElement e)
    {
        float edge = Number(e, "edge", 2);
        var top = Colour(e, "top", new Rgb(0.95f, 0.95f, 0.95f));
        var bottom = Colour(e, "bottom", top.Scale(0.8f));
        var rim = Colour(e, "rim", bottom.Scale(0.6f));
        float cx = c.W / 2f, cy = c.H / 2f, r = Math.Min(cx, cy) - 0.5f;
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy, d = MathF.Sqrt(dx * dx + dy * dy) - r;
                var fill = Rgb.Lerp(top, bottom, Math.Clamp((dy + r) / (2 * r), 0, 1));
                c.Blend(x, y, Rgb.Lerp(rim, fill, Math.Clamp(-d - edge + 0.5f, 0, 1)), Math.Clamp(0.5f - d, 0, 1));
            }
    }

    /// <summary>An ellipse filling the piece in "color", "alpha" at its middle and fading smoothly to nothing at its rim.</summary>
    private static void Shadow(Picture c, JsonElement e)
    {
        var col = Colour(e, "color", new Rgb(0, 0, 0));
        float alpha = Number(e, "alpha", 0.5f);
        float cx = c.W / 2f, cy = c.H / 2f;
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                float dx = (x + 0.5f - cx) / cx, dy = (y + 0.5f - cy) / cy, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d >= 1) continue;
                float t = 1 - d * d;
                c.Blend(x, y, col, alpha * t * t);
            }
    }

    /// <summary>A picture painted layer by layer ("layers": [{"kind": "sky", ...}, ...]), back to front.</summary>
    private static void Scene(Picture c, JsonElement e)
    {
        foreach (var layer in e.GetProperty("layers").EnumerateArray())
        {
            string kind = layer.GetProperty("kind").GetString() ?? "";
            switch (kind)
            {
                case "sky": Sky(c, layer); break;
                case "sun": Sun(c, layer); break;
                case "stars": Stars(c, layer); break;
                case "hills": Hills(c, layer); break;
                case "castle": Castle(c, layer); break;
                case "houses": Houses(c, layer); break;
                case "trees": Trees(c, layer); break;
                case "ground": Ground(c, layer); break;
                case "rocks": Rocks(c, layer); break;
                default: throw new ArgumentException($"unknown scene layer '{kind}' (sky, sun, stars, hills, castle, houses, trees, ground, rocks)");
            }
        }
    }

    /// <summary>"colors": a vertical gradient through evenly spaced stops, top first.</summary>
    private static void Sky(Picture c, JsonElement e)
    {
        var stops = e.GetProperty("colors").EnumerateArray().Select(s => new Rgb(s[0].GetSingle(), s[1].GetSingle(), s[2].GetSingle())).ToArray();
        if (stops.Length == 0) throw new ArgumentException("a sky without colors");
        for (int y = 0; y < c.H; y++)
        {
            float t = y / Math.Max(1f, c.H - 1f) * (stops.Length - 1);
            int k = Math.Min((int)t, stops.Length - 1);
            var col = k + 1 < stops.Length ? Rgb.Lerp(stops[k], stops[k + 1], t - k) : stops[k];
            for (int x = 0; x < c.W; x++) c.Blend(x, y, col, 1);
        }
    }

    /// <summary>A disc at "at" (fractions of the picture) of "radius" px with a soft "glow" as far again.</summary>
    private static void Sun(Picture c, JsonElement e)
    {
        var at = e.GetProperty("at");
        float cx = at[0].GetSingle() * c.W, cy = at[1].GetSingle() * c.H, r = Number(e, "radius", 30), glow = Number(e, "glow", 0.5f);
        var col = Colour(e, "color", new Rgb(1, 0.85f, 0.5f));
        for (int y = 0; y < c.H; y++)
            for (int x = 0; x < c.W; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = d <= r - 0.5f ? 1 : d <= r + 0.5f ? r + 0.5f - d : glow * MathF.Exp(-(d - r) / r * 2.5f);
                c.Blend(x, y, col, a);
            }
    }

    /// <summary>"count" specks of "color" in the top "height" fraction, dimmer towards its bottom.</summary>
    private static void Stars(Picture c, JsonElement e)
    {
        int count = (int)Number(e, "count", 60);
        float height = Number(e, "height", 0.4f);
        var col = Colour(e, "color", new Rgb(1, 1, 0.9f));
        for (int k = 0; k < count; k++)
        {
            int x = (int)(c.Rand() * c.W), y = (int)(c.Rand() * c.H * height);
            float a = (0.4f + 0.6f * c.Rand()) * (1 - y / (c.H * height));
            c.Blend(x, y, col, a);
            if (c.Rand() < 0.2f) { c.Blend(x + 1, y, col, a * 0.5f); c.Blend(x, y + 1, col, a * 0.5f); }
        }
    }

    /// <summary>
    /// A ridge of "color" at "base" (fraction from the top), rising and falling by "amp" px over "waves"
    /// swells across the picture; "shade" darkens it towards the bottom.
    /// </summary>
    private static void Hills(Picture c, JsonElement e)
    {
        float baseY = Number(e, "base", 0.7f) * c.H, amp = Number(e, "amp", 30), waves = Number(e, "waves", 2), shade = Number(e, "shade", 0.2f);
        var col = Colour(e, "color", new Rgb(0.2f, 0.3f, 0.2f));
        float phase = c.Rand() * MathF.Tau, phase2 = c.Rand() * MathF.Tau;
        for (int x = 0; x < c.W; x++)
        {
            float u = x / (float)c.W * MathF.Tau * waves;
            float top = baseY - amp * (0.65f * MathF.Sin(u + phase) + 0.35f * MathF.Sin(2.3f * u + phase2));
            for (int y = Math.Max(0, (int)top); y < c.H; y++)
            {
                float cover = Math.Clamp(y + 1 - top, 0, 1);
                c.Blend(x, y, col.Scale(1 - shade * (y - top) / Math.Max(1, c.H - top)), cover);
            }
        }
    }

    private static void Box(Picture c, float x0, float y0, float x1, float y1, Rgb col, float a = 1)
    {
        for (int y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
            for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
            {
                float cx = Math.Clamp(MathF.Min(x + 1, x1) - MathF.Max(x, x0), 0, 1), cy = Math.Clamp(MathF.Min(y + 1, y1) - MathF.Max(y, y0), 0, 1);
                c.Blend(x, y, col, cx * cy * a);
            }
    }

    /// <summary>A spire: a triangle from (x0..x1, y) up to its apex at (cx, apex).</summary>
    private static void Spire(Picture c, float x0, float x1, float y, float apex, Rgb col)
    {
        float cx = (x0 + x1) / 2, half = (x1 - x0) / 2;
        for (int py = (int)apex; py < (int)MathF.Ceiling(y); py++)
        {
            float w = half * (py + 0.5f - apex) / (y - apex);
            Box(c, cx - w, py, cx + w, py + 1, col);
        }
    }

    private static void Battlements(Picture c, float x0, float x1, float y, float u, Rgb col)
    {
        for (float x = x0; x + u * 0.6f <= x1 + 0.01f; x += u * 1.2f) Box(c, x, y - u * 0.6f, x + u * 0.6f, y, col);
    }

    /// <summary>
    /// A castle's silhouette in "color" standing on "base" (fraction from the top) at "x" (fraction across),
    /// "unit" px to a block: a keep between two towers with spires, lit windows in "window".
    /// </summary>
    private static void Castle(Picture c, JsonElement e)
    {
        float u = Number(e, "unit", 10), cx = Number(e, "x", 0.5f) * c.W, gy = Number(e, "base", 0.7f) * c.H;
        var col = Colour(e, "color", new Rgb(0.12f, 0.1f, 0.15f));
        var lit = Colour(e, "window", new Rgb(1, 0.8f, 0.4f));
        // the crag it stands on runs down behind the nearer layers
        for (int y = (int)gy; y < c.H; y++) Box(c, cx - 8 * u - (y - gy) * 1.6f, y, cx + 8 * u + (y - gy) * 1.6f, y + 1, col);
        // curtain wall, keep, towers
        Box(c, cx - 7 * u, gy - 4 * u, cx + 7 * u, gy + u, col);
        Battlements(c, cx - 7 * u, cx + 7 * u, gy - 4 * u, u, col);
        Box(c, cx - 2.5f * u, gy - 9 * u, cx + 2.5f * u, gy + u, col);
        Battlements(c, cx - 2.5f * u, cx + 2.5f * u, gy - 9 * u, u, col);
        foreach (float side in new[] { -1f, 1f })
        {
            float tx = cx + side * 6 * u;
            Box(c, tx - 1.5f * u, gy - 8 * u, tx + 1.5f * u, gy + u, col);
            Spire(c, tx - 2 * u, tx + 2 * u, gy - 8 * u, gy - 12.5f * u, col);
            Box(c, tx - 0.3f * u, gy - 6.5f * u, tx + 0.3f * u, gy - 5.5f * u, lit);
        }
        Box(c, cx - 0.2f * u, gy - 14 * u, cx + 0.1f * u, gy - 9.6f * u, col);
        Box(c, cx + 0.1f * u, gy - 14 * u, cx + 1.6f * u, gy - 13.1f * u, lit.Scale(0.9f)); // a pennant
        Box(c, cx - 1.2f * u, gy - 7.5f * u, cx - 0.6f * u, gy - 6.5f * u, lit);
        Box(c, cx + 0.6f * u, gy - 7.5f * u, cx + 1.2f * u, gy - 6.5f * u, lit);
        Box(c, cx - 0.9f * u, gy - 2.2f * u, cx + 0.9f * u, gy + u, lit.Scale(0.22f)); // the gate
    }

    /// <summary>"count" gabled houses in "color" along "base" from "from" to "to" (fractions across), "unit" px.</summary>
    private static void Houses(Picture c, JsonElement e)
    {
        float u = Number(e, "unit", 8), gy = Number(e, "base", 0.75f) * c.H;
        float from = Number(e, "from", 0.1f) * c.W, to = Number(e, "to", 0.3f) * c.W;
        int count = (int)Number(e, "count", 5);
        var col = Colour(e, "color", new Rgb(0.12f, 0.1f, 0.15f));
        var lit = Colour(e, "window", new Rgb(1, 0.8f, 0.4f));
        for (int k = 0; k < count; k++)
        {
            float x = from + (to - from) * (k + 0.5f) / count, w = u * (2.2f + c.Rand()), h = u * (2 + 1.5f * c.Rand());
            Box(c, x - w / 2, gy - h, x + w / 2, gy + u, col);
            Spire(c, x - w / 2 - u * 0.3f, x + w / 2 + u * 0.3f, gy - h, gy - h - w * 0.6f, col);
            if (c.Rand() < 0.7f) Box(c, x - u * 0.3f, gy - h * 0.6f, x + u * 0.3f, gy - h * 0.6f + u * 0.6f, lit);
        }
    }

    /// <summary>"count" pines in "color" with their feet on "base" (fraction from the top), "unit" px tall-ish.</summary>
    private static void Trees(Picture c, JsonElement e)
    {
        float u = Number(e, "unit", 12), gy = Number(e, "base", 0.9f) * c.H;
        float from = Number(e, "from", 0f) * c.W, to = Number(e, "to", 1f) * c.W;
        int count = (int)Number(e, "count", 12);
        var col = Colour(e, "color", new Rgb(0.05f, 0.08f, 0.06f));
        for (int k = 0; k < count; k++)
        {
            float x = from + (to - from) * c.Rand(), h = u * (2.5f + 2 * c.Rand()), y = gy + u * c.Rand();
            Spire(c, x - h * 0.3f, x + h * 0.3f, y, y - h, col);
            Box(c, x - u * 0.12f, y - u * 0.2f, x + u * 0.12f, y + u * 0.4f, col);
        }
    }

    /// <summary>
    /// The ground from "top" (fraction from the top) down: a gradient from "far" at the horizon to "near" at the
    /// bottom, mottled by "grain" (0..1) and flecked with "speck"; "patch" [x, y, rx, ry] (fractions) is a worn
    /// clearing in "patchColor" that fades out towards its edge.
    /// </summary>
    private static void Ground(Picture c, JsonElement e)
    {
        float top = Number(e, "top", 0.6f) * c.H, grain = Number(e, "grain", 0.08f);
        var far = Colour(e, "far", new Rgb(0.2f, 0.25f, 0.15f));
        var near = Colour(e, "near", far.Scale(0.7f));
        var speck = Colour(e, "speck", far.Scale(1.3f));
        var patchColor = Colour(e, "patchColor", far.Scale(1.2f));
        float px = 0.5f, py = 0.8f, rx = 0, ry = 0;
        if (e.TryGetProperty("patch", out var patch)) { px = patch[0].GetSingle(); py = patch[1].GetSingle(); rx = patch[2].GetSingle(); ry = patch[3].GetSingle(); }
        // a coarse noise field, smoothly interpolated, so the mottling reads as turf rather than static
        const int cell = 12;
        int gw = c.W / cell + 2, gh = c.H / cell + 2;
        var noise = new float[gw * gh];
        for (int k = 0; k < noise.Length; k++) noise[k] = c.Rand();
        float Noise(float x, float y)
        {
            float fx = x / cell, fy = y / cell;
            int ix = (int)fx, iy = (int)fy;
            float tx = fx - ix, ty = fy - iy;
            tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
            float a = noise[iy * gw + ix], b = noise[iy * gw + ix + 1], d = noise[(iy + 1) * gw + ix], f = noise[(iy + 1) * gw + ix + 1];
            return a + (b - a) * tx + (d - a) * ty + (a - b - d + f) * tx * ty;
        }
        for (int y = Math.Max(0, (int)top); y < c.H; y++)
        {
            float t = (y - top) / Math.Max(1, c.H - 1 - top);
            var row = Rgb.Lerp(far, near, t);
            // farther rows are squashed: the mottling grows towards the viewer
            float sy = top + (y - top) * (0.35f + 0.65f * t);
            for (int x = 0; x < c.W; x++)
            {
                var col = row.Scale(1 - grain + 2 * grain * Noise(x * (0.6f + 0.4f * t), sy));
                if (rx > 0 && ry > 0)
                {
                    float dx = (x + 0.5f) / c.W - px, dy = (y + 0.5f) / c.H - py, d = (dx * dx) / (rx * rx) + (dy * dy) / (ry * ry);
                    if (d < 1) col = Rgb.Lerp(col, patchColor.Scale(1 - grain + 2 * grain * Noise(x + 5, y + 5)), (1 - d) * (1 - d) * 0.8f);
                }
                c.Blend(x, y, col, Math.Clamp(y + 1 - top, 0, 1));
            }
        }
        int flecks = (int)(c.W * (c.H - top) / 60);
        for (int k = 0; k < flecks; k++)
        {
            float t = MathF.Sqrt(c.Rand());
            int x = (int)(c.Rand() * c.W), y = (int)(top + 2 + t * (c.H - top - 3));
            c.Blend(x, y, speck, 0.25f + 0.35f * t);
            if (t > 0.5f) c.Blend(x + 1, y, speck, 0.2f * t);
        }
    }

    /// <summary>
    /// "count" boulders in "color" sitting on "base" (fraction from the top), spread from "from" to "to" (fractions
    /// across), about "unit" px high: each a half-ellipse, lit on its upper left, with a dark foot.
    /// </summary>
    private static void Rocks(Picture c, JsonElement e)
    {
        float u = Number(e, "unit", 20), gy = Number(e, "base", 0.6f) * c.H;
        float from = Number(e, "from", 0f) * c.W, to = Number(e, "to", 1f) * c.W;
        int count = (int)Number(e, "count", 4);
        var col = Colour(e, "color", new Rgb(0.3f, 0.3f, 0.33f));
        var lit = col.Scale(1.35f);
        for (int k = 0; k < count; k++)
        {
            float cx = from + (to - from) * (count == 1 ? 0.5f : k / (count - 1f)) + (c.Rand() - 0.5f) * u;
            float h = u * (0.7f + 0.6f * c.Rand()), w = h * (1.2f + 0.6f * c.Rand()), y0 = gy + (c.Rand() - 0.5f) * u * 0.4f;
            for (int y = (int)(y0 - h); y < (int)(y0 + h * 0.25f); y++)
                for (int x = (int)(cx - w - 1); x <= (int)(cx + w + 1); x++)
                {
                    float dx = (x + 0.5f - cx) / w, dy = (y + 0.5f - y0) / h;
                    if (dy > 0) { c.Blend(x, y, new Rgb(0, 0, 0), 0.35f * Math.Clamp(1 - dx * dx - dy * dy * 16, 0, 1)); continue; }
                    float d = dx * dx + dy * dy;
                    if (d > 1) continue;
                    float light = Math.Clamp(-(dx * 0.6f + dy * 0.8f), 0, 1);
                    c.Blend(x, y, Rgb.Lerp(col, lit, light * light).Scale(0.92f + 0.08f * c.Rand()), Math.Clamp((1 - d) * w, 0, 1));
                }
        }
    }
}
