using EmberMarch.Boot.Tests;
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>Without a font for Chinese (the first build could not fetch it) the game says so on screen and plays in English.</summary>
public class FontFallbackTests
{
    [Fact]
    public void Without_a_Chinese_font_the_screen_says_so_and_the_texts_are_English()
    {
        var fx = new BootFixture(cdnMode: "None");
        TextMetrics.CanDrawWideGlyphs = false;
        try
        {
            Screen.Width = 1280; Screen.Height = 720;
            fx.Boot(() => fx.Logged("Journey: at SignIn"));
            fx.Run(() => false, 3);
            var texts = EngineLoop.DrawList.Items.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text ?? "").ToArray();
            Assert.Contains(texts, t => t.Contains("Chinese font is missing"));
            // nothing on screen would need the missing glyphs
            Assert.DoesNotContain(texts, t => t.Any(ch => ch >= 0x4E00 && ch <= 0x9FFF));
        }
        finally
        {
            TextMetrics.CanDrawWideGlyphs = true;
            fx.Dispose();
        }
    }
}
