using System.Diagnostics;
using System.Runtime.InteropServices;
using StbImageSharp;
using Xunit.Abstractions;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>
/// The UI gallery in a real window on its own virtual X screen: quick taps sent through the X test extension
/// (what xdotool uses) each reach the button, and the last frame is saved as a screenshot.
/// Needs Xvfb and libXtst; skipped without them.
/// </summary>
// xvfb-run -a hands two runs started at once the same display: the window tests take turns
[Collection("Window")]
public sealed class GalleryWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string _dir = Directory.CreateTempSubdirectory("embermarch-gallery-").FullName;
    private Process? _xvfb;
    private readonly System.Text.StringBuilder _xvfbLog = new();
    private string XvfbLog() { lock (_xvfbLog) return _xvfbLog.ToString(); }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [SkippableFact]
    public void Quick_taps_on_a_gallery_button_all_click_and_the_screenshot_shows_the_gallery()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb"), "needs Xvfb");
        Skip.IfNot(NativeLibrary.TryLoad("libXtst.so.6", out _), "needs libXtst");
        string display = StartXvfb();
        IntPtr x = IntPtr.Zero;
        for (int i = 0; i < 40 && x == IntPtr.Zero; i++) { x = XOpenDisplay(display); if (x == IntPtr.Zero) Thread.Sleep(50); }
        Skip.If(x == IntPtr.Zero, $"the virtual screen {display} did not answer (Xvfb exited: {_xvfb!.HasExited}) {XvfbLog()}");
        try
        {
            string shot = Path.Combine(_dir, "gallery.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
            psi.Environment["DISPLAY"] = display;
            foreach (var a in new[] { AppProcess.AppDll, "--scene", "UIGallery", "--frames", "270", "--screenshot", shot, "--size", $"{Width}x{Height}", "--log", "-", "--persistent", Path.Combine(_dir, "p") })
                psi.ArgumentList.Add(a);
            var log = new System.Text.StringBuilder();
            using var app = new Process { StartInfo = psi };
            app.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
            app.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
            app.Start();
            app.BeginOutputReadLine(); app.BeginErrorReadLine();

            // the gallery is up once its scroller has centred its first item
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!Logged(log, "gallery: centred item 1") && DateTime.UtcNow < until && !app.HasExited) Thread.Sleep(50);
            Skip.If(app.HasExited && Logged(log, "could not open a window"), "no GL on this display:\n" + log);
            Assert.True(Logged(log, "gallery: centred item 1"), "the gallery did not start:\n" + log);

            // the "Sword" button: canvas (-560, 210) from the centre of a 1280 x 720 window at the screen's corner
            XTestFakeMotionEvent(x, -1, 80, 150, 0);
            XFlush(x);
            Thread.Sleep(200);
            const int taps = 6;
            for (int i = 0; i < taps; i++)
            {
                XTestFakeButtonEvent(x, 1, 1, 0);
                XFlush(x);
                // xdotool's own gap between press and release, or none at all
                if (i % 2 == 0) Thread.Sleep(12);
                XTestFakeButtonEvent(x, 1, 0, 0);
                XFlush(x);
                Thread.Sleep(600); // past the button's 0.5 s press interval
            }
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(90)), "the app did not finish:\n" + log);
            app.WaitForExit();
            string text; lock (log) text = log.ToString();
            output.WriteLine(text);
            Assert.Equal(0, app.ExitCode);
            Assert.Equal(taps, text.Split('\n').Count(l => l.Contains("gallery: button clicked: Sword")));

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var colours = new HashSet<int>();
            for (int i = 0; i < image.Data.Length; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            Assert.True(colours.Count > 20, "the gallery screenshot shows almost nothing");
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "ui-gallery.png"), overwrite: true);
        }
        finally { XCloseDisplay(x); }
    }

    private static bool Logged(System.Text.StringBuilder log, string what) { lock (log) return log.ToString().Contains(what); }

    /// <summary>Starts Xvfb on a display number it picks itself (so parallel runs cannot collide) and waits until it answers.</summary>
    private string StartXvfb()
    {
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_xvfbLog) _xvfbLog.AppendLine(e.Data); };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        int n = -1;
        Skip.IfNot(line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out n), "Xvfb did not start");
        string display = ":" + n;
        for (int i = 0; i < 100 && !_xvfb.HasExited; i++)
        {
            var d = XOpenDisplay(display);
            if (d != IntPtr.Zero) { XCloseDisplay(d); return display; }
            Thread.Sleep(50);
        }
        Skip.If(true, "Xvfb did not answer on " + display + ": " + XvfbLog());
        return display;
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(); }
        _xvfb?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
