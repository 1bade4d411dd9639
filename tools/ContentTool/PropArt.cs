using System.Text.Json;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// The town's props, seen from above and a little from the south, each filling its piece: a cottage (roof,
/// walls, door, windows), a stone wall running north to south, a tree, a bush, a flower bed, a lamp post and a
/// barrel. Colours come from the recipe; the light falls from the upper left.
/// </summary>
public static partial class UiArt
{
    private const string PropPaints = "cottage, wall, tree, bush, flowerbed, lamp, barrel";

    private static bool PaintProp(string paint, Picture c, JsonElement e)
    {
        switch (paint)
        {
            case "cottage": Cottage(c, e); return true;
            case "wall": StoneWall(c, e); return true;
            case "tree": Tree(c, e); return true;
            case "bush": Bush(c, e); return true;
            case "flowerbed": FlowerBed(c, e); return true;
            case "lamp": Lamp(c, e); return true;
            case "barrel": Barrel(c, e); return true;
            default: return false;
        }
    }

    /// <summary>An ellipse of colour col, its edge smoothed over a pixel.</summary>
    private static void Ellipse(Picture c, float cx, float cy, float rx, float ry, Rgb col, float a = 1)
    {
        for (int y = (int)(cy - ry - 1); y <= (int)(cy + ry + 1); y++)
            for (int x = (int)(cx - rx - 1); x <= (int)(cx + rx + 1); x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = (MathF.Sqrt(dx * dx + dy * dy) - 1) * MathF.Min(rx, ry);
                c.Blend(x, y, col, Math.Clamp(0.5f - d, 0, 1) * a);
            }
    }

    /// <summary>The soft shadow a prop casts on the grass at its foot.</summary>
    private static void Shadow(Picture c, float cx, float cy, float rx, float ry) => Ellipse(c, cx, cy, rx, ry, new Rgb(0, 0, 0), 0.28f);

    /// <summary>
    /// A cottage: "roof" (the near slope in shingle rows, the far one beyond the ridge, a chimney), "walls" of
    /// boards on a stone "footing", a "door" in the middle and a lit "window" on either side, edged in "trim".
    /// "roofShare" is the part of the height the roof takes.
    /// </summary>
    private static void Cottage(Picture c, JsonElement e)
    {
        var roof = Colour(e, "roof", new Rgb(0.62f, 0.25f, 0.2f));
        var walls = Colour(e, "walls", new Rgb(0.86f, 0.78f, 0.62f));
        var door = Colour(e, "door", new Rgb(0.42f, 0.26f, 0.14f));
        var window = Colour(e, "window", new Rgb(0.98f, 0.86f, 0.5f));
        var footing = Colour(e, "footing", new Rgb(0.5f, 0.48f, 0.46f));
        var trim = Colour(e, "trim", roof.Scale(0.45f));
        int w = c.W, h = c.H;
        float roofH = MathF.Round(h * Number(e, "roofShare", 0.58f)), footH = MathF.Max(2, MathF.Round(h * 0.07f));
        float wallH = h - roofH - footH;

        for (int y = (int)roofH; y < h - footH; y++)
            for (int x = 0; x < w; x++)
                c.Blend(x, y, walls.Scale((y - (int)roofH) % 5 == 4 ? 0.86f : 0.97f + 0.05f * c.Rand()), 1);
        for (int y = (int)(h - footH); y < h; y++)
            for (int x = 0; x < w; x++) c.Blend(x, y, footing.Scale((x + (y % 2) * 3) % 6 == 0 ? 0.75f : 0.95f + 0.08f * c.Rand()), 1);

        // the door in the middle, a window on either side
        float dw = MathF.Max(4, MathF.Round(w * 0.16f)), dh = MathF.Round(wallH * 0.78f), dx = MathF.Round(w / 2f - dw / 2), dy = h - footH - dh;
        Box(c, dx - 1, dy - 1, dx + dw + 1, h - footH, trim);
        Box(c, dx, dy, dx + dw, h - footH, door);
        Box(c, dx + dw / 2 - 0.5f, dy, dx + dw / 2 + 0.5f, h - footH, door.Scale(0.78f));
        c.Blend((int)(dx + dw * 0.8f), (int)(dy + dh * 0.55f), window, 1);
        float ww = MathF.Max(4, MathF.Round(w * 0.14f)), wh = MathF.Max(4, MathF.Round(wallH * 0.42f)), wy = MathF.Round(roofH + wallH * 0.2f);
        foreach (float at in new[] { 0.22f, 0.78f })
        {
            float wx = MathF.Round(w * at - ww / 2);
            Box(c, wx - 1, wy - 1, wx + ww + 1, wy + wh + 1, trim);
            Box(c, wx, wy, wx + ww, wy + wh, window);
            Box(c, wx + ww / 2 - 0.5f, wy, wx + ww / 2 + 0.5f, wy + wh, trim);
            Box(c, wx, wy + wh / 2 - 0.5f, wx + ww, wy + wh / 2 + 0.5f, trim);
        }

        // the roof: the far slope beyond the ridge, then shingle rows darkening towards the eave
        float ridge = MathF.Round(roofH * 0.2f);
        for (int y = 0; y < roofH; y++)
            for (int x = 0; x < w; x++)
            {
                if (y < ridge) { c.Blend(x, y, roof.Scale(0.7f + 0.05f * c.Rand()), 1); continue; }
                int row = (int)((y - ridge) / 4);
                bool line = (y - ridge) % 4 == 3, seam = (x + row % 2 * 3) % 6 == 0;
                float shade = (1.06f - 0.2f * (y - ridge) / Math.Max(1, roofH - ridge)) * (line ? 0.8f : seam ? 0.88f : 0.96f + 0.06f * c.Rand());
                c.Blend(x, y, roof.Scale(shade), 1);
            }
        Box(c, 0, ridge - 1, w, ridge + 1, roof.Scale(1.18f));
        float chimney = MathF.Round(w * 0.7f), cw = MathF.Max(3, MathF.Round(w * 0.09f));
        Box(c, chimney, 1, chimney + cw, ridge + 3, footing);
        Box(c, chimney, 1, chimney + cw, 2, footing.Scale(0.6f));
        // the eave's edge and its shadow on the walls, an outline round it all
        Box(c, 0, roofH - 1, w, roofH, trim);
        Box(c, 0, roofH, w, roofH + 2, new Rgb(0, 0, 0), 0.22f);
        Box(c, 0, 0, w, 1, trim);
        Box(c, 0, 0, 1, h, trim);
        Box(c, w - 1, 0, w, h, trim);
    }

    /// <summary>
    /// A stone wall running north to south: its top in courses of "stone" blocks with "mortar" between, lit
    /// on its west side, and at its south end the face it shows in darker courses, "face" px high.
    /// </summary>
    private static void StoneWall(Picture c, JsonElement e)
    {
        var stone = Colour(e, "stone", new Rgb(0.6f, 0.6f, 0.62f));
        var mortar = Colour(e, "mortar", stone.Scale(0.65f));
        int w = c.W, h = c.H;
        int face = (int)Number(e, "face", Math.Max(4, h / 10));
        int course = Math.Max(4, w / 3);
        var blockShade = new float[h / course + 2, 3];
        for (int i = 0; i < blockShade.GetLength(0); i++)
            for (int k = 0; k < 3; k++) blockShade[i, k] = 0.9f + 0.16f * c.Rand();
        for (int y = 0; y < h - face; y++)
        {
            int row = y / course;
            int split = row % 2 == 0 ? w / 2 : w / 3;
            for (int x = 0; x < w; x++)
            {
                bool joint = y % course == 0 || x == split || (row % 2 == 1 && x == 2 * w / 3);
                int block = x < split ? 0 : row % 2 == 1 && x > 2 * w / 3 ? 2 : 1;
                float side = x < 2 ? 1.12f : x >= w - 2 ? 0.8f : 1;
                c.Blend(x, y, joint ? mortar : stone.Scale(blockShade[row, block] * side), 1);
            }
        }
        var faceStone = stone.Scale(0.72f);
        for (int y = h - face; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int k = y - (h - face), offset = k / 3 % 2 == 0 ? 0 : 3;
                bool joint = k % 3 == 0 || (x + offset) % 6 == 0;
                c.Blend(x, y, joint ? mortar.Scale(0.75f) : faceStone.Scale(0.92f + 0.12f * c.Rand()), 1);
            }
        Box(c, 0, 0, w, 1, mortar.Scale(0.8f));
    }

    /// <summary>A broadleaf tree: a round crown of "leaves" in clumps, lit from the upper left, on a "trunk".</summary>
    private static void Tree(Picture c, JsonElement e)
    {
        var leaves = Colour(e, "leaves", new Rgb(0.22f, 0.5f, 0.22f));
        var trunk = Colour(e, "trunk", new Rgb(0.4f, 0.27f, 0.15f));
        float w = c.W, h = c.H;
        Shadow(c, w / 2, h - 3, w * 0.34f, 2.5f);
        Box(c, w / 2 - w * 0.08f, h * 0.5f, w / 2 + w * 0.08f, h - 3, trunk);
        Box(c, w / 2 + w * 0.02f, h * 0.5f, w / 2 + w * 0.08f, h - 3, trunk.Scale(0.7f));
        Crown(c, leaves, e, [(0.5f, 0.44f, 0.33f), (0.27f, 0.56f, 0.23f), (0.73f, 0.56f, 0.23f), (0.5f, 0.3f, 0.25f), (0.5f, 0.6f, 0.25f)], w, h * 0.8f);
    }

    /// <summary>A round bush of "leaves" in clumps, with "berries" when the recipe gives them.</summary>
    private static void Bush(Picture c, JsonElement e)
    {
        var leaves = Colour(e, "leaves", new Rgb(0.25f, 0.52f, 0.24f));
        float w = c.W, h = c.H;
        Shadow(c, w / 2, h - 2.5f, w * 0.42f, 2);
        Crown(c, leaves, e, [(0.3f, 0.6f, 0.28f), (0.7f, 0.6f, 0.28f), (0.5f, 0.45f, 0.34f)], w, h);
    }

    /// <summary>Clumps (centre and radius as fractions of the width, centre y of the height) of leaves: a dark underside, the lit top, flecks.</summary>
    private static void Crown(Picture c, Rgb leaves, JsonElement e, (float X, float Y, float R)[] clumps, float w, float h)
    {
        foreach (var (x, y, r) in clumps) Ellipse(c, x * w, y * h, r * w, r * w, leaves.Scale(0.68f));
        foreach (var (x, y, r) in clumps) Ellipse(c, x * w - 1, y * h - 1.5f, r * w - 1.5f, r * w - 1.5f, leaves);
        foreach (var (x, y, r) in clumps) Ellipse(c, x * w - r * w * 0.35f, y * h - r * w * 0.4f, r * w * 0.4f, r * w * 0.35f, leaves.Scale(1.18f), 0.8f);
        bool fruit = e.TryGetProperty("berries", out _);
        var berries = Colour(e, "berries", leaves);
        for (int k = 0; k < clumps.Length * 3; k++)
        {
            var (x, y, r) = clumps[k % clumps.Length];
            float a = c.Rand() * MathF.Tau, d = c.Rand() * r * w * 0.75f;
            int px = (int)(x * w + MathF.Cos(a) * d), py = (int)(y * h + MathF.Sin(a) * d);
            if (fruit) { c.Blend(px, py, berries, 1); c.Blend(px + 1, py, berries.Scale(0.8f), 1); }
            else c.Blend(px, py, leaves.Scale(0.8f), 1);
        }
    }

    /// <summary>A bed of dark "soil" edged with "border" stones, rows of flowers in the "petals" colours over green leaves.</summary>
    private static void FlowerBed(Picture c, JsonElement e)
    {
        var soil = Colour(e, "soil", new Rgb(0.36f, 0.25f, 0.16f));
        var border = Colour(e, "border", new Rgb(0.62f, 0.6f, 0.56f));
        var leaf = Colour(e, "leaves", new Rgb(0.24f, 0.5f, 0.22f));
        Rgb[] petals = e.TryGetProperty("petals", out var p)
            ? [.. p.EnumerateArray().Select(q => new Rgb(q[0].GetSingle(), q[1].GetSingle(), q[2].GetSingle()))]
            : [new Rgb(0.95f, 0.4f, 0.45f), new Rgb(0.98f, 0.86f, 0.3f), new Rgb(0.95f, 0.95f, 0.98f)];
        if (petals.Length == 0) throw new ArgumentException("a flower bed without petals");
        int w = c.W, h = c.H;
        Ellipse(c, w / 2f, h / 2f, w / 2f, h / 2f, border);
        Ellipse(c, w / 2f, h / 2f, w / 2f - 2, h / 2f - 2, soil);
        int k = 0;
        for (float y = 5; y < h - 3; y += 5)
            for (float x = 5 + (int)(y / 5) % 2 * 2.5f; x < w - 4; x += 5)
            {
                float dx = (x - w / 2f) / (w / 2f - 3), dy = (y - h / 2f) / (h / 2f - 3);
                if (dx * dx + dy * dy > 1) continue;
                var col = petals[k++ % petals.Length];
                Box(c, x - 1, y + 1, x + 1, y + 2, leaf);
                Box(c, x - 1, y - 1, x + 1, y + 1, col);
                c.Blend((int)x, (int)y - 1, col.Scale(1.15f), 1);
            }
    }

    /// <summary>A lamp post of "metal" with a lantern of "light" on top, glowing softly.</summary>
    private static void Lamp(Picture c, JsonElement e)
    {
        var metal = Colour(e, "metal", new Rgb(0.18f, 0.18f, 0.2f));
        var light = Colour(e, "light", new Rgb(1f, 0.88f, 0.55f));
        float w = c.W, h = c.H, cx = w / 2;
        Shadow(c, cx, h - 2, w * 0.3f, 1.5f);
        float top = h * 0.14f, bottom = h * 0.3f;
        float glow = w / 2;
        for (int y = 0; y < h * 0.5f; y++)
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - (top + bottom) / 2) * (y + 0.5f - (top + bottom) / 2));
                if (d < glow) c.Blend(x, y, light, 0.35f * (1 - d / glow));
            }
        Box(c, cx - 1.5f, bottom, cx + 1.5f, h - 3, metal);
        Box(c, cx - 1.5f, bottom, cx - 0.5f, h - 3, metal.Scale(1.6f));
        Box(c, cx - 3, h - 5, cx + 3, h - 2, metal);
        Box(c, cx - 4, top, cx + 4, bottom, metal);
        Box(c, cx - 3, top + 1, cx + 3, bottom - 1, light);
        Spire(c, cx - 5, cx + 5, top, top - 4, metal);
    }

    /// <summary>A barrel of "wood" staves bound by "hoop" bands, its lid seen from above.</summary>
    private static void Barrel(Picture c, JsonElement e)
    {
        var wood = Colour(e, "wood", new Rgb(0.58f, 0.38f, 0.2f));
        var hoop = Colour(e, "hoop", new Rgb(0.25f, 0.22f, 0.2f));
        float w = c.W, h = c.H, cx = w / 2, lid = MathF.Max(2, h * 0.14f);
        Shadow(c, cx, h - 2, w * 0.45f, 2);
        for (int y = (int)lid; y < h - 2; y++)
        {
            float t = (y - lid) / (h - 2 - lid), half = (w / 2 - 1) * (0.86f + 0.14f * MathF.Sin(MathF.PI * t));
            bool band = MathF.Abs(t - 0.22f) < 0.06f || MathF.Abs(t - 0.78f) < 0.06f;
            for (int x = (int)(cx - half); x < cx + half; x++)
            {
                float u = (x + 0.5f - cx) / half;
                float shade = 1.1f - 0.35f * (u + 1) / 2;
                bool stave = ((int)(x - cx + 100) % 4) == 0;
                c.Blend(x, y, band ? hoop.Scale(shade) : wood.Scale(shade * (stave ? 0.8f : 1)), 1);
            }
        }
        Ellipse(c, cx, lid, w / 2 - 1.5f, lid, hoop);
        Ellipse(c, cx, lid, w / 2 - 2.5f, lid - 1, wood.Scale(1.15f));
    }
}
