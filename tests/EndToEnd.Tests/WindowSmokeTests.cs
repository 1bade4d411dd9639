using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>
/// Runs the built game in a real window for a few frames and checks the screenshot it saves.
/// Needs a display: DISPLAY/WAYLAND_DISPLAY, or xvfb-run on the PATH (it is started with a virtual screen);
/// without either the test is reported as skipped.
/// </summary>
// xvfb-run -a hands two runs started at once the same display: the window tests take turns
[Collection("Window")]
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 800, Height = 480;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);

    private readonly string _dir = Directory.CreateTempSubdirectory("embermarch-window-").FullName;

    [SkippableFact]
    public void WindowedRunSavesANonBlankScreenshotOfTheWindowSize()
    {
        string app = AppProcess.AppDll;
        Assert.True(File.Exists(app), "the app is not built next to the tests: " + app);
        string shot = Path.Combine(_dir, "frame.png");

        var wrapper = DisplayWrapper();
        Skip.If(wrapper is null, "no display: DISPLAY and WAYLAND_DISPLAY are unset and xvfb-run is missing (Debian packages xvfb and xauth: apt-get install xvfb xauth, or sudo bash tools/setup.sh)");
        string[] command =
        [
            .. wrapper, DotnetHost(), app,
            "--frames", "20", "--screenshot", shot, "--size", $"{Width}x{Height}", "--persistent", Path.Combine(_dir, "persistent"),
        ];

        var (exit, log) = Run(command);
        // xvfb-run -a can hand two runs started at the same moment the same display; one retry settles it
        if (exit != 0 && log.Contains("Failed to open display")) (exit, log) = Run(command);
        output.WriteLine(log);
        // exit 3: the display server runs but offers no usable GL (a machine without mesa); not a fault of ours
        Skip.If(exit == 3 && log.Contains("could not open a window"), "the display could not give the app a GL window (Debian packages libgl1 libgl1-mesa-dri libglx-mesa0: apt-get install them, or sudo bash tools/setup.sh):\n" + log);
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
    public void The_screenshot_tour_gives_one_distinct_picture_per_screen()
    {
        var wrapper = DisplayWrapper();
        Skip.If(wrapper is null, "no display: DISPLAY and WAYLAND_DISPLAY are unset and xvfb-run is missing (Debian packages xvfb and xauth)");
        byte[]? previous = null;
        foreach (var screen in new[] { "SignIn", "Town", "Hero", "Shop", "Battle", "UIGallery" })
        {
            string shot = Path.Combine(_dir, screen + ".png");
            var (exit, log) = Run([.. wrapper, DotnetHost(), AppProcess.AppDll, "--auto-confirm", "--scene", screen, "--frames", "240",
                "--size", $"{Width}x{Height}", "--persistent", Path.Combine(_dir, "p-" + screen), "--screenshot", shot]);
            if (exit != 0 && log.Contains("Failed to open display")) (exit, log) = Run([.. wrapper, DotnetHost(), AppProcess.AppDll, "--auto-confirm",
                "--scene", screen, "--frames", "240", "--size", $"{Width}x{Height}", "--persistent", Path.Combine(_dir, "p2-" + screen), "--screenshot", shot]);
            Skip.If(exit == 3 && log.Contains("could not open a window"), "the display could not give the app a GL window");
            Assert.True(exit == 0, $"{screen}: the app exited with {exit}:\n{log}");
            var pixels = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue).Data;
            int differentFromCorner = 0;
            for (int i = 0; i < pixels.Length; i += 3)
                if (pixels[i] != pixels[0] || pixels[i + 1] != pixels[1] || pixels[i + 2] != pixels[2]) differentFromCorner++;
            Assert.True(differentFromCorner > Width * Height / 50, screen + ": the picture is almost blank");
            if (previous is not null)
            {
                int changed = 0;
                for (int i = 0; i < pixels.Length; i++) if (pixels[i] != previous[i]) changed++;
                Assert.True(changed > pixels.Length / 50, screen + ": the picture is the same as the previous screen's");
            }
            previous = pixels;
        }
    }

    /// <summary>The command prefix that gives the child a display (empty when there is one), or null when there is none to be had.</summary>
    private static string[]? DisplayWrapper()
    {
        bool hasDisplay = !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (hasDisplay) return [];
        return FindOnPath("xvfb-run") is { } xvfb ? [xvfb, "-a", "-s", "-screen 0 1280x720x24"] : null;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private (int Exit, string Log) Run(string[] command)
    {
        var psi = new ProcessStartInfo(command[0])
        {
            WorkingDirectory = _dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.AsSpan(1)) psi.ArgumentList.Add(a);

        var log = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(RunTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (log) Assert.Fail($"the app did not finish {RunTimeout.TotalSeconds:F0} s after starting:\n{log}");
        }
        process.WaitForExit(); // drains the output readers
        lock (log) return (process.ExitCode, log.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
