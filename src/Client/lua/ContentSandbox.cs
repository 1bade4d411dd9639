using EmberMarch.Engine;
using EmberMarch.Scripting.Binding;
using EmberMarch.Scripting.Sandbox;

namespace EmberMarch.Client;

/// <summary>
/// The sandbox every environment that runs content Lua gets: content is untrusted code, since any http hop
/// or CDN folder can change it. Files are read below the packaged, data, local CDN mirror, built-in resources
/// and persistent folders and written below the persistent one; the native members that take a path are held to the same rule.
/// </summary>
public static class ContentSandbox
{
    /// <summary>Environment variables content may read (os.getenv): the game's own settings, never its secrets.</summary>
    public static bool IsReadableVariable(string name) =>
        name.StartsWith("EMBERMARCH_", StringComparison.Ordinal) && name != PublisherSecretVariable;

    // by name: the members live in folders above this one (a test checks every entry names a real parameter)
    private const string PublisherSecretVariable = "EMBERMARCH_PUBLISHER_SECRET";

    /// <summary>Members that take a path, folder, address or resource path, and what they do with it.</summary>
    public static readonly (string Type, string Member, string Parameter, PathUse Use)[] PathArguments =
    [
        ("EmberMarch.Client.IOManager", "MakeSureDir", "path", PathUse.Write),
        ("EmberMarch.Client.IOManager", "SaveFile", "path", PathUse.Write),
        ("EmberMarch.Client.IOManager", "SaveString", "path", PathUse.Write),
        ("EmberMarch.Client.IOManager", "SaveByte", "path", PathUse.Write),
        ("EmberMarch.Client.IOManager", "CopyFile", "srcpath", PathUse.Read),
        ("EmberMarch.Client.IOManager", "CopyFile", "despath", PathUse.Write),
        ("EmberMarch.Client.IOManager", "CopyDirectory", "srcdir", PathUse.Read),
        ("EmberMarch.Client.IOManager", "CopyDirectory", "desdir", PathUse.Write),
        ("EmberMarch.Client.IOManager", "CleanDirectory", "dir", PathUse.Write),
        ("EmberMarch.Client.IOManager", "GetTxt", "path", PathUse.Read),
        ("EmberMarch.Client.IOManager", "GetByte", "path", PathUse.Read),
        ("EmberMarch.Client.IOManager", "GetTextReader", "path", PathUse.Read),
        ("EmberMarch.Client.IOManager", "GetResourceTxt", "path", PathUse.Resource),
        ("EmberMarch.Client.YAML", "Load", "path", PathUse.Read),
        ("EmberMarch.Client.YAML", "Write", "path", PathUse.Write),
        ("EmberMarch.Client.GameConfigHandler", "Save", "path", PathUse.Write),
        ("EmberMarch.Client.SimulatorSettings", "Load", "path", PathUse.Read),
        ("EmberMarch.Client.SQLiteConnection", ".ctor", "databasePath", PathUse.Write),
        ("EmberMarch.Client.SQLiteConnection", "CreateDatabase", "path", PathUse.Write),
        ("EmberMarch.Client.SQLiteService", "ReadPackaged", "address", PathUse.Url),
        ("EmberMarch.Client.ResourceConfig", "SetBuiltInResourcesRoot", "folder", PathUse.Read),
        ("EmberMarch.Client.ResourceUpdater", "RecordBundle", "path", PathUse.Read),
        ("EmberMarch.Client.KestrelGamesCore", "KestrelHttpPost", "url", PathUse.Url),
        ("EmberMarch.Client.AssetBundleManager", "GetSceneBundle", "url", PathUse.Url),
        ("EmberMarch.Client.AssetBundleManager", "GetSceneBundle", "sceneBundleName", PathUse.Resource),
        ("EmberMarch.Client.Resource", "Load", "url", PathUse.Url),
        ("EmberMarch.Client.Resource", "Load", "resPath", PathUse.Resource),
        ("EmberMarch.Client.Resource", "LoadAsync", "url", PathUse.Url),
        ("EmberMarch.Client.Resource", "LoadAsync", "resPath", PathUse.Resource),
        ("EmberMarch.Client.ResourceManager", "Load", "resPath", PathUse.Resource),
        ("EmberMarch.Client.ResourceManager", "LoadAssetAsync", "resPath", PathUse.Resource),
        ("EmberMarch.Client.LoaderBase", "LoadAsset", "path", PathUse.Resource),
        ("EmberMarch.Client.LoaderBase", "LoadAssetAsync", "path", PathUse.Resource),
        ("EmberMarch.Client.ResourceUtils", "LoadLocalResource", "resPath", PathUse.Resource),
        ("EmberMarch.Client.ResourceUtils", "LoadLocalResourceAsync", "resPath", PathUse.Resource),
        ("EmberMarch.Client.ResourceUtils", "LoadPersistentResource", "resPath", PathUse.Resource),
        ("EmberMarch.Client.ResourceUtils", "LoadPersistentResourceAsync", "resPath", PathUse.Resource),
        ("EmberMarch.Client.ResourceUtils", "LoadCDNResourceAsync", "resPath", PathUse.Resource),
        ("EmberMarch.Client.ResourceUtils", "GetBundlePath", "url", PathUse.Url),
        ("EmberMarch.Client.BundleNaming", "GetBundlePath", "url", PathUse.Url),
        ("EmberMarch.Engine.Resources", "Load", "path", PathUse.Resource),
        ("EmberMarch.Engine.Resources", "LoadAsync", "path", PathUse.Resource),
        ("EmberMarch.Engine.Resources", "LoadedAsset", "path", PathUse.Resource),
        ("EmberMarch.Engine.Resources", "RootFolder", "value", PathUse.Read),
        ("EmberMarch.Engine.AssetBundle", "LoadFromFile", "path", PathUse.Read),
        ("EmberMarch.Engine.AssetBundle", "LoadFromFileAsync", "path", PathUse.Read),
        ("EmberMarch.Engine.HttpFetch", ".ctor", "url", PathUse.Url),
        ("EmberMarch.Engine.HttpFetch", "Url", "value", PathUse.Url),
        ("EmberMarch.Engine.HttpFetch", "Get", "url", PathUse.Url),
        ("EmberMarch.Engine.HttpFetch", "Post", "url", PathUse.Url),
        ("EmberMarch.Engine.HttpFetch", "GetBundle", "url", PathUse.Url),
        ("EmberMarch.Engine.HttpFetch", "GetFile", "url", PathUse.Url),
        ("EmberMarch.Engine.HttpFetch", "GetFile", "path", PathUse.Write),
        ("EmberMarch.Engine.BundleBody", ".ctor", "url", PathUse.Url),
        ("EmberMarch.Engine.FileBody", ".ctor", "path", PathUse.Write),
        ("EmberMarch.Client.NormalResRequest", "ResPath", "value", PathUse.Resource),
        ("EmberMarch.Client.ResCreateFormWWWRequest", "wwwURL", "value", PathUse.Url),
        ("EmberMarch.Client.WWWBundleResRequest", "URL", "value", PathUse.Url),
        ("EmberMarch.Client.WWWDataResRequest", "URL", "value", PathUse.Url),
        ("EmberMarch.Client.WWWDataResRequest", "DataPath", "value", PathUse.Resource),
        ("EmberMarch.Client.PathManager", "CDNBaseAddress", "value", PathUse.Url),
    ];

    /// <summary>Members content may not call at all: they would move the folders the sandbox guards.</summary>
    public static readonly (string Type, string Member)[] Unreachable =
    [
        ("EmberMarch.Engine.DevicePaths", "set_PackagedPath"),
        ("EmberMarch.Engine.DevicePaths", "set_PersistentDataPath"),
        ("EmberMarch.Engine.DevicePaths", "set_DataPath"),
        ("EmberMarch.Engine.DevicePaths", "set_PreferencesPath"),
        ("EmberMarch.Engine.DevicePaths", "ResetToDefaults"),
        ("EmberMarch.Engine.Application", "set_ProductName"),
        // the player's clipboard is theirs: content neither reads it nor plants text in it
        ("EmberMarch.Engine.Clipboard", "Text"),
        ("EmberMarch.Engine.Clipboard", "Backend"),
        // host settings: which migrations run, whether the CDN is used
        ("EmberMarch.Client.SQLiteService", "set_MigrationSource"),
        ("EmberMarch.Client.GameManager", "set_Offline"),
        // the editor debugger's hold of the frame loop
        ("EmberMarch.Engine.EngineLoop", "BeginHold"),
        ("EmberMarch.Engine.EngineLoop", "EndHold"),
        ("EmberMarch.Engine.EngineLoop", "PumpHeld"),
        ("EmberMarch.Engine.EngineLoop", "set_HeldFramePump"),
    ];

    /// <summary>Types content may use on objects it is handed, without naming them: a reader over a checked file.</summary>
    public static readonly Type[] ObjectOnlyTypes = [typeof(TextReader), typeof(IDisposable)];

    private static bool _rulesApplied;

    /// <summary>A sandbox over the application's folders as they are when each check runs.</summary>
    public static LuaSandbox Create(params string[] extraReadable)
    {
        ApplyRules();
        var jail = new FolderJail(
            readable: () => [DevicePaths.PackagedPath, DevicePaths.DataPath, PathManager.GetLocalCDNIOPath(), Resources.RootFolder, .. extraReadable],
            writable: () => [DevicePaths.PersistentDataPath]);
        return new LuaSandbox(jail) { AllowEnvironmentVariable = IsReadableVariable, ObjectOnlyTypes = ObjectOnlyTypes };
    }

    private static void ApplyRules()
    {
        if (_rulesApplied) return;
        foreach (var (type, member, parameter, use) in PathArguments)
            BindingRules.GuardPath(type, member, parameter, use);
        foreach (var (type, member) in Unreachable)
            BindingRules.ExcludeInSandbox(type, member);
        _rulesApplied = true;
    }
}
