using StbImageSharp;

namespace EmberMarch.Tools.ShotCheck;

/// <summary>An RGB picture, top row first.</summary>
public sealed record Picture(string Name, int Width, int Height, byte[] Rgb)
{
    public static Picture Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return new Picture(Path.GetFileNameWithoutExtension(path), image.Width, image.Height, image.Data);
    }
}

/// <summary>What one picture shows: its distinct colours and how much of it the most common colour covers.</summary>
public readonly record struct Content(int DistinctColours, int DominantRgb, double DominantShare);

/// <summary>
/// The checks a screenshot tour must pass. Each picture is non-blank: many distinct colours and no colour
/// (the clear colour or one flat fill) over most of it. Each differs from every other one: the pictures are
/// cut into blocks of <see cref="Block"/> pixels and compared by the mean colour of each block, so two screens
/// drawn over the same backdrop still differ wherever their panels do, while two captures of one screen
/// (a walking figure or a blinking caret apart) differ in almost no block.
/// </summary>
public static class Screenshots
{
    public const int Block = 8;
    /// <summary>A block differs when a channel of its mean colour moves by more than this (of 255).</summary>
    public const int BlockTolerance = 12;
    public const int MinDistinctColours = 512;
    /// <summary>
    /// The most a single colour may cover: every screen stands on art, so no colour covers much of it (at
    /// 1280 × 720 the gallery's flat panels are the most, under half; the others a few per cent), while a screen
    /// that shows mostly its clear colour, or a flat fill behind a few sprites, is well over this.
    /// </summary>
    public const double MaxDominantShare = 0.6;
    /// <summary>The share of blocks two screens must differ in.</summary>
    public const double MinDifferentBlocks = 0.05;

    public static Content Measure(Picture p)
    {
        var counts = new Dictionary<int, int>();
        var px = p.Rgb;
        for (int i = 0; i + 2 < px.Length; i += 3)
        {
            int rgb = px[i] << 16 | px[i + 1] << 8 | px[i + 2];
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        var (colour, n) = counts.MaxBy(kv => kv.Value);
        return new Content(counts.Count, colour, n / (double)(p.Width * p.Height));
    }

    /// <summary>The share of blocks whose mean colour differs between the two pictures (1 when their sizes differ).</summary>
    public static double Difference(Picture a, Picture b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        int bw = (a.Width + Block - 1) / Block, bh = (a.Height + Block - 1) / Block;
        long[] sa = BlockSums(a, bw, bh), sb = BlockSums(b, bw, bh);
        int differ = 0;
        for (int k = 0; k < bw * bh; k++)
        {
            int bx = k % bw, by = k / bw;
            int area = (Math.Min(a.Width, (bx + 1) * Block) - bx * Block) * (Math.Min(a.Height, (by + 1) * Block) - by * Block);
            for (int c = 0; c < 3; c++)
                if (Math.Abs(sa[k * 3 + c] - sb[k * 3 + c]) > (long)BlockTolerance * area) { differ++; break; }
        }
        return differ / (double)(bw * bh);
    }

    private static long[] BlockSums(Picture p, int bw, int bh)
    {
        var sums = new long[bw * bh * 3];
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                int i = (y * p.Width + x) * 3, k = ((y / Block) * bw + x / Block) * 3;
                sums[k] += p.Rgb[i]; sums[k + 1] += p.Rgb[i + 1]; sums[k + 2] += p.Rgb[i + 2];
            }
        return sums;
    }

    /// <summary>Checks every picture and every pair; the lines say what was measured, the faults what failed.</summary>
    public static (List<string> Lines, List<string> Faults) Check(IReadOnlyList<Picture> pictures)
    {
        var lines = new List<string>();
        var faults = new List<string>();
        foreach (var p in pictures)
        {
            var c = Measure(p);
            lines.Add($"{p.Name}: {p.Width}x{p.Height}, {c.DistinctColours} colours, #{c.DominantRgb:x6} covers {c.DominantShare:P0}");
            if (c.DistinctColours < MinDistinctColours) faults.Add($"{p.Name}: only {c.DistinctColours} distinct colours (at least {MinDistinctColours})");
            if (c.DominantShare > MaxDominantShare) faults.Add($"{p.Name}: one colour (#{c.DominantRgb:x6}) covers {c.DominantShare:P0} of the picture (at most {MaxDominantShare:P0})");
        }
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
            {
                double d = Difference(pictures[i], pictures[j]);
                lines.Add($"{pictures[i].Name} / {pictures[j].Name}: {d:P1} of the blocks differ");
                if (d < MinDifferentBlocks) faults.Add($"{pictures[i].Name} and {pictures[j].Name} look the same: {d:P1} of the blocks differ (at least {MinDifferentBlocks:P0})");
            }
        return (lines, faults);
    }
}
