using System.Diagnostics;
using StbImageSharp;
using Xunit.Abstractions;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>The sample town in a real window: after the boot the screenshot shows its ground and buildings.</summary>
// xvfb-run -a hands two runs started at once the same display: the window tests take turns
[Collection("Window")]
public sealed class TownWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("embermarch-town-").FullName;

    [SkippableFact]
    public void The_town_fills_the_window_after_the_boot()
    {
        bool display = !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfb = display ? null : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Skip.If(!display && xvfb is null, "no display and no xvfb-run");
        string shot = Path.Combine(_dir, "town.png");
        var (exit, log) = Run(xvfb, shot);
        // xvfb-run -a can hand two runs started at the same moment the same display; one retry settles it
        if (exit != 0 && log.Contains("Failed to open display")) (exit, log) = Run(xvfb, shot);
        output.WriteLine(log);
        Skip.If(exit == 3, "the display could not give the app a GL window");
        Assert.True(exit == 0, log);
        Assert.Contains("Town: ready", log);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        int ground = 0, house = 0;
        for (int i = 0; i < image.Data.Length; i += 3)
        {
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            // the grass tiles: flecked greens rather than one flat colour
            if (g > 100 && g > r + 25 && g > b + 25) ground++;
            if (Math.Abs(r - 140) < 6 && Math.Abs(g - 89) < 6 && Math.Abs(b - 51) < 6) house++;
        }
        output.WriteLine($"ground {ground}, houses {house} of {image.Width * image.Height} pixels");
        Assert.True(ground > image.Width * image.Height / 2, "the town's ground does not fill the window");
        Assert.True(house > 10_000, "the houses are not drawn");
    }

    private (int Exit, string Log) Run(string? xvfb, string shot)
    {
        var psi = new ProcessStartInfo(xvfb ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb is not null) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { AppProcess.AppDll, "--auto-confirm", "--frames", "200", "--screenshot", shot, "--size", "1280x720", "--persistent", Path.Combine(_dir, "p") })
            psi.ArgumentList.Add(a);
        psi.Environment["EMBERMARCH_SCENE"] = "Town";
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); Assert.Fail("the app did not finish"); }
        return (p.ExitCode, outText.Result + errText.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
