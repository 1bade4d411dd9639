/*
 * Checks that unusable text in the CDN configuration, the CDN manifest or the local bundle record
 * is logged and does not stop start-up. Each case prepares a working CDN with one good bundle and
 * a file already on disk, overwrites one of the three texts, boots, and then compares the log and
 * the files with what that kind of damage should leave.
 */
namespace EmberMarch.Boot.Tests;

public class BadCdnInputTests
{
    private const string Html = "<html><body><h1>Welcome to the captive portal</h1></body></html>";

    /// <summary>
    /// The manifest cases with a "ui/a_bundle" member are valid JSON whose entry lacks either MD5
    /// or Size, so they test the entry check and not the parser.
    /// </summary>
    [Theory]
    [InlineData("config", "this is not xml")]
    [InlineData("config", Html)]
    [InlineData("config", "<?xml version=\"1.0b\"?><GameConfig/>")]
    [InlineData("manifest", "[1, 2, 3]")]
    [InlineData("manifest", Html)]
    [InlineData("manifest", "{\"ui/a_bundle\": {\"Size\": 1}}")]
    [InlineData("manifest", "{\"ui/a_bundle\": {\"MD5\": \"abc\"}}")]
    [InlineData("record", "{not json")]
    [InlineData("record", "{\"ui/a_bundle\": 5}")]
    public void Broken_cdn_or_record_text_is_logged_and_start_up_reaches_the_gameplay_driver(string where, string text)
    {
        using var fx = new BootFixture();
        fx.CdnVersion("1.0.1");
        string good = fx.CdnBundle("ui/good_bundle", "good");
        fx.CdnManifest(("ui/good_bundle", good, 0.1));
        string keptBundle = Path.Combine(fx.Persistent, "assetbundle", "ui", "kept_bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(keptBundle)!);
        File.WriteAllText(keptBundle, "kept");
        switch (where)
        {
            case "config": File.WriteAllText(Path.Combine(fx.CdnDir, "GameConfig", "gameconfig.xml"), text); break;
            case "manifest": File.WriteAllText(Path.Combine(fx.CdnDir, "ChangedResInfo.txt"), text); break;
            default: File.WriteAllText(fx.RecordPath, text); break;
        }
        // Counted after the set-up, so the later comparison sees only lines that booting added.
        int linesBefore = fx.Lines().Count;

        fx.Boot(() => fx.Logged("ApplicationDriver Startup"));

        // Boot returns silently at its frame or time limit, so the condition is asserted again,
        // with the last ten log lines as the failure message.
        Assert.True(fx.Logged("ApplicationDriver Startup"), string.Join("\n", fx.Lines().TakeLast(10)));
        Assert.True(fx.Lines().Count > linesBefore);
        Assert.Equal("kept", File.ReadAllText(keptBundle));
        var lines = fx.Lines();
        switch (where)
        {
            case "config":
                Assert.Contains(lines, l => l.StartsWith("CDN configuration is not valid"));
                Assert.True(fx.Logged("Load form cdn successfully! : ui/good_bundle")); // the manifest still counts
                break;
            // These two labels must precede the plain "manifest" case, which takes the array and
            // the HTML page.
            case "manifest" when text.Contains("MD5"):
            case "manifest" when text.Contains("Size"):
                Assert.Contains(fx.Errors(), e => e.StartsWith("CDN manifest ChangedResInfo.txt: member \"ui/a_bundle\""));
                Assert.False(fx.Logged("Load form cdn"));
                Assert.DoesNotContain("ui/a_bundle", fx.ReadRecord().Keys);
                break;
            case "manifest":
                Assert.Contains(fx.Errors(), e => e.StartsWith("CDN manifest ChangedResInfo.txt is not"));
                Assert.False(fx.Logged("Load form cdn"));
                break;
            default:
                Assert.Contains(fx.Errors(), e => e.Contains("ChangedResInfo.txt"));
                // A damaged record does not block the update: the good bundle is still fetched.
                Assert.True(fx.Logged("Load form cdn successfully! : ui/good_bundle"));
                break;
        }
    }
}
