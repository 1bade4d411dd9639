using System.Security.Cryptography;
using System.Text.Json.Nodes;
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

/// <summary>
/// A whole application on a manual clock: built-in resources holding the sample start-up and gameplay
/// scripts under the Resource scheme, a persistent folder, and a CDN folder (served by file:// or HTTP).
/// </summary>
internal sealed class BootFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("em-boot-").FullName;
    public string Res => Path.Combine(Root, "res");
    public string Persistent => Path.Combine(Root, "persistent");
    public string CdnRoot => Path.Combine(Root, "cdn");
    public string CdnDir => Path.Combine(CdnRoot, "EmberMarch", "Android", "Debug");
    public readonly ManualClock Clock = new();
    public readonly List<(LogKind Type, string Text)> Logs = new();
    private readonly LogCallback _capture;

    public BootFixture(string localVersion = "1.0.0", string cdnMode = "Debug", string resScheme = "Resource")
    {
        // the sample content as built-in resources; the configuration is written per test
        foreach (var dir in Directory.GetDirectories(Path.Combine(RepoRoot(), "content")))
            if (Path.GetFileName(dir) != "GameConfig") CopyTree(dir, Path.Combine(Res, Path.GetFileName(dir)));
        WriteConfig(Path.Combine(Res, "GameConfig", "gameconfig.xml"), localVersion, cdnMode, resScheme);
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(CdnDir);

        foreach (var reset in new Action[]
        {
            ResourceUpdater.ClearSingleton, AsyncManager.ClearSingleton, ResourceManager.ClearSingleton,
            AssetBundleManager.ClearSingleton, AtlasManager.ClearSingleton,
        }) reset();
        EngineLoop.Initialize(Clock);
        UpdateSettings.WallClock = Clock; // the update's pauses and deadlines run on the test's clock too
        DevicePaths.PersistentDataPath = Persistent;
        DevicePaths.PackagedPath = Path.Combine(Root, "streaming");
        // the packaged databases, as the content tool builds them into the streaming folder
        Directory.CreateDirectory(DevicePaths.PackagedPath);
        foreach (var sql in Directory.GetFiles(Path.Combine(RepoRoot(), "content", "Packaged"), "*.db.sql"))
            SQLiteConnection.CreateDatabase(Path.Combine(DevicePaths.PackagedPath, Path.GetFileName(sql)[..^".sql".Length]), File.ReadAllText(sql));
        DevicePaths.DataPath = Path.Combine(Root, "data");
        Preferences.ReloadFromDisk();
        ResourceConfig.SetBuiltInResourcesRoot(Res);
        PathManager.CDNBaseAddress = new Uri(CdnRoot + "/").AbsoluteUri;
        ConfirmPopup.AutoConfirm = true;
        JavaBridgeSimulator.Reset();
        _capture = (c, _, t) => { lock (Logs) Logs.Add((t, c)); };
        Log.MessageReceived += _capture;
        Log.ConsoleEnabled = false;
    }

    /// <summary>A fixture whose CDN is a real HTTP server on 127.0.0.1, the CDN configuration at 1.0.1.</summary>
    public static (BootFixture, CdnServer) WithServer(string updateSettings = "")
    {
        var fx = new BootFixture();
        if (updateSettings.Length > 0) fx.LocalUpdateSettings(updateSettings);
        var server = new CdnServer(fx.CdnRoot) { Clock = () => fx.Clock.Now };
        PathManager.CDNBaseAddress = server.BaseUrl;
        fx.CdnVersion("1.0.1");
        return (fx, server);
    }

    public const string BundlesPath = "EmberMarch/Android/Debug/assetbundle/";

    /// <summary>Requests the server had for a bundle.</summary>
    public static int RequestsOf(CdnServer s, string bundle) { lock (s.Requests) return s.Requests.Count(r => r == BundlesPath + bundle); }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "GameConfig", "gameconfig.xml"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    public static void WriteConfig(string path, string version, string cdnMode = "Debug", string resScheme = "Resource", string update = "")
    {
        var v = version.Split('.');
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $"""
            <?xml version="1.0" encoding="utf-8"?>
            <root>
              <version major_version="{v[0]}" minor_version="{v[1]}" build_version="{v[2]}" />
              <deploy hostName="127.0.0.1" port="7001" type="0" ip="127.0.0.1" />
              <switches sdk_channel="SimulateSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false" res_scheme="{resScheme}" cdn_mode="{cdnMode}" />
              {(update.Length > 0 ? "<update " + update + " />" : "")}
            </root>
            """);
    }

    /// <summary>Rewrites the local configuration with these attributes on its "update" element.</summary>
    public void LocalUpdateSettings(string attributes, string localVersion = "1.0.0") =>
        WriteConfig(Path.Combine(Res, "GameConfig", "gameconfig.xml"), localVersion, update: attributes);

    /// <summary>Puts a bundle of these bytes on the CDN and returns its MD5.</summary>
    public string CdnBundle(string name, byte[] content)
    {
        string path = Path.Combine(CdnDir, "assetbundle", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return Convert.ToHexStringLower(MD5.HashData(content));
    }

    public static byte[] RandomBytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    public string BundlePath(string name) => Path.Combine(Persistent, "assetbundle", name);

    /// <summary>Puts the CDN copy of the configuration with this version.</summary>
    public void CdnVersion(string version) => WriteConfig(Path.Combine(CdnDir, "GameConfig", "gameconfig.xml"), version);

    /// <summary>Puts a bundle on the CDN and returns its MD5.</summary>
    public string CdnBundle(string name, string content)
    {
        string path = Path.Combine(CdnDir, "assetbundle", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));
    }

    /// <summary>Writes the CDN manifest: name → (MD5, size in MB), in this order.</summary>
    public void CdnManifest(params (string Name, string Md5, double Size)[] entries)
    {
        var o = new JsonObject();
        foreach (var (n, m, s) in entries) o[n] = new JsonObject { ["MD5"] = m, ["Size"] = s };
        File.WriteAllText(Path.Combine(CdnDir, "ChangedResInfo.txt"), o.ToJsonString());
    }

    public string RecordPath => Path.Combine(Persistent, "ChangedResInfo.txt");

    public Dictionary<string, string> ReadRecord()
    {
        var o = JsonNode.Parse(File.ReadAllText(RecordPath))!.AsObject();
        return o.ToDictionary(kv => kv.Key, kv => kv.Value!.GetValue<string>());
    }

    /// <summary>Boots and steps frames (letting real time pass for I/O) until the condition or a limit.</summary>
    public void Boot(Func<bool> until, int maxFrames = 4000)
    {
        BuiltInScenes.Register();
        Scenes.LoadScene(BuiltInScenes.Boot);
        Run(until, maxFrames);
    }

    public void Run(Func<bool> until, int maxFrames = 4000)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; i < maxFrames && DateTime.UtcNow < deadline; i++)
        {
            Clock.Advance(1.0 / 30);
            EngineLoop.Step();
            if (until()) return;
            Thread.Sleep(1);
        }
    }

    public bool Logged(string text) { lock (Logs) return Logs.Any(l => l.Text.Contains(text, StringComparison.Ordinal)); }
    public List<string> Lines(LogKind? type = null) { lock (Logs) return Logs.Where(l => type is null || l.Type == type).Select(l => l.Text).ToList(); }
    public List<string> Errors() { lock (Logs) return Logs.Where(l => l.Type is LogKind.Error or LogKind.Exception).Select(l => l.Text).ToList(); }

    /// <summary>Mounts a tmpfs of this size (mount's notation: "1m", "64k") on the folder; false without root or mount(8).</summary>
    public static bool MountTmpfs(string dir, string size) =>
        Environment.UserName == "root" && RunTool("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir) == 0;

    /// <summary>Runs a system tool and returns its exit code (-1 when it is not there).</summary>
    public static int RunTool(string file, params string[] args)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        Log.MessageReceived -= _capture;
        Log.ConsoleEnabled = true;
        ConfirmPopup.AutoConfirm = false;
        HttpSettings.ResetToDefaults();
        UpdateSettings.WallClock = new StopwatchClock();
        PathManager.CDNBaseAddress = null!;
        DevicePaths.ResetToDefaults();
        Preferences.ReloadFromDisk();
        JavaBridgeSimulator.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
