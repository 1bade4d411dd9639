using StbImageSharp;
using Xunit.Abstractions;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>
/// Runs the built game in a real window on a private virtual screen for a few frames and checks the
/// screenshot it saves. Skipped only where Xvfb or GL is not installed (never on CI).
/// </summary>
// xvfb-run -a hands two runs started at once the same display: the window tests take turns
[Collection("Window")]
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 800, Height = 480;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);
    private const string NoGl = "no GL installed (Debian packages libgl1 libgl1-mesa-dri libglx-mesa0: apt-get install them, or sudo bash tools/setup.sh)";

    private readonly string _dir = Directory.CreateTempSubdirectory("embermarch-window-").FullName;

    [SkippableFact]
    public void WindowedRunSavesANonBlankScreenshotOfTheWindowSize()
    {
        string app = AppProcess.AppDll;
        Assert.True(File.Exists(app), "the app is not built next to the tests: " + app);
        string shot = Path.Combine(_dir, "frame.png");
        using var display = VirtualDisplay.Start();
        VirtualDisplay.SkipIf(!VirtualDisplay.GlInstalled(), NoGl);

        var (exit, log) = display.RunApp(["--frames", "20", "--screenshot", shot, "--size", $"{Width}x{Height}", "--persistent", Path.Combine(_dir, "persistent")],
            RunTimeout, _dir);
        output.WriteLine(log);
        Assert.True(exit == 0, $"the app exited with {exit}:\n{log}");

        if (File.Exists(Path.Combine(AppProcess.AppDirectory, "fonts", "NotoSansSC-Regular.ttf")))
            Assert.DoesNotContain("fetch-font.sh", log); // the font was shipped but the window did not find it

        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        var counts = new Dictionary<int, int>();
        var px = image.Data;
        for (int i = 0; i < px.Length; i += 3)
        {
            int rgb = px[i] << 16 | px[i + 1] << 8 | px[i + 2];
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }
        int dominant = counts.Values.Max();
        output.WriteLine($"{counts.Count} distinct colours; the most common covers {dominant} of {Width * Height} pixels");
        Assert.True(counts.Count > 1, "the screenshot is one flat colour");
        // more than a stray pixel or two must differ from the background
        Assert.True(Width * Height - dominant >= 64, "almost every pixel is the background colour");
    }

    [SkippableFact]
    public void A_display_without_GL_ends_the_window_mode_with_exit_3_and_the_reason()
    {
        // The window library crashed on such a display; the app must find out first and say so.
        using var display = VirtualDisplay.Start(640, 480, "-extension", "GLX");
        var (exit, log) = display.RunApp(["--frames", "5", "--persistent", Path.Combine(_dir, "p")], RunTimeout, _dir);
        output.WriteLine(log);
        Assert.True(exit == 3, $"the app exited with {exit}:\n{log}");
        Assert.Contains("could not open a window", log);
        Assert.Contains("GLX", log);
        Assert.Contains("--headless", log);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
