using System.Diagnostics;
using System.Runtime.InteropServices;
using EmberMarch.Engine.Window;

namespace EmberMarch.Media.Tests;

/// <summary>
/// A display for in-process window tests: the one the session has, or a private Xvfb started with
/// -displayfd (it picks a free number) and made this process's DISPLAY, native environment included.
/// </summary>
internal static partial class VirtualDisplay
{
    private static Process? _xvfb;
    private static string? _skipReason;
    private static bool _tried;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Null when a window can be opened, else why not (for Skip).</summary>
    public static string? Ensure()
    {
        if (_tried) return _skipReason;
        _tried = true;
        if (WindowHost.DisplayAvailable) return null;
        if (!OperatingSystem.IsLinux()) return _skipReason = "no display";
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null) return _skipReason = "no display and no Xvfb (Debian package xvfb: apt-get install xvfb, or sudo bash tools/setup.sh)";
        // numbers from 400 up: xvfb-run -a (the app's window tests) counts up from 99, and two servers
        // starting on one number at once would both fail
        string? display = null;
        for (int n = 400 + Environment.ProcessId % 100; n < 700 && display is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            // a shell starts the server and ends it once this process is gone: a test host is often
            // stopped without running its exit handlers, and a server left behind would outlive the run
            var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"{xvfb} :{n} -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 & x=$!; " +
                $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 0.5; done; kill $x 2>/dev/null");
            var proc = Process.Start(psi)!;
            proc.OutputDataReceived += (_, _) => { };
            proc.ErrorDataReceived += (_, _) => { };
            proc.BeginOutputReadLine();
            proc.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !proc.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (proc.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                // the watcher ends the server when it sees this process gone; here the server never came up
                continue;
            }
            _xvfb = proc;
            display = ":" + n;
        }
        if (display is null) return _skipReason = "Xvfb did not start on any display from :400";
        Environment.SetEnvironmentVariable("DISPLAY", display);
        SetEnv("DISPLAY", display, 1);
        return WindowHost.DisplayAvailable ? null : _skipReason = "Xvfb started but does not answer on " + display;
    }
}
