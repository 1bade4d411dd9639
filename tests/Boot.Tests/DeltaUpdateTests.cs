/*
 * Runs delta updates end to end against a CdnServer. Each test puts an old bundle and its record
 * on the device, publishes a newer bundle with a patch and a manifest offering that patch, and
 * boots until the gameplay driver starts. The final bytes show whether the update worked, and the
 * request counts show which way it came: by patch, by whole bundle or not at all. Files have to be
 * in place before Boot, and the MD5 of the old bytes ties the record, the patch's file name and
 * the offer's Base together.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using EmberMarch.Client;

namespace EmberMarch.Boot.Tests;

/// <summary>Bundles delivered as patches from the version the device holds, and the fallback to the whole bundle.</summary>
public class DeltaUpdateTests
{
    private const string Driver = "ApplicationDriver Startup";
    private const string Name = "ui/a_bundle";

    // an old bundle and a new one that shares most of it
    private static (byte[] Old, byte[] New) Versions()
    {
        byte[] old = BootFixture.RandomBytes(300_000, 7);
        // Cloned because the change below is made in place and the old bytes are still needed as
        // the patch base.
        byte[] neu = (byte[])old.Clone();
        // 2,000 bytes are replaced in the middle and 1,000 appended, so the new bundle has 301,000
        // bytes, of which about 3,000 are not in the old one.
        BootFixture.RandomBytes(2_000, 8).CopyTo(neu, 150_000);
        return (old, [.. neu, .. BootFixture.RandomBytes(1_000, 9)]);
    }

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>The device holds the old bundle, downloaded by an earlier update.</summary>
    private static void HoldOld(BootFixture fx, byte[] old)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(fx.BundlePath(Name))!);
        File.WriteAllBytes(fx.BundlePath(Name), old);
        // The record must carry the MD5 of the bytes just written, in the updater's own text form,
        // so that file and record agree on the version held.
        File.WriteAllText(fx.RecordPath, new JsonObject { [Name] = ResourceUpdater.MD5TextForm(JsonValue.Create(Md5(old))) }.ToJsonString());
    }

    /// <summary>
    /// Each name selects one deviation in the set-up below. A new name without its own case lands
    /// in the default branch, which expects one whole download and one fallback line.
    /// </summary>
    [Theory]
    [InlineData("patch")]
    [InlineData("size rounded down")]  // the manifest's megabytes to four places announce a few bytes less
    [InlineData("corrupted patch")]    // the bytes served are not the patch the manifest names
    [InlineData("patch that breaks")]  // named right, but it does not make the bundle
    [InlineData("patch missing")]      // 404
    [InlineData("base not held")]
    public void A_held_version_gets_its_patch_and_any_failure_fetches_the_whole_bundle_once(string how)
    {
        var (old, neu) = Versions();
        var (fx, server) = BootFixture.WithServer();
        using var _ = fx;
        // Locals are disposed in reverse order, so the server stops before the fixture goes.
        using var __ = server;
        HoldOld(fx, old);
        string md5 = fx.CdnBundle(Name, neu);
        byte[] patch = BundlePatch.Create(old, neu);
        // Guards the test data: a patch near the bundle's size would no longer stand for a delta.
        Assert.True(patch.Length < 10_000, $"{patch.Length} bytes");
        string patchName = BundlePatch.FileName(Name, Md5(old));
        string patchFile = Path.Combine(fx.CdnDir, "assetbundle", patchName);
        // Both broken cases serve the same kind of bytes, a good first half and a random second
        // half. They differ in the MD5 offered below: the good patch's hash makes the download
        // fail its check, while the served bytes' own hash passes and leaves the failure to the
        // applying.
        byte[] served = how switch
        {
            "corrupted patch" or "patch that breaks" => [.. patch.AsSpan(0, patch.Length / 2), .. BootFixture.RandomBytes(patch.Length / 2, 3)],
            _ => patch,
        };
        if (how != "patch missing") File.WriteAllBytes(patchFile, served);
        // For "base not held" the Base is the hash of unrelated bytes, so the offer does not fit
        // the device and the patch is not requested.
        var offer = new JsonObject
        {
            ["Base"] = how == "base not held" ? Md5([1, 2, 3]) : Md5(old),
            ["File"] = patchName,
            ["Size"] = patch.Length,
            ["MD5"] = Md5(how == "patch that breaks" ? served : patch),
        };
        // Worked through for 301,000 bytes: 0.287056 MB is floored to 0.2870, which announces
        // about 300,941 bytes, 59 too few. Ordinary rounding gives 0.2871, slightly too many.
        double size = how == "size rounded down" ? Math.Floor(neu.Length / 1048576.0 * 10_000) / 10_000 : Math.Round(neu.Length / 1048576.0, 4);
        Assert.True(how != "size rounded down" || size * 1048576 < neu.Length);
        var manifest = new JsonObject { [Name] = new JsonObject { ["MD5"] = md5, ["Size"] = size, ["Patches"] = new JsonArray(offer) } };
        File.WriteAllText(Path.Combine(fx.CdnDir, "ChangedResInfo.txt"), manifest.ToJsonString());

        fx.Boot(() => fx.Logged(Driver));

        // The same end state is required in every case: new bytes, matching record and no
        // temporary files. Only the route differs.
        Assert.Equal(neu, File.ReadAllBytes(fx.BundlePath(Name)));
        Assert.Equal(ResourceUpdater.MD5TextForm(JsonValue.Create(md5)), fx.ReadRecord()[Name]);
        Assert.Empty(Directory.GetFiles(Path.Combine(fx.Persistent, "assetbundle"), "*.download", SearchOption.AllDirectories));
        int full = BootFixture.RequestsOf(server, Name), patched = BootFixture.RequestsOf(server, patchName);
        var fallbacks = fx.Lines().Where(l => l.StartsWith($"Patch {patchName} for {Name} is not used (", StringComparison.Ordinal)).ToList();
        switch (how)
        {
            case "patch" or "size rounded down":
                Assert.Equal((0, 1), (full, patched));
                Assert.Empty(fallbacks);
                // the prompt names the bytes that really come: the patch, not the bundle
                Assert.True(fx.Logged(string.Create(CultureInfo.InvariantCulture, $"需要下载 {patch.Length / 1048576.0:F2}MB")));
                break;
            // An offer that does not fit is no failure, so the whole bundle comes without a
            // fallback line.
            case "base not held":
                Assert.Equal((1, 0), (full, patched));
                Assert.Empty(fallbacks);
                break;
            // The patch was tried and given up: one line says so, and the whole bundle is fetched
            // once, not again and again.
            default:
                Assert.Equal(1, full);
                Assert.Single(fallbacks);
                break;
        }
    }

    [Fact]
    public void A_patch_cut_off_by_a_kill_resumes_with_a_range_and_a_leftover_apply_never_replaces_the_bundle()
    {
        // a patch of some size: the new version has a fresh 200 kB stretch
        byte[] old = BootFixture.RandomBytes(300_000, 7);
        // 100,000 old, 200,000 new and 200,000 old bytes make 500,000, the 0.477 MB in the
        // manifest. The new stretch cannot be copied from the base, so the patch is large enough
        // to be interrupted.
        byte[] neu = [.. old.AsSpan(0, 100_000), .. BootFixture.RandomBytes(200_000, 11), .. old.AsSpan(100_000)];
        byte[] patch = BundlePatch.Create(old, neu);
        string patchName = BundlePatch.FileName(Name, Md5(old));
        // Called once per fixture, because the second boot has its own server and CDN folder.
        void Publish(BootFixture fx)
        {
            string md5 = fx.CdnBundle(Name, neu);
            File.WriteAllBytes(Path.Combine(fx.CdnDir, "assetbundle", patchName), patch);
            var offer = new JsonObject { ["Base"] = Md5(old), ["File"] = patchName, ["Size"] = patch.Length, ["MD5"] = Md5(patch) };
            var manifest = new JsonObject { [Name] = new JsonObject { ["MD5"] = md5, ["Size"] = 0.477, ["Patches"] = new JsonArray(offer) } };
            File.WriteAllText(Path.Combine(fx.CdnDir, "ChangedResInfo.txt"), manifest.ToJsonString());
        }
        string keep = Directory.CreateTempSubdirectory("em-delta-resume-").FullName;
        long partial;
        var (fx, server) = BootFixture.WithServer();
        using (fx)
        using (server)
        {
            HoldOld(fx, old);
            Publish(fx);
            // Slows the patch to about a second, leaving time to stop after 50,000 bytes.
            server.RateLimit = 200_000;
            string partialPath = fx.BundlePath(Name) + ".patch.download";
            fx.Boot(() => File.Exists(partialPath) && new FileInfo(partialPath).Length > 50_000);
            BootFixture.CopyTree(fx.Persistent, keep); // what a kill leaves behind
            // Measured on the copy, since the live file may still grow while the first client
            // runs.
            partial = new FileInfo(Path.Combine(keep, "assetbundle", "ui", "a_bundle.patch.download")).Length;
        }
        Assert.True(partial < patch.Length);
        // and what a kill in the middle of applying leaves: a half-written result beside the bundle
        File.WriteAllBytes(Path.Combine(keep, "assetbundle", "ui", "a_bundle.3.apply.download"), neu.AsSpan(0, 1000).ToArray());
        // The old bundle must still be whole at this point: the patch is collected beside it, not
        // written into it.
        Assert.Equal(old, File.ReadAllBytes(Path.Combine(keep, "assetbundle", "ui", "a_bundle")));

        (fx, server) = BootFixture.WithServer();
        using (fx)
        using (server)
        {
            BootFixture.CopyTree(keep, fx.Persistent);
            Publish(fx);
            fx.Boot(() => fx.Logged(Driver));
            // The range must start at exactly the number of bytes kept, which proves a resume and
            // not a restart. The lock is needed because the server's tasks add to the log.
            lock (server.Requests) Assert.Contains(server.Log, l => l.Path == BootFixture.BundlesPath + patchName && l.Range == $"bytes={partial}-");
            Assert.Equal(0, BootFixture.RequestsOf(server, Name));
            Assert.Equal(neu, File.ReadAllBytes(fx.BundlePath(Name)));
            // The pattern covers both leftovers, the partial patch and the half-written result.
            Assert.Empty(Directory.GetFiles(Path.Combine(fx.Persistent, "assetbundle"), "*.download", SearchOption.AllDirectories));
            // the prompt counted only the patch bytes still to come
            Assert.True(fx.Logged(string.Create(CultureInfo.InvariantCulture, $"需要下载 {(patch.Length - partial) / 1048576.0:F2}MB")));
        }
        Directory.Delete(keep, true);
    }

    [Fact]
    public void Patch_entries_edited_after_signing_are_refused_with_the_manifest()
    {
        var (privatePem, publicKey) = ManifestSignature.NewKeyPair();
        var (old, neu) = Versions();
        var (fx, server) = BootFixture.WithServer($"manifest_public_key=\"{publicKey}\"");
        using var _ = fx;
        using var __ = server;
        HoldOld(fx, old);
        string md5 = fx.CdnBundle(Name, neu);
        byte[] patch = BundlePatch.Create(old, neu);
        string patchName = BundlePatch.FileName(Name, Md5(old));
        File.WriteAllBytes(Path.Combine(fx.CdnDir, "assetbundle", patchName), patch);
        var offer = new JsonObject { ["Base"] = Md5(old), ["File"] = patchName, ["Size"] = patch.Length, ["MD5"] = Md5(patch) };
        var manifest = new JsonObject { [Name] = new JsonObject { ["MD5"] = md5, ["Size"] = 0.3, ["Patches"] = new JsonArray(offer) } };
        string manifestPath = Path.Combine(fx.CdnDir, "ChangedResInfo.txt");
        File.WriteAllText(manifestPath, manifest.ToJsonString());
        // The signature covers the manifest and the game configuration as they are on disk now, so
        // both have to be written before this.
        File.WriteAllText(Path.Combine(fx.CdnDir, ManifestSignature.SignatureFile),
            ManifestSignature.Sign(privatePem, File.ReadAllBytes(manifestPath), File.ReadAllBytes(Path.Combine(fx.CdnDir, "GameConfig", "gameconfig.xml"))));
        // another patch file put in, its entry edited to match
        byte[] evil = BundlePatch.Create(old, [.. neu, 1, 2, 3]);
        File.WriteAllBytes(Path.Combine(fx.CdnDir, "assetbundle", patchName), evil);
        // The offer is a node inside the manifest object, so these edits show up when the manifest
        // is written again. Size and MD5 fit the swapped file, which leaves the signature as the
        // only thing that can refuse it.
        offer["Size"] = evil.Length;
        offer["MD5"] = Md5(evil);
        File.WriteAllText(manifestPath, manifest.ToJsonString());

        fx.Boot(() => fx.Logged(Driver));

        Assert.Contains(fx.Errors(), e => e.StartsWith("CDN manifest ChangedResInfo.txt is refused: the signature does not match"));
        // The refusal comes before any patch request, and the boot still reaches the driver with
        // the old bundle.
        Assert.Equal(0, BootFixture.RequestsOf(server, patchName));
        Assert.Equal(old, File.ReadAllBytes(fx.BundlePath(Name)));
    }
}
