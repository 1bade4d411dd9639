/*
 * Checks the path and address strings that PathManager builds from the device folders. The
 * constructor points DevicePaths at subfolders of a fresh temp directory and clears the configured
 * CDN address; each test then reads PathManager, and Dispose puts the settings back. Those
 * settings are static and outlive a test instance, so a test that changes one relies on this
 * set-up and tear-down.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class PathManagerTests : IDisposable
{
    private readonly TempDir _dir = new();

    public PathManagerTests()
    {
        // The folders are given without a trailing slash while the expected paths end in one, so
        // adding the separator is covered too.
        DevicePaths.PackagedPath = _dir["app/Packaged"];
        DevicePaths.PersistentDataPath = _dir["user"];
        DevicePaths.DataPath = _dir["app/Data"];
        // Null drops any configured address, so the getter falls back to one derived from
        // DataPath.
        PathManager.CDNBaseAddress = null!;
    }

    public void Dispose()
    {
        PathManager.CDNBaseAddress = null!;
        DevicePaths.ResetToDefaults();
        _dir.Dispose();
    }

    /// <summary>
    /// The expected paths use forward slashes on every platform, so backslashes in the temp path
    /// are converted before comparing.
    /// </summary>
    private string Root => _dir.Path.Replace('\\', '/');

    [Fact]
    public void Base_locations_derive_from_the_device_folders()
    {
        Assert.Equal(Root + "/app/Packaged/", PathManager.GetLocalStreamingIOPath());
        Assert.Equal(PathManager.GetLocalStreamingIOPath(), PathManager.GetLocalStreamingURL());
        Assert.Equal(Root + "/user/", PathManager.GetPersistentIOPath());
        Assert.Equal("file://" + Root + "/user/", PathManager.GetPersistentURL());
        Assert.Equal(Root + "/app/Data/", PathManager.GetLocalAssetIOPath());
        Assert.Equal(Root + "/app/Packaged/assetbundle/", PathManager.GetLocalBundleIOPath());
        Assert.Equal(Root + "/user/assetbundle/", PathManager.GetPersistentBundleIOPath());
        Assert.Equal(Root + "/app/Data/../CDN/", PathManager.GetLocalCDNIOPath());
        Assert.Equal(Root + "/app/Data/Editor/Resources/", PathManager.GetLocalResourceIOPath());
        Assert.Equal("Assets/Editor/Resources/", PathManager.GetLocalResourceAssetPath());
        Assert.Equal("Resources/GameConfig/gameconfig.xml", PathManager.GetLocalGameConfigPath());
    }

    [Fact]
    public void Default_CDN_address_is_the_local_mirror_as_a_file_url()
    {
        // DataPath is app/Data, so its ../CDN neighbour resolves to app/CDN. The trailing
        // separator makes the Uri end in a slash, which the addresses appended below depend on.
        string expected = new Uri(Path.Combine(_dir.Path, "app", "CDN") + Path.DirectorySeparatorChar).AbsoluteUri;
        Assert.Equal(expected, PathManager.CDNBaseAddress);
        Assert.StartsWith("file:///", PathManager.CDNBaseAddress);
        Assert.Equal(expected + "EmberMarch/Android/Debug/", PathManager.GetCDNURL(true));
        Assert.Equal(expected + "EmberMarch/Android/Release/assetbundle/", PathManager.GetCDNBundeURL(false));
        // The default follows the device folders rather than freezing at first use.
        DevicePaths.DataPath = _dir["elsewhere/Data"];
        // DataPath is now elsewhere/Data, and the ../ step is collapsed to give elsewhere/CDN.
        Assert.Contains("/elsewhere/CDN/", PathManager.CDNBaseAddress);
    }

    [Theory]
    [InlineData("http://cdn.example/game", "http://cdn.example/game/")]
    [InlineData("http://cdn.example/", "http://cdn.example/")]
    public void A_configured_CDN_address_always_ends_with_a_slash(string set, string expected)
    {
        // A missing slash is added and an existing one is not doubled, because GetCDNURL puts its
        // folders straight after it.
        PathManager.CDNBaseAddress = set;
        Assert.Equal(expected, PathManager.CDNBaseAddress);
        Assert.Equal(expected + "EmberMarch/Android/Release/", PathManager.GetCDNURL(false));
    }

    [Fact]
    public void Init_logs_the_five_device_locations_in_order()
    {
        using var log = new LogCapture();
        PathManager.Init();
        // Only DevicePath lines are compared, so Init may log other text, but the last assertion
        // still requires every captured line to be of kind Log.
        string[] lines = log.Lines.Select(l => l.Text).Where(t => t.StartsWith("DevicePath")).ToArray();
        Assert.Equal(
        [
            $"DevicePath--------[LocalStreamingIOPath : {Root}/app/Packaged/]",
            $"DevicePath--------[LocalStreamingWWWPath : {Root}/app/Packaged/]",
            $"DevicePath--------[PersistentIOPath : {Root}/user/]",
            $"DevicePath--------[PersistentWWWPath : file://{Root}/user/]",
            $"DevicePath--------[AssetPath : {Root}/app/Data/]",
        ], lines);
        Assert.All(log.Lines, l => Assert.Equal(LogKind.Log, l.Type));
    }

    [Fact]
    public void Relative_folders_hold_their_fixed_values()
    {
        Assert.Equal("assetbundle/", PathManager.bundleDir);
        Assert.Equal("_bundle", PathManager.BundleFileExtension);
        Assert.Equal("assetbundle/AssetBundleManifest", PathManager.assetBundleManifestPath);
        Assert.Equal("Lua/Src/", PathManager.LuaPath);
        Assert.Equal("\\", PathManager.DirectorySeparatorChar1);
        Assert.Equal("GameConfig/gameconfig", PathManager.GameConfigPath);
    }
}
