/*
 * Times a complete hot update against curl, using bundles of random bytes that are generated in a
 * temporary folder and served over loopback HTTP. UpdateCdn owns that folder, the server and both
 * clients, so the benchmark methods and the command-line checks only choose sizes and concurrency.
 * The memory and resume checks start a second process that attaches to the same folder and
 * address, while the parent serves it, counts the bytes sent and may kill it. RunUpdate drives
 * static engine state, so one process can run only one update at a time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using EmberMarch.Client;
using EmberMarch.Engine;
using Log = EmberMarch.Engine.Log;

namespace EmberMarch.Bench;

/// <summary>
/// The start-up hot update (start to "ResourceCheck Done!": start-up Lua, version and manifest, prompt,
/// downloads, record) from a local HTTP server, against curl fetching the same files over one keep-alive
/// connection, and against curl with 8 parallel transfers. Frames are stepped back to back.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class HotUpdateBenchmarks
{
    /// <summary>
    /// Null until Setup has run. The benchmark methods rely on that order, and only Cleanup allows
    /// for a null.
    /// </summary>
    private UpdateCdn? _cdn;

    [Params("200x1MB", "20x20MB")]
    public string Layout { get; set; } = "200x1MB";

    [GlobalSetup]
    public void Setup()
    {
        // "20x20MB" splits into "20" and "20MB"; trimming the letters leaves 20, and 20 << 20
        // gives 20,971,520 bytes per bundle.
        var parts = Layout.Split('x');
        _cdn = new UpdateCdn(int.Parse(parts[0]), int.Parse(parts[1].TrimEnd('M', 'B')) << 20);
    }

    [Benchmark(Baseline = true)]
    public void CurlKeepAlive() => _cdn!.Curl(parallel: 1);

    [Benchmark]
    public void CurlParallel8() => _cdn!.Curl(parallel: 8);

    /// <summary>
    /// Runs with fresh left at true, so each call deletes what the previous one downloaded and has
    /// the full set to fetch again.
    /// </summary>
    [Benchmark]
    public void UpdateConcurrency1() => _cdn!.RunUpdate(Path.Combine(_cdn.Root, "persistent"), 1);

    [Benchmark]
    public void UpdateConcurrency8() => _cdn!.RunUpdate(Path.Combine(_cdn.Root, "persistent"), 8);

    [GlobalCleanup]
    public void Cleanup() => _cdn?.Dispose();
}

/// <summary>
/// The measurements that are not a time: peak memory of a 3 × 100 MB update (run in a child process of
/// its own, so the server's buffers do not count) and the bytes fetched again after a kill at 90 %.
/// </summary>
public static class HotUpdateChecks
{
    /// <summary>
    /// Expects at least one argument, the name of the check. The result is an exit code: 0 after a
    /// finished check, 64 after the usage line.
    /// </summary>
    public static int Run(string[] args)
    {
        switch (args[0])
        {
            case "update-child":
            {
                // the update alone in this process; prints its peak resident set
                var cdn = UpdateCdn.Attach(args[1], args[2]);
                // The folder is kept as found, which lets a second child continue from what a
                // killed one left behind. The attached UpdateCdn is not disposed here, because
                // Dispose would delete the folder the parent still owns.
                cdn.RunUpdate(args[3], int.Parse(args[4]), fresh: false);
                Console.WriteLine($"peak-rss-bytes {PeakRss()}");
                return 0;
            }
            case "update-rss":
            {
                using var cdn = new UpdateCdn(3, 100 << 20);
                var r = Child(cdn, Path.Combine(cdn.Root, "p-rss"), 1, killAtBytes: null);
                Console.WriteLine($"3 x 100 MB update: peak RSS {r.PeakRss / (1 << 20)} MB ({cdn.BytesServed / (1 << 20)} MB served)");
                return 0;
            }
            case "update-resume":
            {
                // 64 KB per 2 ms pause caps one transfer near 32 MB/s, slow enough for the 2 ms
                // polling in Child to stop it close to the target.
                using var cdn = new UpdateCdn(10, 10 << 20) { PausePerChunkMs = 2 }; // about 30 MB/s, so the kill lands where it is meant to
                string persistent = Path.Combine(cdn.Root, "p-resume");
                long total = 10L * (10 << 20);
                // The total is 104,857,600 bytes, so the kill comes once 94,371,840 have been
                // served.
                Child(cdn, persistent, 1, killAtBytes: total * 9 / 10);
                long first = cdn.BytesServed;
                Child(cdn, persistent, 1, killAtBytes: null);
                // The server's counter runs on across both children, so the second run's share is
                // the difference. Whatever the two runs were served beyond the total was fetched
                // twice or was not bundle data.
                long again = cdn.BytesServed - first;
                Console.WriteLine($"10 x 10 MB killed at 90 %: the first run was served {first / 1024} KB, the second fetched {again / 1024} KB; "
                    + $"fetched twice: {Math.Max(0, first + again - total) / 1024} KB (one bundle is {10 << 10} KB; config and manifest are fetched by both runs)");
                return 0;
            }
            case "update-time":
            {
                // best of five of each, a quicker and steadier look than the full benchmark on a busy machine
                foreach (var (count, size) in args.Length > 1 ? [(int.Parse(args[1]), int.Parse(args[2]))] : new[] { (200, 1 << 20), (20, 20 << 20) })
                {
                    using var cdn = new UpdateCdn(count, size);
                    string server = cdn.UseNginx() ? "nginx" : "in-process HttpListener";
                    string p = Path.Combine(cdn.Root, "persistent");
                    // Keeps the smallest of five wall-clock times, since interference from other
                    // processes can only make a run longer.
                    double Best(Action a) { double best = double.MaxValue; for (int i = 0; i < 5; i++) { var w = Stopwatch.StartNew(); a(); best = Math.Min(best, w.Elapsed.TotalMilliseconds); } return best; }
                    double curl1 = Best(() => cdn.Curl(1)), curl8 = Best(() => cdn.Curl(8));
                    double up1 = Best(() => cdn.RunUpdate(p, 1)), up8 = Best(() => cdn.RunUpdate(p, 8));
                    Console.WriteLine($"{count} x {size >> 20} MB from {server}: curl keep-alive {curl1:F0} ms, update c=1 {up1:F0} ms ({up1 / curl1:F2}x); 8 curls {curl8:F0} ms, update c=8 {up8:F0} ms ({up8 / curl8:F2}x)");
                }
                return 0;
            }
            case "update-delta": return DeltaChecks.WholeUpdate();
            default:
                Console.Error.WriteLine("update-rss | update-resume | update-time | update-delta");
                return 64;
        }
    }

    private static long PeakRss()
    {
        // The kernel reports the peak as, for example, "VmHWM: 2048 kB"; field 1 is 2048, and
        // times 1024 gives 2,097,152 bytes. The process API is used only when no such line is
        // found.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }

    /// <summary>
    /// Runs this same assembly again with "update-child" and waits for it to end. The peak comes
    /// from the line the child prints last, so it stays 0 when the child is killed before reaching
    /// it.
    /// </summary>
    private static (int Exit, long PeakRss) Child(UpdateCdn cdn, string persistent, int concurrency, long? killAtBytes)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(HotUpdateChecks).Assembly.Location, "update-child", cdn.Root, cdn.BaseUrl, persistent, concurrency.ToString() })
            psi.ArgumentList.Add(a);
        long start = cdn.BytesServed;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full pipe would otherwise block its
        // writes and it would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        while (!p.HasExited)
        {
            // Bytes are measured from this child's start, so earlier runs against the same server
            // do not count towards the limit.
            if (killAtBytes is long k && cdn.BytesServed - start >= k) { p.Kill(entireProcessTree: true); break; }
            Thread.Sleep(2);
        }
        p.WaitForExit();
        long rss = 0;
        // The prefix with its trailing space is 15 characters long, so the slice starts at the
        // first digit.
        foreach (var line in output.Result.Split('\n'))
            if (line.StartsWith("peak-rss-bytes ")) rss = long.Parse(line[15..]);
        return (p.ExitCode, rss);
    }
}

/// <summary>A temporary application folder and a CDN of random bundles on disk, served over keep-alive HTTP from 127.0.0.1.</summary>
public sealed class UpdateCdn : IDisposable
{
    private readonly HttpListener? _listener;
    /// <summary>
    /// Bytes written by the in-process listener, added to by concurrent request tasks and therefore
    /// touched only through Interlocked. Transfers served by nginx do not appear in it.
    /// </summary>
    private long _served;
    /// <summary>
    /// Paths relative to BaseUrl, used only by Curl, which therefore fetches the bundles without
    /// the config or manifest. Empty on an attached instance.
    /// </summary>
    private readonly List<string> _bundlePaths = new();

    public string Root { get; }
    public string BaseUrl { get; private set; }
    private Process? _nginx;

    /// <summary>Serves the folder with nginx (docs/nginx.conf) instead, out of this process, when nginx is installed.</summary>
    public bool UseNginx()
    {
        string? nginx = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        if (nginx is null) return false;
        // Binding to port 0 makes the system pick a free port, which is read and then released so
        // that nginx can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // These replacements match exact text. If the wording in docs/nginx.conf changes, Replace
        // silently leaves the old port, root or temporary path in place.
        string conf = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "nginx.conf"))
            .Replace("listen 127.0.0.1:8080;", $"listen 127.0.0.1:{port};")
            .Replace("root build/cdn;", $"root {Path.Combine(Root, "cdn")};")
            .Replace("/tmp/embermarch-cdn", Path.Combine(Root, "nginx-"));
        // Started as root, nginx would switch its workers to an unprivileged account, which cannot
        // read the temporary folder created for the current user alone.
        if (Environment.UserName == "root") conf = "user root;\n" + conf;
        File.WriteAllText(Path.Combine(Root, "nginx.conf"), conf);
        var psi = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", Root, "-c", Path.Combine(Root, "nginx.conf") }) psi.ArgumentList.Add(a);
        _nginx = Process.Start(psi);
        // The process starts before its socket is listening, so connections are tried up to 200
        // times with 20 ms between refusals, about four seconds.
        for (int i = 0; i < 200; i++)
        {
            try { using var c = new TcpClient("127.0.0.1", port); break; }
            catch (SocketException) { Thread.Sleep(20); }
        }
        // Later Curl and RunUpdate calls follow this address. The in-process listener stays open
        // on its own port until Dispose.
        BaseUrl = $"http://127.0.0.1:{port}/";
        return true;
    }
    public long BytesServed => Interlocked.Read(ref _served);
    /// <summary>Milliseconds of pause after each 64 KB sent (0: as fast as the loopback goes).</summary>
    public int PausePerChunkMs { get; set; }
    public string ModeDir => Path.Combine(Root, "cdn", "EmberMarch", "Android", "Debug");

    public UpdateCdn(int count, int size)
    {
        Root = Directory.CreateTempSubdirectory("em-bench-update-").FullName;
        string repo = RepoRoot();
        // GameConfig is left out because RunUpdate writes its own version of that file before each
        // boot.
        foreach (var dir in Directory.GetDirectories(Path.Combine(repo, "content")))
            if (Path.GetFileName(dir) != "GameConfig") Copy(dir, Path.Combine(Root, "res", Path.GetFileName(dir)));
        Directory.CreateDirectory(Path.Combine(ModeDir, "GameConfig"));
        // The served version is 1.0.1 while RunUpdate writes 1.0.0 locally, which gives the client
        // a newer version to update to.
        File.WriteAllText(Path.Combine(ModeDir, "GameConfig", "gameconfig.xml"), Config("1.0.1", 1));
        var manifest = new JsonObject();
        // The fixed seed produces the same bundles for the same count and size, so runs stay
        // comparable. Random bytes also leave nothing for compression to gain.
        var rng = new Random(11);
        var bytes = new byte[size];
        for (int i = 0; i < count; i++)
        {
            rng.NextBytes(bytes);
            string name = $"bench/b{i:D3}_bundle";
            string path = Path.Combine(ModeDir, "assetbundle", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            _bundlePaths.Add("EmberMarch/Android/Debug/assetbundle/" + name);
            // The manifest is keyed by bundle name and holds a lowercase hex MD5 and a size in
            // megabytes, so 20,971,520 bytes is written as 20.
            manifest[name] = new JsonObject { ["MD5"] = Convert.ToHexStringLower(MD5.HashData(bytes)), ["Size"] = size / 1048576.0 };
        }
        File.WriteAllText(Path.Combine(ModeDir, "ChangedResInfo.txt"), manifest.ToJsonString());

        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener = new HttpListener();
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        // Started only after the listener, because the loop in Serve ends as soon as IsListening
        // is false.
        _ = Task.Run(Serve);
    }

    private UpdateCdn(string root, string baseUrl) { Root = root; BaseUrl = baseUrl; }

    /// <summary>The same folder seen from a child process, without a server of its own.</summary>
    public static UpdateCdn Attach(string root, string baseUrl) => new(root, baseUrl);

    /// <summary>
    /// Accepts requests until the listener is closed and hands each to its own task, so a slow or
    /// paused transfer does not hold up the others.
    /// </summary>
    private async Task Serve()
    {
        while (_listener!.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is how this loop normally
            // ends.
            try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using var r = ctx.Response;
                try
                {
                    string file = Path.Combine(Root, "cdn", Uri.UnescapeDataString(ctx.Request.Url!.AbsolutePath.TrimStart('/')));
                    if (!File.Exists(file)) { r.StatusCode = 404; return; }
                    await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
                    string? range = ctx.Request.Headers["Range"];
                    // Only open-ended ranges are understood: "bytes=1048576-" yields 1048576, and
                    // other forms start at 0.
                    long from = range is not null && range.StartsWith("bytes=") && range.EndsWith('-') ? long.Parse(range[6..^1]) : 0;
                    if (from > 0 && from < fs.Length)
                    {
                        r.StatusCode = 206;
                        r.Headers["Content-Range"] = $"bytes {from}-{fs.Length - 1}/{fs.Length}";
                        fs.Position = from;
                    }
                    // Measured from the current position, so the length is right for both a whole
                    // file and a resumed remainder.
                    r.ContentLength64 = fs.Length - fs.Position;
                    var buffer = new byte[1 << 16];
                    int n;
                    while ((n = await fs.ReadAsync(buffer)) > 0)
                    {
                        await r.OutputStream.WriteAsync(buffer.AsMemory(0, n));
                        // Added after each write completes, so a transfer that breaks off still
                        // counts the chunks already sent.
                        Interlocked.Add(ref _served, n);
                        if (PausePerChunkMs > 0) await Task.Delay(PausePerChunkMs);
                    }
                }
                catch (Exception) { /* the client went away */ }
            });
        }
    }

    /// <summary>
    /// One curl process receives all the URLs, which lets it reuse its connection from file to
    /// file. The -f switch turns an HTTP error into a non-zero exit code, and that becomes an
    /// exception here.
    /// </summary>
    public void Curl(int parallel)
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-sf");
        if (parallel > 1) { psi.ArgumentList.Add("-Z"); psi.ArgumentList.Add("--parallel-max"); psi.ArgumentList.Add(parallel.ToString()); }
        string outDir = Path.Combine(Root, "curl");
        Directory.CreateDirectory(outDir);
        int i = 0;
        foreach (var path in _bundlePaths)
        {
            psi.ArgumentList.Add(BaseUrl + path);
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(outDir, $"f{i++}"));
        }
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
    }

    /// <summary>Boots with this persistent folder (emptied first when <paramref name="fresh"/>) until the check is done.</summary>
    public void RunUpdate(string persistent, int concurrency, bool fresh = true)
    {
        if (fresh && Directory.Exists(persistent)) Directory.Delete(persistent, true);
        Directory.CreateDirectory(Path.Combine(Root, "res", "GameConfig"));
        // The requested concurrency reaches the updater through this file, so it must be written
        // before the boot scene loads.
        File.WriteAllText(Path.Combine(Root, "res", "GameConfig", "gameconfig.xml"), Config("1.0.0", concurrency));
        // Repeated runs share one process, so these singletons are dropped first; state left by
        // the previous update would otherwise carry over into this one.
        ResourceUpdater.ClearSingleton(); AsyncManager.ClearSingleton(); ResourceManager.ClearSingleton();
        AssetBundleManager.ClearSingleton(); AtlasManager.ClearSingleton();
        var clock = new ManualClock();
        EngineLoop.Initialize(clock);
        Log.ConsoleEnabled = false;
        bool done = false;
        // Completion is recognised by this log message alone, so the handler has to be attached
        // before the boot scene is loaded.
        LogCallback watch = (c, _, _) => { if (c == ResourceCheckCore.DoneLine) done = true; };
        Log.MessageReceived += watch;
        DevicePaths.PersistentDataPath = persistent;
        DevicePaths.PackagedPath = Path.Combine(Root, "streaming");
        DevicePaths.DataPath = Path.Combine(Root, "data");
        ResourceConfig.SetBuiltInResourcesRoot(Path.Combine(Root, "res"));
        PathManager.CDNBaseAddress = BaseUrl;
        // No one is there to answer the update prompt, and the loop below would wait on it until
        // the time limit.
        ConfirmPopup.AutoConfirm = true;
        try
        {
            BuiltInScenes.Register();
            Scenes.LoadScene(BuiltInScenes.Boot);
            var limit = Stopwatch.StartNew();
            while (!done)
            {
                // The limit is five minutes of real time; the engine clock cannot serve, since it
                // advances by a thirtieth of a second per step however long the step takes.
                if (limit.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the hot update did not finish");
                clock.Advance(1.0 / 30);
                EngineLoop.Step();
                // Gives the processor to background work, if there is any, instead of spinning
                // through frames that wait for it.
                if (EngineLoop.PendingBackgroundWork > 0) Thread.Yield();
            }
            // Guards the timings against an update that reported completion without recording
            // every bundle. It runs before the engine is shut down. Patch files in the same folder
            // are excluded from the expected count because they are not bundles.
            var record = ResourceUpdater.Instance.PersistentChangedResFiles;
            int expected = Directory.EnumerateFiles(Path.Combine(ModeDir, "assetbundle"), "*", SearchOption.AllDirectories).Count(f => !f.EndsWith(BundlePatch.Suffix, StringComparison.Ordinal));
            if (record is null || record.Count != expected) throw new InvalidOperationException($"recorded {record?.Count ?? 0} of {expected} bundles");
        }
        finally
        {
            EngineLoop.Shutdown();
            // The event is static, so a handler left attached would pile up with every run.
            Log.MessageReceived -= watch;
        }
    }

    public void Dispose()
    {
        // The server is stopped and waited for before its folder is deleted, since its
        // configuration and temporary files live there.
        if (_nginx is { HasExited: false }) { _nginx.Kill(entireProcessTree: true); _nginx.WaitForExit(); }
        _listener?.Close();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Needs a version of three dot-separated parts: "1.0.1" becomes major 1, minor 0 and build 1.
    /// </summary>
    private static string Config(string version, int concurrency)
    {
        var v = version.Split('.');
        return $"""
            <root><version major_version="{v[0]}" minor_version="{v[1]}" build_version="{v[2]}" />
            <deploy hostName="h" port="1" type="0" ip="h" />
            <switches sdk_channel="SimulateSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false" res_scheme="Resource" cdn_mode="Debug" />
            <update download_concurrency="{concurrency}" /></root>
            """;
    }

    /// <summary>
    /// Climbs from the folder of the running binaries until it meets the one holding
    /// content/GameConfig/gameconfig.xml, so it works from any build output depth inside the
    /// repository.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "GameConfig", "gameconfig.xml"))) return d.FullName;
        throw new DirectoryNotFoundException("content folder not found");
    }

    /// <summary>
    /// Copies the whole tree, recreating each file's relative path under the target and overwriting
    /// files already there. Empty folders are not carried over.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string t = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(t)!);
            File.Copy(f, t, true);
        }
    }
}
