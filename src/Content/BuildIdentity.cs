using System.Security.Cryptography;
using System.Text;

namespace EmberMarch.Client;

/// <summary>
/// Which build a piece of content belongs to. A build's configuration carries its id (a digest of what it
/// built: the same content gives the same id); a CDN configuration carries the id of the packaged build its
/// bundles were compared with, since a CDN folder only holds the difference to that one build. The client
/// lays CDN or downloaded bundles only over the build they were made for.
/// </summary>
public static class BuildIdentity
{
    public const string Element = "build";
    public const string IdAttribute = "id";
    public const string PackagedAttribute = "packaged";

    /// <summary>The build's id; null for content built without one (older tools, hand-made folders).</summary>
    public static string? IdOf(GameConfigHandler config) => config.OptionalSetting(Element, IdAttribute);

    /// <summary>For a CDN configuration: the packaged build its bundles differ from; null when unstated.</summary>
    public static string? PackagedOf(GameConfigHandler config) => config.OptionalSetting(Element, PackagedAttribute);

    /// <summary>A digest of the files a build wrote, by their relative path and bytes, in path order.</summary>
    public static string Compute(IEnumerable<(string RelativePath, byte[] Data)> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (rel, data) in files.OrderBy(f => f.RelativePath, StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(rel.Replace('\\', '/') + "\n"));
            sha.AppendData(BitConverter.GetBytes((long)data.Length));
            sha.AppendData(data);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    /// <summary>
    /// Why a CDN configuration must not be laid over this build (it names another packaged build), or null when
    /// it may: both name theirs and they match, or either predates build ids.
    /// </summary>
    public static string? ForeignCdn(GameConfigHandler local, GameConfigHandler cdn)
    {
        string? mine = IdOf(local), theirs = PackagedOf(cdn);
        if (mine is null || theirs is null || mine == theirs) return null;
        return $"the CDN was published for another build (packaged build {theirs}; this build is {mine})";
    }
}
