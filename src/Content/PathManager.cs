/*
 * Holds the relative names of the asset folders and files, and builds absolute locations by
 * putting a DevicePaths root in front of them. Packaged, persistent and asset roots are read again
 * on each call, and parts are joined by plain concatenation, which works because folder parts end
 * with "/". CDN addresses start from CDNBaseAddress, the one piece of mutable state here, and pass
 * through GetCDNURL to GetCDNBundeURL. BundleNaming compares paths with several of these
 * constants, so changing one also changes bundle names.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Every relative asset folder and every base location, each folder ending with "/".</summary>
public static class PathManager
{
    public static readonly string DirectorySeparatorChar0 = "/";
    public static readonly string DirectorySeparatorChar1 = "\\";
    public static readonly string ArtDir = "Art/";
    public static readonly string AssetDir = "Assets/";
    public static readonly string bundleDir = "assetbundle/";
    public static readonly string AssetFileExtension = ".asset";
    /// <summary>
    /// A plain suffix without a dot: GetBundleFullName appends it to a bundle name and
    /// GetBundleNameFromFullName takes it off, so both follow a change here.
    /// </summary>
    public static readonly string BundleFileExtension = "_bundle";
    public static readonly string AtlasPostfix = "atlas";
    public static readonly string GameConfigExtension = ".xml";
    /// <summary>
    /// Carries no extension; GetLocalGameConfigPath appends GameConfigExtension to form
    /// "Resources/GameConfig/gameconfig.xml".
    /// </summary>
    public static readonly string GameConfigPath = "GameConfig/gameconfig";
    public static readonly string ResInfoFile = "ResInfo.txt";
    /// <summary>
    /// ManifestSignature spells this file name out in its signed statement and in its signature
    /// file name, so a rename here does not reach them.
    /// </summary>
    public static readonly string ChangedResInfoFile = "ChangedResInfo.txt";
    /// <summary>
    /// BundleNaming matches this by exact, case-sensitive comparison to pick out the manifest.
    /// </summary>
    public static readonly string assetBundleManifestPath = "assetbundle/AssetBundleManifest";
    public static readonly string AnimationPath = "Animation/";
    public static readonly string FontPath = "Font/";
    public static readonly string EntityPath = "Prefabs/Entity/";
    public static readonly string AvatarPath = "Prefabs/Avatar/";
    public static readonly string PrefabCustomPath = "Prefabs/Custom/";
    public static readonly string FxPath = "Prefabs/Fx/";
    public static readonly string UIPath = "Prefabs/UI/";
    public static readonly string HUDPath = "Prefabs/HUD/";
    public static readonly string TileMapPath = "Prefabs/TileMap/";
    public static readonly string PostProcessPath = "Render/PostProcess/";
    public static readonly string MaterialPath = "Render/Material/";
    public static readonly string TexturePath = "Render/Texture/";
    public static readonly string RenderTexture = "Render/RenderTexture/";
    public static readonly string ScenePath = "Scene/";
    public static readonly string SoundPath = "Sound/";
    /// <summary>
    /// GetBundleNameFromPath looks for this text, case and slash included, anywhere in a path to
    /// give an atlas its own bundle.
    /// </summary>
    public static readonly string AtlasPath = "SpriteAtlas/";
    public static readonly string TileMapDataPath = "TileMapData/";
    public static readonly string TimelinePath = "Timeline/";
    public static readonly string VideoPath = "Video/";
    public static readonly string LuaPath = "Lua/Src/";
    public static readonly string StaticDataPath = "StaticData/";

    private static string? _cdnBaseAddress;

    /// <summary>
    /// Scheme and host (and any leading path) of the CDN, always ending with "/". Unset, it is the
    /// file:// address of the local CDN mirror, so a desktop run needs no server. Null restores that.
    /// </summary>
    public static string CDNBaseAddress
    {
        // The fallback is worked out on each read and not stored, so it follows the current data
        // path until an address is set.
        get => _cdnBaseAddress ?? LocalCDNAddress();
        // Adding the missing slash here lets GetCDNURL append its folders directly.
        set => _cdnBaseAddress = value == null ? null : value.EndsWith('/') ? value : value + "/";
    }

    /// <summary>
    /// Only logs the locations and sets nothing up, so the other members do not depend on it having
    /// run.
    /// </summary>
    public static void Init()
    {
        LogPath("LocalStreamingIOPath", GetLocalStreamingIOPath());
        LogPath("LocalStreamingWWWPath", GetLocalStreamingURL());
        LogPath("PersistentIOPath", GetPersistentIOPath());
        LogPath("PersistentWWWPath", GetPersistentURL());
        LogPath("AssetPath", GetLocalAssetIOPath());
    }

    public static string GetLocalStreamingIOPath() => DevicePaths.PackagedPath + "/";
    public static string GetLocalStreamingURL() => GetLocalStreamingIOPath();
    public static string GetPersistentIOPath() => DevicePaths.PersistentDataPath + "/";
    public static string GetPersistentURL() => "file://" + GetPersistentIOPath();
    public static string GetLocalAssetIOPath() => DevicePaths.DataPath + "/";
    public static string GetLocalBundleIOPath() => GetLocalStreamingIOPath() + bundleDir;
    public static string GetPersistentBundleIOPath() => GetPersistentIOPath() + bundleDir;
    /// <summary>
    /// The mirror sits beside the data folder, not inside it. The "../" stays in the returned text;
    /// LocalCDNAddress resolves it.
    /// </summary>
    public static string GetLocalCDNIOPath() => GetLocalAssetIOPath() + "../CDN/";
    public static string GetLocalResourceAssetPath() => AssetDir + "Editor/Resources/";
    public static string GetLocalResourceRelativePath() => "Editor/Resources/";
    public static string GetLocalResourceIOPath() => GetLocalAssetIOPath() + "Editor/Resources/";
    public static string GetLocalGameConfigPath() => "Resources/" + GameConfigPath + GameConfigExtension;

    /// <summary>
    /// In debug mode the base address is followed by "EmberMarch/Android/Debug/", otherwise by
    /// "EmberMarch/Android/Release/".
    /// </summary>
    public static string GetCDNURL(bool isDebug) => CDNBaseAddress + BundleLayout.CdnModeDir(isDebug);

    // The name is spelled this way on purpose: scripts call it by name.
    public static string GetCDNBundeURL(bool isDebug) => GetCDNURL(isDebug) + bundleDir;

    private static string LocalCDNAddress()
    {
        // Through Uri so "../" is resolved and the address is well-formed on every platform.
        string url = new Uri(Path.GetFullPath(GetLocalCDNIOPath())).AbsoluteUri;
        // Keeps the promise of CDNBaseAddress that the address ends with "/", whichever source it
        // comes from.
        return url.EndsWith('/') ? url : url + "/";
    }

    private static void LogPath(string name, string path) =>
        Log.Info(string.Format("DevicePath--------[{0} : {1}]", name, path));
}
