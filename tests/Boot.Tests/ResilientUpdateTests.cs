/*
 * Puts the update through trouble: cut-off and damaged files, a server that fails, slows down,
 * hangs or disappears, bad or unsigned manifests, and disks that refuse writes. Each test gets a
 * fixture and an HTTP server from Serve, prepares the CDN and persistent folders, sets the
 * server's behaviour, and only then boots until a chosen condition holds. Results are read from
 * the log, the record, the files on disk and the server's request log. Tests about a second start
 * copy the persistent folder out of the first fixture and into the next, as each fixture has its
 * own.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

/// <summary>The hot update against a real HTTP server that drops, stalls, limits and comes back, and a disk that fails.</summary>
public class ResilientUpdateTests
{
    private const string Done = "ResourceCheck Done!";
    private const string Driver = "ApplicationDriver Startup";
    private const string Bundles = BootFixture.BundlesPath;

    /// <summary>
    /// The caller owns both objects and must dispose them. The tests do so with the server declared
    /// last, so it stops before the fixture goes.
    /// </summary>
    private static (BootFixture, CdnServer) Serve(string updateSettings = "") => BootFixture.WithServer(updateSettings);

    private static int RequestsOf(CdnServer s, string bundle) => BootFixture.RequestsOf(s, bundle);

    [Fact]
    public void An_interrupted_update_keeps_what_was_verified_and_resumes_the_partial_bundle_with_a_range()
    {
        var a = BootFixture.RandomBytes(100_000, 1);
        var b = BootFixture.RandomBytes(400_000, 2);
        var c = BootFixture.RandomBytes(50_000, 3);
        string keep = Directory.CreateTempSubdirectory("em-resume-").FullName;
        long partial;
        // Both variables are assigned again for the second start, which a using declaration would
        // not allow, hence the using statements around each run.
        var (fx, server) = Serve();
        using (fx)
        using (server)
        {
            var manifest = new[] { ("a_bundle", fx.CdnBundle("a_bundle", a), 0.1), ("b_bundle", fx.CdnBundle("b_bundle", b), 0.4), ("c_bundle", fx.CdnBundle("c_bundle", c), 0.05) };
            fx.CdnManifest(manifest);
            // Slows the transfer so that b_bundle takes long enough for the stop condition below
            // to catch it half written.
            server.RateLimit = 400_000;
            string partialPath = fx.BundlePath("b_bundle") + ".download";
            // Stops the boot as soon as more than 100,000 of b_bundle's 400,000 bytes are on disk,
            // which leaves one finished bundle, one partial and one not yet begun.
            fx.Boot(() => File.Exists(partialPath) && new FileInfo(partialPath).Length > 100_000);
            Assert.False(fx.Logged(Done));
            BootFixture.CopyTree(fx.Persistent, keep); // what a kill leaves behind
            // Measured on the copy, not on the live file, which might have grown since. The second
            // run must ask for exactly this offset.
            partial = new FileInfo(Path.Combine(keep, "assetbundle", "b_bundle.download")).Length;
            Assert.Equal(["a_bundle"], fx.ReadRecord().Keys); // recorded as soon as it was in place
        }
        // No manifest entry matches this partial, so the later check for leftover .download files
        // also proves that stale ones are cleared away.
        File.WriteAllText(Path.Combine(keep, "assetbundle", "gone_bundle.download"), "leftover of an older update");

        (fx, server) = Serve();
        using (fx)
        using (server)
        {
            BootFixture.CopyTree(keep, fx.Persistent);
            fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", a), 0.1), ("b_bundle", fx.CdnBundle("b_bundle", b), 0.4), ("c_bundle", fx.CdnBundle("c_bundle", c), 0.05));
            fx.Boot(() => fx.Logged(Driver));

            Assert.Equal(0, RequestsOf(server, "a_bundle"));
            lock (server.Requests) Assert.Contains(server.Log, l => l.Path == Bundles + "b_bundle" && l.Range == $"bytes={partial}-");
            Assert.Equal(b, File.ReadAllBytes(fx.BundlePath("b_bundle")));
            Assert.Equal(c, File.ReadAllBytes(fx.BundlePath("c_bundle")));
            Assert.Equal(["a_bundle", "b_bundle", "c_bundle"], fx.ReadRecord().Keys.Order());
            Assert.Empty(Directory.GetFiles(Path.Combine(fx.Persistent, "assetbundle"), "*.download"));
            // the prompt counts what is still to come: the partial bundle's kept bytes are not fetched again
            double left = (Math.Round(0.4 * 1048576) - partial + Math.Round(0.05 * 1048576)) / 1048576;
            // The sum starts from the announced sizes, not the real lengths. With 150,000 bytes
            // kept it is 419,430 - 150,000 + 52,429 = 321,859 bytes, shown as 0.31MB. The
            // invariant culture keeps the decimal point on every machine.
            Assert.True(fx.Logged(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Prompt UIConfirmPop: 提示 | 发现新的资源，需要下载 {left:F2}MB，是否继续？")));
        }
        Directory.Delete(keep, true);
    }

    [Theory]
    [InlineData(true)]   // a prefix of other bytes
    [InlineData(false)]  // a server that ignores ranges
    public void A_partial_that_cannot_be_continued_is_fetched_again_whole(bool wrongPrefix)
    {
        var (fx, server) = Serve();
        // With two such names in scope these are ordinary variables, not discards. They keep both
        // objects alive to the end of the method and then dispose the server first.
        using var _ = fx;
        using var __ = server;
        var bytes = BootFixture.RandomBytes(200_000, 4);
        fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", bytes), 0.2));
        Directory.CreateDirectory(Path.Combine(fx.Persistent, "assetbundle"));
        // Either 50,000 bytes that do not belong to this bundle, or its true first 50,000.
        File.WriteAllBytes(fx.BundlePath("a_bundle") + ".download", wrongPrefix ? BootFixture.RandomBytes(50_000, 9) : bytes[..50_000]);
        // Comes down to the value of wrongPrefix: ranges work in the wrong-prefix case, so the bad
        // start is only found after the rest was appended. In the other case the server sends the
        // whole bundle despite the range.
        server.HonourRanges = !wrongPrefix ? false : true;

        fx.Boot(() => fx.Logged(Done));

        Assert.Equal(bytes, File.ReadAllBytes(fx.BundlePath("a_bundle")));
        Assert.Equal(["a_bundle"], fx.ReadRecord().Keys);
        Assert.DoesNotContain(fx.Errors(), e => e.StartsWith("MD5 mismatch"));
        // The first request continues at byte 50,000, the joined file fails its check, and the
        // second request carries no range, so the bundle is fetched from the beginning. The
        // player's log shows no mismatch, since the fault lay in the old partial.
        if (wrongPrefix)
            lock (server.Requests)
                Assert.Equal(["bytes=50000-", null], server.Log.Where(l => l.Path == Bundles + "a_bundle").Select(l => l.Range));
    }

    [Fact]
    public void Retries_wait_longer_each_time_and_a_bundle_that_comes_back_is_kept()
    {
        var (fx, server) = Serve();
        using var _ = fx;
        using var __ = server;
        fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", "a"), 0.1));
        // Two failures and then a success give three requests, and so two waits to compare.
        server.FailFirst(Bundles + "a_bundle", 2);

        fx.Boot(() => fx.Logged(Driver));

        double[] at;
        // Copied to an array under the lock, so the checks below work on a fixed list.
        lock (server.Requests) at = server.Log.Where(l => l.Path == Bundles + "a_bundle").Select(l => l.At).ToArray();
        Assert.Equal(3, at.Length);
        // the waits are on the frame clock; the upper bounds leave room for a loaded machine's slow I/O
        Assert.InRange(at[1] - at[0], 0.4, 1.2);
        Assert.InRange(at[2] - at[1], 0.8, 2.0);
        // The two allowed ranges overlap between 0.8 and 1.2 seconds, so they alone would not
        // prove that the wait grows.
        Assert.True(at[2] - at[1] > at[1] - at[0], "the second wait is not longer than the first");
        Assert.True(fx.Logged("Load form cdn successfully! : a_bundle"));
        Assert.True(fx.Logged(Done));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cdn_that_goes_away_mid_update_stops_it_with_a_summary_and_a_retry_prompt(bool comesBack)
    {
        var (fx, server) = Serve();
        using var _ = fx;
        using var __ = server;
        string[] names = ["a_bundle", "b_bundle", "c_bundle", "d_bundle"];
        // Each bundle contains its own name, so the four MD5s differ and one bundle cannot pass
        // for another.
        fx.CdnManifest(names.Select(n => (n, fx.CdnBundle(n, n), 0.1)).ToArray());

        server.GoDownAfter = Bundles + "a_bundle";
        // The condition is polled while the boot runs, so it can also act: the server comes back
        // only after the prompt was logged, which makes the first round fail for certain. Without
        // a return, the loop ends when start-up stops.
        fx.Boot(() =>
        {
            if (comesBack && fx.Logged("Prompt UIConfirmPop: 提示 | 资源更新中断")) server.Down = false;
            return fx.Logged(Driver) || fx.Logged("start-up stops");
        });

        var errors = fx.Errors();
        // the next bundle goes out the moment a_bundle is in, so it may still reach the server as it goes down
        // (and get an empty answer, refused by its MD5); the bundle after it then finds nobody
        var stop = new System.Text.RegularExpressions.Regex(@"^Hot update stopped: [12] of 4 bundles updated, [12] failed, [12] not downloaded: the CDN did not answer for ([bc])_bundle \(");
        // The three counts add up to 4. If b_bundle finds nobody, they are 1 updated, 1 failed, 2
        // not downloaded. If c_bundle does, they are 2, 1, 1 when b_bundle still got through, or
        // 1, 2, 1 when it came back empty and failed its MD5.
        var stopped = errors.Select(e => stop.Match(e)).FirstOrDefault(m => m.Success);
        Assert.True(stopped is not null, string.Join("\n", errors));
        string gone = stopped.Groups[1].Value + "_bundle";
        Assert.Contains(errors, e => e.StartsWith($"无法加载Data : {server.BaseUrl}{Bundles}{gone}, Error : Cannot connect to destination host"));
        Assert.True(fx.Logged("Prompt UIConfirmPop: 提示 | 资源更新中断：the CDN did not answer for " + gone));
        // Holds even when the update is retried: a_bundle was recorded in the first round, so the
        // second does not ask for it again.
        Assert.Equal(1, RequestsOf(server, "a_bundle"));
        if (comesBack)
        {
            Assert.True(fx.Logged(Done));
            Assert.True(fx.Logged(Driver));
            Assert.Equal(names, fx.ReadRecord().Keys.Order());
        }
        else
        {
            Assert.Contains(errors, e => e.StartsWith("Hot update failed, start-up stops: "));
            Assert.False(fx.Logged(Done));
            Assert.False(fx.Logged(Driver));
            Assert.Equal(0, RequestsOf(server, "d_bundle")); // nothing was fetched after the host was gone
            // When c_bundle is the one that found nobody, b_bundle may have arrived whole or
            // empty, so its success line decides whether the record should hold it.
            Assert.Equal(gone == "b_bundle" ? ["a_bundle"] : fx.Logged("Load form cdn successfully! : b_bundle") ? ["a_bundle", "b_bundle"] : ["a_bundle"], fx.ReadRecord().Keys.Order());
        }
    }

    [Theory]
    [InlineData("blocked folder")]
    [InlineData("disk full")]
    public void The_first_write_failure_stops_the_update(string how)
    {
        // With a single round the failure ends start-up, which is the line the boot below waits
        // for.
        var (fx, server) = Serve("retry_rounds=\"1\"");
        using var _ = fx;
        using var __ = server;
        fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", BootFixture.RandomBytes(300_000, 5)), 0.3), ("b_bundle", fx.CdnBundle("b_bundle", "b"), 0.1));
        // A plain file already has the folder's name, so the bundle folder cannot be created and
        // no bundle can be written.
        if (how == "blocked folder") File.WriteAllText(Path.Combine(fx.Persistent, "assetbundle"), "a file where the bundle folder goes");
        else
        {
            Directory.CreateDirectory(Path.Combine(fx.Persistent, "assetbundle"));
            // On Linux, writing to /dev/full fails with a "no space left" error. Linking the
            // partial file to it gives a full disk for this one bundle without filling a real one.
            File.CreateSymbolicLink(fx.BundlePath("a_bundle") + ".download", "/dev/full");
        }

        fx.Boot(() => fx.Logged("start-up stops"));

        // A write failure would hit the next bundle as well, so b_bundle is counted as not
        // downloaded rather than tried: 0 + 1 + 1 = 2.
        Assert.Contains(fx.Errors(), e => e.StartsWith("Hot update stopped: 0 of 2 bundles updated, 1 failed, 1 not downloaded: could not write " + fx.BundlePath("a_bundle")));
        Assert.Equal(0, RequestsOf(server, "b_bundle"));
        Assert.False(fx.Logged(Driver));
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("bit-flipped")]
    [InlineData("truncated")]
    public void A_damaged_persistent_bundle_is_noticed_at_the_next_start_and_downloaded_again(string damage)
    {
        var a = BootFixture.RandomBytes(20_000, 6);
        string keep = Directory.CreateTempSubdirectory("em-repair-").FullName;
        var (fx, server) = Serve();
        using (fx)
        using (server)
        {
            fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", a), 0.02), ("b_bundle", fx.CdnBundle("b_bundle", "b"), 0.01));
            fx.Boot(() => fx.Logged(Driver));
            BootFixture.CopyTree(fx.Persistent, keep);
        }
        string target = Path.Combine(keep, "assetbundle", "a_bundle");
        switch (damage)
        {
            case "deleted": File.Delete(target); break;
            case "truncated": File.WriteAllBytes(target, a[..^10]); break;
            default:
                var flipped = (byte[])a.Clone();
                // Two altered bytes leave the length at 20,000, so only a check of the content can
                // notice the damage. The truncated case is 10 bytes short instead.
                flipped[100] ^= 0xFF; flipped[5000] ^= 0x01;
                File.WriteAllBytes(target, flipped);
                break;
        }

        (fx, server) = Serve();
        using (fx)
        using (server)
        {
            BootFixture.CopyTree(keep, fx.Persistent);
            fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", a), 0.02), ("b_bundle", fx.CdnBundle("b_bundle", "b"), 0.01));
            fx.Boot(() => fx.Logged(Driver));
            Assert.True(fx.Logged("Persistent bundle a_bundle is " + (damage == "deleted" ? "missing" : "changed")));
            // Only the damaged bundle is fetched again; b_bundle, whose file still matches its
            // record, causes no request.
            Assert.Equal(1, RequestsOf(server, "a_bundle"));
            Assert.Equal(0, RequestsOf(server, "b_bundle"));
            Assert.Equal(a, File.ReadAllBytes(fx.BundlePath("a_bundle")));
            Assert.Equal(["a_bundle", "b_bundle"], fx.ReadRecord().Keys.Order());
        }
        Directory.Delete(keep, true);
    }

    [Fact]
    public void A_lost_record_is_rebuilt_from_the_bundles_already_in_place()
    {
        var (fx, server) = Serve();
        using var _ = fx;
        using var __ = server;
        string md5 = fx.CdnBundle("ui/a_bundle", "a");
        fx.CdnManifest(("ui/a_bundle", md5, 0.1), ("ui/b_bundle", fx.CdnBundle("ui/b_bundle", "b"), 0.1));
        Directory.CreateDirectory(Path.Combine(fx.Persistent, "assetbundle", "ui"));
        File.WriteAllText(fx.BundlePath("ui/a_bundle"), "a");
        // JSON cut off in the middle, as an interrupted write might leave it. It cannot be parsed,
        // so the bundle on disk is the only evidence of what is already here.
        File.WriteAllText(fx.RecordPath, "{\"ui/a_bundle\": ");

        fx.Boot(() => fx.Logged(Driver));

        Assert.Contains(fx.Errors(), e => e.StartsWith("Bad bundle record " + fx.RecordPath.Replace('\\', '/')) || e.Contains("set aside"));
        Assert.True(File.Exists(fx.RecordPath + ".corrupt"));
        // The file's bytes match the manifest's MD5, so its entry is restored without a download.
        // The prompt therefore counts only b_bundle's 0.1.
        Assert.Equal(0, RequestsOf(server, "ui/a_bundle"));
        Assert.Equal(["ui/a_bundle", "ui/b_bundle"], fx.ReadRecord().Keys.Order());
        Assert.True(fx.Logged("发现新的资源，需要下载 0.10MB"));
    }

    [Theory]
    [InlineData("""{"ui/bad_bundle": 5, "ui/good_bundle": GOOD}""", "ui/bad_bundle", "is not an object")]
    [InlineData("""{"ui/good_bundle": GOOD, "ui/good_bundle": {"MD5": "00", "Size": 1}}""", "ui/good_bundle", "appears more than once")]
    [InlineData("""{"ui/neg_bundle": {"MD5": "0123456789abcdef0123456789abcdef", "Size": -2}, "ui/good_bundle": GOOD}""", "ui/neg_bundle", "\"Size\"")]
    [InlineData("""{"ui/str_bundle": {"MD5": "0123456789abcdef0123456789abcdef", "Size": "5"}, "ui/good_bundle": GOOD}""", "ui/str_bundle", "\"Size\"")]
    public void A_bad_manifest_member_is_named_skipped_and_left_out_of_the_total(string manifest, string member, string why)
    {
        var (fx, server) = Serve();
        using var _ = fx;
        using var __ = server;
        string good = fx.CdnBundle("ui/good_bundle", "good");
        // GOOD becomes a valid entry with the real MD5 and a size of 0.25. In the row with the
        // repeated name the first member counts: the later one's MD5 of "00" would make the
        // download fail, yet the bundle is fetched and recorded.
        File.WriteAllText(Path.Combine(fx.CdnDir, "ChangedResInfo.txt"), manifest.Replace("GOOD", $$"""{"MD5": "{{good}}", "Size": 0.25}"""));

        fx.Boot(() => fx.Logged(Driver));

        Assert.Contains(fx.Errors(), e => e.StartsWith($"CDN manifest ChangedResInfo.txt: member \"{member}\"") && e.Contains(why));
        Assert.True(fx.Logged("发现新的资源，需要下载 0.25MB"));
        Assert.Equal(["ui/good_bundle"], fx.ReadRecord().Keys);
        Assert.Equal(1, RequestsOf(server, "ui/good_bundle"));
        Assert.True(fx.Logged(Done));
    }

    [Fact]
    public void A_bundle_announced_with_size_0_is_still_downloaded_and_the_prompt_counts_only_bytes_still_to_come()
    {
        var (fx, server) = Serve();
        using var _ = fx;
        using var __ = server;
        var big = BootFixture.RandomBytes(400_000, 11);
        // The size of big_bundle is announced as exactly 400,000 bytes. With 300,000 already kept,
        // 100,000 remain, which is 0.095 and shows as 0.10MB. The other bundle adds 0 to the
        // prompt but must still be fetched.
        fx.CdnManifest(("ui/zero_bundle", fx.CdnBundle("ui/zero_bundle", "not empty"), 0), ("ui/big_bundle", fx.CdnBundle("ui/big_bundle", big), 400_000 / 1048576.0));
        Directory.CreateDirectory(Path.GetDirectoryName(fx.BundlePath("ui/big_bundle"))!);
        File.WriteAllBytes(fx.BundlePath("ui/big_bundle") + ".download", big[..300_000]); // left by an earlier start

        fx.Boot(() => fx.Logged(Driver));

        Assert.True(fx.Logged("发现新的资源，需要下载 0.10MB"), string.Join("\n", fx.Lines().Where(l => l.StartsWith("Prompt"))));
        Assert.Equal(1, RequestsOf(server, "ui/zero_bundle"));
        Assert.True(fx.Logged("Load form cdn successfully! : ui/zero_bundle"));
        Assert.Equal(["ui/big_bundle", "ui/zero_bundle"], fx.ReadRecord().Keys.Order());
        Assert.Equal(big, File.ReadAllBytes(fx.BundlePath("ui/big_bundle")));
    }

    [Fact]
    public void Progress_and_title_move_with_the_bytes_of_one_bundle()
    {
        var (fx, server) = Serve();
        using var _ = fx;
        using var __ = server;
        fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", BootFixture.RandomBytes(600_000, 7)), 0.6));
        // Stretches the transfer over many frames; at full speed the bundle could arrive between
        // two polls and no value in between would be seen.
        server.RateLimit = 600_000;
        var seen = new HashSet<float>();
        var titles = new HashSet<string>();
        fx.Boot(() =>
        {
            // Samples only between the first title and the bundle's result line, so values from
            // before or after the transfer do not count.
            if (fx.Logged("Downloading...0.00MB/0.60MB") && !fx.Logged("Load form cdn"))
            {
                seen.Add(ResourceCheckCore.Instance.Process);
                if (StartupCore.Instance.UI?.Title?.Content is { } t) titles.Add(t);
            }
            return fx.Logged(Done);
        });
        // The set drops repeats, so this asks for at least two different values strictly between 0
        // and 1, not one value seen twice.
        Assert.True(seen.Count(p => p > 0 && p < 1) >= 2, string.Join(", ", seen));
        Assert.True(titles.Count(t => t.StartsWith("Downloading...0.") && t != "Downloading...0.00MB/0.60MB") >= 1, string.Join(", ", titles));
    }

    [Fact]
    public void Concurrency_downloads_that_many_bundles_at_once_each_verified_and_recorded()
    {
        var (fx, server) = Serve("download_concurrency=\"4\"");
        using var _ = fx;
        using var __ = server;
        var names = Enumerable.Range(0, 8).Select(i => $"b{i}_bundle").ToArray();
        fx.CdnManifest(names.Select((n, i) => (n, fx.CdnBundle(n, BootFixture.RandomBytes(60_000, 10 + i)), 0.06)).ToArray());
        // Slow transfers overlap long enough for the server to see them together. The peak must
        // then be exactly 4 of the 8 bundles: fewer would mean the setting has no effect, more
        // that the limit is not kept.
        server.RateLimit = 200_000;

        fx.Boot(() => fx.Logged(Driver));

        Assert.Equal(4, server.MaxInFlight);
        Assert.Equal(names, fx.ReadRecord().Keys.Order());
        foreach (var n in names) Assert.True(fx.Logged("Load form cdn successfully! : " + n));
    }

    [Fact]
    public void A_server_that_never_answers_the_manifest_times_out_and_the_game_starts_on_its_content_without_a_prompt()
    {
        // The short idle timeout keeps the test quick. Two rounds are allowed so that the missing
        // retry prompt below means something: a second round was available and was not offered.
        var (fx, server) = Serve("idle_timeout=\"0.2\" retry_rounds=\"2\"");
        using var _ = fx;
        using var __ = server;
        fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", "a"), 0.1));
        server.SetFault("EmberMarch/Android/Debug/ChangedResInfo.txt", CdnServer.Fault.Hang);

        fx.Boot(() => fx.Logged(Driver));

        // each attempt ends on the idle timeout, the request as a whole on the stall deadline
        Assert.Contains(fx.Errors(), e => e.StartsWith("无法加载Data : ") && e.Contains("Request timeout: no data for "));
        // nothing began, so the content here is whole: no retry prompt, one round
        Assert.False(fx.Logged("资源更新中断"));
        Assert.True(fx.Logged("Hot update skipped, starting on the content already here: the CDN manifest ChangedResInfo.txt could not be loaded"));
        Assert.InRange(server.Requests.Count(r => r.EndsWith("ChangedResInfo.txt")), 1, 4);
        Assert.True(fx.Logged(Done));
        Assert.True(fx.Logged(Driver));
    }

    [Fact]
    public void A_bundle_that_breaks_during_the_game_is_dropped_and_the_player_is_told_to_restart()
    {
        var (fx, server) = Serve();
        using var _ = fx;
        using var __ = server;
        fx.CdnManifest(("ui/a_bundle", fx.CdnBundle("ui/a_bundle", "a"), 0.1));
        fx.Boot(() => fx.Logged(Driver));

        // The bundle is reported without its _bundle ending, while the file and the record entry
        // carry it. No frames run before the checks, so the popup, the deletion and the record
        // change must all happen within this call.
        BundleLocation.Current.ReportUnreadable("ui/a");

        var popup = EngineObject.FindObjectOfType<ConfirmPopup>();
        Assert.NotNull(popup);
        Assert.Equal("部分资源已损坏，请重新启动游戏以修复。", popup.BodyLabel!.Content);
        Assert.False(File.Exists(fx.BundlePath("ui/a_bundle")));
        // With neither file nor record entry left, the next start sees the bundle as new and
        // downloads it, which is why the player is asked to restart.
        Assert.Empty(fx.ReadRecord());
    }

    [Theory]
    [InlineData("signed")]
    [InlineData("unsigned")]
    [InlineData("manifest changed")]
    [InlineData("configuration changed")]
    [InlineData("other key")]
    public void With_a_public_key_only_a_well_signed_manifest_is_used(string how)
    {
        var (privatePem, publicKey) = ManifestSignature.NewKeyPair();
        var (fx, server) = Serve($"manifest_public_key=\"{publicKey}\"");
        using var _ = fx;
        using var __ = server;
        fx.CdnManifest(("ui/a_bundle", fx.CdnBundle("ui/a_bundle", "a"), 0.1));
        string manifestPath = Path.Combine(fx.CdnDir, "ChangedResInfo.txt");
        string configPath = Path.Combine(fx.CdnDir, "GameConfig", "gameconfig.xml");
        // In this case the signature is properly made over the right bytes, but with a private key
        // that does not belong to the configured public key.
        string key = how == "other key" ? ManifestSignature.NewKeyPair().PrivatePem : privatePem;
        if (how != "unsigned")
            File.WriteAllText(Path.Combine(fx.CdnDir, ManifestSignature.SignatureFile), ManifestSignature.Sign(key, File.ReadAllBytes(manifestPath), File.ReadAllBytes(configPath)));
        // Both changes must come after signing, so that the signature still covers the earlier
        // bytes. Because it covers the manifest and the game configuration together, altering
        // either one must make it fail.
        if (how == "manifest changed") fx.CdnManifest(("ui/a_bundle", fx.CdnBundle("ui/a_bundle", "evil"), 0.1));
        if (how == "configuration changed") fx.CdnVersion("1.0.2");

        fx.Boot(() => fx.Logged(Driver));

        if (how == "signed")
        {
            Assert.True(fx.Logged("Load form cdn successfully! : ui/a_bundle"));
            Assert.Equal("v1.0.1", VersionCore.Instance.Text!.Content);
            return;
        }
        // A refusal covers the configuration too: the version shown stays at the packaged 1.0.0
        // instead of the CDN's. It is not fatal, so the resource check still finishes and the game
        // starts.
        Assert.Contains(fx.Errors(), e => e.StartsWith("CDN manifest ChangedResInfo.txt is refused: ") && e.EndsWith("; nothing is downloaded"));
        Assert.Equal(0, RequestsOf(server, "ui/a_bundle"));
        Assert.Equal("v1.0.0", VersionCore.Instance.Text!.Content);
        Assert.True(fx.Logged(Done));
    }

    [SkippableTheory]
    [InlineData("announced too big")]
    [InlineData("fills up")]
    public void On_a_small_disk_the_update_stops_before_or_at_the_first_write_that_does_not_fit(string how)
    {
        var (fx, server) = Serve("retry_rounds=\"1\"");
        using var _ = fx;
        using var __ = server;
        // The persistent folder becomes a file system of 1 MB, so the full disk is real. It has to
        // be mounted before anything is written there, or the mount would hide it.
        Skip.IfNot(BootFixture.MountTmpfs(fx.Persistent, "1m"), "mounting a 1 MB tmpfs needs root and mount(8)");
        // The unmount must happen even when a check fails, and before the fixture is disposed at
        // the end of the method, since a mounted folder cannot be deleted.
        try
        {
            // In the first case 3 << 20 is 3,145,728 bytes, announced as 3.0, which cannot fit in
            // 1 MB and is refused beforehand. In the other, 0.3 in all is announced and fits, but
            // a_bundle and b_bundle really need 1,400,000 bytes.
            if (how == "announced too big")
                fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", BootFixture.RandomBytes(3 << 20, 1)), 3.0));
            else // sizes that understate: the free-space check passes and the disk fills on the way
                fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", BootFixture.RandomBytes(700_000, 1)), 0.1),
                               ("b_bundle", fx.CdnBundle("b_bundle", BootFixture.RandomBytes(700_000, 2)), 0.1),
                               ("c_bundle", fx.CdnBundle("c_bundle", "c"), 0.1));

            fx.Boot(() => fx.Logged("start-up stops"));

            if (how == "announced too big")
            {
                Assert.Contains(fx.Errors(), e => e.StartsWith("Hot update stopped before downloading: not enough free space: 3.00MB to download"));
                Assert.Equal(0, RequestsOf(server, "a_bundle"));
            }
            else
            {
                // b_bundle goes out as soon as a_bundle is in: the disk fills with it, and whichever write comes first
                // (b_bundle's, the record's or its file list's) is the one that fails; any stops the update, before c_bundle
                // (when the record's write fails first, b_bundle is let go of: not downloaded rather than failed)
                Assert.True(fx.Errors().Any(e => (e.StartsWith("Hot update stopped: 1 of 3 bundles updated, 1 failed, 1 not downloaded: could not write " + fx.Persistent)
                    || e.StartsWith("Hot update stopped: 1 of 3 bundles updated, 0 failed, 2 not downloaded: could not write " + fx.Persistent))
                    && e.Contains("No space left on device")), string.Join("\n", fx.Errors()));
                Assert.Equal(0, RequestsOf(server, "c_bundle"));
                // A write that failed must not leave its temporary file behind on the full disk.
                Assert.Empty(Directory.GetFiles(fx.Persistent, "*.tmp"));
                // the record lists nothing unverified: a_bundle when its write got through, else nothing new
                Assert.Subset(new HashSet<string> { "a_bundle" }, File.Exists(fx.RecordPath) ? fx.ReadRecord().Keys.ToHashSet() : []);
            }
            Assert.False(fx.Logged(Driver));
        }
        finally { BootFixture.RunTool("umount", fx.Persistent); }
    }
}
