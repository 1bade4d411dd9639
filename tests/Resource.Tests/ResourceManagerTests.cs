/*
 * Drives ResourceManager, which keeps loaded resources in LoadedRes under the path they were asked
 * for, along with the managers and helpers around it. The bundle tests start from BundleWorld,
 * which writes the manifest and bundles to disk before Init reads them, and then load paths such
 * as UI/Bag/icon. Entries leave through RemoveResource or CleanUp, except for the common atlas,
 * which stays until Dispose. RegistryLifetimeTests covers loads made before Init and the dropping
 * of unused built-in assets.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class ResourceManagerTests
{
    /// <summary>
    /// Runs the Init enumerator to its end without stepping frames, so the registry can be used as
    /// soon as this returns.
    /// </summary>
    private static void Init()
    {
        var init = ResourceManager.Instance.Init();
        while (init.MoveNext()) { }
    }

    /// <summary>
    /// The files must exist before Init, which reads the manifest. The world is returned
    /// undisposed, so the caller holds it with using.
    /// </summary>
    private static World BundleWorld()
    {
        var w = new World();
        Bundles.WriteManifest(w.BundleDir, false, ("ui/bag", []), ("spriteatlas/commonatlas", []));
        Bundles.WriteText(w.BundleDir, "ui/bag", false, ("icon", "I"), ("frame", "F"));
        // Bundles.Write is given the file name with its _bundle suffix, while the writer and
        // WriteText are given the bare bundle name.
        Bundles.Write(w.BundleDir, "spriteatlas/commonatlas_bundle",
            new AssetBundleWriter("spriteatlas/commonatlas").Add("commonatlas", AssetKind.SpriteAtlas, Bundles.Atlas("commonatlas", 2, "ok")), false);
        Init();
        return w;
    }

    [Fact]
    public void Under_the_resource_scheme_every_path_is_a_built_in_resource_and_no_bundle_manager_exists()
    {
        using var w = new World(ELocalResourceScheme.Resource);
        w.WriteResource("GameConfig/gameconfig.xml", "<root/>");
        Init();
        var rm = ResourceManager.Instance;
        Assert.True(rm.IsInit);
        Assert.Equal("<root/>", ((FileAsset)rm.Load("GameConfig/gameconfig")!).Text);
        Assert.IsType<NormalResource>(rm.LoadedRes!["GameConfig/gameconfig"]);
        Assert.Equal("<root/>", IOManager.GetResourceTxt("GameConfig/gameconfig"));
        rm.CleanUp();
        rm.Dispose();
        // Checked after CleanUp and Dispose, so neither of them may bring a bundle manager into
        // being either.
        Assert.False(AssetBundleManager.HaveInstance());
        Assert.Null(rm.LoadedRes);
    }

    [Fact]
    public void A_loaded_path_is_served_again_without_loading()
    {
        using var w = BundleWorld();
        var rm = ResourceManager.Instance;
        var icon = rm.Load("UI/Bag/icon");
        // Clearing the log here makes the emptiness check cover the second load alone.
        w.Log.Clear();
        Assert.Same(icon, rm.Load("UI/Bag/icon"));
        Assert.Empty(w.Log.Lines);

        int calls = 0;
        var r1 = rm.LoadAssetAsync("UI/Bag/icon", () => calls++);
        var r2 = rm.LoadAssetAsync("UI/Bag/icon", () => calls++);
        Assert.Same(r1, r2);
        Assert.True(r1!.IsDone);
        w.Step(2);
        // For a path that is already loaded the callback is not called, even after more steps. A
        // caller has to look at IsDone on the returned request, which is true at once.
        Assert.Equal(0, calls);

        // Another letter case is another entry, for the same bundle asset.
        Assert.Same(icon, rm.Load("UI/bag/ICON"));
        Assert.Equal(3, rm.LoadedRes!.Count); // manifest + two spellings
    }

    [Fact]
    public void Removing_a_bundle_resource_unloads_its_bundle_and_its_siblings_reload_on_next_use()
    {
        using var w = BundleWorld();
        var rm = ResourceManager.Instance;
        var icon = rm.Load("UI/Bag/icon")!;
        var frame = rm.Load("UI/Bag/frame")!;
        rm.RemoveResource("UI/Bag/icon");
        Assert.Contains("Resorce（UI/Bag/icon） Unload", w.Log.Infos);
        // Both references are still non-null; the conversion to bool reports that the engine
        // objects are gone. The frame goes as well because it came from the same bundle.
        Assert.False(icon);
        Assert.False(frame);
        // The sibling keeps its entry though its object is dead. The next Load must notice that
        // and load again, which is why the new object differs from the old one.
        Assert.True(rm.LoadedRes!.ContainsKey("UI/Bag/frame"));
        var frameAgain = rm.Load("UI/Bag/frame");
        Assert.Equal("F", ((FileAsset)frameAgain!).Text);
        Assert.NotSame(frame, frameAgain);

        // An unknown path is reported in the log and does not throw.
        rm.RemoveResource("UI/Bag/none");
        Assert.Contains("Can not remove Resource : UI/Bag/none", w.Log.Errors);
    }

    [Fact]
    public void The_common_atlas_resource_survives_removal_and_clean_up_until_dispose()
    {
        using var w = BundleWorld();
        var rm = ResourceManager.Instance;
        // The short name "common" leads to the entry SpriteAtlas/commonatlas, as the keys below
        // show.
        var atlas = AtlasManager.Instance.LoadAtlas("common");
        Assert.NotNull(atlas);
        rm.Load("UI/Bag/icon");
        rm.RemoveResource("SpriteAtlas/commonatlas");
        rm.CleanUp();
        Assert.True(atlas);
        Assert.Same(atlas, AtlasManager.Instance.LoadAtlas("common"));
        // The icon's entry is gone after CleanUp and the atlas entry remains. The manifest's key
        // is filtered out because this check is not about it.
        Assert.Equal(["SpriteAtlas/commonatlas"], rm.LoadedRes!.Keys.Where(k => k != PathManager.assetBundleManifestPath));
        rm.Dispose();
        Assert.False(atlas);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Asynchronous_load_through_the_registry_calls_back_once()
    {
        using var w = BundleWorld();
        int calls = 0;
        var req = ResourceManager.Instance.LoadAssetAsync("UI/Bag/frame", () => calls++)!;
        Assert.Contains("Bundle UI/Bag/frame loadAsync", w.Log.Infos);
        w.StepUntil(() => req.IsDone);
        // Two further steps would reveal a second callback.
        w.Step(2);
        Assert.Equal(1, calls);
        Assert.Equal("F", ((FileAsset)req.MainObj!).Text);
    }

    [Fact]
    public void A_failed_load_stays_registered_and_is_tried_again()
    {
        using var w = BundleWorld();
        var rm = ResourceManager.Instance;
        // No ui/shop bundle exists yet, neither on disk nor in the manifest.
        Assert.Null(rm.Load("UI/Shop/coin"));
        Assert.True(rm.LoadedRes!.ContainsKey("UI/Shop/coin"));
        Bundles.WriteText(w.BundleDir, "ui/shop", false, ("coin", "C"));
        // An entry without an object does not count as loaded, so once the file has appeared the
        // same path succeeds with no removal in between.
        Assert.Equal("C", ((FileAsset)rm.Load("UI/Shop/coin")!).Text);
    }

    [Fact]
    public void Loads_that_bypass_the_registry_use_their_own_base_locations()
    {
        using var w = BundleWorld();
        // The same bundle and asset names exist in two places with different text, so the text
        // tells which base location was used.
        Bundles.WriteText(w.Persistent, "ui/bag", false, ("icon", "persistent copy"));
        var local = ResourceUtils.LoadLocalResource("UI/Bag/icon", out var localRes);
        Assert.Equal("I", ((FileAsset)local!).Text);
        Assert.Equal(PathManager.GetLocalBundleIOPath(), localRes.URL);
        // The caller owns what the out parameter hands over and unloads it itself, here before the
        // other copy of the same bundle is opened.
        localRes.Unload();
        var persistent = ResourceUtils.LoadPersistentResource("UI/Bag/icon", out var pRes);
        Assert.Equal("persistent copy", ((FileAsset)persistent!).Text);
        pRes.Unload();

        string cdn = Path.Combine(w.Root, "cdn") + "/";
        // A local folder behind a file address plays the CDN. The address is static, so the
        // finally block puts it back to null.
        PathManager.CDNBaseAddress = new Uri(cdn).AbsoluteUri;
        try
        {
            // These folders have to match the segments that the CDN load adds to the base address,
            // or the request finds nothing.
            Directory.CreateDirectory(Path.Combine(cdn, "EmberMarch/Android/Release"));
            File.WriteAllText(Path.Combine(cdn, "EmberMarch/Android/Release/ChangedResInfo.txt"), "{}");
            var req = ResourceUtils.LoadCDNResourceAsync("ChangedResInfo.txt", out var cdnRes)!;
            w.StepUntil(() => req.IsDone);
            Assert.Equal("{}", ((DataResource)req.MainObj!).Text);
            cdnRes.Unload();
        }
        finally { PathManager.CDNBaseAddress = null!; }
    }
}

public class RegistryLifetimeTests
{
    [Fact]
    public void A_load_without_a_registry_is_an_error_line_not_a_crash()
    {
        using var w = new World(ELocalResourceScheme.Resource);
        // Init has not been called, so there is no registry. Both calls return null and log the
        // same line, which makes two.
        Assert.Null(ResourceManager.Instance.Load("Lua/Src/main"));
        Assert.Null(ResourceManager.Instance.LoadAssetAsync("Lua/Src/main"));
        Assert.Equal(2, w.Log.Errors.Count(e => e == "ResourceManager is not initialised, can not load : Lua/Src/main"));
    }

    [Fact]
    public void Unused_built_in_assets_are_dropped_and_held_ones_stay()
    {
        using var w = new World(ELocalResourceScheme.Resource);
        w.WriteResource("StaticData/a.json", "1");
        w.WriteResource("StaticData/b.json", "2");
        var held = Resources.Load("StaticData/a");
        // Loaded in a separate method so that this one holds no reference to the asset.
        LoadAndDrop("StaticData/b");
        Assert.Equal(2, Resources.LoadedCount);
        var op = Resources.UnloadUnusedAssets();
        w.StepUntil(() => op.IsDone);
        Assert.Equal(1, Resources.LoadedCount);
        // Using held after the unload also keeps it referenced until then, so it cannot be
        // collected early.
        Assert.Same(held, Resources.Load("StaticData/a"));
    }

    /// <summary>
    /// If this were inlined, the returned reference could live on in the test's own frame, the
    /// asset would still count as used, and LoadedCount could stay at 2.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LoadAndDrop(string path) => Assert.NotNull(Resources.Load(path));
}
