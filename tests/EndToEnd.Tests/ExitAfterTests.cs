using StbImageSharp;
using Xunit.Abstractions;

namespace EmberMarch.EndToEnd.Tests;

/// <summary><c>--exit-after EVENT</c>: the run ends on the town's first drawn frame, not on the boot before it.</summary>
// the window case shares the virtual screens with the other window tests
[Collection("Window")]
public sealed class ExitAfterTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private readonly string _dir = Directory.CreateTempSubdirectory("embermarch-exit-after-").FullName;

    [Fact]
    public void Headless_town_ends_on_the_frame_that_built_the_town_and_a_town_never_reached_exits_4()
    {
        var r = AppProcess.Run(["--headless", "--auto-confirm", "--scene", "Town", "--exit-after", "town", "--frames", "3000", "--log", "-", "--persistent", Path.Combine(_dir, "p")], Timeout);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        int at = r.StdOut.IndexOf("Journey: at Town", StringComparison.Ordinal), reached = r.StdOut.IndexOf("Reached town: its first frame is drawn", StringComparison.Ordinal);
        Assert.True(at >= 0 && reached > at, r.StdOut);
        // the frame that loads the town draws it and is the last one: no frame runs after the one that reached it
        Assert.DoesNotContain("Journey: going to", r.StdOut[reached..]);

        // a plain boot stops at the sign-in screen, so the town is never reached (headless frames race
        // ahead of the update's wall time, so enough of them for the download and the patch)
        r = AppProcess.Run(["--headless", "--auto-confirm", "--exit-after", "town", "--frames", "3000", "--log", "-", "--persistent", Path.Combine(_dir, "p2")], Timeout);
        Assert.True(r.ExitCode == 4, r.StdOut + r.StdErr);
        Assert.Contains("town was not reached within 3000 frames", r.StdOut);
        Assert.Contains("Journey: at SignIn", r.StdOut);
    }

    [Theory]
    [InlineData("--exit-after")]
    [InlineData("--exit-after", " ")]
    [InlineData("--headless", "--exit-after", "town", "--exit-after-boot")]
    [InlineData("--exit-after-boot")]
    public void Bad_exit_after_lines_are_refused(params string[] args)
    {
        var r = AppProcess.Run(args, Timeout);
        Assert.True(r.ExitCode == 64, r.StdErr);
    }

    [SkippableFact]
    public void A_window_ends_on_the_town_s_first_frame_and_its_screenshot_shows_the_town()
    {
        using var display = VirtualDisplay.Start(800, 480);
        VirtualDisplay.SkipIf(!VirtualDisplay.GlInstalled(), "no GL installed");
        string shot = Path.Combine(_dir, "town.png");
        var (exit, log) = display.RunApp(["--auto-confirm", "--scene", "Town", "--exit-after", "town", "--frames", "3000", "--size", "800x480",
            "--screenshot", shot, "--log", "-", "--persistent", Path.Combine(_dir, "w")], Timeout, _dir);
        output.WriteLine(log);
        Assert.True(exit == 0, log);
        Assert.Contains("Reached town: its first frame is drawn", log);
        // the town's green ground (0.35, 0.55, 0.3; dimmed while the scene fades in) covers most of the frame
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        int ground = 0;
        for (int i = 0; i < image.Data.Length; i += 3)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            if (g >= 24 && g * 10 >= r * 14 && g * 10 >= b * 16) ground++;
        }
        Assert.True(ground > 800 * 480 / 3, $"{ground} ground pixels");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
