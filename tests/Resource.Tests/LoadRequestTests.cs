/*
 * Exercises the load request classes for built-in resources, local bundles, single bundle assets,
 * and data or bundles fetched over HTTP. LoadObj and LoadObjAsync take an array whose positions
 * carry meaning, such as base address, bundle name and asset name, and the asynchronous form
 * finishes while the World is stepped. A success leaves the result in MainObj. A failure leaves
 * MainObj null, still sets IsDone and writes error lines, some of whose order is checked here.
 */
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class LoadRequestTests
{
    [Fact]
    public void Completion_runs_listeners_once_with_the_result_before_progress_reaches_100()
    {
        using var w = new World(ELocalResourceScheme.Resource);
        w.WriteResource("StaticData/items.json", "[1,2]");
        var req = new NormalResRequest();
        var seen = new List<(bool HasObj, float Progress)>();
        // The listener notes whether the result is already there and what the progress is at that
        // moment; both are read later to prove the order of completion.
        req.OnComplete += () => seen.Add((req.MainObj is FileAsset, req.Progress));
        req.LoadObjAsync(["StaticData/items"]);
        Assert.False(req.IsDone);
        w.StepUntil(() => req.IsDone);
        // The single entry shows one call. Capping at 1 makes this test for a progress of at least
        // 1, and the next check keeps it below 100, so 100 is set only after the listeners have
        // run.
        Assert.Equal([(true, 1f)], seen.Select(s => (s.HasObj, Math.Min(s.Progress, 1f))));
        Assert.True(seen[0].Progress < 100);
        Assert.Equal(100, req.Progress);

        // Reused: the old listener does not fire again; a new one does.
        int second = 0;
        req.OnComplete += () => second++;
        // LoadObj has finished when it returns, so no step is needed. The list still holds one
        // entry, which shows that listeners are dropped after they have run once.
        req.LoadObj(["StaticData/items"]);
        Assert.Single(seen);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_missing_built_in_resource_completes_empty_and_logs_after_its_listeners()
    {
        using var w = new World(ELocalResourceScheme.Resource);
        var req = new NormalResRequest();
        req.OnComplete += () => Log.Info("listener ran");
        req.LoadObjAsync(["Prefabs/UI/nothing"]);
        w.StepUntil(() => req.IsDone);
        Assert.Null(req.MainObj);
        // Progress reaches 100 on failure as well, so it says that the request ended, not that it
        // succeeded; MainObj tells the difference.
        Assert.Equal(100, req.Progress);
        var lines = w.Log.Lines.Select(l => l.Text).ToList();
        int listener = lines.IndexOf("listener ran");
        int failure = lines.IndexOf("无法使用普通方式加载这个资源 ：Prefabs/UI/nothing");
        // IndexOf gives -1 for an absent line. Checking the listener first matters: with both
        // bounds, a missing failure line also makes this false.
        Assert.True(listener >= 0 && failure > listener);
    }

    /// <summary>
    /// Writes a manifest in which ui/main depends on ui/common, and then both bundles. One flag
    /// sets the form of all three files, so a test never mixes prefixed and plain ones.
    /// </summary>
    private static void ManifestAndBundles(World w, bool encrypted)
    {
        Bundles.WriteManifest(w.BundleDir, encrypted, ("ui/main", ["ui/common"]), ("ui/common", []));
        Bundles.WriteText(w.BundleDir, "ui/main", encrypted, ("a", "A"), ("b", "B"));
        Bundles.WriteText(w.BundleDir, "ui/common", encrypted, ("c", "C"));
    }

    [Fact]
    public void Two_composite_requests_in_one_frame_share_one_bundle_load()
    {
        using var w = new World();
        ManifestAndBundles(w, false);
        string url = PathManager.GetLocalBundleIOPath();
        var ra = new BundleResRequest();
        var rb = new BundleResRequest();
        // The two requests start with no step between them, so the second one meets a bundle load
        // that is already under way.
        ra.LoadObjAsync([url, "ui/main", "a"]);
        rb.LoadObjAsync([url, "ui/main", "b"]);
        w.StepUntil(() => ra.IsDone && rb.IsDone);
        Assert.Equal("A", ((FileAsset)ra.MainObj!).Text);
        Assert.Equal("B", ((FileAsset)rb.MainObj!).Text);
        // The log line shows one opening of the file, and LoadedBundles one entry, although each
        // request receives its own asset.
        Assert.Single(w.Log.Infos, l => l.StartsWith("async load bundle[ui/main]"));
        Assert.Single(AssetBundleManager.Instance.LoadedBundles);
    }

    [Fact]
    public void A_bundle_that_fails_gives_three_failure_lines_in_order()
    {
        using var w = new World();
        var req = new BundleResRequest();
        // No file is written for ui/absent, so the bundle step has nothing to open.
        req.LoadObjAsync([PathManager.GetLocalBundleIOPath(), "ui/absent", "icon"]);
        w.StepUntil(() => req.IsDone);
        Assert.Null(req.MainObj);
        var ours = w.Log.Errors.Where(e => e.StartsWith("无法")).ToList();
        // The failure climbs from the asset step to the bundle step to the composite request. The
        // first line ends after its colon because it has no name to give.
        Assert.Equal(["无法在AssetBundle中加载资源 : ", "无法加载AssetBundle : ui/absent", "无法使用AssetBundle的方式加载这个资源 : ui/absent/icon"], ours);
    }

    /// <summary>
    /// The scheme alone sets the offset, and the file is not probed: a plain file under the
    /// encrypted scheme fails just as a prefixed file does under the plain one.
    /// </summary>
    [Theory]
    [InlineData(ELocalResourceScheme.AssetBundleEncrypted, true, true)]
    [InlineData(ELocalResourceScheme.AssetBundle, false, true)]
    [InlineData(ELocalResourceScheme.AssetBundle, true, false)]
    [InlineData(ELocalResourceScheme.AssetBundleEncrypted, false, false)]
    public void Every_bundle_file_is_opened_18_bytes_in_under_the_encrypted_scheme(ELocalResourceScheme scheme, bool prefixed, bool loads)
    {
        using var w = new World(scheme);
        ManifestAndBundles(w, prefixed);
        w.Step();
        var init = ResourceManager.Instance.Init();
        // Init hands back an enumerator; running it in a bare loop completes it on the spot
        // without stepping frames.
        while (init.MoveNext()) { }
        Assert.Equal(loads, ResourceManager.Instance.IsInit);
        if (!loads) return;
        // The folder part of the path, in lower case, names the bundle ui/main, and the last part
        // names the asset.
        var a = ResourceManager.Instance.Load("UI/Main/a") as FileAsset;
        Assert.Equal("A", a!.Text);
        // manifest, the dependency and the bundle itself
        Assert.Equal(3, AssetBundle.GetAllLoadedAssetBundles().Length);
    }

    [Fact]
    public void An_http_data_request_answered_404_four_times_completes_empty_after_the_fourth()
    {
        using var w = new World();
        using var server = new TestServer();
        var req = new WWWDataResRequest();
        req.LoadObjAsync([server.Url, "status/404"]);
        w.StepUntil(() => req.IsDone);
        Assert.Null(req.MainObj);
        // Four hits are the first try and three repeats.
        Assert.Equal(4, server.Hits("/status/404"));
        Assert.Contains($"无法加载Data : {server.Url}status/404, Error : HTTP/1.1 404 Not Found", w.Log.Errors);
        Assert.Contains($"无法使用WWW的方式下载这个资源 : {server.Url}status/404", w.Log.Errors); // the address requested
        // More time and three more steps give a fifth try the chance to show itself; the count
        // must stay at 4.
        Thread.Sleep(100);
        w.Step(3);
        Assert.Equal(4, server.Hits("/status/404"));
    }

    [Fact]
    public void Http_downloads_of_data_and_of_a_bundle_then_its_asset()
    {
        using var w = new World();
        using var server = new TestServer();
        server.Put("ChangedResInfo.txt", "{\"a\":1}");
        server.Put("assetbundle/ui/main_bundle", new AssetBundleWriter("ui/main").Add("a", AssetKind.Text, Encoding.UTF8.GetBytes("remote")).ToArray());
        var data = new WWWDataResRequest();
        data.LoadObjAsync([server.Url + "files/", "ChangedResInfo.txt"]);
        var asset = new WWWBundleResRequest();
        // The request is given ui/main and asks the server for ui/main_bundle, the name stored
        // above.
        asset.LoadObjAsync([server.Url + "files/assetbundle/", "ui/main", "a"]);
        w.StepUntil(() => data.IsDone && asset.IsDone);
        var d = (DataResource)data.MainObj!;
        Assert.Equal("{\"a\":1}", d.Text);
        // The text {"a":1} is 7 characters, all ASCII, so Data must hold 7 bytes.
        Assert.Equal(7, d.Data!.Length);
        Assert.Equal("remote", ((FileAsset)asset.MainObj!).Text);

        // Disposing the composite request also unloads the bundle that it downloaded.
        asset.Dispose();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_http_bundle_that_never_arrives_fails_with_its_url_and_error_after_four_tries()
    {
        using var w = new World();
        using var server = new TestServer();
        var req = new WWWBundleResRequest();
        req.LoadObjAsync([server.Url + "files/", "ui/gone", "x"]);
        w.StepUntil(() => req.IsDone);
        Assert.Null(req.MainObj);
        Assert.Equal(4, server.Hits("/files/ui/gone_bundle"));
        var ours = w.Log.Errors.Where(e => e.StartsWith("无法")).ToList();
        // The middle line carries the full address and the HTTP error, while the last names the
        // resource by bundle and asset.
        Assert.Equal([
            "无法在AssetBundle中加载资源 : ",
            $"无法加载AssetBundle : {server.Url}files/ui/gone_bundle, Error : HTTP/1.1 404 Not Found",
            "无法使用WWW的方式下载这个资源 : ui/gone/x"], ours);
    }

    [Fact]
    public void A_dropped_connection_is_retried_like_an_error_status()
    {
        using var w = new World();
        using var server = new TestServer();
        var req = new DataCreateFormWWWRequest();
        req.LoadObjAsync([server.Url + "drop"]);
        // No status ever arrives here, yet the request goes through the same four tries as it does
        // for a 404.
        w.StepUntil(() => req.IsDone);
        Assert.Null(req.MainObj);
        Assert.Equal(4, server.Hits("/drop"));
    }

    [Fact]
    public void Wrong_parameter_types_count_as_missing()
    {
        using var w = new World();
        var assetReq = new BundleAssetRequest();
        // A string stands where a bundle is expected, and further down a number where a path is
        // expected. Neither throws: the asset request completes at once with no object and logs
        // the line with the empty name.
        assetReq.LoadObj(["not a bundle", "x"]);
        Assert.True(assetReq.IsDone);
        Assert.Null(assetReq.MainObj);
        var normal = new NormalResRequest();
        normal.LoadObj([42]);
        Assert.Null(normal.MainObj);
        Assert.Contains("无法在AssetBundle中加载资源 : ", w.Log.Errors);
    }
}
