using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>A database's migration file from the content in use (built-in, packaged or updated bundles).</summary>
internal static class DatabaseMigrationSource
{
    /// <summary>The file's text, or null when the content ships none; asking for a bundle the build never made logs nothing.</summary>
    public static string? Read(string resPath)
    {
        if (ResourceConfig.HasConfig && ResourceConfig.Scheme != ELocalResourceScheme.Resource
            && AssetBundleManager.Instance.Dependencies?.ContainsKey(ResourceUtils.GetBundleNameFromPath(resPath)) != true)
            return null;
        if (ResourceConfig.HasConfig && ResourceConfig.Scheme == ELocalResourceScheme.Resource)
            return Resources.Load<FileAsset>(resPath)?.Text;
        return LoaderBase.LoadAsset(resPath) is FileAsset text ? text.Text : null;
    }
}
