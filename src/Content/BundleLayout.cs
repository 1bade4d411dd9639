namespace EmberMarch.Client;

/// <summary>How bundle files are laid out on disk and on the CDN.</summary>
public static class BundleLayout
{
    /// <summary>Bytes the loader skips at the start of every bundle file under the encrypted scheme.</summary>
    public const int EncryptedHeaderLength = 18;

    /// <summary>The CDN folder of the product's platform, below the CDN's base address.</summary>
    public const string CdnPlatformDir = "EmberMarch/Android/";

    /// <summary>The CDN folder of one mode ("Debug/" or "Release/"), relative to the base address.</summary>
    public static string CdnModeDir(bool isDebug) => CdnPlatformDir + (isDebug ? "Debug/" : "Release/");
}
