/*
 * Derives bundle and asset names from resource paths by string work alone, without touching the
 * disk. GetBundleNameFromPath and GetAssetName split a path into bundle and asset;
 * GetBundleFullName then adds the file suffix, and GetBundlePath joins the result to a base
 * location. The asset bundle manifest has its own branch in several methods, because its names do
 * not follow the general rule.
 */
namespace EmberMarch.Client;

/// <summary>How resource paths map to bundle names and asset names; shared by the loader and the content tools.</summary>
public static class BundleNaming
{
    /// <summary>
    /// "Prefabs/UI/Login" gives "prefabs/ui", so resources in one folder share a bundle.
    /// "SpriteAtlas/Common" keeps its last part and gives "spriteatlas/common", a bundle per atlas.
    /// </summary>
    public static string GetBundleNameFromPath(string resPath)
    {
        ArgumentNullException.ThrowIfNull(resPath);
        if (resPath.Contains(PathManager.AtlasPath)) return resPath.ToLowerInvariant();
        if (resPath == PathManager.assetBundleManifestPath) return FolderPart(resPath);
        return FolderPart(resPath).Replace('\\', '/').ToLowerInvariant();
    }

    /// <summary>
    /// "Prefabs/UI/Login.prefab" gives "login". The manifest asset keeps its mixed case, so it is
    /// answered before the lower-casing.
    /// </summary>
    public static string GetAssetName(string resPath)
    {
        ArgumentNullException.ThrowIfNull(resPath);
        if (resPath == PathManager.assetBundleManifestPath) return "AssetBundleManifest";
        return Path.GetFileNameWithoutExtension(resPath.Replace('\\', '/').Split('/')[^1]).ToLowerInvariant();
    }

    public static string GetBundleFullName(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return bundleName is "AssetBundle" or "assetbundle" ? bundleName : bundleName + PathManager.BundleFileExtension;
    }

    /// <summary>
    /// "prefabs/ui_bundle" gives "prefabs/ui"; "assetbundle", which GetBundleFullName leaves
    /// without a suffix, comes back unchanged.
    /// </summary>
    public static string GetBundleNameFromFullName(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        return fullName.Replace(PathManager.BundleFileExtension, "");
    }

    // Backslashes count as separators on every platform, so "C:\\s\\" joins like "C:/s/".
    public static string GetBundlePath(string url, string bundleName) =>
        Path.Combine((url ?? "").Replace('\\', '/'), GetBundleFullName(bundleName).Replace('\\', '/')).Replace('\\', '/');

    /// <summary>
    /// "Level1" gives "scene/battle/level1" and "Login" gives "scene/login". The test for "Level"
    /// is case-sensitive, so it looks at the name before lower-casing.
    /// </summary>
    public static string GetSceneBundleName(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        string name = sceneName.Contains("Level") ? Path.Combine("Battle", sceneName) : sceneName;
        return Path.Combine(PathManager.ScenePath, name).Replace('\\', '/').ToLowerInvariant();
    }

    public static string GetSceneLightmapBundleName(string sceneName) =>
        Path.Combine(GetSceneBundleName(sceneName), sceneName).Replace('\\', '/').ToLowerInvariant();

    // The name is spelled this way on purpose: scripts call it by name.
    public static bool NeedRegister(string bundelName) =>
        bundelName == GetBundleNameFromPath(PathManager.ResInfoFile)
        || bundelName == GetBundleNameFromPath(PathManager.GameConfigPath)
        || bundelName == "AssetBundle";

    private static string FolderPart(string resPath)
    {
        // The later of the two separators wins, so mixed paths work; -1 means neither occurs.
        int i = Math.Max(resPath.LastIndexOf('/'), resPath.LastIndexOf('\\'));
        return i < 0 ? "" : resPath[..i];
    }
}
