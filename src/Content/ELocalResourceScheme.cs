namespace EmberMarch.Client;

/// <summary>Where local assets are stored.</summary>
public enum ELocalResourceScheme
{
    /// <summary>The application's built-in resources.</summary>
    Resource = 0,
    AssetBundle = 1,
    /// <summary>Asset bundles whose files carry a leading block the loader skips.</summary>
    AssetBundleEncrypted = 2,
}
