/*
 * Checks delta patches against bundles from real builds. One test builds the same content three
 * times with edits between, publishes the third with patches from two earlier states, and applies
 * each patch to the file it names as its base. Another damages one input at a time and expects no
 * correct result. The last runs the command line tool as a process and reads what it prints.
 * Patches are applied through ApplyFiles, and Md5 gives the hashes that results are compared with.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using EmberMarch.Engine;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Client.Tests;

/// <summary>Patches published between real builds turn each old bundle into exactly the new one.</summary>
public class BundlePatchTests
{
    /// <summary>
    /// Lower-case hex without separators, because these strings are compared exactly with the MD5
    /// and Base values in the manifest and with what BundlePatch.Apply returns.
    /// </summary>
    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// Runs once with plain and once with encrypted bundles, since a patch has to rebuild the file
    /// exactly as it is stored.
    /// </summary>
    [Theory]
    [InlineData(ELocalResourceScheme.AssetBundle)]
    [InlineData(ELocalResourceScheme.AssetBundleEncrypted)]
    public void Published_patches_from_a_build_and_from_an_earlier_cdn_folder_rebuild_the_new_bundles(ELocalResourceScheme scheme)
    {
        using var w = new World();
        string content = ContentToolTests.SampleContent(w.Root);
        string v1 = Path.Combine(w.Root, "v1"), v2 = Path.Combine(w.Root, "v2"), v3 = Path.Combine(w.Root, "v3");
        // Each build reads the same content folder, so v1 must be finished before the edits below;
        // after them the old state exists only in v1's output.
        new ContentBuilder(content, v1, scheme).Build();
        // a text edit and a replaced texture
        File.AppendAllText(Path.Combine(content, "Lua", "Src", "main.lua"), "\n-- fixed");
        File.WriteAllBytes(Path.Combine(content, "SpriteAtlas", "hero", "hero_0.png"), Bundles.Png(9, 9, Color.Red));
        new ContentBuilder(content, v2, scheme).Build();
        // The bag's text changes for the first time here, so its v1 and v2 bundles come from the
        // same source. The Lua file changes for the second time, so both older copies of it are
        // out of date.
        File.WriteAllText(Path.Combine(content, "UI", "Bag", "readme.txt"), "bag, version three");
        File.AppendAllText(Path.Combine(content, "Lua", "Src", "main.lua"), "\n-- fixed again");
        new ContentBuilder(content, v3, scheme).Build();

        // today's format without --delta-from
        string plain = Path.Combine(w.Root, "plain");
        // This publish serves twice: it shows that a manifest without DeltaFrom has no "Patches"
        // entry, and its folder is the earlier CDN state used below.
        new CdnPublisher(v1, v2, plain, ECDNMode.Debug).Publish();
        Assert.DoesNotContain("Patches", File.ReadAllText(Path.Combine(plain, "EmberMarch", "Android", "Debug", "ChangedResInfo.txt")));

        // players hold v1 (the packaged build) or v2 (an earlier CDN folder)
        var publisher = new CdnPublisher(v1, v3, Path.Combine(w.Root, "cdn"), ECDNMode.Debug) { DeltaFrom = [v1, plain] };
        publisher.Publish();
        string dir = publisher.ModeDir;
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "ChangedResInfo.txt")))!.AsObject();
        // Finds a held file by its hash, as a patch names its base only by MD5. TryAdd keeps the
        // first of two files with equal content, and either would do.
        var heldBy = new Dictionary<string, string>();
        foreach (var build in new[] { Path.Combine(v1, "Packaged", "assetbundle"), Path.Combine(plain, "EmberMarch", "Android", "Debug", "assetbundle") })
            foreach (var f in Directory.EnumerateFiles(build, "*", SearchOption.AllDirectories))
                heldBy.TryAdd(Md5(File.ReadAllBytes(f)), f);
        // Counted so that the loops can't pass by finding no patches: two for the Lua bundle and
        // one each for the bag and the hero atlas make four.
        int applied = 0;
        foreach (var (name, member) in manifest)
        {
            byte[] wanted = File.ReadAllBytes(Path.Combine(v3, "Packaged", "assetbundle", name));
            // A member without patches has no "Patches" key; the null then becomes an empty list
            // and the bundle is skipped.
            foreach (var patch in member!["Patches"]?.AsArray() ?? [])
            {
                string patchFile = Path.Combine(dir, "assetbundle", (string)patch!["File"]!);
                Assert.Equal((long)patch["Size"]!, new FileInfo(patchFile).Length);
                Assert.Equal((string)patch["MD5"]!, Md5(File.ReadAllBytes(patchFile)));
                string output = Path.Combine(w.Root, "out.bin");
                // The lookup throws when a patch's base is no file of either older state, so a
                // patch that nobody could use fails the test.
                string md5 = ApplyFiles(heldBy[(string)patch["Base"]!], patchFile, output, wanted.Length);
                // The returned hash is checked against the manifest and the written bytes against
                // the v3 build, so a wrong manifest entry can't hide behind a matching hash.
                Assert.Equal((string)member["MD5"]!, md5);
                Assert.Equal(wanted, File.ReadAllBytes(output));
                applied++;
            }
        }
        // main.lua's bundle changed since v1 and since v2 (the earlier CDN folder holds it); the bag's and the hero atlas's since v1
        Assert.True(applied >= 4, $"{applied} patches: {string.Join("\n", publisher.Report)}");
        Assert.Contains(publisher.Report, l => l.StartsWith($"from {plain}: ") && l.EndsWith(" bytes saved"));
    }

    /// <summary>
    /// Each case spoils one thing: the patch, the base or the length limit. Apply may throw
    /// InvalidDataException or return another hash; a different exception fails the test.
    /// </summary>
    [Theory]
    [InlineData("cut short")]
    [InlineData("flipped byte")]
    [InlineData("trailing bytes")]
    [InlineData("other base")]
    [InlineData("longer than expected")]
    public void A_damaged_patch_or_the_wrong_base_never_yields_the_bundle(string how)
    {
        using var w = new World();
        // The fixed seed gives the same bytes on each run, so a failing case can be repeated.
        var rng = new Random(4);
        byte[] old = new byte[200_000];
        rng.NextBytes(old);
        // Seven bytes go in at the middle, giving 200,007 bytes in which the second half is moved
        // by seven.
        byte[] neu = [.. old.AsSpan(0, 100_000), .. Encoding.UTF8.GetBytes("an edit"), .. old.AsSpan(100_000)];
        byte[] patch = BundlePatch.Create(old, neu);
        string basePath = Path.Combine(w.Root, "base"), patchPath = Path.Combine(w.Root, "patch"), output = Path.Combine(w.Root, "out");
        // The wrong base is the old data moved by one byte with a zero at the end. Its length is
        // still 200,000, so the length alone can't give it away.
        File.WriteAllBytes(basePath, how == "other base" ? [.. old.AsSpan(1), 0] : old);
        // The flipped case changes one bit of the middle byte and keeps the length; the others
        // remove five bytes or add three. The last two cases of the theory leave the patch whole
        // and fall to the default arm.
        byte[] bad = how switch
        {
            "cut short" => patch[..^5],
            "flipped byte" => [.. patch[..(patch.Length / 2)], (byte)(patch[patch.Length / 2] ^ 0x40), .. patch[(patch.Length / 2 + 1)..]],
            "trailing bytes" => [.. patch, 0, 1, 2],
            _ => patch,
        };
        File.WriteAllBytes(patchPath, bad);
        // One less than the true length, 200,006, so that a sound patch produces one byte too
        // many.
        long expected = how == "longer than expected" ? neu.Length - 1 : neu.Length;
        // Stays null when Apply throws, and null also differs from the hash, so one assertion
        // covers both permitted outcomes.
        string? md5 = null;
        try { md5 = ApplyFiles(basePath, patchPath, output, expected); }
        catch (InvalidDataException) { }
        Assert.NotEqual(Md5(neu), md5);
        // the intact patch on the right base does make it
        File.WriteAllBytes(basePath, old);
        File.WriteAllBytes(patchPath, patch);
        // Guards against a test that passes because nothing ever applies. File.Create empties the
        // output left by the damaged attempt first.
        Assert.Equal(Md5(neu), ApplyFiles(basePath, patchPath, output, neu.Length));
    }

    [Fact]
    public void Publish_prints_each_patch_size_and_the_bytes_saved_and_refuses_to_patch_from_its_own_output()
    {
        using var w = new World();
        string content = ContentToolTests.SampleContent(w.Root);
        string v1 = Path.Combine(w.Root, "v1"), v2 = Path.Combine(w.Root, "v2"), cdn = Path.Combine(w.Root, "cdn");
        new ContentBuilder(content, v1, ELocalResourceScheme.AssetBundle).Build();
        File.AppendAllText(Path.Combine(content, "Lua", "Src", "main.lua"), "\n-- fixed");
        new ContentBuilder(content, v2, ELocalResourceScheme.AssetBundle).Build();
        // The patch source is the packaged build itself, and --unsigned keeps signing keys out of
        // this test.
        var (code, output) = Tool("publish", "--packaged", v1, "--newer", v2, "--out", cdn, "--unsigned", "--delta-from", v1);
        Assert.True(code == 0, output);
        // The 32 hex digits have the length of the MD5 that identifies a patch's base.
        Assert.Matches(@"patch from [0-9a-f]{32} \(.*\): \d+ bytes instead of \d+ \(", output);
        Assert.Matches(@"from .*v1: \d+ bundles as patches, \d+ bytes instead of \d+, \d+ bytes saved", output);
        (code, output) = Tool("publish", "--packaged", v1, "--newer", v2, "--out", cdn, "--unsigned", "--delta-from", cdn);
        // The folder already holds the first publish, so the message is checked as well as the
        // code, to tell this refusal from other failures.
        Assert.Equal(1, code);
        Assert.Contains("is the folder being published to", output);
    }

    /// <summary>
    /// Returns the hash from BundlePatch.Apply. The base is read whole while the patch and output
    /// are streams; both are closed on return, so the caller can read the output file at once. If
    /// Apply throws, they are closed too and whatever was written stays on disk.
    /// </summary>
    private static string ApplyFiles(string basePath, string patchPath, string outputPath, long expectedLength)
    {
        using var patch = File.OpenRead(patchPath);
        using var output = File.Create(outputPath);
        return BundlePatch.Apply(File.ReadAllBytes(basePath), patch, output, expectedLength);
    }

    /// <summary>
    /// Runs the ContentTool.dll that lies beside the tests. Arguments go through ArgumentList, so
    /// paths with spaces need no quoting, and the text holds standard output followed by standard
    /// error.
    /// </summary>
    private static (int Code, string Output) Tool(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ContentTool.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }
}
