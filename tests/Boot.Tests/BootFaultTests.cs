using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

public class BootFaultTests
{
    [Fact]
    public void Emptying_the_persistent_folder_keeps_the_players_preferences()
    {
        using var fx = new BootFixture(localVersion: "1.4.2");
        Preferences.SetString("UN", "hero");
        Preferences.SetString("SERVER", "s1");
        Preferences.Save();
        fx.CdnVersion("1.4.0"); // the packaged content is newer: the persistent folder is emptied
        File.WriteAllText(fx.RecordPath, """{"ui/main_bundle":"\"abcd\""}""");

        fx.Boot(() => fx.Logged(ResourceCheckCore.DoneLine));

        Assert.False(File.Exists(fx.RecordPath));
        Preferences.ReloadFromDisk();
        Assert.Equal("hero", Preferences.GetString("UN"));
        Assert.Equal("s1", Preferences.GetString("SERVER"));
    }

    [Fact]
    public void The_version_stays_readable_after_the_startup_scene_is_left()
    {
        using var fx = new BootFixture(localVersion: "1.4.2", cdnMode: "None");
        fx.Boot(() => fx.Logged("Journey: at SignIn")); // the sample's own first switch is done
        var lua = GamePlayLuaCore.Instance;
        lua.SafeDoString("req = CS.EmberMarch.Client.SceneManager.Instance:Load('Login')");
        fx.Run(() => lua.SafeDoString("return req.IsDone")![0] is true, 300);
        Assert.Equal("Login", Scenes.GetActiveScene().Name);
        Assert.Equal(1004002L, lua.SafeDoString("return CS.EmberMarch.Client.VersionCore.Instance:GetVersionInt()")![0]);
        Assert.Empty(fx.Errors());
    }

    [Fact]
    public void An_unknown_version_is_an_error_not_zero()
    {
        var go = new GameObject("v");
        var version = go.AddComponent<VersionCore>();
        Assert.Throws<InvalidOperationException>(() => version.GetVersionInt());
        EngineObject.DestroyImmediate(go);
    }

    [Fact]
    public void Quitting_after_the_configuration_failed_still_disposes_the_gameplay_host()
    {
        var fx = new BootFixture(cdnMode: "None");
        File.Delete(Path.Combine(fx.Res, "GameConfig", "gameconfig.xml"));
        ResourceConfig.GameConfig = null!;
        fx.Boot(() => fx.Logged("无法加载游戏配置信息！"), 30);
        var host = GamePlayLuaCore.Instance;
        _ = host.Env;

        fx.Dispose(); // the application quits

        Assert.False(host.HasEnv);
        Assert.Equal(["无法使用普通方式加载这个资源 ：GameConfig/gameconfig", "无法加载游戏配置信息！"], fx.Errors());
    }

    [Fact]
    public void A_translation_with_an_apostrophe_still_makes_the_update_prompt()
    {
        using var fx = new BootFixture();
        string loc = Path.Combine(fx.Res, "Lua", "Src", "Common", "Localization.lua");
        File.WriteAllText(loc, File.ReadAllText(loc).Replace("发现新的资源，需要下载 %.2fMB，是否继续？", "It's %.2fMB to download. Continue?"));
        ConfirmPopup.AutoConfirm = false;
        fx.CdnVersion("1.0.1");
        string md5 = fx.CdnBundle("ui/main_bundle", "main");
        fx.CdnManifest(("ui/main_bundle", md5, 0.2));

        fx.Boot(() => EngineObject.FindObjectOfType<ConfirmPopup>() is not null);

        Assert.Equal("It's 0.20MB to download. Continue?", EngineObject.FindObjectOfType<ConfirmPopup>()!.BodyLabel!.Content);
        Assert.Empty(fx.Errors());
    }
}
