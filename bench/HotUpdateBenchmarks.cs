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
/// The start-up hot update of 100 bundles of 1 MB from a local HTTP server (the whole boot: start-up
/// Lua, version and manifest download, prompt, sequential downloads, validation, record), against curl
/// fetching the same 100 files one after another from the same server. Frames are stepped back to back.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HotUpdateBenchmarks
{
    private const int Count = 100, Size = 1 << 20;
    private string _root = "";
    private HttpListener? _listener;
    private string _baseUrl = "";
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("em-bench-update-").FullName;
        string repo = RepoRoot();
        foreach (var dir in Directory.GetDirectories(Path.Combine(repo, "content")))
            if (Path.GetFileName(dir) != "GameConfig") Copy(dir, Path.Combine(_root, "res", Path.GetFileName(dir)));
        Directory.CreateDirectory(Path.Combine(_root, "res", "GameConfig"));
        File.WriteAllText(Path.Combine(_root, "res", "GameConfig", "gameconfig.xml"), Config("1.0.0"));
        _files["EmberMarch/Android/Debug/GameConfig/gameconfig.xml"] = System.Text.Encoding.UTF8.GetBytes(Config("1.0.1"));
        var manifest = new JsonObject();
        var rng = new Random(11);
        for (int i = 0; i < Count; i++)
        {
            var bytes = new byte[Size];
            rng.NextBytes(bytes);
            string name = $"bench/b{i:D3}_bundle";
            _files["EmberMarch/Android/Debug/assetbundle/" + name] = bytes;
            manifest[name] = new JsonObject { ["MD5"] = Convert.ToHexStringLower(MD5.HashData(bytes)), ["Size"] = 1.0 };
        }
        _files["EmberMarch/Android/Debug/ChangedResInfo.txt"] = System.Text.Encoding.UTF8.GetBytes(manifest.ToJsonString());

        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _baseUrl = $"http://127.0.0.1:{port}/";
        _listener = new HttpListener();
        _listener.Prefixes.Add(_baseUrl);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener!.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using var r = ctx.Response;
                if (!_files.TryGetValue(ctx.Request.Url!.AbsolutePath.TrimStart('/'), out var body)) { r.StatusCode = 404; return; }
                r.ContentLength64 = body.Length;
                await r.OutputStream.WriteAsync(body);
            });
        }
    }

    [Benchmark(Baseline = true)]
    public void CurlOneAfterAnother()
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-sf");
        foreach (var path in _files.Keys.Where(k => k.Contains("/assetbundle/")))
        {
            psi.ArgumentList.Add(_baseUrl + path);
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(_root, "curl.out"));
        }
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
    }

    [Benchmark]
    public void EngineHotUpdate()
    {
        string persistent = Path.Combine(_root, "persistent");
        if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
        ResourceUpdater.ClearSingleton(); AsyncManager.ClearSingleton(); ResourceManager.ClearSingleton();
        AssetBundleManager.ClearSingleton(); AtlasManager.ClearSingleton();
        var clock = new ManualClock();
        EngineLoop.Initialize(clock);
        Log.ConsoleEnabled = false;
        bool done = false;
        LogCallback watch = (c, _, _) => { if (c == ResourceCheckCore.DoneLine) done = true; };
        Log.MessageReceived += watch;
        DevicePaths.PersistentDataPath = persistent;
        DevicePaths.PackagedPath = Path.Combine(_root, "streaming");
        DevicePaths.DataPath = Path.Combine(_root, "data");
        ResourceConfig.SetBuiltInResourcesRoot(Path.Combine(_root, "res"));
        PathManager.CDNBaseAddress = _baseUrl;
        ConfirmPopup.AutoConfirm = true;
        try
        {
            BuiltInScenes.Register();
            Scenes.LoadScene(BuiltInScenes.Boot);
            var limit = Stopwatch.StartNew();
            while (!done)
            {
                if (limit.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the hot update did not finish");
                clock.Advance(1.0 / 30);
                EngineLoop.Step();
            }
            var record = ResourceUpdater.Instance.PersistentChangedResFiles;
            if (record is null || record.Count != Count) throw new InvalidOperationException($"recorded {record?.Count ?? 0} of {Count} bundles");
        }
        finally
        {
            EngineLoop.Shutdown();
            Log.MessageReceived -= watch;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _listener?.Close();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string Config(string version)
    {
        var v = version.Split('.');
        return $"""
            <root><version major_version="{v[0]}" minor_version="{v[1]}" build_version="{v[2]}" />
            <deploy hostName="h" port="1" type="0" ip="h" />
            <switches sdk_channel="SimulateSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false" res_scheme="Resource" cdn_mode="Debug" /></root>
            """;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "GameConfig", "gameconfig.xml"))) return d.FullName;
        throw new DirectoryNotFoundException("content folder not found");
    }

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
