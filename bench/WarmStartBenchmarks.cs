using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace EmberMarch.Bench;

/// <summary>
/// Warm start of the built game (src/App's Release output, or EMBERMARCH_APP) as a child process, timed to the
/// town's first drawn frame (<c>--exit-after town</c>), headless and, when a display answers, in a window.
/// The persistent folder is filled by a first run, so every timed run starts warm. The baseline is the same
/// process doing no start-up at all (<c>--help</c>: runtime and assemblies loaded, the command line parsed).
/// Build first: dotnet build src/App -c Release.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class WarmStartBenchmarks
{
    private string _app = "", _persistent = "";

    [GlobalSetup]
    public void Setup()
    {
        _app = Environment.GetEnvironmentVariable("EMBERMARCH_APP") ?? FindApp();
        if (!File.Exists(_app)) throw new InvalidOperationException("no built game at " + _app + ": dotnet build src/App -c Release");
        _persistent = Directory.CreateTempSubdirectory("warmstart-").FullName;
        Run(0, "--headless", "--exit-after", "town", "--scene", "Town", "--frames", "3000");
    }

    [Benchmark(Baseline = true)]
    public void ProcessOnly() => Run(0, "--help");

    [Benchmark]
    public void HeadlessToBoot() => Run(0, "--headless", "--exit-after", "boot", "--frames", "3000");

    [Benchmark]
    public void HeadlessToTown() => Run(0, "--headless", "--exit-after", "town", "--scene", "Town", "--frames", "3000");

    [Benchmark]
    public void WindowToTown()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("no display: run under xvfb-run");
        Run(0, "--exit-after", "town", "--scene", "Town", "--frames", "3000");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_persistent, true); } catch (IOException) { }
    }

    private void Run(int expected, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (args[0] != "--help") { psi.ArgumentList.Add("--auto-confirm"); psi.ArgumentList.Add("--persistent"); psi.ArgumentList.Add(_persistent); }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != expected) throw new InvalidOperationException($"{string.Join(' ', args)}: exit {p.ExitCode}: {err.Result}");
    }

    private static string FindApp()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "EmberMarch.slnx")))
                return Path.Combine(d.FullName, "src", "App", "bin", "Release", "net10.0", "EmberMarch.dll");
        return "EmberMarch.dll";
    }
}
