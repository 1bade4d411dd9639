using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>
/// A private Xvfb screen for one window test. The server picks a free display number itself and holds
/// its lock (-displayfd), so tests running at the same time, or other virtual displays on the machine,
/// never share a screen. The test keeps one connection open and the server is started with -terminate,
/// so it also goes away when the test process dies before disposing it.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    private readonly Process _server;
    private IntPtr _keeper;

    private VirtualDisplay(Process server, string name, IntPtr keeper)
    {
        _server = server; Name = name; _keeper = keeper;
    }

    /// <summary>The DISPLAY value, e.g. ":12".</summary>
    public string Name { get; }

    /// <summary>
    /// Window tests must run where the display and GL are installed: CI (tools/setup.sh installs them)
    /// sets CI or EMBERMARCH_REQUIRE_WINDOW, and there a missing piece fails the test instead of skipping it.
    /// </summary>
    public static bool Required =>
        Environment.GetEnvironmentVariable("EMBERMARCH_REQUIRE_WINDOW") is { Length: > 0 } r && r != "0"
        || Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "0" && !ci.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips with <paramref name="reason"/> when <paramref name="missing"/>, unless window tests are required here.</summary>
    public static void SkipIf(bool missing, string reason)
    {
        if (!missing) return;
        if (Required) Assert.Fail(reason + " (window tests are required here, so this is a failure)");
        Skip.If(true, reason);
    }

    public static string? XvfbPath => OperatingSystem.IsLinux()
        ? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists)
        : null;

    /// <summary>Whether GL is installed at all: libGL and mesa's software rasteriser, which Xvfb screens need.</summary>
    public static bool GlInstalled()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return false;
        NativeLibrary.Free(gl);
        var dirs = new[] { "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri" };
        return dirs.Any(d => File.Exists(Path.Combine(d, "swrast_dri.so")) || File.Exists(Path.Combine(d, "kms_swrast_dri.so")));
    }

    /// <summary>
    /// Starts a screen of the given size (skipping the test when Xvfb or libX11 is not installed) and waits
    /// until it answers. <paramref name="serverArgs"/> go to Xvfb as they are.
    /// </summary>
    public static VirtualDisplay Start(int width = 1280, int height = 720, params string[] serverArgs)
    {
        string? xvfb = XvfbPath;
        SkipIf(xvfb is null, "no Xvfb for a virtual display (Debian packages xvfb and xauth: apt-get install xvfb xauth, or sudo bash tools/setup.sh)");
        SkipIf(!NativeLibrary.TryLoad("libX11.so.6", out _), "no libX11 (Debian package libx11-6)");
        var psi = new ProcessStartInfo(xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-terminate", "-nolisten", "tcp", "-screen", "0", $"{width}x{height}x24" }) psi.ArgumentList.Add(a);
        foreach (var a in serverArgs) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var log = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        string Log() { lock (log) return log.ToString(); }
        int n = -1;
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out n))
        {
            Stop(server);
            Assert.Fail("Xvfb did not report a display number: " + Log());
        }
        string name = ":" + n;
        IntPtr keeper = IntPtr.Zero;
        for (int i = 0; i < 200 && keeper == IntPtr.Zero && !server.HasExited; i++)
        {
            keeper = XOpenDisplay(name);
            if (keeper == IntPtr.Zero) Thread.Sleep(50);
        }
        if (keeper == IntPtr.Zero)
        {
            Stop(server);
            Assert.Fail($"Xvfb on {name} did not answer: {Log()}");
        }
        return new VirtualDisplay(server, name, keeper);
    }

    /// <summary>Points <paramref name="psi"/> at this screen, and at nothing else.</summary>
    public void Apply(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("XAUTHORITY");
    }

    /// <summary>
    /// Runs the built app on this screen and returns its exit code and output; a run that does not end
    /// within <paramref name="timeout"/> fails the test.
    /// </summary>
    public (int Exit, string Log) RunApp(IEnumerable<string> args, TimeSpan timeout, string workingDirectory, IReadOnlyDictionary<string, string>? env = null)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
        var psi = new ProcessStartInfo(host) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Apply(psi);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var log = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (log) Assert.Fail($"the app did not finish {timeout.TotalSeconds:F0} s after starting:\n{log}");
        }
        process.WaitForExit(); // drains the output readers
        lock (log) return (process.ExitCode, log.ToString());
    }

    private static void Stop(Process server)
    {
        try { if (!server.HasExited) { server.Kill(); server.WaitForExit(); } }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    public void Dispose()
    {
        if (_keeper != IntPtr.Zero) { XCloseDisplay(_keeper); _keeper = IntPtr.Zero; }
        Stop(_server);
    }
}
