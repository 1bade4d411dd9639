using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// Sprites rasterised at content-build time from icons of open sets in Iconify JSON form (NAME.iconart in an
/// atlas folder, JSON): {"size": 64, "icons": {"chest": {"icon": "game-icons:chest", "fill": [r, g, b],
/// "outline": [r, g, b], "shadow": true, "fallback": "box"|"circle"|"none"}, ...}}. "size" may be set per icon too.
/// Sets are read from a folder holding SET/icons.json (fetched once per checkout by tools/fetch-icons.sh):
/// single-colour icons draw with "currentColor", which becomes the fill; "outline" strokes the glyph's
/// edge beneath it and "shadow" lays a soft dark copy under both. A set that is not there is no error: each
/// of its sprites is a plain-colour shape in the fill colour (or left out, for "none"), and the build says
/// so once per set.
/// </summary>
public static class IconArt
{
    /// <summary>Where the build looks for icon sets when not told: third_party/icons above the tool or the working folder.</summary>
    public static string? DefaultSetsDir()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "third_party", "icons");
                if (Directory.Exists(candidate)) return candidate;
            }
        return null;
    }

    /// <summary>
    /// Paints every sprite of a recipe. setsDir: the folder of icon sets (null: none); warn receives one line
    /// per missing set. Rows come bottom first, as the atlas packer takes them.
    /// </summary>
    public static List<(string Name, int W, int H, byte[] Rgba)> Paint(string recipeFile, string? setsDir, Action<string> warn)
    {
        using var doc = TileArt.Parse(recipeFile);
        var root = doc.RootElement;
        var result = new List<(string, int, int, byte[])>();
        var sets = new Dictionary<string, IconSet?>(StringComparer.Ordinal);
        try
        {
            int defaultSize = root.TryGetProperty("size", out var s) ? s.GetInt32() : 64;
            foreach (var entry in root.GetProperty("icons").EnumerateObject())
            {
                var e = entry.Value;
                int size = e.TryGetProperty("size", out var es) ? es.GetInt32() : defaultSize;
                if (size < 8 || size > 512) throw new ArgumentException($"icon '{entry.Name}': a size of {size} (8 to 512)");
                string icon = e.GetProperty("icon").GetString() ?? "";
                int colon = icon.IndexOf(':');
                if (colon <= 0 || colon == icon.Length - 1) throw new ArgumentException($"icon '{entry.Name}': '{icon}' is not SET:NAME");
                string setName = icon[..colon], iconName = icon[(colon + 1)..];
                var look = new Look(
                    Rgb(e, "fill") ?? (0.8f, 0.8f, 0.8f),
                    Rgb(e, "outline"),
                    e.TryGetProperty("shadow", out var sh) && sh.GetBoolean(),
                    e.TryGetProperty("fallback", out var fb) ? fb.GetString() ?? "box" : "box");
                if (look.Fallback is not ("box" or "circle" or "none")) throw new ArgumentException($"icon '{entry.Name}': unknown fallback '{look.Fallback}' (box, circle, none)");

                if (!sets.TryGetValue(setName, out var set))
                {
                    set = sets[setName] = IconSet.Open(setsDir, setName);
                    if (set is null)
                        warn($"icons: the set '{setName}' is not fetched ({(setsDir is null ? "no third_party/icons" : Path.Combine(setsDir, setName))}; bash tools/fetch-icons.sh fetches it): its sprites are plain colour");
                }
                // "none": without the set there is no such sprite, and the game draws what it drew before
                if (set is null && look.Fallback == "none") continue;
                byte[] rgba = set is null ? Fallback(look, size) : Rasterise(set.Svg(iconName, look), size);
                result.Add((entry.Name, size, size, TileArt.BottomRowFirst(rgba, size)));
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{recipeFile}: {e.Message}");
        }
        finally
        {
            foreach (var set in sets.Values) set?.Dispose();
        }
        return result;
    }

    private sealed record Look((float R, float G, float B) Fill, (float R, float G, float B)? Outline, bool Shadow, string Fallback);

    /// <summary>One Iconify JSON set: icons by name (aliases followed), with the set's default box.</summary>
    private sealed class IconSet : IDisposable
    {
        private readonly JsonDocument _doc;
        private readonly string _file;

        private IconSet(JsonDocument doc, string file) { _doc = doc; _file = file; }

        public void Dispose() => _doc.Dispose();

        public static IconSet? Open(string? setsDir, string name)
        {
            // a set is a folder of its own under the sets folder, never a path out of it
            if (name.Contains('/') || name.Contains('\\') || name.Contains("..")) throw new ArgumentException($"'{name}' is not an icon set's name");
            if (setsDir is null) return null;
            string file = Path.Combine(setsDir, name, "icons.json");
            if (!File.Exists(file)) return null;
            return new IconSet(TileArt.Parse(file), file);
        }

        public string Svg(string name, Look look)
        {
            var root = _doc.RootElement;
            var icons = root.GetProperty("icons");
            // an alias names its parent and may override the box; follow a few steps at most
            JsonElement icon = default;
            JsonElement? alias = null;
            string current = name;
            for (int hops = 0; ; hops++)
            {
                if (icons.TryGetProperty(current, out icon)) break;
                if (hops < 4 && root.TryGetProperty("aliases", out var aliases) && aliases.TryGetProperty(current, out var a))
                {
                    alias ??= a;
                    current = a.GetProperty("parent").GetString() ?? "";
                    continue;
                }
                throw new ArgumentException($"the set '{root.GetProperty("prefix").GetString()}' ({_file}) has no icon '{name}'");
            }
            float Box(string key, float fallback)
            {
                if (alias is { } al && al.TryGetProperty(key, out var av)) return av.GetSingle();
                if (icon.TryGetProperty(key, out var v)) return v.GetSingle();
                return root.TryGetProperty(key, out var r) ? r.GetSingle() : fallback;
            }
            float left = Box("left", 0), top = Box("top", 0), w = Box("width", 16), h = Box("height", 16);
            string body = icon.GetProperty("body").GetString() ?? "";
            return Compose(body, left, top, w, h, look);
        }
    }

    /// <summary>
    /// The SVG document around an icon's body: a square box a little larger than the icon's (room for the
    /// outline and shadow), the shadow, the outline as a wide stroke, then the glyph in its fill.
    /// </summary>
    private static string Compose(string body, float left, float top, float w, float h, Look look)
    {
        float side = Math.Max(w, h);
        float margin = side * (look.Outline is null && !look.Shadow ? 0.02f : 0.1f);
        float x0 = left - (side - w) / 2 - margin, y0 = top - (side - h) / 2 - margin, span = side + 2 * margin;
        string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{F(x0)} {F(y0)} {F(span)} {F(span)}\" width=\"{F(span)}\" height=\"{F(span)}\">");
        float stroke = side * 0.08f;
        if (look.Shadow)
            sb.Append($"<g transform=\"translate({F(side * 0.04f)} {F(side * 0.06f)})\" opacity=\"0.35\" stroke=\"#000000\" stroke-width=\"{F(stroke)}\" stroke-linejoin=\"round\">")
              .Append(Coloured(body, "#000000")).Append("</g>");
        if (look.Outline is { } o)
            sb.Append($"<g stroke=\"{Hex(o)}\" stroke-width=\"{F(stroke)}\" stroke-linejoin=\"round\">").Append(Coloured(body, Hex(o))).Append("</g>");
        sb.Append(Coloured(body, Hex(look.Fill)));
        sb.Append("</svg>");
        return sb.ToString();
    }

    private static string Coloured(string body, string hex) => body.Replace("currentColor", hex, StringComparison.Ordinal);

    private static string Hex((float R, float G, float B) c) =>
        "#" + To8(c.R).ToString("x2") + To8(c.G).ToString("x2") + To8(c.B).ToString("x2");

    /// <summary>Draws an SVG document into a size x size RGBA image (straight alpha, top row first).</summary>
    public static byte[] Rasterise(string svgDocument, int size)
    {
        using var svg = SKSvg.CreateFromSvg(svgDocument);
        var picture = svg.Picture ?? throw new ArgumentException("the icon's SVG draws nothing");
        // Skia draws into premultiplied pixels; the atlas keeps straight alpha
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            if (cull.Width <= 0 || cull.Height <= 0) throw new ArgumentException("the icon's SVG has an empty box");
            canvas.Scale(size / cull.Width, size / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        var px = bitmap.Bytes;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a is 0 or 255) continue;
            for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Min(255, (px[i + k] * 255 + a / 2) / a);
        }
        return px;
    }

    /// <summary>The stand-in without the set: a plain shape in the fill colour, edged in the outline's (or a darker fill).</summary>
    private static byte[] Fallback(Look look, int n)
    {
        var px = new byte[n * n * 4];
        var edge = look.Outline ?? (look.Fill.R * 0.55f, look.Fill.G * 0.55f, look.Fill.B * 0.55f);
        float inset = n * 0.12f, rim = Math.Max(1, n / 16f), c = (n - 1) / 2f, radius = c - inset;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // distance inside the shape's edge: a rounded box or a disc
                float inside = look.Fallback == "circle"
                    ? radius - MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c))
                    : Math.Min(Math.Min(x, y), Math.Min(n - 1 - x, n - 1 - y)) - inset;
                if (inside < 0) continue;
                var col = inside < rim ? edge : look.Fill;
                int i = (y * n + x) * 4;
                px[i] = To8(col.Item1); px[i + 1] = To8(col.Item2); px[i + 2] = To8(col.Item3); px[i + 3] = 255;
            }
        return px;
    }

    private static (float R, float G, float B)? Rgb(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var c)) return null;
        return (c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle());
    }

    private static byte To8(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
