using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

/// <summary>The player's language reaches the start-up driver too: the update prompt speaks it.</summary>
public class LanguageTests
{
    [Fact]
    public void After_the_player_chose_English_the_next_update_prompt_is_in_English()
    {
        using (var first = new BootFixture(cdnMode: "None"))
        {
            first.Boot(() => first.Logged("Journey: at SignIn"));
            GamePlayLuaCore.Instance.SafeDoString("require('Completed.Game.Journey').SetLanguage('en')");
            Assert.Equal("en", Preferences.GetString(ErrorOverlay.LanguageKey));
            Assert.Empty(first.Errors());
        }

        using var fx = new BootFixture();
        Preferences.SetString(ErrorOverlay.LanguageKey, "en"); // each fixture has its own persistent folder: as the first run left it
        ConfirmPopup.AutoConfirm = false;
        fx.CdnVersion("1.0.1");
        string md5 = fx.CdnBundle("ui/main_bundle", "main");
        fx.CdnManifest(("ui/main_bundle", md5, 0.2));

        fx.Boot(() => EngineObject.FindObjectOfType<ConfirmPopup>() is not null);

        var popup = EngineObject.FindObjectOfType<ConfirmPopup>()!;
        Assert.Equal("Notice", popup.TitleLabel!.Content);
        Assert.Equal("New content is available: 0.20MB to download. Continue?", popup.BodyLabel!.Content);
    }
}
