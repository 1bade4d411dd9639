using StbImageSharp;
using Xunit.Abstractions;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>The sample town in a real window: after the boot the screenshot shows its ground and its houses' painted roofs.</summary>
// the window tests take turns: each starts its own Xvfb, and software GL is heavy enough to starve another
[Collection("Window")]
public sealed class TownWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("embermarch-town-").FullName;

    [SkippableFact]
    public void The_town_fills_the_window_after_the_boot()
    {
        using var display = VirtualDisplay.Start();
        VirtualDisplay.SkipIf(!VirtualDisplay.GlInstalled(), "no GL installed (Debian packages libgl1 libgl1-mesa-dri libglx-mesa0)");
        string shot = Path.Combine(_dir, "town.png");
        var (exit, log) = display.RunApp(["--auto-confirm", "--frames", "200", "--screenshot", shot, "--size", "1280x720", "--persistent", Path.Combine(_dir, "p")],
            TimeSpan.FromMinutes(2), _dir, new Dictionary<string, string> { ["EMBERMARCH_SCENE"] = "Town" });
        output.WriteLine(log);
        Assert.True(exit == 0, $"the app exited with {exit}:\n{log}");
        Assert.Contains("Town: ready", log);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        int ground = 0, house = 0;
        for (int i = 0; i < image.Data.Length; i += 3)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            // the grass tiles: flecked greens rather than one flat colour
            if (g > 100 && g > r + 25 && g > b + 25) ground++;
            // the painted roofs (content/SpriteAtlas/town/props.uiart), lit or shaded along their shingle rows
            if (Roofs.Any(c => Shaded(r, g, b, c))) house++;
        }
        output.WriteLine($"ground {ground}, houses {house} of {image.Width * image.Height} pixels");
        Assert.True(ground > image.Width * image.Height / 2, "the town's ground does not fill the window");
        Assert.True(house > 10_000, "the houses are not drawn");
    }

    private static readonly (float R, float G, float B)[] Roofs = [(0.66f, 0.28f, 0.20f), (0.33f, 0.40f, 0.56f)];

    /// <summary>Whether the pixel is the colour c at 0.65 to 1.25 of its brightness, give or take a few steps.</summary>
    private static bool Shaded(int r, int g, int b, (float R, float G, float B) c)
    {
        float k = (r * c.R + g * c.G + b * c.B) / (255 * (c.R * c.R + c.G * c.G + c.B * c.B));
        if (k < 0.65f || k > 1.25f) return false;
        return Math.Abs(r - 255 * k * c.R) < 10 && Math.Abs(g - 255 * k * c.G) < 10 && Math.Abs(b - 255 * k * c.B) < 10;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
