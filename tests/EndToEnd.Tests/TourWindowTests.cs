using EmberMarch.Tools.ShotCheck;
using Xunit.Abstractions;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>
/// The screenshot tour (tools/tour.sh) in a real window on a private virtual screen: one run of the built app
/// per screen, each picture non-blank and distinct from every other, by the same checks the script prints.
/// The pictures stay in the test's output folder under tour/.
/// </summary>
[Collection("Window")]
public sealed class TourWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private static readonly string[] Tour = ["SignIn", "Town", "Hero", "Shop", "Battle", "UIGallery"];
    private readonly string _dir = Directory.CreateTempSubdirectory("embermarch-tour-").FullName;

    [SkippableFact]
    public void Every_screen_of_the_tour_is_drawn_and_differs_from_every_other()
    {
        using var display = VirtualDisplay.Start(Width, Height);
        VirtualDisplay.SkipIf(!VirtualDisplay.GlInstalled(), "no GL installed (Debian packages libgl1 libgl1-mesa-dri libglx-mesa0)");
        string kept = Path.Combine(AppContext.BaseDirectory, "tour");
        Directory.CreateDirectory(kept);
        var pictures = new List<Picture>();
        foreach (var screen in Tour)
        {
            string shot = Path.Combine(kept, screen + ".png");
            File.Delete(shot);
            // the same run as tools/tour.sh's
            var (exit, log) = display.RunApp(["--auto-confirm", "--scene", screen, "--frames", "240", "--size", $"{Width}x{Height}",
                "--persistent", Path.Combine(_dir, screen), "--screenshot", shot], TimeSpan.FromMinutes(2), _dir);
            Assert.True(exit == 0, $"{screen}: the app exited with {exit}:\n{log}");
            Assert.True(File.Exists(shot), $"{screen}: no screenshot was written:\n{log}");
            var picture = Picture.Load(shot);
            Assert.Equal((Width, Height), (picture.Width, picture.Height));
            pictures.Add(picture);
        }
        var (lines, faults) = Screenshots.Check(pictures);
        foreach (var l in lines) output.WriteLine(l);
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n(pictures in " + kept + ")");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
