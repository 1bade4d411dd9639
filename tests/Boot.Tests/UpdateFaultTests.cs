/*
 * Boots the game headless against a CDN that stalls, hangs, goes down or serves bad files, or onto
 * a disk that refuses writes, and reads the outcome from the log, the bundle record, the server's
 * request counts and the UI objects. A typical test calls Serve, writes bundles and manifest, sets
 * faults, boots until Ended holds and then asserts. Faults must be in place before Boot, except
 * where the predicate given to Boot changes them during the run. Tests that measure real seconds
 * use a stopwatch clock and no frame limit; the others stay on the stepped clock.
 */
using System.Diagnostics;
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

/// <summary>
/// The hot update on wall-clock time against a server that stalls, never answers or goes away for a while,
/// and a persistent folder that cannot be written: what the player sees, whether the game starts, how long it takes.
/// </summary>
public class UpdateFaultTests
{
    private const string Driver = "ApplicationDriver Startup";
    private const string Bundles = BootFixture.BundlesPath;
    /// <summary>
    /// Only the start of the line: a full-width colon and the reason for the stop follow it, and
    /// some tests match those as well.
    /// </summary>
    private const string RetryPrompt = "Prompt UIConfirmPop: 提示 | 资源更新中断";

    private static (BootFixture, CdnServer) Serve(string updateSettings, bool wallClock = true)
    {
        var (fx, server) = BootFixture.WithServer(updateSettings);
        // headless frames run on a hand-stepped clock; the update's pauses and deadlines must not
        if (wallClock) UpdateSettings.WallClock = new StopwatchClock();
        return (fx, server);
    }

    private static int RequestsOf(CdnServer s, string bundle) => BootFixture.RequestsOf(s, bundle);

    /// <summary>
    /// Start-up finishes in one of two ways, the driver starting or the update giving up, and both
    /// must be covered: a boot with an unlimited frame count that waited for just one would not
    /// return after the other.
    /// </summary>
    private static bool Ended(BootFixture fx) => fx.Logged(Driver) || fx.Logged("start-up stops");

    /// <summary>
    /// Looks in two places, since a trace can also reach the log as an ordinary error whose text
    /// holds the "   at " lines .NET prints for stack frames.
    /// </summary>
    private static void NoStackTraces(BootFixture fx)
    {
        Assert.DoesNotContain(fx.Lines(LogKind.Exception), _ => true);
        Assert.DoesNotContain(fx.Errors(), e => e.Contains("\n   at ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("stall after headers", 1)]
    [InlineData("stall after headers", 4)]
    [InlineData("accept and never answer", 1)]
    public void A_stalling_cdn_stops_the_update_after_two_bundles_whatever_the_bundle_count(string how, int concurrency)
    {
        var (fx, server) = Serve($"stall_timeout=\"1\" retry_rounds=\"2\" download_concurrency=\"{concurrency}\"");
        // The underscores are real locals here, not discards: they hold fixture and server until
        // the test returns, and the server, declared last, is disposed first.
        using var _ = fx;
        using var __ = server;
        var names = Enumerable.Range(0, 12).Select(i => $"b{i:00}_bundle").ToArray();
        // String hash codes differ from one process to the next, so the bytes do too; that is
        // harmless because the manifest entry is made from the same bytes.
        fx.CdnManifest(names.Select(n => (n, fx.CdnBundle(n, BootFixture.RandomBytes(50_000, n.GetHashCode())), 0.05)).ToArray());
        // Only bundle paths get the fault. Configuration and manifest still answer, so the update
        // really begins and has something to stop.
        foreach (var n in names) server.SetFault(Bundles + n, how == "stall after headers" ? CdnServer.Fault.StallAfterHeaders : CdnServer.Fault.Hang);
        var watch = Stopwatch.StartNew();

        // On the wall clock a one-second stall spans an unknown number of frames, so a frame limit
        // could cut the boot short.
        fx.Boot(() => Ended(fx), maxFrames: int.MaxValue);

        watch.Stop();
        Assert.True(fx.Logged("start-up stops"), string.Join("\n", fx.Errors()));
        Assert.Contains(fx.Errors(), e => e.StartsWith("Hot update stopped: 0 of 12 bundles updated, ") && e.Contains(" got no data for 1 s") || e.Contains("the CDN did not answer"));
        Assert.Single(fx.Lines(), l => l.StartsWith(RetryPrompt, StringComparison.Ordinal)); // the first round stops with a prompt, the second ends the start-up
        Assert.False(fx.Logged(Driver));
        Assert.Equal((1000001, "v1.0.0"), (VersionCore.Instance.GetVersionInt(), VersionCore.Instance.Text!.Content)); // 1.0.1 never arrived
        // each round gives up after the bundles in flight when the second timed out, not after walking all twelve
        int asked = names.Sum(n => RequestsOf(server, n) > 0 ? 1 : 0);
        // Counts distinct bundles over both rounds, so one asked for again in the second round
        // counts once. With concurrency 1 the range is 2 to 3, with 4 it is 2 to 9, in each case
        // short of the twelve offered.
        Assert.InRange(asked, 2, 2 * concurrency + 1);
        Assert.InRange(watch.Elapsed.TotalSeconds, 1.5, 15); // two rounds of one or two stall times each
        NoStackTraces(fx);
    }

    [Theory]
    [InlineData(true, 0.6f)]   // a_bundle (0.3 of 0.5 MB) arrived before the other two stalled
    [InlineData(false, 0f)]    // nothing arrived
    public void The_failure_prompt_fits_its_dialog_at_any_window_size_and_its_bar_shows_what_was_downloaded(bool firstArrives, float fraction)
    {
        var (fx, server) = Serve("stall_timeout=\"1\" retry_rounds=\"2\" download_concurrency=\"1\"");
        using var _ = fx;
        using var __ = server;
        // Prompts have to stay open: the test confirms the first itself and measures the second on
        // screen.
        ConfirmPopup.AutoConfirm = false;
        Screen.Width = 1280; Screen.Height = 720;
        // The seed is the name's length plus its first letter, 8 + 97 = 105 for a_bundle and 106
        // and 107 for the others, so the three differ in content.
        string Bundle(string name) => fx.CdnBundle(name, BootFixture.RandomBytes(5000, name.Length + name[0])); // more than a stall lets through
        fx.CdnManifest(("a_bundle", Bundle("a_bundle"), 0.3), ("b_bundle", Bundle("b_bundle"), 0.1), ("c_bundle", Bundle("c_bundle"), 0.1));
        // With one download at a time the bundles go in manifest order and the second stall ends
        // the round. So either a_bundle arrives and b and c stall, or a and b stall and c needs no
        // fault.
        foreach (var n in firstArrives ? ["b_bundle", "c_bundle"] : new[] { "a_bundle", "b_bundle" }) server.SetFault(Bundles + n, CdnServer.Fault.StallAfterHeaders);

        ConfirmPopup Prompt() => EngineObject.FindObjectOfType<ConfirmPopup>()!;
        fx.Boot(() => EngineObject.FindObjectOfType<ConfirmPopup>() is not null, maxFrames: int.MaxValue);
        Prompt().Confirm(); // the download offer
        // Checks the body text too, because the offer just confirmed is a popup of the same type
        // and could be found instead.
        fx.Run(() => EngineObject.FindObjectOfType<ConfirmPopup>() is { BodyLabel.Content: var b } && b.StartsWith("资源更新中断", StringComparison.Ordinal), int.MaxValue);

        var slider = EngineObject.FindObjectOfType<StartupProcessUI>()!.ProgressSlider!;
        Assert.Equal(fraction, slider.Value, 3);
        var popup = Prompt();
        // The window starts at 1280x720, so this order tests a shrink and then a growth back.
        foreach (var (w, h) in new[] { (800, 600), (1280, 720) })
        {
            Screen.Width = w; Screen.Height = h;
            // The predicate never holds, so this simply runs two frames, letting layout and draw
            // list follow the new size before they are read.
            fx.Run(() => false, 2);
            var drawn = EngineLoop.DrawList.Items.ToArray();
            var fill = drawn.Single(d => d.Source is Image i && i.GameObject.Name == "Fill");
            var track = drawn.Single(d => ReferenceEquals(d.Source, slider.GetComponent<Image>()));
            // Compares the drawn widths, as a correct slider value alone would not show that the
            // bar was laid out again after the resize.
            Assert.Equal(fraction * track.Rect.Width, fill.Rect.Width, 1);

            var panel = drawn.Single(d => d.Source is Image i && i.GameObject.Name == "Panel" && i.Transform.Parent == popup.Transform).Rect;
            var texts = drawn.Where(d => d.Kind == DrawKind.Text && d.Source is Text t && t.Transform.IsChildOf(popup.Transform)).ToArray();
            Assert.Equal(3, texts.Length); // title, body, OK
            Assert.Contains('\n', texts.Single(d => ReferenceEquals(d.Source, popup.BodyLabel)).Text!); // it had to wrap
            foreach (var t in texts)
            {
                var block = TextMetrics.Measure(t.Text!, t.FontSize);
                // Finds where the glyphs lie, not the text's rectangle. In a rectangle at 100 that
                // is 300 wide, a block of 200 starts at 150; a block of 340 starts at 80, left of
                // the rectangle, so text that overflows its own rectangle is still held against
                // the panel.
                float x = t.Rect.X + (t.Rect.Width - block.X) / 2, y = t.Rect.Y + (t.Rect.Height - block.Y) / 2; // all centred
                Assert.True(x >= panel.X && y >= panel.Y && x + block.X <= panel.XMax && y + block.Y <= panel.YMax,
                    $"{w}x{h}: \"{t.Text}\" ({x}, {y}, {block.X} x {block.Y}) leaves the dialog {panel}");
            }
        }
    }

    [Fact]
    public void A_cdn_that_never_answers_at_all_starts_the_game_on_its_content_within_a_few_stall_times()
    {
        var (fx, server) = Serve("stall_timeout=\"1\"");
        using var _ = fx;
        using var __ = server;
        fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", "a"), 0.1));
        // Hangs the two files fetched ahead of any bundle. No bundle download has begun when they
        // time out, which is why the game may start on what it has instead of asking for a retry.
        server.SetFault("EmberMarch/Android/Debug/GameConfig/gameconfig.xml", CdnServer.Fault.Hang);
        server.SetFault("EmberMarch/Android/Debug/ChangedResInfo.txt", CdnServer.Fault.Hang);
        var watch = Stopwatch.StartNew();

        fx.Boot(() => Ended(fx), maxFrames: int.MaxValue);

        Assert.True(fx.Logged(Driver));
        Assert.InRange(watch.Elapsed.TotalSeconds, 2, 10); // the configuration and the manifest, one stall time each
        // A stall counts as one attempt and is not repeated, unlike the refused connections of an
        // outage, which get four.
        Assert.Contains(fx.Errors(), e => e.Contains("Request timeout: no data for 1 s over 1 attempts"));
        Assert.False(fx.Logged(RetryPrompt));
        Assert.Equal("v1.0.0", VersionCore.Instance.Text!.Content);
        NoStackTraces(fx);
    }

    /// <summary>
    /// With pauses of about 0.5, 1 and 2 s the four attempts fall near 0, 0.5, 1.5 and 3.5 s, so a
    /// 2 s outage is over before the last one. One of 60 s outlasts the attempts for the
    /// configuration and for the manifest, about 7 s together.
    /// </summary>
    [Theory]
    [InlineData(2.0, true)]    // shorter than the pauses between attempts: the update goes through
    [InlineData(60.0, false)]  // longer: nothing began, the game starts on its content at once
    public void An_outage_at_start_is_waited_out_on_the_wall_clock_when_it_is_short(double outageSeconds, bool updated)
    {
        var (fx, server) = Serve("");
        using var _ = fx;
        using var __ = server;
        fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", "a"), 0.1));
        server.Down = true;
        var watch = Stopwatch.StartNew();
        // Fires once, on a pool thread, while Boot is still running. Holding the timer in a using
        // local keeps it from being collected before it fires and stops it if the test ends first.
        using var back = new Timer(_ => server.Down = false, null, TimeSpan.FromSeconds(outageSeconds), Timeout.InfiniteTimeSpan);

        fx.Boot(() => Ended(fx), maxFrames: int.MaxValue);

        Assert.True(fx.Logged(Driver));
        Assert.Equal(updated, fx.Logged("Load form cdn successfully! : a_bundle"));
        Assert.Equal(updated ? "v1.0.1" : "v1.0.0", VersionCore.Instance.Text!.Content);
        Assert.False(fx.Logged(RetryPrompt));
        // four attempts, about 0.5 + 1 + 2 s apart, for the configuration and again for the manifest
        if (updated) Assert.InRange(watch.Elapsed.TotalSeconds, outageSeconds, 15);
        else Assert.InRange(watch.Elapsed.TotalSeconds, 5, 20);
    }

    [SkippableTheory]
    [InlineData("record, disk full")]
    [InlineData("read-only folder")]
    public void A_write_that_fails_stops_the_update_with_one_line_and_a_prompt_and_leaves_no_temporary_file(string how)
    {
        var (fx, server) = Serve("retry_rounds=\"2\"", wallClock: false);
        using var _ = fx;
        using var __ = server;
        Skip.IfNot(BootFixture.MountTmpfs(fx.Persistent, "64k"), "mounting a tmpfs needs root and mount(8)");
        // The finally block runs before the using locals are disposed, so the small file system is
        // unmounted by the time the fixture is cleaned up.
        try
        {
            // An entry for a bundle that is not in the new manifest, so the old record can be told
            // from a rewritten one. It has to be written before the folder is made read-only or
            // filled.
            string before = "{\"old_bundle\":\"\\\"0123\\\"\"}";
            File.WriteAllText(fx.RecordPath, before);
            fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", BootFixture.RandomBytes(6000, 1)), 0.005), ("b_bundle", fx.CdnBundle("b_bundle", "b"), 0.001));
            // b_bundle goes out as soon as a_bundle is in; it sends nothing, so the record is the write that meets the full disk
            server.SetFault(Bundles + "b_bundle", CdnServer.Fault.Hang);
            if (how == "read-only folder") Assert.Equal(0, BootFixture.RunTool("mount", "-o", "remount,ro", fx.Persistent));
            else
            {
                // two pages stay free: the bundle fits, the record written after it does not
                long free = new DriveInfo(fx.Persistent).AvailableFreeSpace;
                // With 4096-byte pages the filler leaves 8192 bytes. The 6000 bytes of a_bundle
                // take up both pages, and the record finds none.
                File.WriteAllBytes(Path.Combine(fx.Persistent, "filler"), new byte[free - 8192]);
            }

            fx.Boot(() => Ended(fx));

            Assert.True(fx.Logged("start-up stops"), string.Join("\n", fx.Lines()));
            Assert.False(fx.Logged(Driver));
            Assert.False(fx.Logged(ResourceCheckCore.DoneLine));
            // On a read-only folder the bundle itself cannot be stored, so the update fails one
            // step earlier than on the full disk, where the bundle fits and the record is the
            // first write to fail.
            string target = how == "read-only folder" ? fx.BundlePath("a_bundle") : fx.RecordPath;
            string osError = how == "read-only folder" ? "Read-only file system" : "No space left on device";
            var stops = fx.Errors().Where(e => e.StartsWith("Hot update stopped", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, stops.Count); // one line for each round
            Assert.All(stops, e => Assert.Contains($"could not write {target}", e));
            Assert.All(stops, e => Assert.Contains(osError, e));
            // Two rounds stop but only the first prompts: after the second no round is left to
            // offer, and start-up ends.
            Assert.Single(fx.Lines(), l => l.StartsWith(RetryPrompt + "：could not write " + target, StringComparison.Ordinal));
            NoStackTraces(fx);
            Assert.Empty(Directory.GetFiles(fx.Persistent, "*.tmp", SearchOption.AllDirectories));
            Assert.Equal(before, File.ReadAllText(fx.RecordPath)); // the record as it was
            // the next bundle goes out as soon as one is in, before its record write is seen to fail: at most that one
            Assert.InRange(RequestsOf(server, "b_bundle"), 0, how == "read-only folder" ? 0 : 1);
        }
        finally { BootFixture.RunTool("umount", fx.Persistent); }
    }

    [Fact]
    public void A_bit_flip_that_keeps_size_and_time_is_found_after_start_the_player_told_to_restart_and_the_next_start_repairs_it()
    {
        var a = BootFixture.RandomBytes(40_000, 21);
        string keep = Directory.CreateTempSubdirectory("em-flip-").FullName;
        try
        {
            // One start of the game on a fresh fixture. The persistent folder comes in from keep
            // and goes back after the checks, so successive calls act like restarts on one device,
            // and a change made to keep between two calls is what the next start finds.
            void Start(Action<BootFixture, CdnServer> check, bool autoConfirm = true)
            {
                var (fx, server) = Serve("", wallClock: false);
                using (fx)
                using (server)
                {
                    ConfirmPopup.AutoConfirm = autoConfirm; // the restart notice stays up for the test to read
                    BootFixture.CopyTree(keep, fx.Persistent);
                    fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", a), 0.04), ("b_bundle", fx.CdnBundle("b_bundle", "b"), 0.01));
                    fx.Boot(() => Ended(fx));
                    // Ends early once a_bundle has left the in-memory record or damage is logged.
                    // On a healthy start neither happens, and the 300 frames give the check after
                    // start-up time to report something wrong.
                    fx.Run(() => ResourceUpdater.Instance.PersistentChangedResFiles?.ContainsKey("a_bundle") != true || fx.Logged("is damaged"), 300);
                    check(fx, server);
                    // Emptied first, or a file the game deleted during this start would come back
                    // at the next.
                    foreach (var d in Directory.GetDirectories(keep)) Directory.Delete(d, true);
                    foreach (var f in Directory.GetFiles(keep)) File.Delete(f);
                    BootFixture.CopyTree(fx.Persistent, keep);
                }
            }

            Start((fx, server) => Assert.Equal(1, RequestsOf(server, "a_bundle")));
            // like `touch -r`: one byte flipped, length and write time put back
            string file = Path.Combine(keep, "assetbundle", "a_bundle");
            var time = File.GetLastWriteTimeUtc(file);
            // Works on a copy because the third start compares the repaired file with the
            // untouched bytes. XOR with 0x10 changes exactly one bit, whatever the byte was.
            var flipped = (byte[])a.Clone();
            flipped[20_000] ^= 0x10;
            File.WriteAllBytes(file, flipped);
            File.SetLastWriteTimeUtc(file, time);

            Start((fx, server) =>
            {
                Assert.Equal(0, RequestsOf(server, "a_bundle")); // size and time give nothing away at the check
                Assert.Contains(fx.Errors(), e => e.StartsWith("Persistent bundle a_bundle is damaged (its MD5 is ", StringComparison.Ordinal));
                // Dropping the damaged bundle from the record is what leads the next start to
                // download it again, though its size and time still look right.
                Assert.Equal(["b_bundle"], fx.ReadRecord().Keys);
                Assert.Equal("部分资源已损坏，请重新启动游戏以修复。", EngineObject.FindObjectOfType<ConfirmPopup>()?.BodyLabel?.Content);
            }, autoConfirm: false);
            Start((fx, server) =>
            {
                Assert.Equal(1, RequestsOf(server, "a_bundle"));
                Assert.Equal(a, File.ReadAllBytes(fx.BundlePath("a_bundle")));
                Assert.Equal(["a_bundle", "b_bundle"], fx.ReadRecord().Keys.Order());
                Assert.DoesNotContain(fx.Errors(), e => e.Contains("is damaged", StringComparison.Ordinal));
            });
        }
        finally { Directory.Delete(keep, true); }
    }

    [Fact]
    public void Over_a_file_cdn_a_missing_bundle_is_logged_and_the_others_download_and_the_game_starts()
    {
        using var fx = new BootFixture(); // file:// CDN, as the sample's embedded default
        fx.CdnVersion("1.0.1");
        string a = fx.CdnBundle("a_bundle", "a"), c = fx.CdnBundle("c_bundle", "c");
        // b_bundle is listed with a hash, but no file is written for it.
        fx.CdnManifest(("a_bundle", a, 1.5), ("b_bundle", "0123456789abcdef0123456789abcdef", 2.25), ("c_bundle", c, 0.25));

        fx.Boot(() => Ended(fx));

        Assert.True(fx.Logged(Driver));
        var titles = fx.Lines(LogKind.Log).Where(l => l.StartsWith("Downloading...") && l.Contains("MB")).ToList();
        // Each title shows the sizes of the bundles before it, out of 1.5 + 2.25 + 0.25 = 4.00.
        // The missing b_bundle counts as well, so the third reads 1.50 + 2.25 = 3.75.
        Assert.Equal(["Downloading...0.00MB/4.00MB", "Downloading...1.50MB/4.00MB", "Downloading...3.75MB/4.00MB"], titles);
        Assert.True(fx.Logged("Load form cdn failure! : b_bundle"));
        Assert.Equal(["a_bundle", "c_bundle"], fx.ReadRecord().Keys.Order());
        Assert.False(fx.Logged(RetryPrompt));
        Assert.DoesNotContain(fx.Errors(), e => e.StartsWith("Hot update stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void Parallel_downloads_tell_titles_lines_and_the_record_in_manifest_order()
    {
        var (fx, server) = Serve("download_concurrency=\"4\"", wallClock: false);
        using var _ = fx;
        using var __ = server;
        // the first bundle is slow and fails; the second is quick: it is still told after the first
        server.RateLimit = 400_000;
        var real = Stopwatch.StartNew();
        // Stamps the server's request log in real seconds, although the game runs on stepped time
        // here.
        server.Clock = () => real.Elapsed.TotalSeconds;
        // The hash given for a_bundle does not match the bytes written on the next line, so it is
        // transferred in full and only then rejected; the real hash returned there is dropped on
        // purpose.
        fx.CdnManifest(("a_bundle", "0123456789abcdef0123456789abcdef", 1.5), ("b_bundle", fx.CdnBundle("b_bundle", "b"), 2.25));
        fx.CdnBundle("a_bundle", BootFixture.RandomBytes(300_000, 3));

        fx.Boot(() => Ended(fx));

        var told = fx.Lines(LogKind.Log).Where(l => l.StartsWith("Downloading...") && l.Contains("MB") || l.StartsWith("Load form cdn")).ToList();
        Assert.Equal(["Downloading...0.00MB/3.75MB", "Load form cdn failure! : a_bundle", "Downloading...1.50MB/3.75MB", "Load form cdn successfully! : b_bundle"], told);
        Assert.Equal(["b_bundle"], fx.ReadRecord().Keys);
        // b_bundle was asked for while a_bundle (0.75 s at this rate) was still coming: it was done first
        lock (server.Requests)
        {
            double a = server.Log.First(l => l.Path == Bundles + "a_bundle").At, b = server.Log.First(l => l.Path == Bundles + "b_bundle").At;
            // Two parallel requests may arrive in either order, hence the negative bound.
            // Downloads made one after the other would lie at least the 0.75 s transfer apart and
            // fall outside.
            Assert.InRange(b - a, -0.5, 0.5);
        }
    }

    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("{\"a_bundle\": {\"MD5\": \"0123")]
    public void A_bad_manifest_starts_the_game_on_its_content_but_after_a_stopped_round_it_asks_to_retry(string bad)
    {
        var (fx, server) = Serve("retry_rounds=\"2\" idle_timeout=\"0.2\" stall_timeout=\"0\"", wallClock: false);
        using var _ = fx;
        using var __ = server;
        string manifest = Path.Combine(fx.CdnDir, "ChangedResInfo.txt");
        fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", "a"), 0.1), ("b_bundle", fx.CdnBundle("b_bundle", "b"), 0.1));
        // a_bundle still arrives, so part of the new content is already in place when the round
        // stops.
        server.SetFault(Bundles + "b_bundle", CdnServer.Fault.Hang); // the first round stops midway
        bool replaced = false;

        // The predicate doubles as a hook into the running boot: it swaps the manifest once the
        // retry prompt is logged, and the flag keeps later polls from writing it again.
        fx.Boot(() =>
        {
            // the retry then finds an HTML error page or a cut-off manifest where the manifest was
            if (!replaced && fx.Logged(RetryPrompt)) { File.WriteAllText(manifest, bad); replaced = true; }
            return Ended(fx);
        });

        Assert.True(fx.Logged("start-up stops"));
        Assert.False(fx.Logged(Driver));
        Assert.Contains(fx.Errors(), e => e.StartsWith("Hot update stopped before downloading: the CDN manifest ChangedResInfo.txt could not be used", StringComparison.Ordinal));
        // The final line still names b_bundle, the reason the first round stopped, and not the bad
        // manifest met by the retry.
        Assert.Contains(fx.Errors(), e => e.StartsWith("Hot update failed, start-up stops: the CDN did not answer for b_bundle", StringComparison.Ordinal));
        Assert.Equal(["a_bundle"], fx.ReadRecord().Keys);
    }

    [Fact]
    public void A_bad_manifest_before_anything_began_starts_the_game_on_its_content_without_a_prompt()
    {
        var (fx, server) = Serve("", wallClock: false);
        using var _ = fx;
        using var __ = server;
        File.WriteAllText(Path.Combine(fx.CdnDir, "ChangedResInfo.txt"), "<html><body>502 Bad Gateway</body></html>");

        fx.Boot(() => Ended(fx));

        Assert.True(fx.Logged(Driver));
        // Here the bad manifest is met before any bundle was fetched, so the installed content is
        // still whole and can be started without asking.
        Assert.True(fx.Logged("Hot update skipped, starting on the content already here: the CDN manifest ChangedResInfo.txt could not be used"));
        Assert.False(fx.Logged(RetryPrompt));
    }

    [Fact]
    public void The_prompt_total_is_the_two_decimal_figure_and_a_key_older_content_lacks_falls_back_to_a_built_in_text()
    {
        var (fx, server) = Serve("retry_rounds=\"2\" idle_timeout=\"0.2\" stall_timeout=\"0\"", wallClock: false);
        using var _ = fx;
        using var __ = server;
        string localization = Path.Combine(fx.Res, "Lua", "Src", "Common", "Localization.lua");
        // A plain %s does no rounding of its own, unlike %.2f, so the prompt shows the total as it
        // was handed over. If the template text were not found, Replace would change nothing and
        // the check for 3.3MB would fail.
        string text = File.ReadAllText(localization)
            .Replace("Tips_HotUpdateInfo = \"发现新的资源，需要下载 %.2fMB，是否继续？\"", "Tips_HotUpdateInfo = \"下载 %sMB\"", StringComparison.Ordinal);
        // content from before the retry prompt: no such key at all
        text = string.Join('\n', text.Split('\n').Where(l => !l.TrimStart().StartsWith("Tips_UpdateFailed", StringComparison.Ordinal)));
        File.WriteAllText(localization, text);
        // In doubles 1.1 + 2.2 is not exactly 3.3, which makes these sizes a useful probe for the
        // total's rounding.
        fx.CdnManifest(("a_bundle", fx.CdnBundle("a_bundle", "a"), 1.1), ("b_bundle", fx.CdnBundle("b_bundle", "b"), 2.2));
        server.SetFault(Bundles + "b_bundle", CdnServer.Fault.Hang); // no answer to any of its four tries: the update stops

        fx.Boot(() =>
        {
            // Runs again at each poll after the prompt, which does no harm because it sets the
            // same value. With the fault gone the second round can fetch b_bundle and the game
            // starts.
            if (fx.Logged(RetryPrompt)) server.SetFault(Bundles + "b_bundle", CdnServer.Fault.None);
            return Ended(fx);
        });

        Assert.True(fx.Logged("Prompt UIConfirmPop: 提示 | 下载 3.3MB"), string.Join("\n", fx.Lines().Where(l => l.StartsWith("Prompt"))));
        // The key was removed from the Lua file above, so this text can only come from the
        // built-in fallback, which opens with the same words.
        Assert.True(fx.Logged(RetryPrompt + "：the CDN did not answer for b_bundle"));
        Assert.True(fx.Logged(Driver));
    }
}
