/*
 * Measures what binary patches save when a bundle changes, in download size, apply time, publish
 * time and whole update time. MixedBundles generates content in a temporary folder, builds it as
 * v0, and derives edited variants from copies of v0, so MakeOriginal has to run before
 * MakeVariant. DeltaApplyBenchmarks times patching against a plain copy under BenchmarkDotNet,
 * while DeltaChecks prints tables and timings from its own stopwatch loops. Patches are made from
 * the v0 bundle to a variant's bundle, and DeltaChecks throws when a rebuilt bundle differs from
 * the real one, so a wrong result never passes as a fast one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Bench;

/// <summary>
/// A real 20 MB bundle of mixed assets (textures, text, Lua) built by the content tool, in versions with one text
/// asset edited, one texture replaced and 10 % of the assets changed.
/// </summary>
internal sealed class MixedBundles : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("em-bench-delta-").FullName;
    /// <summary>
    /// These add up to the 20 MB: 60 textures of 160 x 160 x 4 = 102,400 bytes, plus 140 text and
    /// script files of about 100,000 bytes, come to some 20.1 million bytes.
    /// </summary>
    private const int Textures = 60, Texts = 70, Scripts = 70, TextBytes = 100_000, Side = 160;

    public string Content(string name) => Path.Combine(Root, "content-" + name);
    public string Build(string name) => Path.Combine(Root, "build-" + name);
    /// <summary>
    /// The bundle name is the lower-case form of the content folder, so UI/Mix0 is built into
    /// ui/mix0_bundle. Renaming the folders in MakeOriginal has to be matched here and in Measure.
    /// </summary>
    public static string BundleIn(string build, int folder = 0) => Path.Combine(build, "Packaged", "assetbundle", "ui", $"mix{folder}_bundle");

    /// <summary>Writes the original content with the given number of 20 MB folders (one bundle each) and builds it.</summary>
    public void MakeOriginal(int folders = 1)
    {
        string c = Content("v0");
        Directory.CreateDirectory(Path.Combine(c, "GameConfig"));
        File.WriteAllText(Path.Combine(c, "GameConfig", "gameconfig.xml"), """
            <root>
              <version major_version="1" minor_version="0" build_version="0" />
              <deploy hostName="127.0.0.1" port="1" type="0" ip="127.0.0.1" />
              <switches sdk_channel="ActualSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false" res_scheme="AssetBundle" cdn_mode="Debug" />
            </root>
            """);
        for (int f = 0; f < folders; f++)
        {
            string dir = Path.Combine(c, "UI", "Mix" + f);
            Directory.CreateDirectory(dir);
            // A fixed seed per folder makes the same content in every run, and different content
            // in each folder, so the bundles are not copies of one another.
            var rng = new Random(f + 1);
            for (int i = 0; i < Textures; i++) File.WriteAllBytes(Path.Combine(dir, $"tex{i}.png"), Noise(rng));
            for (int i = 0; i < Texts; i++) File.WriteAllText(Path.Combine(dir, $"text{i}.txt"), Words(rng, TextBytes));
            for (int i = 0; i < Scripts; i++) File.WriteAllText(Path.Combine(dir, $"script{i}.lua"), Lua(rng, i, TextBytes));
        }
        Make("v0");
    }

    /// <summary>A copy of the original with an edit applied, built.</summary>
    public void MakeVariant(string name, Action<string, Random> edit)
    {
        CopyTree(Content("v0"), Content(name));
        // The edit works on the copy, leaving v0 intact as the base for patches. String hashes
        // differ from process to process in .NET, so the inserted data varies between runs, while
        // the indexes passed by the callers fix which files change.
        edit(Content(name), new Random(name.GetHashCode(StringComparison.Ordinal)));
        Make(name);
    }

    public static void EditText(string content, Random rng, int index, int folder = 0)
    {
        string path = Path.Combine(content, "UI", "Mix" + folder, $"text{index}.txt");
        string text = File.ReadAllText(path);
        // Inserting in the middle shifts the second half of the text, so a patch has to find
        // unchanged data at a new offset, not just compare bytes in place.
        File.WriteAllText(path, text[..(text.Length / 2)] + " edited " + rng.Next() + text[(text.Length / 2)..]);
    }

    public static void EditScript(string content, Random rng, int index, int folder = 0)
    {
        string path = Path.Combine(content, "UI", "Mix" + folder, $"script{index}.lua");
        // Appending leaves the script's existing bytes where they were, unlike the insertion in
        // EditText.
        File.AppendAllText(path, $"\nlocal fixed_{rng.Next()} = true\n");
    }

    /// <summary>
    /// New noise shares nothing useful with the old picture, so a patch has to carry nearly the
    /// whole texture.
    /// </summary>
    public static void ReplaceTexture(string content, Random rng, int index, int folder = 0) =>
        File.WriteAllBytes(Path.Combine(content, "UI", "Mix" + folder, $"tex{index}.png"), Noise(rng));

    /// <summary>10 % of the assets of a folder: every tenth texture, text and script.</summary>
    public static void ChangeTenth(string content, Random rng, int folder = 0)
    {
        // Indexes 0, 10, 20 and so on pick 6 textures, 7 texts and 7 scripts: 20 of the folder's
        // 200 assets.
        for (int i = 0; i < Textures; i += 10) ReplaceTexture(content, rng, i, folder);
        for (int i = 0; i < Texts; i += 10) EditText(content, rng, i, folder);
        for (int i = 0; i < Scripts; i += 10) EditScript(content, rng, i, folder);
    }

    private void Make(string name) => new ContentBuilder(Content(name), Build(name), ELocalResourceScheme.AssetBundle).Build();

    /// <summary>
    /// Random pixels do not compress, so the PNG stays close to its raw 102,400 bytes and the
    /// bundle keeps its intended size.
    /// </summary>
    private static byte[] Noise(Random rng)
    {
        var rgba = new byte[Side * Side * 4];
        rng.NextBytes(rgba);
        return ImageCodec.EncodePng(Side, Side, rgba);
    }

    private static readonly string[] Vocabulary = ["sword", "march", "ember", "village", "quest", "the", "of", "dragon", "gold", "elder", "shop", "battle", "river", "and", "a"];

    /// <summary>
    /// Stops at the first word that reaches the length, so the result can run a few characters
    /// over; the 16 spare characters hold the longest word and its ending without growing the
    /// buffer.
    /// </summary>
    private static string Words(Random rng, int length)
    {
        var sb = new StringBuilder(length + 16);
        while (sb.Length < length) sb.Append(Vocabulary[rng.Next(Vocabulary.Length)]).Append(rng.Next(8) == 0 ? ".\n" : " ");
        return sb.ToString();
    }

    private static string Lua(Random rng, int index, int length)
    {
        var sb = new StringBuilder(length + 64);
        int n = 0;
        // The file index and a running number keep the function names distinct, and the random
        // factors keep the bodies from being identical.
        while (sb.Length < length)
            sb.Append(CultureInfo.InvariantCulture, $"local function f{index}_{n++}(a, b)\n  return a * {rng.Next(1000)} + b - {rng.Next(1000)}\nend\n");
        return sb.ToString();
    }

    /// <summary>
    /// Walks files, creating target folders as they are needed, so an empty source folder is not
    /// reproduced.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { /* a temp folder left behind */ }
    }
}

/// <summary>
/// Applying a patch of the 20 MB bundle with 10 % of its assets changed, against writing the same bundle
/// whole from a file with its MD5 (what a full download does on disk).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DeltaApplyBenchmarks
{
    /// <summary>
    /// Stays null until Setup runs, which is why Cleanup allows for null.
    /// </summary>
    private MixedBundles? _b;
    private byte[] _basis = [];
    private string _patch = "", _full = "", _out = "";

    [GlobalSetup]
    public void Setup()
    {
        _b = new MixedBundles();
        _b.MakeOriginal();
        _b.MakeVariant("tenth", (c, r) => MixedBundles.ChangeTenth(c, r));
        _basis = File.ReadAllBytes(MixedBundles.BundleIn(_b.Build("v0")));
        _full = MixedBundles.BundleIn(_b.Build("tenth"));
        _patch = Path.Combine(_b.Root, "tenth.patch");
        // The patch is created once, outside the measured methods, because a client only applies
        // it. It is stored as a file so that ApplyPatch reads it from disk, as the baseline does
        // its bundle.
        File.WriteAllBytes(_patch, BundlePatch.Create(_basis, File.ReadAllBytes(_full)));
        _out = Path.Combine(_b.Root, "out.bin");
    }

    [Benchmark(Baseline = true)]
    public string WriteWholeWithMd5()
    {
        using var input = new FileStream(_full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        using var output = new FileStream(_out, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[1 << 17];
        int n;
        // Writes and hashes in one pass, so the file is read once. A read of 0 bytes means the
        // end. The returned digest also keeps the hashing from being discarded as unused work.
        while ((n = input.Read(buffer)) > 0)
        {
            output.Write(buffer, 0, n);
            md5.AppendData(buffer, 0, n);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    [Benchmark]
    public string ApplyPatch()
    {
        // the client reads the held bundle, then streams the patch through
        byte[] basis = File.ReadAllBytes(MixedBundles.BundleIn(_b!.Build("v0")));
        using var patch = new FileStream(_patch, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        using var output = new FileStream(_out, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        // Apply is given the length of the finished bundle and returns the MD5 of what it wrote in
        // lower-case hex, the same form as the baseline's result.
        return BundlePatch.Apply(basis, patch, output, new FileInfo(_full).Length);
    }

    [GlobalCleanup]
    public void Cleanup() => _b?.Dispose();
}

/// <summary>
/// `dotnet run -c Release --project bench -- delta-sizes`: bytes downloaded with patches against whole bundles for the three
/// edits, apply speed, and publish time for 200 MB of bundles with and without --delta-from, side by side.
/// </summary>
public static class DeltaChecks
{
    public static int Run()
    {
        using (var b = new MixedBundles())
        {
            b.MakeOriginal();
            b.MakeVariant("text", (c, r) => MixedBundles.EditText(c, r, 3));
            b.MakeVariant("texture", (c, r) => MixedBundles.ReplaceTexture(c, r, 3));
            b.MakeVariant("tenth", (c, r) => MixedBundles.ChangeTenth(c, r));
            byte[] basis = File.ReadAllBytes(MixedBundles.BundleIn(b.Build("v0")));
            Console.WriteLine($"bundle: {basis.Length} bytes");
            Console.WriteLine("| edit | whole bundle (bytes) | patch (bytes) | patch ÷ whole | goal | create (s) | apply (MB/s of output) |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            foreach (var (name, goal) in new[] { ("text", "≤ 1 %"), ("texture", "≤ 10 %"), ("tenth", "≤ 25 %") })
            {
                byte[] target = File.ReadAllBytes(MixedBundles.BundleIn(b.Build(name)));
                var watch = Stopwatch.StartNew();
                // Creation is timed once, while applying below takes the best of five, as other
                // load on the machine can only slow a run down.
                byte[] patch = BundlePatch.Create(basis, target);
                double create = watch.Elapsed.TotalSeconds;
                double best = double.MaxValue;
                for (int i = 0; i < 5; i++)
                {
                    watch.Restart();
                    // Disposed at the end of each pass, which releases the unshared file before
                    // the next pass opens it again.
                    using var output = new FileStream(Path.Combine(b.Root, "out.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                    // The v0 bundle is read from disk inside the timed stretch, as a client would
                    // have to do, while the patch itself comes from memory.
                    string md5 = BundlePatch.Apply(File.ReadAllBytes(MixedBundles.BundleIn(b.Build("v0"))), new MemoryStream(patch), output, target.Length);
                    best = Math.Min(best, watch.Elapsed.TotalSeconds);
                    // Checked after the stopwatch is read, so hashing the target does not count
                    // towards the apply time.
                    if (md5 != Convert.ToHexStringLower(MD5.HashData(target))) throw new InvalidDataException("the patch did not make the bundle");
                }
                // The goal is printed beside the result for the reader and is not enforced. A
                // patch of 400,000 bytes for a 20,000,000 byte bundle shows as 2 %.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {target.Length} | {patch.Length} | {100.0 * patch.Length / target.Length:0.###} % | {goal} | {create:0.00} | {target.Length / best / 1048576:0} |"));
            }
        }

        // The first set of bundles is already deleted here, so its disk space is free before the
        // ten times larger set is written.
        using (var b = new MixedBundles())
        {
            // 200 MB: ten 20 MB bundles, each with 10 % of its assets changed
            b.MakeOriginal(folders: 10);
            b.MakeVariant("tenth", (c, r) => { for (int f = 0; f < 10; f++) MixedBundles.ChangeTenth(c, r, f); });
            foreach (var delta in new[] { false, true })
            {
                var watch = Stopwatch.StartNew();
                // Each round publishes to its own folder, cdn-False or cdn-True, so the second
                // cannot reuse the output of the first. The two differ in whether the v0 build is
                // offered as a base for patches.
                var publisher = new CdnPublisher(b.Build("v0"), b.Build("tenth"), Path.Combine(b.Root, "cdn-" + delta), ECDNMode.Debug)
                {
                    DeltaFrom = delta ? [b.Build("v0")] : [],
                };
                publisher.Publish();
                // Takes the publisher's own summary line, which starts with "from "; a patch run
                // without such a line throws here.
                string saved = delta ? "; " + publisher.Report.First(l => l.StartsWith("from ", StringComparison.Ordinal)) : "";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"publish 200 MB of bundles {(delta ? "with --delta-from" : "without patches")}: {watch.Elapsed.TotalSeconds:0.0} s{saved}"));
            }
        }
        return 0;
    }

    /// <summary>
    /// The whole start-up update of the 20 MB bundle with 10 % changed, from nginx when installed: the device holds
    /// the original, the CDN offers the new bundle with and without a patch from it. Best of five of each.
    /// </summary>
    public static int WholeUpdate()
    {
        using var b = new MixedBundles();
        b.MakeOriginal();
        b.MakeVariant("tenth", (c, r) => MixedBundles.ChangeTenth(c, r));
        byte[] old = File.ReadAllBytes(MixedBundles.BundleIn(b.Build("v0"))), neu = File.ReadAllBytes(MixedBundles.BundleIn(b.Build("tenth")));
        byte[] patch = BundlePatch.Create(old, neu);
        // When nginx cannot be used this measurement is skipped and the in-process one below still
        // runs. Each server is disposed before the next is made.
        using (var cdn = new UpdateCdn(0, 0))
            if (cdn.UseNginx()) Measure(cdn, "nginx", old, neu, patch);
        // a network slower than the loopback: about 10 MB/s from the in-process server
        using (var cdn = new UpdateCdn(0, 0) { PausePerChunkMs = 6 })
            Measure(cdn, "the in-process server at about 10 MB/s", old, neu, patch);
        return 0;
    }

    /// <summary>
    /// Puts the new bundle and its patch on the server once, then times updates with two listings.
    /// The patch file is there in both cases; the listing decides whether the client learns of it.
    /// </summary>
    private static void Measure(UpdateCdn cdn, string server, byte[] old, byte[] neu, byte[] patch)
    {
        const string name = "ui/mix0_bundle";
        string oldMd5 = Convert.ToHexStringLower(MD5.HashData(old)), newMd5 = Convert.ToHexStringLower(MD5.HashData(neu));
        Directory.CreateDirectory(Path.Combine(cdn.ModeDir, "assetbundle", "ui"));
        File.WriteAllBytes(Path.Combine(cdn.ModeDir, "assetbundle", name), neu);
        // The name is derived from the bundle and the MD5 of the old version, so it identifies the
        // base the patch applies to.
        string patchName = BundlePatch.FileName(name, oldMd5);
        File.WriteAllBytes(Path.Combine(cdn.ModeDir, "assetbundle", patchName), patch);
        string persistent = Path.Combine(cdn.Root, "persistent");
        foreach (bool delta in new[] { false, true })
        {
            // Sizes use two units: the bundle's is in megabytes, so 20,971,520 bytes is written as
            // 20, while the patch's Size below is in plain bytes.
            var member = new JsonObject { ["MD5"] = newMd5, ["Size"] = neu.Length / 1048576.0 };
            if (delta)
                member["Patches"] = new JsonArray(new JsonObject { ["Base"] = oldMd5, ["File"] = patchName, ["Size"] = patch.Length, ["MD5"] = Convert.ToHexStringLower(MD5.HashData(patch)) });
            File.WriteAllText(Path.Combine(cdn.ModeDir, "ChangedResInfo.txt"), new JsonObject { [name] = member }.ToJsonString());
            double best = double.MaxValue;
            long served = 0;
            for (int i = 0; i < 5; i++)
            {
                // the device holds the original, downloaded by an earlier update
                if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
                Directory.CreateDirectory(Path.Combine(persistent, "assetbundle", "ui"));
                File.WriteAllBytes(Path.Combine(persistent, "assetbundle", name), old);
                // The device's own list has another shape than the server's: the value is a string
                // that itself contains the quotation marks round the MD5.
                File.WriteAllText(Path.Combine(persistent, "ChangedResInfo.txt"), new JsonObject { [name] = "\"" + oldMd5 + "\"" }.ToJsonString());
                // The server's counter keeps running across passes, so the difference gives one
                // update's bytes. The figure printed is that of the last pass, while the time is
                // the best.
                long before = cdn.BytesServed;
                var watch = Stopwatch.StartNew();
                cdn.RunUpdate(persistent, 1, fresh: false);
                best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
                served = cdn.BytesServed - before;
                // Compares the installed file byte for byte after the stopwatch is read, so
                // neither the check nor its file read adds to the time.
                if (!File.ReadAllBytes(Path.Combine(persistent, "assetbundle", name)).AsSpan().SequenceEqual(neu)) throw new InvalidDataException("the update did not make the bundle");
            }
            string bytes = server == "nginx" ? "" : $", {served} bytes served"; // nginx's bytes are not counted here
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"20 MB bundle, 10 % changed, from {server}, {(delta ? "as a patch" : "whole")}: {best:F0} ms{bytes}"));
        }
    }
}
