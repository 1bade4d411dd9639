/*
 * Boots the whole application into unusual states and checks what survives: a packaged version
 * newer than the CDN's, a scene change after start-up, a missing configuration, and a translated
 * text containing an apostrophe. Most tests arrange files through BootFixture, run frames until a
 * log line or object appears, and then inspect files, Lua values or logged errors. Since a run
 * that hits its limit ends without an exception, the assertions after it decide the result.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

public class BootFaultTests
{
    [Fact]
    public void The_packaged_content_being_newer_empties_downloaded_content_and_keeps_the_players_save_and_preferences()
    {
        using var fx = new BootFixture(localVersion: "1.4.2");
        Preferences.SetString("UN", "hero");
        Preferences.SetString("SERVER", "s1");
        Preferences.Save();
        // 1.4.0 on the CDN is below the local 1.4.2, which selects the clean-up path instead of a
        // download.
        fx.CdnVersion("1.4.0"); // the packaged content is newer: what the update brought is removed
        fx.CdnManifest(("ui/main_bundle", "abcd", 0.1));
        File.WriteAllText(fx.RecordPath, """{"ui/main_bundle":"\"abcd\""}""");
        File.WriteAllText(Path.Combine(fx.Persistent, ResourceUpdater.FileStateFile), "{}");
        File.WriteAllText(fx.RecordPath + ".tmp", "");
        Directory.CreateDirectory(Path.GetDirectoryName(fx.BundlePath("ui/main_bundle"))!);
        File.WriteAllText(fx.BundlePath("ui/main_bundle"), "old");
        File.WriteAllText(fx.BundlePath("ui/next_bundle.download"), "part");
        File.WriteAllText(Path.Combine(fx.Persistent, "stray_bundle.download"), "part");
        Directory.CreateDirectory(Path.Combine(fx.Persistent, "Lua", "Src"));
        File.WriteAllText(Path.Combine(fx.Persistent, "Lua", "Src", "Journey.lua"), "return {}");
        string save = Path.Combine(fx.Persistent, "playerdata.db");
        SQLiteConnection.CreateDatabase(save, "CREATE TABLE inventory(item TEXT); INSERT INTO inventory VALUES('sword');");
        // The bytes are kept so that the save can be compared exactly; a recreated or rewritten
        // database would fail even if the file existed.
        byte[] saved = File.ReadAllBytes(save);
        File.WriteAllText(save + "-journal", "journal");
        File.WriteAllText(Path.Combine(fx.Persistent, "sdk_simulators.json"), "{}");

        fx.Boot(() => fx.Logged(ResourceCheckCore.DoneLine));

        foreach (var gone in new[] { fx.RecordPath, fx.RecordPath + ".tmp", Path.Combine(fx.Persistent, ResourceUpdater.FileStateFile),
                     Path.Combine(fx.Persistent, "stray_bundle.download") })
            Assert.False(File.Exists(gone), gone);
        Assert.False(Directory.Exists(Path.Combine(fx.Persistent, "assetbundle")));
        Assert.False(Directory.Exists(Path.Combine(fx.Persistent, "Lua")));
        Assert.Equal(saved, File.ReadAllBytes(save));
        Assert.True(File.Exists(save + "-journal"));
        Assert.True(File.Exists(Path.Combine(fx.Persistent, "sdk_simulators.json")));
        // Reloading drops the values held in memory, so the two checks read what is really left on
        // disk.
        Preferences.ReloadFromDisk();
        Assert.Equal("hero", Preferences.GetString("UN"));
        Assert.Equal("s1", Preferences.GetString("SERVER"));
        Assert.True(fx.Errors().Count == 0, string.Join("\n", fx.Errors()));
    }

    [Fact]
    public void The_version_stays_readable_after_the_startup_scene_is_left()
    {
        using var fx = new BootFixture(localVersion: "1.4.2", cdnMode: "None");
        fx.Boot(() => fx.Logged("Journey: at SignIn")); // the sample's own first switch is done
        var lua = GamePlayLuaCore.Instance;
        // req is a Lua global because each SafeDoString call is its own chunk; a local would be
        // gone when the next call polls IsDone.
        lua.SafeDoString("req = CS.EmberMarch.Client.SceneManager.Instance:Load('Login')");
        fx.Run(() => lua.SafeDoString("return req.IsDone")![0] is true, 300);
        Assert.Equal("Login", Scenes.GetActiveScene().Name);
        // 1.4.2 becomes 1 * 1000000 + 4 * 1000 + 2 = 1004002.
        Assert.Equal(1004002L, lua.SafeDoString("return CS.EmberMarch.Client.VersionCore.Instance:GetVersionInt()")![0]);
        Assert.Empty(fx.Errors());
    }

    [Fact]
    public void An_unknown_version_is_an_error_not_zero()
    {
        // The component is created without a boot, so no version has been loaded when it is asked.
        var go = new GameObject("v");
        var version = go.AddComponent<VersionCore>();
        Assert.Throws<InvalidOperationException>(() => version.GetVersionInt());
        EngineObject.DestroyImmediate(go);
    }

    [Fact]
    public void Quitting_after_the_configuration_failed_still_disposes_the_gameplay_host()
    {
        // There is no using here because Dispose is the step under test and is called explicitly
        // below.
        var fx = new BootFixture(cdnMode: "None");
        File.Delete(Path.Combine(fx.Res, "GameConfig", "gameconfig.xml"));
        // The configuration is static, so one loaded by an earlier test would otherwise still be
        // there and hide the missing file.
        ResourceConfig.GameConfig = null!;
        fx.Boot(() => fx.Logged("无法加载游戏配置信息！"), 30);
        var host = GamePlayLuaCore.Instance;
        // Env is read before quitting so that the HasEnv check afterwards concerns an environment
        // that was in use.
        _ = host.Env;

        fx.Dispose(); // the application quits

        Assert.False(host.HasEnv);
        // Dispose shuts the engine loop down before it detaches the log capture, so an error
        // raised while quitting would show up in this exact list.
        Assert.Equal(["无法使用普通方式加载这个资源 ：GameConfig/gameconfig", "无法加载游戏配置信息！"], fx.Errors());
    }

    [Fact]
    public void A_translation_with_an_apostrophe_still_makes_the_update_prompt()
    {
        using var fx = new BootFixture();
        string loc = Path.Combine(fx.Res, "Lua", "Src", "Common", "Localization.lua");
        // If the sample's text changes, Replace finds nothing and the prompt comparison below
        // fails.
        File.WriteAllText(loc, File.ReadAllText(loc).Replace("发现新的资源，需要下载 %.2fMB，是否继续？", "It's %.2fMB to download. Continue?"));
        // The fixture switches automatic confirmation on; here the popup has to stay open to be
        // read.
        ConfirmPopup.AutoConfirm = false;
        fx.CdnVersion("1.0.1");
        string md5 = fx.CdnBundle("ui/main_bundle", "main");
        fx.CdnManifest(("ui/main_bundle", md5, 0.2));

        fx.Boot(() => EngineObject.FindObjectOfType<ConfirmPopup>() is not null);

        // The manifest size 0.2 goes through %.2f and appears as 0.20.
        Assert.Equal("It's 0.20MB to download. Continue?", EngineObject.FindObjectOfType<ConfirmPopup>()!.BodyLabel!.Content);
        Assert.Empty(fx.Errors());
    }
}
