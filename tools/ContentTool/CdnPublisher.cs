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
            manifest[rel] = new JsonObject { ["MD5"] = md5, ["Size"] = mb };
            _report.Add(string.Create(CultureInfo.InvariantCulture, $"changed {rel} ({bytes.Length} bytes, {md5})"));
        }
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
}
