/*
 * Checks the start-up resource update, which compares the CDN's manifest with the record of MD5s
 * kept in persistent storage and downloads what differs. A test first lays out the CDN folder, and
 * where needed the record and the bundles already in place, because the boot reads them. It then
 * runs the boot until a given log line appears and looks at the log, the record, the files on disk
 * and the requests the server saw. Tests that leave the CDN address alone read the CDN folder
 * through a file address instead of HTTP.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

public class HotUpdateTests
{
    private const string Done = "ResourceCheck Done!";
    /// <summary>
    /// The record stores an MD5 with quotation marks as part of the value, so abcd is kept as
    /// "abcd" and appears in the JSON with escaped quotes. Comparing with the bare MD5 would fail.
    /// </summary>
    private static string Quoted(string md5) => "\"" + md5 + "\"";

    [Fact]
    public void Over_http_new_and_changed_bundles_are_downloaded_unchanged_kept_and_removed_dropped()
    {
        using var fx = new BootFixture();
        using var server = new CdnServer(fx.CdnRoot);
        PathManager.CDNBaseAddress = server.BaseUrl;
        fx.CdnVersion("1.0.1");
        string same = fx.CdnBundle("ui/same_bundle", "same");
        string changed = fx.CdnBundle("ui/changed_bundle", "changed v2");
        string fresh = fx.CdnBundle("scene/battle/level1_bundle", "level one");
        fx.CdnManifest(("ui/same_bundle", same, 0.5), ("ui/changed_bundle", changed, 1.0), ("scene/battle/level1_bundle", fresh, 2.0));
        // Sets up three cases at once: an entry equal to the manifest's, one with an outdated MD5,
        // and one for a bundle the manifest no longer lists. The level1 bundle is missing here and
        // so counts as new.
        File.WriteAllText(fx.RecordPath, $$"""{"ui/same_bundle":"\"{{same}}\"","ui/changed_bundle":"\"0000\"","old/removed_bundle":"\"1111\""}""");
        Directory.CreateDirectory(Path.Combine(fx.Persistent, "assetbundle", "ui"));
        // The recorded bundle must also be on disk with matching bytes, since a record entry
        // without its file leads to a new download.
        File.WriteAllText(Path.Combine(fx.Persistent, "assetbundle", "ui", "same_bundle"), "same");

        fx.Boot(() => fx.Logged("ApplicationDriver Startup"));

        Assert.True(fx.Logged(Done));
        Assert.True(fx.Logged("Load form cdn successfully! : ui/changed_bundle"));
        Assert.True(fx.Logged("Load form cdn successfully! : scene/battle/level1_bundle"));
        Assert.DoesNotContain(server.Requests, r => r.EndsWith("ui/same_bundle"));
        Assert.Equal(new Dictionary<string, string>
        {
            ["ui/same_bundle"] = Quoted(same), ["ui/changed_bundle"] = Quoted(changed), ["scene/battle/level1_bundle"] = Quoted(fresh),
        }, fx.ReadRecord());
        Assert.Equal("level one", File.ReadAllText(Path.Combine(fx.Persistent, "assetbundle", "scene/battle/level1_bundle")));
        // Only the changed and the new bundle count: 1.0 + 2.0 = 3.00MB. The unchanged one's 0.5
        // is left out.
        Assert.True(fx.Logged("Prompt UIConfirmPop: 提示 | 发现新的资源，需要下载 3.00MB，是否继续？"));
        Assert.Equal("v1.0.1", VersionCore.Instance.Text!.Content);
        Assert.Empty(fx.Errors());
    }

    [Fact]
    public void Failed_downloads_are_logged_not_recorded_and_titles_count_what_was_tried()
    {
        using var fx = new BootFixture();
        using var server = new CdnServer(fx.CdnRoot);
        PathManager.CDNBaseAddress = server.BaseUrl;
        fx.CdnVersion("1.0.1");
        string a = fx.CdnBundle("a_bundle", "a");
        string b = fx.CdnBundle("b_bundle", "b");
        string c = fx.CdnBundle("c_bundle", "c");
        fx.CdnManifest(("a_bundle", a, 1.5), ("b_bundle", b, 2.25), ("c_bundle", c, 0.25));
        server.SetFault("EmberMarch/Android/Debug/assetbundle/a_bundle", CdnServer.Fault.NotFound);
        server.SetFault("EmberMarch/Android/Debug/assetbundle/c_bundle", CdnServer.Fault.DropMidBody);

        fx.Boot(() => fx.Logged(Done));

        var titles = fx.Lines(LogKind.Log).Where(l => l.StartsWith("Downloading...") && l.Contains("MB")).ToList();
        // Each title shows the sizes of the bundles already tried, whether or not they succeeded.
        // The failed a_bundle still adds its 1.50, and b_bundle's 2.25 brings the sum to 3.75
        // before c_bundle starts. The total is 1.5 + 2.25 + 0.25 = 4.00.
        Assert.Equal(["Downloading...0.00MB/4.00MB", "Downloading...1.50MB/4.00MB", "Downloading...3.75MB/4.00MB"], titles);
        Assert.True(fx.Logged("Load form cdn failure! : a_bundle"));
        Assert.True(fx.Logged("Load form cdn failure! : c_bundle"));
        Assert.Equal(new Dictionary<string, string> { ["b_bundle"] = Quoted(b) }, fx.ReadRecord());
        Assert.False(File.Exists(Path.Combine(fx.Persistent, "assetbundle", "a_bundle")));
        Assert.False(File.Exists(Path.Combine(fx.Persistent, "assetbundle", "c_bundle")));
        Assert.Equal(1, server.Requests.Count(r => r.EndsWith("a_bundle"))); // a 404 is final: another try gets another 404
        Assert.Equal(4, server.Requests.Count(r => r.EndsWith("c_bundle"))); // a cut transfer is tried four times in all
    }

    [Fact]
    public void A_bundle_whose_bytes_do_not_match_its_md5_is_not_written_nor_recorded()
    {
        using var fx = new BootFixture();
        fx.CdnVersion("1.0.1");
        fx.CdnBundle("x_bundle", "tampered");
        string good = fx.CdnBundle("y_bundle", "fine");
        // The MD5 given for x_bundle is well formed but does not belong to its bytes, so the file
        // arrives in full and fails only at verification. y_bundle shows that one mismatch does
        // not end the update.
        fx.CdnManifest(("x_bundle", "0123456789abcdef0123456789abcdef", 0.1), ("y_bundle", good, 0.1));

        fx.Boot(() => fx.Logged(Done)); // file:// CDN

        Assert.Contains(fx.Errors(), e => e.StartsWith("MD5 mismatch for x_bundle"));
        Assert.True(fx.Logged("Load form cdn failure! : x_bundle"));
        Assert.False(File.Exists(Path.Combine(fx.Persistent, "assetbundle", "x_bundle")));
        Assert.Equal(["y_bundle"], fx.ReadRecord().Keys);
    }

    [Theory]
    [InlineData("../escape_bundle")]
    [InlineData("ui/../../escape_bundle")]
    [InlineData("/tmp/escape_bundle")]
    [InlineData("C:/escape_bundle")]
    [InlineData("file://escape_bundle")]
    [InlineData("%2e%2e/%2e%2e/escape_bundle")]
    [InlineData("ui/a\0b_bundle")]
    [InlineData("ui/\u0007bell_bundle")]
    [InlineData("ui/a_bundle?x=1")]
    public void A_manifest_name_that_leaves_the_bundle_folder_is_refused_before_anything_is_fetched(string name)
    {
        using var fx = new BootFixture();
        using var server = new CdnServer(fx.CdnRoot);
        PathManager.CDNBaseAddress = server.BaseUrl;
        fx.CdnVersion("1.0.1");
        // A file of the same name waits in the fixture's root, outside the bundle folder. If a
        // climbing name were followed, its text would change, and the end of the test checks that
        // it is still "x".
        File.WriteAllText(Path.Combine(fx.Root, "escape_bundle"), "x");
        string good = fx.CdnBundle("ui/good_bundle", "good");
        fx.CdnManifest((name, "0123456789abcdef0123456789abcdef", 0.1), ("ui/good_bundle", good, 0.2));

        fx.Boot(() => fx.Logged(Done));

        // Some of the names hold control characters, so the log carries the printable form and the
        // test must look for that form too.
        Assert.Contains(fx.Errors(), e => e.Contains("Refused CDN bundle name") && e.Contains(CdnManifest.Printable(name)));
        Assert.Equal(["ui/good_bundle"], fx.ReadRecord().Keys);
        Assert.True(fx.Logged("需要下载 0.20MB")); // the refused one is not in the total
        // The request list also serves as its own lock, held here while the list is enumerated.
        lock (server.Requests) Assert.All(server.Requests, r => Assert.DoesNotContain("escape", r));
        Assert.Equal("x", File.ReadAllText(Path.Combine(fx.Root, "escape_bundle")));
        Assert.False(File.Exists(Path.Combine(fx.Persistent, "escape_bundle")));
    }

    [Fact]
    public void With_the_cdn_down_nothing_is_downloaded_and_the_record_stays()
    {
        using var fx = new BootFixture();
        // Nothing listens on this free port, so connecting fails instead of reaching a server.
        PathManager.CDNBaseAddress = $"http://127.0.0.1:{CdnServer.FreePort()}/";
        File.WriteAllText(fx.RecordPath, """{"ui/main_bundle":"\"abcd\""}""");

        fx.Boot(() => fx.Logged("ApplicationDriver Startup"));

        Assert.True(fx.Logged(Done));
        // Compared as raw text, so even rewriting the record with the same content in another
        // layout would fail the test.
        Assert.Equal("""{"ui/main_bundle":"\"abcd\""}""", File.ReadAllText(fx.RecordPath));
        Assert.Equal("v1.0.0", VersionCore.Instance.Text!.Content);
        Assert.Equal("ui/main_bundle", Assert.Single(ResourceUpdater.Instance.PersistentChangedResFiles!.Keys));
    }

    [Fact]
    public void A_second_start_downloads_nothing()
    {
        string persistentCopy;
        string md5;
        using (var fx = new BootFixture())
        {
            fx.CdnVersion("1.0.1");
            md5 = fx.CdnBundle("ui/main_bundle", "main");
            fx.CdnManifest(("ui/main_bundle", md5, 0.2));
            fx.Boot(() => fx.Logged("ApplicationDriver Startup"));
            Assert.True(fx.Logged("Load form cdn successfully! : ui/main_bundle"));
            // The copy is taken inside the using block, before the first fixture is disposed,
            // because the next fixture starts with a persistent folder of its own.
            persistentCopy = Directory.CreateTempSubdirectory("em-boot-keep-").FullName;
            BootFixture.CopyTree(fx.Persistent, persistentCopy);
        }
        using (var fx = new BootFixture())
        {
            BootFixture.CopyTree(persistentCopy, fx.Persistent);
            fx.CdnVersion("1.0.1");
            // The same text gives the same MD5, so the value computed in the first run still
            // describes this bundle.
            fx.CdnBundle("ui/main_bundle", "main");
            fx.CdnManifest(("ui/main_bundle", md5, 0.2));
            fx.Boot(() => fx.Logged("ApplicationDriver Startup"));
            Assert.False(fx.Logged("Load form cdn"));
            Assert.False(fx.Logged("Prompt UIConfirmPop"));
            Assert.Equal(new Dictionary<string, string> { ["ui/main_bundle"] = Quoted(md5) }, fx.ReadRecord());
        }
        Directory.Delete(persistentCopy, true);
    }

    [Fact]
    public void An_expired_version_prompts_and_asks_to_quit()
    {
        using var fx = new BootFixture(localVersion: "2.0.0");
        fx.CdnVersion("1.5.0"); // minor 5 > 0 although 2.0.0 is greater as a whole
        fx.CdnManifest();
        fx.Boot(() => fx.Logged(Done));
        // A newer minor number on the CDN means the installed program itself is too old, so the
        // player is told to get a new version.
        Assert.True(fx.Logged("Prompt UIConfirmPop: 提示 | 当前版本已过期，请下载最新版本。"));
        Assert.True(EngineLoop.QuitRequested);
    }

    [Fact]
    public void Packaged_content_newer_than_the_cdn_empties_the_persistent_folder()
    {
        // Major and minor agree and only the last number is higher than the CDN's (2 against 0).
        // That is enough to treat the packaged content as newer, so downloaded bundles and their
        // record are thrown away.
        using var fx = new BootFixture(localVersion: "1.4.2");
        fx.CdnVersion("1.4.0");
        string md5 = fx.CdnBundle("ui/main_bundle", "main");
        fx.CdnManifest(("ui/main_bundle", md5, 0.2));
        Directory.CreateDirectory(Path.Combine(fx.Persistent, "assetbundle", "ui"));
        File.WriteAllText(Path.Combine(fx.Persistent, "assetbundle", "ui", "main_bundle"), "old");
        File.WriteAllText(fx.RecordPath, """{"ui/main_bundle":"\"abcd\""}""");

        fx.Boot(() => fx.Logged(Done));

        Assert.False(fx.Logged("Load form cdn"));
        Assert.False(Directory.Exists(Path.Combine(fx.Persistent, "assetbundle")));
        Assert.False(File.Exists(fx.RecordPath));
        Assert.Equal("v1.4.2", VersionCore.Instance.Text!.Content);
    }

    [Fact]
    public void Cdn_mode_none_reads_nothing_from_the_cdn_or_persistent_storage()
    {
        using var fx = new BootFixture(cdnMode: "None");
        using var server = new CdnServer(fx.CdnRoot);
        PathManager.CDNBaseAddress = server.BaseUrl;
        // A readable record is put in place on purpose: the null check below then shows that it
        // was not loaded, rather than that there was nothing to load.
        File.WriteAllText(fx.RecordPath, """{"ui/main_bundle":"\"abcd\""}""");
        fx.Boot(() => fx.Logged("ApplicationDriver Startup"));
        Assert.True(fx.Logged(Done));
        Assert.Empty(server.Requests);
        Assert.Null(ResourceUpdater.Instance.PersistentChangedResFiles);
        Assert.False(fx.Logged("Grab Infomations..."));
    }
}
