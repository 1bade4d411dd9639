using System.Diagnostics;
using EmberMarch.Engine;
using EmberMarch.Engine.Window;

namespace EmberMarch.Bench;

/// <summary>
/// <c>bench art-town-cpu [SECONDS] [ROUNDS]</c>: the busy town (<see cref="ArtTownScene"/>) in a real 1280 x 720
/// (or WINDOW_SIZE) window at 30 fps on a private Xvfb screen (software GL), flat and with its art, each in a process of its own,
/// taking turns ROUNDS times (default 2). Each run settles for 10 s, then reports the process's CPU time (all
/// threads) per second of wall time over SECONDS (default 10), the frame rate it kept and what a frame allocated;
/// the last line gives the medians and the art's ratio to the flat scene (goal: at most 1.5), per second and, for
/// runs that could not keep 30 fps, per frame.
/// <c>--headless</c> runs the same loop on the null renderer as fast as it goes instead (a quick look at frame
/// time and allocation without BenchmarkDotNet).
/// </summary>
internal static class ArtTownWindowCpu
{
    private const int Fps = 30;
    // WINDOW_SIZE=WxH, as for tools/window-cpu.sh
    private static readonly int Width = WindowSize(0), Height = WindowSize(1);

    private static int WindowSize(int part) =>
        Environment.GetEnvironmentVariable("WINDOW_SIZE") is { } s && s.Split('x') is [var w, var h] && int.TryParse(part == 0 ? w : h, out int v) && v > 0
            ? v : part == 0 ? 1280 : 720;

    public static int Run(string[] args)
    {
        var rest = args.Skip(1).ToList();
        if (rest.Count >= 2 && rest[0] == "--child") return Child(rest[1] == "art", double.Parse(rest[2], System.Globalization.CultureInfo.InvariantCulture));
        if (rest.Count >= 1 && rest[0] == "--headless") return Headless();
        double seconds = rest.Count > 0 ? double.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        int rounds = rest.Count > 1 ? int.Parse(rest[1]) : 2;

        using var xvfb = StartXvfb(out string display);
        var cpu = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
        // per frame too: a run that cannot keep 30 fps is held at one core and its per-second figure says little
        var perFrame = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
        for (int r = 0; r < rounds; r++)
            foreach (bool art in new[] { false, true })
            {
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
                // run the same program: under `dotnet bench.dll` the host comes first
                if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(ArtTownWindowCpu).Assembly.Location);
                foreach (var a in new[] { "art-town-cpu", "--child", art ? "art" : "flat", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = display;
                psi.Environment.Remove("WAYLAND_DISPLAY");
                using var p = Process.Start(psi)!;
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                Console.Write(output);
                if (p.ExitCode != 0) { Console.Error.WriteLine($"the {(art ? "art" : "flat")} run exited with {p.ExitCode}"); return 1; }
                var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Split(' ');
                cpu[art].Add(double.Parse(last[0], System.Globalization.CultureInfo.InvariantCulture));
                perFrame[art].Add(double.Parse(last[5], System.Globalization.CultureInfo.InvariantCulture));
            }
        double flat = Median(cpu[false]), withArt = Median(cpu[true]);
        double flatFrame = Median(perFrame[false]), artFrame = Median(perFrame[true]);
        Console.WriteLine(FormattableString.Invariant(
            $"median: flat {flat:F0} ms CPU per s, {flatFrame:F1} ms a frame; art {withArt:F0} ms CPU per s, {artFrame:F1} ms a frame; art / flat = {withArt / flat:F2} per second, {artFrame / flatFrame:F2} per frame (goal at most 1.5)"));
        return 0;
    }

    private static double Median(List<double> v) { v.Sort(); return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2; }

    /// <summary>One scene in the window; the last line starts with the CPU milliseconds per second.</summary>
    private static int Child(bool art, double seconds)
    {
        EngineLoop.Initialize(new StopwatchClock());
        Log.ConsoleEnabled = false;
        DevicePaths.PersistentDataPath = Directory.CreateTempSubdirectory("arttown-").FullName;
        using var window = new WindowHost("art town", Width, Height);
        Application.TargetFrameRate = Fps;
        ArtTownScene.Build(art);
        var wall = Stopwatch.StartNew();
        // the emitters fill up and every buffer grows to its size before the measured stretch
        while (wall.Elapsed.TotalSeconds < 10) window.RunFrame();
        var me = Process.GetCurrentProcess();
        me.Refresh();
        var cpu0 = me.TotalProcessorTime;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int frames0 = Time.FrameCount;
        wall.Restart();
        while (wall.Elapsed.TotalSeconds < seconds) window.RunFrame();
        double took = wall.Elapsed.TotalSeconds;
        // before reading the CPU time, which allocates
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        me.Refresh();
        double cpuMs = (me.TotalProcessorTime - cpu0).TotalMilliseconds;
        int frames = Time.FrameCount - frames0;
        Console.WriteLine(FormattableString.Invariant(
            $"{cpuMs / took:F0} ms CPU per s, {cpuMs / Math.Max(1, frames):F2} ms CPU a frame ({cpuMs / took / 10:F1} % of one core), {(art ? "art" : "flat")}, {frames / took:F1} fps, {alloc / Math.Max(1, frames)} B a frame on the main thread, {DrawCalls()} draw commands"));
        EngineLoop.Shutdown();
        return 0;
    }

    private static int DrawCalls() => EngineLoop.DrawList.Count;

    private static int Headless()
    {
        foreach (bool art in new[] { false, true })
        {
            var clock = new ManualClock();
            EngineLoop.Initialize(clock, new NullRenderer());
            Log.ConsoleEnabled = false;
            DevicePaths.PersistentDataPath = Directory.CreateTempSubdirectory("arttown-").FullName;
            Screen.Width = Width; Screen.Height = Height;
            ArtTownScene.Build(art);
            EngineLoop.StepFrames(clock, 300, 1.0 / Fps);
            const int n = 3000;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) { clock.Advance(1.0 / Fps); EngineLoop.Step(); }
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Console.WriteLine(FormattableString.Invariant($"{(art ? "art" : "flat")}: {sw.Elapsed.TotalMilliseconds / n:F3} ms a frame, {alloc / (double)n:F1} B a frame, {EngineLoop.DrawList.Count} draw commands"));
            EngineLoop.Shutdown();
        }
        return 0;
    }

    /// <summary>A private Xvfb screen; the server picks a free display number and reports it.</summary>
    private static Xvfb StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", $"{Width}x{Height}x24" }) psi.ArgumentList.Add(a);
        Process xvfb;
        try { xvfb = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("no Xvfb (Debian package xvfb)"); }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        string? n = xvfb.StandardOutput.ReadLine();
        if (n is null) throw new InvalidOperationException("Xvfb did not report a display number");
        display = ":" + n.Trim();
        return new Xvfb(xvfb);
    }

    private sealed class Xvfb(Process server) : IDisposable
    {
        public void Dispose()
        {
            try { if (!server.HasExited) { server.Kill(); server.WaitForExit(); } } catch (InvalidOperationException) { }
            server.Dispose();
        }
    }
}
