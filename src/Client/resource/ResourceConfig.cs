using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Where the resource system reads the local configuration from. The boot component sets
/// <see cref="GameConfig"/> once it has read the configuration; tests set it directly.
/// </summary>
public static class ResourceConfig
{
    private static GameConfigHandler? _config;

    /// <summary>The local configuration (scheme, CDN mode) the loaders follow.</summary>
    public static GameConfigHandler GameConfig
    {
        get => _config ?? throw new InvalidOperationException("ResourceConfig.GameConfig is not set: the local configuration has not been loaded");
        set => _config = value;
    }

    public static bool HasConfig => _config is not null;

    /// <summary>Leading bytes of every bundle file under the encrypted scheme.</summary>
    public const int EncryptedHeaderLength = BundleLayout.EncryptedHeaderLength;

    public static ELocalResourceScheme Scheme => GameConfig.LocalResScheme;

    public static bool IsBundleScheme => Scheme is ELocalResourceScheme.AssetBundle or ELocalResourceScheme.AssetBundleEncrypted;

    /// <summary>Byte offset at which bundle data starts in a bundle file under the current scheme.</summary>
    public static ulong BundleOffset => Scheme == ELocalResourceScheme.AssetBundleEncrypted ? EncryptedHeaderLength : 0UL;

    /// <summary>Sets the folder of the built-in resources (the app's --resources option).</summary>
    public static void SetBuiltInResourcesRoot(string folder) => Resources.RootFolder = folder;

    /// <summary>Lets <see cref="IOManager.GetResourceTxt"/> read text assets from the built-in resources.</summary>
    public static void InstallResourceTextLoader() => IOManager.ResourceTextLoader = BuiltInText;

    private static string? BuiltInText(string path) => Resources.Load<FileAsset>(path)?.Text;
}
