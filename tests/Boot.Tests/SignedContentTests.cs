/*
 * Boots the client against a local CDN server with a public key in its local configuration and
 * checks which content folders are accepted. Serve builds one fixture and one server for one start
 * and points the static CDN address at that server, so it has to run before Boot. A fixture covers
 * a single start, so the refusal test carries the persistent and preferences folders to the next
 * fixture through a temp folder. The highest accepted version lives in a file of its own, apart
 * from the bundles and their record, and both tests read it after booting.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

/// <summary>With a public key configured: forged and replayed older CDN folders are refused before anything changes.</summary>
public class SignedContentTests
{
    private const string Bundles = "EmberMarch/Android/Debug/assetbundle/";
    /// <summary>
    /// Static, so both starts of a test share one pair and a folder signed for the second start
    /// verifies under the key configured for the first.
    /// </summary>
    private static readonly (string PrivatePem, string PublicBase64) Key = ManifestSignature.NewKeyPair();

    /// <summary>A fixture whose local configuration trusts <see cref="Key"/>, serving a CDN folder of this version.</summary>
    private static (BootFixture, CdnServer) Serve(string version, string bundleText, string? signWith)
    {
        var fx = new BootFixture();
        fx.LocalUpdateSettings($"manifest_public_key=\"{Key.PublicBase64}\"");
        var server = new CdnServer(fx.CdnRoot);
        PathManager.CDNBaseAddress = server.BaseUrl;
        fx.CdnVersion(version);
        // The inner call runs first: it writes the bundle and returns the hash that the manifest
        // entry needs.
        fx.CdnManifest(("ui/a_bundle", fx.CdnBundle("ui/a_bundle", bundleText), 0.1));
        // The signature covers the bytes of the manifest and of gameconfig.xml as they lie on
        // disk, so it must come after both are written; changing either one later would turn a
        // good folder into a badly signed one.
        if (signWith is not null)
            File.WriteAllText(Path.Combine(fx.CdnDir, ManifestSignature.SignatureFile), ManifestSignature.Sign(signWith,
                File.ReadAllBytes(Path.Combine(fx.CdnDir, "ChangedResInfo.txt")), File.ReadAllBytes(Path.Combine(fx.CdnDir, "GameConfig", "gameconfig.xml"))));
        return (fx, server);
    }

    /// <summary>
    /// The case names steer the test: "forged" and "unsigned" pick the signer, the prefix "rolled
    /// back" and the suffix "emptied persistent folder" are matched further down, and any other
    /// name signs with the configured key. Renaming a case can therefore change what it checks.
    /// </summary>
    [Theory]
    [InlineData("forged", "1.0.3")]
    [InlineData("unsigned", "1.0.3")]
    [InlineData("rolled back", "1.0.1")]
    [InlineData("rolled back below the packaged version", "0.9.5")]
    [InlineData("rolled back into an emptied persistent folder", "1.0.1")]
    public void An_older_or_badly_signed_cdn_folder_is_refused_with_one_error_and_nothing_changes(string how, string version)
    {
        string keep = Directory.CreateTempSubdirectory("em-signed-").FullName;
        try
        {
            // first start: signed 1.0.2 is taken, the player saves
            var (fx, server) = Serve("1.0.2", "a 1.0.2", Key.PrivatePem);
            using (fx)
            using (server)
            {
                fx.Boot(() => fx.Logged("ApplicationDriver Startup"));
                Assert.True(fx.Logged("Load form cdn successfully! : ui/a_bundle"));
                // the player's save: the packaged database with one more item bought
                string db = Path.Combine(fx.Persistent, "playerdata.db");
                if (!File.Exists(db)) File.Copy(Path.Combine(DevicePaths.PackagedPath, "playerdata.db"), db);
                // The extra table makes this file differ from the packaged database, so a save
                // replaced by the packaged one would fail the byte comparison at the end. The
                // connection is closed before the folder is copied.
                using (var conn = new SQLiteConnection(db)) conn.Exec("CREATE TABLE IF NOT EXISTS test_mark(x); INSERT INTO test_mark VALUES(1);");
                BootFixture.CopyTree(fx.Persistent, Path.Combine(keep, "p"));
                BootFixture.CopyTree(fx.Persistent + ".preferences", Path.Combine(keep, "prefs"));
            }
            if (how.EndsWith("emptied persistent folder", StringComparison.Ordinal))
            {
                // Bundles and record go, but the save and the preferences stay, so the kept
                // version is what still shows 1.0.1 to be older than what was accepted.
                Directory.Delete(Path.Combine(keep, "p", "assetbundle"), true);
                foreach (var f in Directory.GetFiles(Path.Combine(keep, "p"), "ChangedRes*")) File.Delete(f);
            }
            string record = ReadOrEmpty(Path.Combine(keep, "p", "ChangedResInfo.txt"));
            byte[] save = File.ReadAllBytes(Path.Combine(keep, "p", "playerdata.db"));

            // next start: the CDN now offers something else
            string? signer = how switch { "forged" => ManifestSignature.NewKeyPair().PrivatePem, "unsigned" => null, _ => Key.PrivatePem };
            (fx, server) = Serve(version, "evil " + version, signer);
            using (fx)
            using (server)
            {
                BootFixture.CopyTree(Path.Combine(keep, "p"), fx.Persistent);
                BootFixture.CopyTree(Path.Combine(keep, "prefs"), fx.Persistent + ".preferences");

                fx.Boot(() => fx.Logged("ApplicationDriver Startup"));

                // without a signature file its download fails first, with the loader's own lines
                var error = Assert.Single(fx.Errors(), e => how != "unsigned" || !e.StartsWith("无法", StringComparison.Ordinal));
                Assert.StartsWith("CDN manifest ChangedResInfo.txt is refused: ", error);
                Assert.EndsWith("; nothing is downloaded", error);
                // Even 0.9.5 is measured against 1.0.2, the version accepted at the first start,
                // and not against the packaged one.
                if (how.StartsWith("rolled back", StringComparison.Ordinal))
                    Assert.Contains($"its version {version} is older than 1.0.2", error);
                // No bundle request at all shows that the refusal comes before downloading, not
                // after it.
                lock (server.Requests) Assert.DoesNotContain(server.Requests, r => r.StartsWith(Bundles, StringComparison.Ordinal));
                Assert.Equal(record, ReadOrEmpty(fx.RecordPath));
                Assert.Equal(save, File.ReadAllBytes(Path.Combine(fx.Persistent, "playerdata.db")));
                Assert.Equal(!how.EndsWith("emptied persistent folder", StringComparison.Ordinal), File.Exists(fx.BundlePath("ui/a_bundle")));
                // A forged 1.0.3 must not raise the kept version, nor a signed 1.0.1 lower it.
                Assert.Equal("1.0.2", File.ReadAllText(AcceptedContentVersion.FilePath).Trim());
            }
        }
        finally { Directory.Delete(keep, true); }
    }

    [Fact]
    public void A_newer_signed_folder_raises_the_kept_version_and_an_unsigned_one_never_sets_it()
    {
        var (fx, server) = Serve("1.0.2", "a", signWith: null);
        using (fx)
        using (server)
        {
            // Replaces the settings Serve has just written, so it must stand between Serve and
            // Boot.
            fx.LocalUpdateSettings(""); // no key: nothing is trusted, so nothing is kept
            fx.Boot(() => fx.Logged("ApplicationDriver Startup"));
            Assert.True(fx.Logged("Load form cdn successfully! : ui/a_bundle"));
            Assert.False(File.Exists(AcceptedContentVersion.FilePath));
        }
        (fx, server) = Serve("1.0.3", "b", Key.PrivatePem);
        using (fx)
        using (server)
        {
            Directory.CreateDirectory(DevicePaths.PreferencesPath);
            // Written by hand because the unsigned start kept no version; 1.0.3 then has an older
            // one to replace.
            File.WriteAllText(AcceptedContentVersion.FilePath, "1.0.2\n");
            fx.Boot(() => fx.Logged("ApplicationDriver Startup"));
            Assert.True(fx.Logged("Load form cdn successfully! : ui/a_bundle"));
            Assert.Equal("1.0.3", File.ReadAllText(AcceptedContentVersion.FilePath).Trim());
        }
    }

    /// <summary>
    /// A missing file reads as "", so a record that was absent before and after the start compares
    /// as equal.
    /// </summary>
    private static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path) : "";
}
