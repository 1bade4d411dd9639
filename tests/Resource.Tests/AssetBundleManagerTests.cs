/*
 * Covers the path and name rules of ResourceUtils and the way AssetBundleManager loads, counts and
 * releases bundles. BundleWorld writes a manifest and one small file per bundle into a World's
 * directory and then initialises ResourceManager, which reads the dependency table from that
 * manifest, so the files must exist first. LoadBundle then drives a single request to its end,
 * dependencies included. The managers are process-wide singletons, so every test that initialises
 * them holds its World in a using.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class AssetBundleManagerTests
{
    /// <summary>
    /// The folder, in lower case with forward slashes, becomes the bundle, and the file name
    /// without extension becomes the asset. Below a SpriteAtlas folder, at any depth shown here,
    /// the last segment stays in the bundle name too, so each atlas has a bundle of its own.
    /// AssetBundleManifest keeps its capitals, and a path without a folder gives an empty bundle
    /// name.
    /// </summary>
    [Theory]
    [InlineData("SpriteAtlas/heroatlas", "spriteatlas/heroatlas", "heroatlas")]
    [InlineData("Sound/Battle/Hit01", "sound/battle", "hit01")]
    [InlineData("Prefabs\\UI\\Bag.prefab", "prefabs/ui", "bag")]
    [InlineData("assetbundle/AssetBundleManifest", "assetbundle", "AssetBundleManifest")]
    [InlineData("ResInfo.txt", "", "resinfo")]
    [InlineData("UI/SpriteAtlas/x", "ui/spriteatlas/x", "x")]
    public void Resource_paths_map_to_bundle_and_asset_names(string resPath, string bundle, string asset)
    {
        Assert.Equal(bundle, ResourceUtils.GetBundleNameFromPath(resPath));
        Assert.Equal(asset, ResourceUtils.GetAssetName(resPath));
    }

    [Fact]
    public void Bundle_file_and_scene_names()
    {
        Assert.Equal("spriteatlas/heroatlas_bundle", ResourceUtils.GetBundleFullName("spriteatlas/heroatlas"));
        // The manifest's own bundle takes no "_bundle" suffix, in either spelling.
        Assert.Equal("assetbundle", ResourceUtils.GetBundleFullName("assetbundle"));
        Assert.Equal("AssetBundle", ResourceUtils.GetBundleFullName("AssetBundle"));
        Assert.Equal("ui/main", ResourceUtils.GetBundleNameFromFullName("ui/main_bundle"));
        // The suffix is removed from every segment, not just from the end.
        Assert.Equal("a/b", ResourceUtils.GetBundleNameFromFullName("a_bundle/b_bundle"));
        Assert.Equal("/s/assetbundle/sound/battle_bundle", ResourceUtils.GetBundlePath("/s/assetbundle", "sound/battle"));
        Assert.Equal("C:/s/ui_bundle", ResourceUtils.GetBundlePath("C:\\s\\", "ui"));
        // A rooted bundle name replaces the base path, as Path.Combine does.
        Assert.Equal("/abs_bundle", ResourceUtils.GetBundlePath("/s/", "/abs"));
        // Level3 goes under scene/battle, while a bare "level" is treated like any other scene
        // name.
        Assert.Equal("scene/battle/level3", ResourceUtils.GetSceneBundleName("Level3"));
        Assert.Equal("scene/town", ResourceUtils.GetSceneBundleName("Town"));
        Assert.Equal("scene/level", ResourceUtils.GetSceneBundleName("level"));
        Assert.Equal("scene/town/town", ResourceUtils.GetSceneLightmapBundleName("Town"));
        Assert.True(ResourceUtils.NeedRegister(""));
        Assert.True(ResourceUtils.NeedRegister("gameconfig"));
        Assert.True(ResourceUtils.NeedRegister("AssetBundle"));
        // The comparison is case-sensitive: only the lower-case name is exempt, while
        // "AssetBundle" still needs registering.
        Assert.False(ResourceUtils.NeedRegister("assetbundle"));
    }

    /// <summary>
    /// Each bundle gets one text asset called x that contains the bundle's name. The dependencies
    /// are recorded only in the manifest, so a test shapes the graph through its arguments alone.
    /// </summary>
    private static World BundleWorld(params (string Bundle, string[] Deps)[] bundles)
    {
        var w = new World();
        Bundles.WriteManifest(w.BundleDir, false, bundles);
        foreach (var (b, _) in bundles) Bundles.WriteText(w.BundleDir, b, false, ("x", b));
        Init();
        return w;
    }

    private static void Init()
    {
        // Init is an enumerator, so stepping it to the end by hand completes the initialisation
        // without running frames. A failure is not thrown; callers see it in IsInit and in the
        // log.
        var init = ResourceManager.Instance.Init();
        while (init.MoveNext()) { }
    }

    /// <summary>
    /// GetBundle only supplies the request; LoadObj does the loading before it returns, so callers
    /// may read MainObj and LoadedBundles at once.
    /// </summary>
    private static BundleCreateFromFileRequest LoadBundle(string name)
    {
        var req = AssetBundleManager.Instance.GetBundle(name);
        req.LoadObj([PathManager.GetLocalBundleIOPath(), name]);
        return req;
    }

    [Fact]
    public void The_manifest_gives_the_dependency_table_without_suffixes_in_order()
    {
        using var w = BundleWorld(("ui/main", ["ui/common", "font/cn"]), ("ui/common", []), ("font/cn", []));
        Assert.True(ResourceManager.Instance.IsInit);
        var deps = AssetBundleManager.Instance.Dependencies!;
        Assert.Equal(["ui/common", "font/cn"], deps["ui/main"]);
        // A bundle without dependencies has an empty entry, which is different from having no
        // entry at all.
        Assert.Empty(deps["ui/common"]);
        Assert.Equal(3, deps.Count);
        Assert.True(ResourceManager.Instance.LoadedRes!.ContainsKey(PathManager.assetBundleManifestPath));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("wrong type")]
    public void A_missing_or_wrongly_typed_manifest_fails_initialisation(string fault)
    {
        using var w = new World();
        // This manifest has the right bundle and asset name but holds a Text asset. In the
        // "missing" case nothing is written.
        if (fault == "wrong type") Bundles.Write(w.BundleDir, "assetbundle", new AssetBundleWriter("assetbundle").Add("AssetBundleManifest", AssetKind.Text, [1, 2]), false);
        Init();
        // Calls the manager directly because the enumerator in Init does not show its result code.
        Assert.Equal(-1, AssetBundleManager.Instance.Init());
        Assert.False(ResourceManager.Instance.IsInit);
        Assert.Contains("AssetBundle 初始化失败!", w.Log.Errors);
    }

    [Fact]
    public void A_shared_dependency_loads_once_and_goes_when_its_last_dependent_goes()
    {
        using var w = BundleWorld(("a", ["d"]), ("b", ["d"]), ("d", []));
        var abm = AssetBundleManager.Instance;
        LoadBundle("a");
        LoadBundle("b");
        var d = abm.LoadedBundles["d"];
        // Two dependents ask for d, but there is only one load line; the second merely raises the
        // count to 2.
        Assert.Single(w.Log.Infos, l => l.StartsWith("load bundle[d]"));
        Assert.Equal(2, d.DepRefCnt);
        // Holds on to the engine object, since its state must still be readable after the manager
        // has dropped the entry. As a condition it is true only while the bundle is loaded.
        var dBundle = (AssetBundle)d.MainObj!;

        abm.RemoveBundle("a");
        Assert.Equal(1, d.DepRefCnt);
        Assert.True(dBundle);
        Assert.False(abm.LoadedBundles.ContainsKey("a"));

        // Takes the count of d from 1 to 0, which unloads it and removes its entry.
        abm.RemoveBundle("b");
        Assert.False(dBundle);
        Assert.False(abm.LoadedBundles.ContainsKey("d"));
    }

    [Fact]
    public void Dependencies_load_deepest_first()
    {
        using var w = BundleWorld(("b", ["d"]), ("d", ["e"]), ("e", []));
        LoadBundle("b");
        // The prefix "load bundle[" is 12 characters long, so this slice is the first letter of
        // the name; the bundles here therefore have one-letter names.
        var order = w.Log.Infos.Where(l => l.StartsWith("load bundle[")).Select(l => l[12..13]).ToList();
        Assert.Equal(["e", "d", "b"], order.Skip(1)); // after the manifest's own load
        // Counts cover direct dependents only: e is held by d, and b, which needs e only through
        // d, adds nothing.
        Assert.Equal(1, AssetBundleManager.Instance.LoadedBundles["e"].DepRefCnt);
        Assert.Equal(1, AssetBundleManager.Instance.LoadedBundles["d"].DepRefCnt);
    }

    [Fact]
    public void A_bundle_missing_from_the_table_is_reported_and_still_loads()
    {
        using var w = BundleWorld(("a", []));
        // The file is on disk but absent from the manifest, so its dependencies are unknown. That
        // is logged as an error, and the load goes on.
        Bundles.WriteText(w.BundleDir, "stray", false, ("x", "s"));
        var req = LoadBundle("stray");
        Assert.Contains("Error Dependent bundelName : stray", w.Log.Errors);
        Assert.True(req.HasResult);
    }

    [Fact]
    public void The_common_atlas_bundle_is_kept_until_dispose()
    {
        using var w = BundleWorld(("spriteatlas/commonatlas", []), ("ui", []));
        var abm = AssetBundleManager.Instance;
        var common = (AssetBundle)LoadBundle("spriteatlas/commonatlas").MainObj!;
        var ui = (AssetBundle)LoadBundle("ui").MainObj!;
        // Neither an explicit removal nor a clean-up may unload this bundle, while ui, loaded the
        // same way, shows what happens to an ordinary one.
        abm.RemoveBundle("spriteatlas/commonatlas");
        abm.CleanUp();
        Assert.True(common);
        Assert.False(ui); // unloaded in the engine, entry left in place
        Assert.True(abm.LoadedBundles.ContainsKey("ui"));
        abm.Dispose();
        Assert.False(common);
        Assert.Empty(abm.LoadedBundles);
        Assert.Null(abm.Dependencies);
    }

    [Fact]
    public void A_newer_scene_bundle_replaces_the_current_one_and_only_it_goes_at_clean_up()
    {
        using var w = BundleWorld(("scene/town", []), ("scene/castle", []));
        var abm = AssetBundleManager.Instance;
        string url = PathManager.GetLocalBundleIOPath();
        var town = abm.GetSceneBundle(url, "scene/town");
        var castle = abm.GetSceneBundle(url, "scene/castle");
        // Both requests must finish first, because the engine objects are read from MainObj below.
        // The later request is the current one.
        w.StepUntil(() => town.IsDone && castle.IsDone);
        Assert.Same(castle, abm.CurSceneBundle);
        var townBundle = (AssetBundle)town.MainObj!;
        var castleBundle = (AssetBundle)castle.MainObj!;
        // A scene bundle is tracked through CurSceneBundle and does not enter the table of
        // ordinary bundles.
        Assert.False(abm.LoadedBundles.ContainsKey("scene/castle"));
        abm.CleanUp();
        Assert.False(castleBundle);
        Assert.Null(abm.CurSceneBundle);
        // The replaced one was not disposed by the manager; the engine-wide step of clean-up closed it.
        Assert.False(townBundle);
    }

    [Fact]
    public void A_dependency_unloaded_by_clean_up_is_loaded_again_for_the_next_dependent()
    {
        using var w = BundleWorld(("a", ["d"]), ("d", []));
        var abm = AssetBundleManager.Instance;
        LoadBundle("a");
        abm.CleanUp();
        // Clean-up leaves the entry of d in the table without a result, so the presence of a key
        // does not prove that a bundle is loaded.
        Assert.False(abm.LoadedBundles["d"].HasResult);
        // Drops a's entry so that the next request is a fresh load that walks the dependencies and
        // has to bring back d.
        abm.RemoveBundle("a");
        var again = LoadBundle("a");
        Assert.True(again.HasResult);
        Assert.True(abm.LoadedBundles["d"].HasResult);
    }
}
