/*
 * Checks the record of updated bundles, a JSON object at RecordPath that maps bundle file names to
 * MD5 texts, and how it steers loading. CheckPersistent reads the file into
 * PersistentChangedResFiles, and GetFinalUrl then picks the persistent folder for recorded bundles
 * and the packaged one for others. The tests that go through the file write it first, then call
 * CheckPersistent, and run ResourceManager.Init last. UpdatedBundleLoadTests follows this through
 * to real bundle files, including damaged copies, which lose their entry so that the next load
 * comes from the package.
 */
using System.Text.Json.Nodes;

namespace EmberMarch.Client.Tests;

public class ResourceUpdaterTests
{
    /// <summary>
    /// The rows show what comes first: the Resource scheme gives no address at all, CDN mode None
    /// ignores the record, and otherwise a recorded name goes to persistent storage and an
    /// unrecorded one to the package.
    /// </summary>
    [Theory]
    [InlineData(ELocalResourceScheme.Resource, ECDNMode.Debug, "ui/main", null)]
    [InlineData(ELocalResourceScheme.AssetBundle, ECDNMode.None, "ui/main", "local")]
    [InlineData(ELocalResourceScheme.AssetBundle, ECDNMode.Debug, "ui/main", "persistent")]
    [InlineData(ELocalResourceScheme.AssetBundleEncrypted, ECDNMode.Release, "ui/main", "persistent")]
    [InlineData(ELocalResourceScheme.AssetBundle, ECDNMode.Debug, "ui/other", "local")]
    [InlineData(ELocalResourceScheme.AssetBundle, ECDNMode.Debug, "assetbundle", "persistent")]
    public void The_record_decides_where_each_bundle_loads_from(ELocalResourceScheme scheme, ECDNMode cdn, string bundle, string? expected)
    {
        using var w = new World(scheme, cdn);
        var up = ResourceUpdater.Instance;
        // Keys are file names: ui/main is found under ui/main_bundle, while assetbundle is looked
        // up without a suffix.
        up.PersistentChangedResFiles = new() { ["ui/main_bundle"] = "\"aa\"", ["assetbundle"] = "\"bb\"" };
        string? want = expected switch { "local" => PathManager.GetLocalBundleIOPath(), "persistent" => PathManager.GetPersistentBundleIOPath(), _ => null };
        Assert.Equal(want, up.GetFinalUrl(bundle));
    }

    [Fact]
    public void Without_a_record_every_bundle_loads_from_the_package()
    {
        using var w = new World(ELocalResourceScheme.AssetBundle, ECDNMode.Debug);
        ResourceUpdater.Instance.CheckPersistent();
        Assert.Null(ResourceUpdater.Instance.PersistentChangedResFiles);
        // An empty file counts as having no record, just like the missing file above.
        File.WriteAllText(ResourceUpdater.RecordPath, "");
        ResourceUpdater.Instance.CheckPersistent();
        Assert.Null(ResourceUpdater.Instance.PersistentChangedResFiles);
        Assert.Equal(PathManager.GetLocalBundleIOPath(), ResourceUpdater.Instance.GetFinalUrl("ui/main"));
    }

    [Fact]
    public void The_record_keeps_the_quoted_md5_text_form_and_reads_back_the_same()
    {
        using var w = new World(ELocalResourceScheme.AssetBundle, ECDNMode.Debug);
        var manifest = JsonNode.Parse("""{"ui/main_bundle":{"MD5":"0a1b\"c","Size":1.5}}""")!;
        string form = ResourceUpdater.MD5TextForm(manifest["ui/main_bundle"]!["MD5"]);
        // The form is the JSON text of the value, with its quotes and escapes. The value 0a1b"c
        // has a quote inside, which comes out as a backslash and a quote, and the whole is wrapped
        // in quotes.
        Assert.Equal("\"0a1b\\\"c\"", form);

        var up = ResourceUpdater.Instance;
        up.PersistentChangedResFiles = new() { ["ui/main_bundle"] = form, ["assetbundle"] = "\"ff\"" };
        up.SaveRecord();
        var bytes = File.ReadAllBytes(ResourceUpdater.RecordPath);
        // EF is the first byte of a UTF-8 byte order mark, so the record must be written without
        // one.
        Assert.NotEqual(0xEF, bytes[0]);
        // The stored values are JSON text already and are escaped again as strings: the inner
        // backslash and quote become three backslashes' worth of escaping, a doubled backslash and
        // an escaped quote. The members keep their order.
        Assert.Equal("""{"ui/main_bundle":"\"0a1b\\\"c\"","assetbundle":"\"ff\""}""", System.Text.Encoding.UTF8.GetString(bytes));

        // After clearing, Instance is a new object that has to read the file. The variable up
        // still refers to the old one and supplies the expected content.
        ResourceUpdater.ClearSingleton();
        ResourceUpdater.Instance.CheckPersistent();
        Assert.Equal(up.PersistentChangedResFiles, ResourceUpdater.Instance.PersistentChangedResFiles);
    }

    /// <summary>
    /// The second text is valid JSON but an array, so being parseable is not enough: the top level
    /// must be an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"a\"]")]
    public void A_record_that_is_not_an_object_is_set_aside_and_rebuilt(string text)
    {
        using var w = new World(ELocalResourceScheme.AssetBundle, ECDNMode.Debug);
        File.WriteAllText(ResourceUpdater.RecordPath, text);
        ResourceUpdater.Instance.CheckPersistent();
        Assert.Null(ResourceUpdater.Instance.PersistentChangedResFiles);
        Assert.Contains(w.Log.Errors, e => e.Contains(ResourceUpdater.RecordPath));
        // The bad file is moved, not lost: its text is found unchanged under the .corrupt name,
        // and nothing is left at RecordPath for the next start to trip over.
        Assert.False(File.Exists(ResourceUpdater.RecordPath));
        Assert.Equal(text, File.ReadAllText(ResourceUpdater.RecordPath + ".corrupt"));
        Assert.Equal(PathManager.GetLocalBundleIOPath(), ResourceUpdater.Instance.GetFinalUrl("ui/main"));
    }

    /// <summary>
    /// The first two rows give a value that is not a string. The third repeats a name: the first
    /// value, ab, is kept and the second is reported.
    /// </summary>
    [Theory]
    [InlineData("""{"ui/bad_bundle": 5, "ui/main_bundle": "\"ab\""}""", "ui/bad_bundle")]
    [InlineData("""{"ui/bad_bundle": {"MD5": "x"}, "ui/main_bundle": "\"ab\""}""", "ui/bad_bundle")]
    [InlineData("""{"ui/main_bundle": "\"ab\"", "ui/main_bundle": "\"cd\""}""", "ui/main_bundle")]
    public void A_bad_record_member_is_named_and_left_out_and_the_rest_is_kept(string text, string named)
    {
        using var w = new World(ELocalResourceScheme.AssetBundle, ECDNMode.Debug);
        File.WriteAllText(ResourceUpdater.RecordPath, text);
        ResourceUpdater.Instance.CheckPersistent();
        // One bad member does not discard the record, unlike a top level that is not an object.
        Assert.Equal(new Dictionary<string, string> { ["ui/main_bundle"] = "\"ab\"" }, ResourceUpdater.Instance.PersistentChangedResFiles);
        Assert.Contains(w.Log.Errors, e => e.Contains("ChangedResInfo.txt") && e.Contains(named));
    }
}

public class UpdatedBundleLoadTests
{
    [Fact]
    public void A_recorded_bundle_loads_from_persistent_storage_and_the_others_from_the_package()
    {
        using var w = new World(ELocalResourceScheme.AssetBundleEncrypted, ECDNMode.Release);
        Bundles.WriteManifest(w.BundleDir, true, ("ui/bag", []), ("ui/shop", []));
        Bundles.WriteText(w.BundleDir, "ui/bag", true, ("icon", "packaged"));
        Bundles.WriteText(w.BundleDir, "ui/shop", true, ("coin", "packaged coin"));
        // The updated copy needs the same prefixed form as the packaged files, because the
        // encrypted scheme applies to persistent storage too.
        string updated = Bundles.WriteText(w.PersistentBundleDir, "ui/bag", true, ("icon", "updated"));
        File.WriteAllText(ResourceUpdater.RecordPath, ResourceUpdater.RecordToText(new Dictionary<string, string> { ["ui/bag_bundle"] = Md5Text(updated) }));
        ResourceUpdater.Instance.CheckPersistent();
        var init = ResourceManager.Instance.Init();
        while (init.MoveNext()) { }
        // Both copies hold an asset called icon, so its text shows which file was read.
        Assert.Equal("updated", ((EmberMarch.Engine.FileAsset)ResourceManager.Instance.Load("UI/Bag/icon")!).Text);
        Assert.Equal("packaged coin", ((EmberMarch.Engine.FileAsset)ResourceManager.Instance.Load("UI/Shop/coin")!).Text);
        Assert.Equal(PathManager.GetPersistentBundleIOPath(), ResourceManager.Instance.LoadedRes!["UI/Bag/icon"].URL);
    }

    /// <summary>
    /// Hashes the file as it lies on disk, including any prefix, and turns the lower-case hex into
    /// the quoted form used in the record. Call it before the file is altered, since it reads the
    /// current bytes.
    /// </summary>
    private static string Md5Text(string file) =>
        ResourceUpdater.MD5TextForm(System.Text.Json.Nodes.JsonValue.Create(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)))));

    /// <summary>
    /// Runs once through Load and once through LoadAssetAsync, since both ways must refuse the
    /// bundle with the same effects.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_bundle_whose_bytes_changed_but_not_its_size_or_time_is_refused_at_load_and_dropped(bool async)
    {
        using var w = new World(ELocalResourceScheme.AssetBundle, ECDNMode.Release);
        Bundles.WriteManifest(w.BundleDir, false, ("ui/bag", []));
        Bundles.WriteText(w.BundleDir, "ui/bag", false, ("icon", "packaged"));
        string updated = Bundles.WriteText(w.PersistentBundleDir, "ui/bag", false, ("icon", "updated"));
        // The record is written while the file is still intact, so it holds the MD5 of the good
        // bytes.
        File.WriteAllText(ResourceUpdater.RecordPath, ResourceUpdater.RecordToText(new Dictionary<string, string> { ["ui/bag_bundle"] = Md5Text(updated) }));
        // one byte of an asset flipped, length and write time kept: the bundle still opens, with other content
        var bytes = File.ReadAllBytes(updated);
        var time = File.GetLastWriteTimeUtc(updated);
        int at = Array.LastIndexOf(bytes, (byte)'u');
        // Swapping u (0x75) for U (0x55) replaces one byte with another, so the length cannot
        // change.
        bytes[at] = (byte)'U';
        File.WriteAllBytes(updated, bytes);
        // Writing the bytes has set a new write time, so the old one is put back afterwards. Only
        // the content can now give the change away.
        File.SetLastWriteTimeUtc(updated, time);
        var updater = ResourceUpdater.Instance;
        updater.CheckPersistent();
        // With CheckFinished set, dropping a bundle also raises RestartNeeded; the next test
        // covers both settings.
        updater.CheckFinished = true;
        var restarts = new List<string>();
        updater.RestartNeeded += restarts.Add;
        var init = ResourceManager.Instance.Init();
        while (init.MoveNext()) { }

        EmberMarch.Engine.EngineObject? loaded;
        if (async)
        {
            var request = ResourceManager.Instance.LoadAssetAsync("UI/Bag/icon");
            w.StepUntil(() => request!.IsDone);
            loaded = request!.MainObj;
        }
        else loaded = ResourceManager.Instance.Load("UI/Bag/icon");

        // The load that discovers the mismatch returns nothing and does not fall back by itself.
        // The record is empty afterwards, so the second load below gets the packaged copy.
        Assert.Null(loaded);
        Assert.Contains(w.Log.Errors, e => e.Contains("its MD5 is ") && e.Contains(", the record says "));
        Assert.Empty(updater.PersistentChangedResFiles!);
        // The event passes the file name, suffix included, and is raised once.
        Assert.Equal(["ui/bag_bundle"], restarts);
        Assert.Equal("packaged", ((EmberMarch.Engine.FileAsset)ResourceManager.Instance.Load("UI/Bag/icon")!).Text);
    }

    /// <summary>
    /// The flag becomes CheckFinished: the clean-up is the same either way, and only the restart
    /// request differs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_bundle_that_does_not_open_is_deleted_and_dropped_from_the_record(bool duringTheGame)
    {
        using var w = new World(ELocalResourceScheme.AssetBundle, ECDNMode.Release);
        Bundles.WriteManifest(w.BundleDir, false, ("ui/bag", []));
        Bundles.WriteText(w.BundleDir, "ui/bag", false, ("icon", "packaged"));
        Directory.CreateDirectory(Path.Combine(w.PersistentBundleDir, "ui"));
        string broken = Path.Combine(w.PersistentBundleDir, "ui", "bag_bundle");
        File.WriteAllText(broken, "two bytes flipped in the table of contents");
        // The other entry has no file behind it and must survive, which shows that only the broken
        // bundle is dropped. The recorded value is too short to equal a real MD5, yet the error
        // expected below is the one about opening.
        File.WriteAllText(ResourceUpdater.RecordPath, ResourceUpdater.RecordToText(new Dictionary<string, string> { ["ui/bag_bundle"] = "\"d41d8\"", ["ui/other_bundle"] = "\"ff\"" }));
        var updater = ResourceUpdater.Instance;
        updater.CheckPersistent();
        updater.CheckFinished = duringTheGame;
        var restarts = new List<string>();
        updater.RestartNeeded += restarts.Add;
        var init = ResourceManager.Instance.Init();
        while (init.MoveNext()) { }

        Assert.Null(ResourceManager.Instance.Load("UI/Bag/icon"));

        // The file, the record in memory and the record on disk must all agree. If the entry
        // stayed on disk, the next CheckPersistent would send loads to a file that is gone.
        Assert.False(File.Exists(broken));
        Assert.Equal(["ui/other_bundle"], updater.PersistentChangedResFiles!.Keys);
        Assert.DoesNotContain("ui/bag_bundle", File.ReadAllText(ResourceUpdater.RecordPath));
        Assert.Contains(w.Log.Errors, e => e.StartsWith("Persistent bundle ui/bag_bundle could not be opened"));
        // A restart is asked for only when the check had already finished; before that, the bundle
        // is dropped without raising the event.
        Assert.Equal(duringTheGame ? ["ui/bag_bundle"] : [], restarts);
        // the next load of it comes from the package
        Assert.Equal("packaged", ((EmberMarch.Engine.FileAsset)ResourceManager.Instance.Load("UI/Bag/icon")!).Text);
    }
}
