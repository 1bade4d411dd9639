using EmberMarch.Tools.ShotCheck;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>The tour's picture checks on made-up pictures: what must pass and what must fail.</summary>
public sealed class ShotCheckTests
{
    private const int W = 320, H = 180;

    /// <summary>A noisy backdrop (many colours, like art) with a flat panel at the given place.</summary>
    private static Picture Make(string name, int panelX, int panelW, int seed = 1, Action<byte[]>? touch = null)
    {
        var rgb = new byte[W * H * 3];
        var rng = new Random(seed);
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = (byte)rng.Next(40, 90); rgb[i + 1] = (byte)rng.Next(90, 160); rgb[i + 2] = (byte)rng.Next(40, 70); }
        for (int y = 30; y < 150; y++)
            for (int x = panelX; x < panelX + panelW; x++) { int i = (y * W + x) * 3; rgb[i] = 41; rgb[i + 1] = 43; rgb[i + 2] = 56; }
        touch?.Invoke(rgb);
        return new Picture(name, W, H, rgb);
    }

    [Fact]
    public void Two_screens_over_one_backdrop_pass_and_two_captures_of_one_screen_fail()
    {
        var hero = Make("Hero", 40, 240);
        var shop = Make("Shop", 90, 140);
        var (_, faults) = Screenshots.Check([hero, shop]);
        Assert.Empty(faults);

        // the same screen again: another frame of its noise-free parts, a 12 px figure moved a little
        var again = Make("Hero2", 40, 240, touch: rgb =>
        {
            for (int y = 160; y < 172; y++) for (int x = 10; x < 22; x++) rgb[(y * W + x) * 3] = 255;
        });
        (_, faults) = Screenshots.Check([hero, again]);
        Assert.Contains(faults, f => f.Contains("Hero and Hero2 look the same"));
        Assert.Equal(0, Screenshots.Difference(hero, Make("copy", 40, 240)));
    }

    [Theory]
    [InlineData("flat", "distinct colours")]      // one fill
    [InlineData("clear", "covers")]               // the clear colour but for a few labels
    [InlineData("mostly", "covers")]              // the clear colour round a band of art, 70 % of the picture
    public void A_blank_picture_fails(string kind, string fault)
    {
        var rgb = new byte[W * H * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = 41; rgb[i + 1] = 20; rgb[i + 2] = 20; }
        if (kind == "mostly")
        {
            var rng = new Random(3);
            for (int i = W * H * 3 * 7 / 10 / 3 * 3; i < rgb.Length; i++) rgb[i] = (byte)rng.Next(256);
        }
        if (kind == "clear")
        {
            // 600 colours in a strip of 1 % of the picture
            for (int k = 0; k < 600; k++) { int i = k * 3; rgb[i] = (byte)(k % 256); rgb[i + 1] = (byte)(k / 256); rgb[i + 2] = 200; }
        }
        var (_, faults) = Screenshots.Check([new Picture(kind, W, H, rgb)]);
        Assert.Contains(faults, f => f.Contains(fault));
    }
}
