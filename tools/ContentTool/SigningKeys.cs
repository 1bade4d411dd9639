using System.Security.Cryptography;
using EmberMarch.Client;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// Which key signs published content and whose public half goes into a build. By default each user has a
/// development key in their own configuration folder (made by the first build, never inside a repository);
/// a team points <see cref="KeyVariable"/> at the prefix of a key made by keygen instead.
/// </summary>
public static class SigningKeys
{
    /// <summary>Environment setting: the PREFIX of a keygen key pair (PREFIX.private.pem, PREFIX.public.txt).</summary>
    public const string KeyVariable = "EMBERMARCH_CONTENT_KEY";
    public const string PrivateSuffix = ".private.pem", PublicSuffix = ".public.txt";

    /// <summary>The per-user development key's prefix: ~/.config/EmberMarch/content-signing/development on Linux.</summary>
    public static string DevelopmentPrefix
    {
        get
        {
            string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root))
                throw new IOException($"there is no per-user configuration folder for the development signing key; set {KeyVariable} to a key made by keygen");
            return Path.Combine(root, "EmberMarch", "content-signing", "development");
        }
    }

    /// <summary>The team key's prefix when <see cref="KeyVariable"/> is set, else null.</summary>
    public static string? TeamPrefix => Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } p ? p : null;

    /// <summary>The public key (base64) a build puts into its configuration, with a line saying where it came from.</summary>
    public static (string PublicKey, string Note) BuildKey()
    {
        if (TeamPrefix is { } team)
        {
            string file = team + PublicSuffix;
            if (!File.Exists(file)) throw new IOException($"{KeyVariable} names '{team}', but '{file}' does not exist (make it with keygen)");
            return (File.ReadAllText(file).Trim(), $"manifest_public_key from {file}");
        }
        var (pem, made) = DevelopmentKey();
        return (PublicKeyOf(pem), DevelopmentNote("manifest_public_key from", made));
    }

    /// <summary>The private key (PEM) publish signs with, with a line saying where it came from.</summary>
    public static (string PrivatePem, string Note) PublishKey()
    {
        if (TeamPrefix is { } team)
        {
            string file = team + PrivateSuffix;
            if (!File.Exists(file)) throw new IOException($"{KeyVariable} names '{team}', but '{file}' does not exist (make it with keygen)");
            return (File.ReadAllText(file), $"signed with {file}");
        }
        var (pem, made) = DevelopmentKey();
        return (pem, DevelopmentNote("signed with", made));
    }

    private static string DevelopmentNote(string what, bool made) =>
        $"{what} the development key {DevelopmentPrefix + PrivateSuffix}" + (made ? " (made now; it stays on this machine)" : "");

    /// <summary>The development key, made on first use. Several builds at once all end up with the same key.</summary>
    public static (string PrivatePem, bool Made) DevelopmentKey()
    {
        string prefix = DevelopmentPrefix, path = prefix + PrivateSuffix;
        if (File.Exists(path)) return (File.ReadAllText(path), false);
        bool made = Write(prefix, exclusive: false);
        return (File.ReadAllText(path), made);
    }

    /// <summary>
    /// Writes a new key pair under the prefix; the private file readable by its owner only. An existing private
    /// key is never overwritten: exclusive throws, otherwise the one already there is kept (false).
    /// </summary>
    public static bool Write(string prefix, bool exclusive)
    {
        string privatePath = prefix + PrivateSuffix, publicPath = prefix + PublicSuffix;
        if (File.Exists(privatePath))
            return exclusive ? throw new IOException($"'{privatePath}' exists; an old key is never overwritten") : false;
        var (privatePem, publicKey) = ManifestSignature.NewKeyPair();
        string dir = Path.GetDirectoryName(Path.GetFullPath(privatePath))!;
        Directory.CreateDirectory(dir);
        // written whole under a temporary name, then moved into place: a second build never reads half a key
        string tmp = Path.Combine(dir, $".{Path.GetFileName(privatePath)}.{Guid.NewGuid():N}.tmp");
        var secret = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) secret.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(tmp, System.Text.Encoding.ASCII, secret)) w.Write(privatePem);
        try { File.Move(tmp, privatePath, overwrite: false); }
        catch (IOException) when (File.Exists(privatePath))
        {
            File.Delete(tmp);
            return exclusive ? throw new IOException($"'{privatePath}' exists; an old key is never overwritten") : false;
        }
        File.WriteAllText(publicPath, publicKey + "\n");
        return true;
    }

    /// <summary>The base64 SubjectPublicKeyInfo of a PEM private key.</summary>
    public static string PublicKeyOf(string privatePem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }
}
