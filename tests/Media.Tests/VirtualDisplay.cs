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
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { _xvfb.Kill(); } catch (InvalidOperationException) { }
            return _skipReason = "Xvfb did not start";
        }
        string display = ":" + line.Result.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", display);
        SetEnv("DISPLAY", display, 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb?.Kill(); } catch (InvalidOperationException) { } };
        return WindowHost.DisplayAvailable ? null : _skipReason = "Xvfb started but does not answer on " + display;
    }
}
