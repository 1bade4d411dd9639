/*
 * Holds the boot at the update prompt, shows that it stays there without input, then clicks OK
 * with a simulated pointer and follows the download to the new version label.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

public class ConfirmPopupTests
{
    [Fact]
    public void The_update_prompt_waits_for_a_press_on_ok_and_then_the_download_goes_on()
    {
        using var fx = new BootFixture();
        // Switched off before Boot so that the popup stays open until it is pressed.
        ConfirmPopup.AutoConfirm = false;
        Screen.Width = 1280; Screen.Height = 720;
        fx.CdnVersion("1.0.1");
        string md5 = fx.CdnBundle("ui/main_bundle", "main");
        fx.CdnManifest(("ui/main_bundle", md5, 0.2));

        fx.Boot(() => EngineObject.FindObjectOfType<ConfirmPopup>() is not null);
        var popup = EngineObject.FindObjectOfType<ConfirmPopup>();
        Assert.NotNull(popup);
        Assert.Equal("提示", popup.TitleLabel!.Content);
        fx.Run(() => false, 30);
        Assert.False(fx.Logged("Load form cdn")); // nobody pressed OK yet
        // the client knows the newer version, but the label claims only the content it has
        var version = VersionCore.Instance;
        Assert.Equal((1000001, "v1.0.0"), (version.GetVersionInt(), version.Text!.Content));

        // press and release the pointer over the OK button's centre (screen y up)
        var r = ((RectTransform)popup.OkButton!.Transform).GetCanvasRect();
        var canvas = popup.GetComponent<Canvas>()!;
        // The rectangle is in canvas units and the pointer in screen pixels, hence the scale
        // factor.
        var centre = new Vector2((r.X + r.Width / 2) * canvas.ScaleFactor, (r.Y + r.Height / 2) * canvas.ScaleFactor);
        Input.SetPointer(centre, true);
        // Frames must run between press and release, or the UI would never see the pointer held
        // down.
        fx.Run(() => false, 2);
        Input.SetPointer(centre, false);
        fx.Run(() => fx.Logged(ResourceCheckCore.DoneLine));

        Assert.True(fx.Logged("Load form cdn successfully! : ui/main_bundle"));
        Assert.Null(EngineObject.FindObjectOfType<ConfirmPopup>());
        Assert.Equal("v1.0.1", version.Text.Content);
    }
}
