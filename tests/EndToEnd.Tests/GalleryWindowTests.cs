using System.Diagnostics;
using System.Runtime.InteropServices;
using StbImageSharp;
using Xunit.Abstractions;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>
/// The UI gallery in a real window on its own virtual X screen: quick taps sent through the X test extension
/// (what xdotool uses) each reach the button, and the last frame is saved as a screenshot.
/// Skipped only where Xvfb, libXtst or GL is not installed (never on CI).
/// </summary>
// xvfb-run -a hands two runs started at once the same display: the window tests take turns
[Collection("Window")]
public sealed class GalleryWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string _dir = Directory.CreateTempSubdirectory("embermarch-gallery-").FullName;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [SkippableFact]
    public void Quick_taps_and_fast_typing_all_arrive_and_the_screenshot_shows_the_gallery()
    {
        // its own screen: the taps go to screen coordinates, so no other window may share it
        using var display = VirtualDisplay.Start(Width, Height);
        VirtualDisplay.SkipIf(!NativeLibrary.TryLoad("libXtst.so.6", out _), "no libXtst for sending input (Debian package libxtst6)");
        VirtualDisplay.SkipIf(!VirtualDisplay.GlInstalled(), "no GL installed (Debian packages libgl1 libgl1-mesa-dri libglx-mesa0)");
        IntPtr x = XOpenDisplay(display.Name);
        Assert.True(x != IntPtr.Zero, "the virtual screen " + display.Name + " did not answer");
        try
        {
            string shot = Path.Combine(_dir, "gallery.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
            display.Apply(psi);
            foreach (var a in new[] { AppProcess.AppDll, "--scene", "UIGallery", "--frames", "330", "--screenshot", shot, "--size", $"{Width}x{Height}", "--log", "-", "--persistent", Path.Combine(_dir, "p") })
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

            // typing as fast as xdotool does, and Backspace taps much shorter than a frame
            const string typed = "thequickbrownfoxjumpsoverthelazydog";
            foreach (char c in typed)
            {
                uint code = XKeysymToKeycode(x, c);
                XTestFakeKeyEvent(x, code, 1, 0);
                XTestFakeKeyEvent(x, code, 0, 0);
                XFlush(x);
                Thread.Sleep(4);
            }
            uint backspace = XKeysymToKeycode(x, 0xFF08);
            for (int i = 0; i < 3; i++)
            {
                XTestFakeKeyEvent(x, backspace, 1, 0);
                XTestFakeKeyEvent(x, backspace, 0, 0);
                XFlush(x);
                Thread.Sleep(3);
            }
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(90)), "the app did not finish:\n" + log);
            app.WaitForExit();
            string text; lock (log) text = log.ToString();
            output.WriteLine(text);
            Assert.Equal(0, app.ExitCode);
            Assert.Equal(taps, text.Split('\n').Count(l => l.Contains("gallery: button clicked: Sword")));
            const string echo = "gallery: typed ";
            Assert.Equal(typed, string.Concat(text.Split('\n').Where(l => l.Contains(echo)).Select(l => l[(l.IndexOf(echo) + echo.Length)..].TrimEnd('\r'))));
            Assert.Equal(3, text.Split('\n').Count(l => l.Contains("gallery: key Backspace")));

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

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
