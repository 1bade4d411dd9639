using System.Text.Json;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// Tile images painted at content-build time from a recipe (NAME.tileart in an atlas folder, JSON):
/// {"size": 32, "tiles": {"grass": {"paint": "speckle", "base": [r, g, b], "speck": [r, g, b]}, ...}}.
/// Painters: speckle (ground with flecks), flowers (speckle with blossoms), water (ripple lines),
/// bricks (courses of stone), fence (rails and posts on transparent). Seeded by the tile's name, so the
/// same recipe always paints the same pixels.
/// </summary>
public static class TileArt
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static List<(string Name, int W, int H, byte[] Rgba)> Paint(string recipeFile)
    {
        using var doc = Parse(recipeFile);
        var root = doc.RootElement;
        var result = new List<(string, int, int, byte[])>();
        try
        {
            int size = root.TryGetProperty("size", out var s) ? s.GetInt32() : 32;
            if (size < 4 || size > 256) throw new ArgumentException($"a tile size of {size}");
            foreach (var t in root.GetProperty("tiles").EnumerateObject())
                result.Add((t.Name, size, size, BottomRowFirst(PaintOne(t.Name, t.Value, size), size)));
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{recipeFile}: {e.Message}");
        }
        return result;
    }

    /// <summary>Painters draw from the top row down; the atlas packer, like the image decoder, wants the bottom row first.</summary>
    internal static byte[] BottomRowFirst(byte[] topDown, int n)
    {
        var flipped = new byte[topDown.Length];
        for (int y = 0; y < n; y++) Buffer.BlockCopy(topDown, y * n * 4, flipped, (n - 1 - y) * n * 4, n * 4);
        return flipped;
    }

    /// <summary>A recipe file: JSON with comments and trailing commas; a parse error names the file.</summary>
    internal static JsonDocument Parse(string file)
    {
        try { return JsonDocument.Parse(File.ReadAllBytes(file), Options); }
        catch (JsonException e) { throw new InvalidDataException($"{file}: {e.Message}"); }
    }

    private static (float R, float G, float B) Rgb(JsonElement e, string name, (float, float, float) fallback)
    {
        if (!e.TryGetProperty(name, out var c)) return fallback;
        return (c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle());
    }

    private static byte[] PaintOne(string name, JsonElement e, int n)
    {
        string paint = e.TryGetProperty("paint", out var p) ? p.GetString() ?? "speckle" : "speckle";
        var baseColor = Rgb(e, "base", (0.4f, 0.6f, 0.3f));
        var speck = Rgb(e, "speck", (baseColor.Item1 * 1.2f, baseColor.Item2 * 1.2f, baseColor.Item3 * 1.2f));
        var px = new byte[n * n * 4];
        uint seed = 2166136261;
        foreach (char ch in name) seed = (seed ^ ch) * 16777619;
        float Rand() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed & 0xFFFFFF) / 16777216f; }
        void Set(int x, int y, (float R, float G, float B) c, float a = 1, float shade = 1)
        {
            if ((uint)x >= n || (uint)y >= n) return;
            int i = (y * n + x) * 4;
            px[i] = To8(c.R * shade); px[i + 1] = To8(c.G * shade); px[i + 2] = To8(c.B * shade); px[i + 3] = To8(a);
        }
        void Ground()
        {
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++) Set(x, y, baseColor, 1, 0.92f + 0.16f * Rand());
            for (int k = 0; k < n * n / 12; k++) Set((int)(Rand() * n), (int)(Rand() * n), speck);
        }
        switch (paint)
        {
            case "speckle": Ground(); break;
            case "flowers":
                {
                    Ground();
                    var petal = Rgb(e, "petal", (0.95f, 0.85f, 0.3f));
                    for (int k = 0; k < 4; k++)
                    {
                        int x = 2 + (int)(Rand() * (n - 5)), y = 2 + (int)(Rand() * (n - 5));
                        Set(x, y, petal); Set(x + 1, y, petal); Set(x, y + 1, petal); Set(x + 1, y + 1, petal);
                    }
                    break;
                }
            case "water":
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        // ripples: a light line where a slow wave crosses the row
                        float wave = MathF.Sin((x + y * 0.5f) * MathF.Tau / n * 2) * 1.5f;
                        bool crest = ((int)(y + wave) % (n / 4 == 0 ? 4 : n / 4)) == 0;
                        Set(x, y, crest ? speck : baseColor, 1, crest ? 1 : 0.95f + 0.08f * Rand());
                    }
                break;
            case "bricks":
                {
                    int course = Math.Max(2, n / 4), brick = Math.Max(4, n / 2);
                    for (int y = 0; y < n; y++)
                        for (int x = 0; x < n; x++)
                        {
                            int row = y / course, offset = row % 2 == 0 ? 0 : brick / 2;
                            bool mortar = y % course == 0 || (x + offset) % brick == 0;
                            Set(x, y, mortar ? speck : baseColor, 1, mortar ? 1 : 0.9f + 0.15f * Rand());
                        }
                    break;
                }
            case "fence":
                {
                    int rail = Math.Max(1, n / 10), post = Math.Max(2, n / 6);
                    foreach (int ry in new[] { n / 3, 2 * n / 3 })
                        for (int y = ry; y < ry + rail; y++)
                            for (int x = 0; x < n; x++) Set(x, y, baseColor, 1, 0.9f + 0.15f * Rand());
                    foreach (int cx in new[] { n / 4, 3 * n / 4 })
                        for (int y = n / 6; y < n; y++)
                            for (int x = cx - post / 2; x < cx + post / 2; x++) Set(x, y, y < n / 6 + 2 ? speck : baseColor, 1, 0.85f + 0.15f * Rand());
                    break;
                }
            case "figure": Figure(e, n, Set); break;
            default: throw new ArgumentException($"tile '{name}': unknown paint '{paint}' (speckle, flowers, water, bricks, fence, figure)");
        }
        return px;
    }

    /// <summary>
    /// A little standing figure on transparent, drawn from the top row down: "body", "skin", "hair" colours;
    /// "step" 0..3 swings the legs and arms through a walk, "bob" 1 sinks it a pixel (idle breathing).
    /// </summary>
    private static void Figure(JsonElement e, int n, Action<int, int, (float, float, float), float, float> set)
    {
        var body = Rgb(e, "body", (0.25f, 0.4f, 0.85f));
        var skin = Rgb(e, "skin", (0.96f, 0.8f, 0.65f));
        var hair = Rgb(e, "hair", (0.3f, 0.2f, 0.12f));
        var dark = (body.Item1 * 0.55f, body.Item2 * 0.55f, body.Item3 * 0.55f);
        int step = e.TryGetProperty("step", out var st) ? st.GetInt32() : -1;
        int bob = e.TryGetProperty("bob", out var b) ? b.GetInt32() : 0;
        float u = n / 32f;
        int Px(float v) => (int)MathF.Round(v * u);
        void Box(float x0, float y0, float x1, float y1, (float, float, float) c)
        {
            for (int y = Px(y0); y < Px(y1); y++)
                for (int x = Px(x0); x < Px(x1); x++) set(x, y, c, 1, 1);
        }
        // shadow
        for (int y = Px(28); y < Px(31); y++)
            for (int x = Px(9); x < Px(23); x++) set(x, y, (0, 0, 0), 0.3f, 1);
        int[] swing = [-2, 0, 2, 0];
        float s = step >= 0 ? swing[step % 4] : 0;
        // legs, then the body, arms and head above them
        Box(12 + s, 20 + bob, 15 + s, 29, dark);
        Box(17 - s, 20 + bob, 20 - s, 29, dark);
        Box(10, 11 + bob, 22, 21 + bob, body);
        Box(10, 18 + bob, 22, 19 + bob, dark);
        Box(7, 12 + bob - s * 0.5f, 10, 19 + bob - s * 0.5f, skin);
        Box(22, 12 + bob + s * 0.5f, 25, 19 + bob + s * 0.5f, skin);
        for (int y = Px(1 + bob); y < Px(11 + bob); y++)
            for (int x = Px(11); x < Px(21); x++)
            {
                float dx = x / u - 16 + 0.5f, dy = y / u - (6 + bob) + 0.5f;
                if (dx * dx + dy * dy <= 25) set(x, y, dy < -1.5f ? hair : skin, 1, 1);
            }
        // eyes look the way the figure faces (right; the game mirrors it for left)
        set(Px(17), Px(6 + bob), (0.1f, 0.1f, 0.15f), 1, 1);
        set(Px(19), Px(6 + bob), (0.1f, 0.1f, 0.15f), 1, 1);
    }

    private static byte To8(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
