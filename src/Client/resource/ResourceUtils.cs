namespace EmberMarch.Client;

/// <summary>How resource paths map to bundles, assets and files (the naming itself is <see cref="BundleNaming"/>), and loads that bypass the registry.</summary>
public static class ResourceUtils
{
    public static string GetBundleNameFromPath(string resPath) => BundleNaming.GetBundleNameFromPath(resPath);
    public static string GetAssetName(string resPath) => BundleNaming.GetAssetName(resPath);
    public static string GetBundleFullName(string bundleName) => BundleNaming.GetBundleFullName(bundleName);
    public static string GetBundleNameFromFullName(string fullName) => BundleNaming.GetBundleNameFromFullName(fullName);
    public static string GetBundlePath(string url, string bundleName) => BundleNaming.GetBundlePath(url, bundleName);
    public static string GetSceneBundleName(string sceneName) => BundleNaming.GetSceneBundleName(sceneName);
    public static string GetSceneLightmapBundleName(string sceneName) => BundleNaming.GetSceneLightmapBundleName(sceneName);
    // The name is spelled this way on purpose: scripts call it by name.
    public static bool NeedRegister(string bundelName) => BundleNaming.NeedRegister(bundelName);

    // ---- loads that bypass the registry; the caller owns and unloads the resource ----

    public static EmberMarch.Engine.EngineObject? LoadLocalResource(string resPath, out Resource resource)
    {
        if (ResourceConfig.IsBundleScheme)
        {
            resource = new BundleResource();
            return resource.Load(PathManager.GetLocalBundleIOPath(), resPath);
        }
        resource = new NormalResource();
        return resource.Load(null, resPath);
    }

    public static ResObjRequest? LoadLocalResourceAsync(string resPath, out Resource resource)
    {
        if (ResourceConfig.IsBundleScheme)
        {
            resource = new BundleResource();
            return resource.LoadAsync(PathManager.GetLocalBundleIOPath(), resPath);
        }
        resource = new NormalResource();
        return resource.LoadAsync(null, resPath);
    }

    public static EmberMarch.Engine.EngineObject? LoadPersistentResource(string resPath, out Resource resource)
    {
        resource = new BundleResource();
        return resource.Load(PathManager.GetPersistentIOPath(), resPath);
    }

    public static ResObjRequest? LoadPersistentResourceAsync(string resPath, out Resource resource)
    {
        resource = new BundleResource();
        return resource.LoadAsync(PathManager.GetPersistentIOPath(), resPath);
    }

    /// <summary>A text or data file from the CDN; a policy (the update's) makes failed attempts wait and bounds a stall.</summary>
    public static ResObjRequest? LoadCDNResourceAsync(string resPath, out Resource resource, RetryPolicy? policy = null)
    {
        resource = new WWWDataResource(policy);
        return resource.LoadAsync(PathManager.GetCDNURL(ResourceConfig.GameConfig.CdnMode == ECDNMode.Debug), resPath);
    }
}
