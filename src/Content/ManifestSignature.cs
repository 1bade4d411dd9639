using System.Security.Cryptography;
using System.Text;

namespace EmberMarch.Client;

/// <summary>
/// The detached signature of a CDN folder: ECDSA P-256 over SHA-256 of a short statement naming the
/// SHA-256 of the manifest and of the CDN configuration, so neither can be swapped without the key.
/// The signature file holds the signature in base64 (IEEE P1363 form).
/// </summary>
public static class ManifestSignature
{
    public const string SignatureFile = "ChangedResInfo.txt.sig";
    private const string Header = "EmberMarch CDN manifest signature 1";

    public static byte[] Statement(byte[] manifest, byte[] config) => Encoding.UTF8.GetBytes(
        Header + "\nChangedResInfo.txt " + Convert.ToHexStringLower(SHA256.HashData(manifest))
        + "\nGameConfig/gameconfig.xml " + Convert.ToHexStringLower(SHA256.HashData(config)) + "\n");

    /// <summary>The text of the signature file for a manifest and configuration, signed with a PKCS#8 PEM private key.</summary>
    public static string Sign(string privateKeyPem, byte[] manifest, byte[] config)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != 256) throw new ArgumentException("the signing key is not a P-256 key");
        return Convert.ToBase64String(key.SignData(Statement(manifest, config), HashAlgorithmName.SHA256)) + "\n";
    }

    /// <summary>Null when the signature is good, else why not.</summary>
    public static string? Verify(string publicKeyBase64, byte[] manifest, byte[] config, byte[] signatureFile)
    {
        using var key = ECDsa.Create();
        try { key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _); }
        catch (Exception e) when (e is FormatException or CryptographicException) { return "the configured manifest_public_key is not a base64 P-256 public key"; }
        byte[] signature;
        try { signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim()); }
        catch (FormatException) { return "the signature file is not base64"; }
        return key.VerifyData(Statement(manifest, config), signature, HashAlgorithmName.SHA256) ? null : "the signature does not match";
    }

    /// <summary>A new key pair: the private key as PKCS#8 PEM, the public key as base64 SubjectPublicKeyInfo.</summary>
    public static (string PrivatePem, string PublicBase64) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }
}
