/*
 * Measures loading assets out of bundle files that Setup writes to a temporary folder. The first
 * class writes the same random bytes both as bundles with a manifest and as loose files, then
 * compares the resource manager with plain reads; its registry is rebuilt before each measured
 * iteration, so that cached assets do not count. The second class opens one large bundle for a
 * single small asset and records what that allocates. Both delete their folder at the end.
 */
using BenchmarkDotNet.Attributes;
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Bench;

/// <summary>
/// 1,000 small assets (4 KB each) from 20 bundles through <see cref="ResourceManager.Load"/>, against
/// <see cref="File.ReadAllBytes"/> of the same bytes stored as 1,000 loose files. Each iteration starts
/// from an empty registry with no bundle open.
/// </summary>
[MemoryDiagnoser]
public class ResourceLoadBenchmarks
{
    /// <summary>
    /// 20 * 50 = 1,000 assets of 4,096 bytes, so both benchmarks should return 4,096,000.
    /// </summary>
    private const int Bundles = 20, PerBundle = 50, AssetSize = 4096;
    private string _root = "";
    private string[] _paths = [];
    private string[] _looseFiles = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(new ManualClock());
        Log.ConsoleEnabled = false;
        _root = Directory.CreateTempSubdirectory("em-bench-res-").FullName;
        // The device paths and the game config are set before the bundle folder is asked for
        // below, so that the bundles are written under the temporary root.
        DevicePaths.PackagedPath = Path.Combine(_root, "Packaged");
        DevicePaths.PersistentDataPath = Path.Combine(_root, "Persistent");
        ResourceConfig.GameConfig = new GameConfigHandler("""
            <root><version major_version="1" minor_version="0" build_version="0" />
            <deploy hostName="h" port="1" type="0" ip="h" />
            <switches sdk_channel="ActualSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false" res_scheme="AssetBundle" cdn_mode="None" /></root>
            """);
        string bundleDir = PathManager.GetLocalBundleIOPath();
        string looseDir = Path.Combine(_root, "loose");
        Directory.CreateDirectory(looseDir);
        var rng = new Random(7);
        var paths = new List<string>();
        var loose = new List<string>();
        var manifest = new List<KeyValuePair<string, string[]>>();
        for (int b = 0; b < Bundles; b++)
        {
            string bundle = $"data/set{b:D2}";
            var w = new AssetBundleWriter(bundle);
            for (int a = 0; a < PerBundle; a++)
            {
                var bytes = new byte[AssetSize];
                rng.NextBytes(bytes);
                w.Add($"item{a:D2}", AssetKind.Text, bytes);
                // The load path and the bundle name differ in case: item 7 of set 3 is requested
                // as Data/Set03/item07, while its bundle is data/set03 and its entry item07.
                paths.Add($"Data/Set{b:D2}/item{a:D2}");
                string file = Path.Combine(looseDir, $"set{b:D2}_item{a:D2}.bytes");
                File.WriteAllBytes(file, bytes);
                loose.Add(file);
            }
            string path = ResourceUtils.GetBundlePath(bundleDir, bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, w.ToArray());
            manifest.Add(new(ResourceUtils.GetBundleFullName(bundle), []));
        }
        // The manifest is itself stored as a bundle. It is written last because it lists the full
        // name of every data bundle made in the loop.
        File.WriteAllBytes(Path.Combine(bundleDir, "assetbundle"),
            new AssetBundleWriter("assetbundle").Add("AssetBundleManifest", AssetKind.Manifest, AssetDecoder.EncodeManifest(manifest)).ToArray());
        _paths = [.. paths];
        _looseFiles = [.. loose];
    }

    /// <summary>
    /// Tied to the manager's benchmark, so the loose-file baseline runs without it. With an
    /// iteration setup BenchmarkDotNet defaults to one invocation per iteration, so each timed pass
    /// starts cold.
    /// </summary>
    [IterationSetup(Target = nameof(ResourceManagerLoad))]
    public void FreshRegistry()
    {
        // On a first run there is no registry to dispose, hence the test. Old state is dropped and
        // open bundles are closed before Init builds the new one.
        if (ResourceManager.Instance.LoadedRes is not null) ResourceManager.Instance.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        var init = ResourceManager.Instance.Init();
        // Init returns an enumerator whose steps advance the work, so it is run to its end here
        // instead of being spread over frames.
        while (init.MoveNext()) { }
    }

    [Benchmark(Baseline = true)]
    public long LooseFileReads()
    {
        long total = 0;
        foreach (var f in _looseFiles) total += File.ReadAllBytes(f).Length;
        return total;
    }

    [Benchmark]
    public long ResourceManagerLoad()
    {
        long total = 0;
        var rm = ResourceManager.Instance;
        // A path that fails to load throws here, on the cast or the null access, so a broken setup
        // cannot pass as a fast result.
        foreach (var p in _paths) total += ((FileAsset)rm.Load(p)!).Bytes.Length;
        return total;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Bundles are closed before the folder is deleted, since an open file can block deletion
        // on Windows. A remaining IOException is swallowed: a leftover temporary folder should not
        // fail the run.
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>
/// One 2 KB asset out of a 50 MB bundle: open, load, close. The allocation column shows the
/// memory it takes; it stays far below the bundle size because only the table of contents and that
/// asset's bytes are read.
/// </summary>
[MemoryDiagnoser]
public class LargeBundleBenchmarks
{
    private string _root = "";
    private string _bundle = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(new ManualClock());
        Log.ConsoleEnabled = false;
        _root = Directory.CreateTempSubdirectory("em-bench-big-").FullName;
        _bundle = Path.Combine(_root, "big_bundle");
        // The large entry, 52,428,800 bytes, is added ahead of the small one, so reaching the icon
        // means getting past it.
        var w = new AssetBundleWriter("big")
            .Add("video", AssetKind.Text, new byte[50 * 1024 * 1024])
            .Add("icon", AssetKind.Text, new byte[2048]);
        File.WriteAllBytes(_bundle, w.ToArray());
    }

    [Benchmark]
    public int OneSmallAssetFromFiftyMegabytes()
    {
        // This counter covers the current thread and only rises, so the difference is the total
        // allocated between the two readings, including memory already released by then.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.LoadFromFile(_bundle)!;
        int n = bundle.LoadAsset<FileAsset>("icon")!.Bytes.Length;
        bundle.Unload(true);
        LastAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return n;
    }

    /// <summary>
    /// Overwritten by each invocation, so it holds the figure of the latest one.
    /// </summary>
    public static long LastAllocated;

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
