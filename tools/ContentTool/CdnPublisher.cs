using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using EmberMarch.Client;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// Writes a CDN folder from two builds: the one packaged with the application and a newer one.
/// Layout: ROOT/EmberMarch/Android/{Debug|Release}/ with the newer configuration, "ChangedResInfo.txt"
/// (each changed bundle's MD5 and size in MB) and assetbundle/ holding the changed bundles.
/// </summary>
public sealed class CdnPublisher(string packagedBuild, string newerBuild, string cdnRoot, ECDNMode mode)
{
    private readonly List<string> _report = new();
    public IReadOnlyList<string> Report => _report;

    /// <summary>A PKCS#8 PEM ECDSA P-256 private key; when set, the manifest and configuration are signed.</summary>
    public string? SigningKeyPem { get; init; }

    /// <summary>
    /// Earlier versions to make patches from: each a build output (its Packaged/assetbundle) or a published
    /// CDN folder (its root, or the mode folder itself).
    /// </summary>
    public IReadOnlyList<string> DeltaFrom { get; init; } = [];

    public string ModeDir => Path.Combine(cdnRoot, BundleLayout.CdnModeDir(mode != ECDNMode.Release));

    public void Publish()
    {
        if (mode == ECDNMode.None) throw new ArgumentException("a CDN folder is published for Debug or Release");
        string oldBundles = Path.Combine(packagedBuild, "Packaged", "assetbundle");
        string newBundles = Path.Combine(newerBuild, "Packaged", "assetbundle");
        if (!Directory.Exists(newBundles)) throw new IOException($"'{newerBuild}' holds no bundles (Packaged/assetbundle)");
        string newConfig = Path.Combine(newerBuild, "Resources", "GameConfig", "gameconfig.xml");
        if (!File.Exists(newConfig)) throw new IOException($"'{newerBuild}' holds no configuration (Resources/GameConfig/gameconfig.xml)");

        if (Directory.Exists(ModeDir)) Directory.Delete(ModeDir, recursive: true);
        string outBundles = Path.Combine(ModeDir, "assetbundle");
        Directory.CreateDirectory(outBundles);

        var bases = DeltaFrom.Select(d => (Dir: d, Bundles: BundlesOf(d))).ToList();
        var saved = bases.ToDictionary(b => b.Dir, _ => (Bundles: 0, Full: 0L, Patches: 0L));
        var manifest = new JsonObject();
        foreach (var file in Directory.EnumerateFiles(newBundles, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(newBundles, file).Replace('\\', '/');
            byte[] bytes = File.ReadAllBytes(file);
            string old = Path.Combine(oldBundles, rel);
            if (File.Exists(old) && File.ReadAllBytes(old).AsSpan().SequenceEqual(bytes)) continue;
            string target = Path.Combine(outBundles, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            // a small bundle still announces a size: 0 is taken for an empty file
            double mb = bytes.Length == 0 ? 0 : Math.Max(0.0001, Math.Round(bytes.Length / (1024.0 * 1024.0), 4));
            var member = new JsonObject { ["MD5"] = md5, ["Size"] = mb };
            _report.Add(string.Create(CultureInfo.InvariantCulture, $"changed {rel} ({bytes.Length} bytes, {md5})"));
            var patches = new JsonArray();
            var made = new HashSet<string>(StringComparer.Ordinal) { md5 };
            foreach (var (dir, bundles) in bases)
            {
                string basePath = Path.Combine(bundles, rel);
                if (!File.Exists(basePath)) continue;
                byte[] basis = File.ReadAllBytes(basePath);
                string baseMd5 = Convert.ToHexStringLower(MD5.HashData(basis));
                if (!made.Add(baseMd5)) continue; // the same earlier version kept in two places, or this very one
                byte[] patch = BundlePatch.Create(basis, bytes);
                // a patch no smaller than the bundle saves nothing: the client fetches the bundle
                if (patch.Length >= bytes.Length)
                {
                    _report.Add(string.Create(CultureInfo.InvariantCulture, $"  no patch from {baseMd5}: {patch.Length} bytes, not smaller than the bundle"));
                    continue;
                }
                string patchName = BundlePatch.FileName(rel, baseMd5);
                File.WriteAllBytes(Path.Combine(outBundles, patchName), patch);
                patches.Add(new JsonObject
                {
                    [BundlePatch.BaseMember] = baseMd5,
                    [BundlePatch.FileMember] = patchName,
                    [BundlePatch.SizeMember] = patch.Length,
                    [BundlePatch.Md5Member] = Convert.ToHexStringLower(MD5.HashData(patch)),
                });
                var s = saved[dir];
                saved[dir] = (s.Bundles + 1, s.Full + bytes.Length, s.Patches + patch.Length);
                _report.Add(string.Create(CultureInfo.InvariantCulture,
                    $"  patch from {baseMd5} ({dir}): {patch.Length} bytes instead of {bytes.Length} ({100.0 * patch.Length / Math.Max(1, bytes.Length):0.##} %)"));
            }
            // a client without patches for its version, or from before patches, reads MD5 and Size alone
            if (patches.Count > 0) member[BundlePatch.PatchesMember] = patches;
            manifest[rel] = member;
        }
        foreach (var (dir, s) in saved)
            _report.Add(string.Create(CultureInfo.InvariantCulture,
                $"from {dir}: {s.Bundles} bundles as patches, {s.Patches} bytes instead of {s.Full}, {s.Full - s.Patches} bytes saved"));
        string manifestOut = Path.Combine(ModeDir, "ChangedResInfo.txt");
        File.WriteAllText(manifestOut, manifest.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));

        string configOut = Path.Combine(ModeDir, "GameConfig", "gameconfig.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(configOut)!);
        File.Copy(newConfig, configOut, overwrite: true);
        PackagedIdentity.Stamp(packagedBuild, configOut, _report);
        if (SigningKeyPem is not null)
        {
            File.WriteAllText(Path.Combine(ModeDir, ManifestSignature.SignatureFile),
                ManifestSignature.Sign(SigningKeyPem, File.ReadAllBytes(manifestOut), File.ReadAllBytes(configOut)));
            _report.Add("signed " + ManifestSignature.SignatureFile);
        }
        var version = new GameConfigHandler(File.ReadAllText(newConfig)).BuildVersion;
        _report.Add($"{manifest.Count} changed bundles, version {version}, into {ModeDir}");
    }

    private string BundlesOf(string dir)
    {
        string modeDir = BundleLayout.CdnModeDir(mode != ECDNMode.Release);
        foreach (var candidate in new[] { Path.Combine(dir, "Packaged", "assetbundle"), Path.Combine(dir, modeDir, "assetbundle"), Path.Combine(dir, "assetbundle") })
        {
            if (!Directory.Exists(candidate)) continue;
            // the output folder is emptied first: its bundles would be gone before their patches were made
            string full = Path.GetFullPath(candidate), output = Path.GetFullPath(ModeDir);
            if (full.StartsWith(output, StringComparison.Ordinal))
                throw new IOException($"'{dir}' is the folder being published to; make patches from a copy of it");
            return candidate;
        }
        throw new IOException($"'{dir}' holds no bundles to make patches from (Packaged/assetbundle, {modeDir}/assetbundle or assetbundle)");
    }
}
