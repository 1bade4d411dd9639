/*
 * Checks that markup is split into visible text and style runs, first on the parser alone and then
 * through a label's draw command. Expected runs are written as compact strings, and the two
 * helpers at the end turn parsed colours into the same form.
 */
using EmberMarch.Engine;

namespace EmberMarch.UI.Tests;

public class RichTextTests : UiTestBase
{
    /// <summary>
    /// Starts and lengths count visible characters, and neighbours of equal style share one run. A
    /// bad colour keeps the enclosing one, a stray closing tag vanishes without ending the open
    /// colour, and an unknown tag stays as text: "l" plus nine characters makes 10.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // markup, visible text, runs as start:length:colour:scale:bold
        { "plain", "plain", "0:5:-:1:0" },
        { "a<color=#ff0000>b</color>c", "abc", "0:1:-:1:0 1:1:FF0000FF:1:0 2:1:-:1:0" },
        { "<b>x<color=red>y</color></b>z", "xyz", "0:1:-:1:1 1:1:FF0000FF:1:1 2:1:-:1:0" },
        { "<size=40>big</size>", "big", "0:3:-:2:0" },
        { "<color=#00f8>a<color=nonsense>b</color>c</color>", "abc", "0:3:0000FF88:1:0" },
        { "<color=#0f0>g</b>h", "gh", "0:2:00FF00FF:1:0" },
        { "<link=a>l</link><unknown>", "l<unknown>", "0:10:-:1:0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_become_style_runs_over_the_visible_text(string markup, string visible, string runs)
    {
        var styles = new List<RichTextStyle>();
        // The last argument is the base font size, so a size tag of 40 gives a scale of 40 / 20 =
        // 2.
        Assert.Equal(visible, RichText.Parse(markup, null, styles, 20));
        Assert.Equal(runs, string.Join(" ", styles.Select(s =>
            $"{s.Start}:{s.Length}:{(s.Color is { } c ? Hex(c) : "-")}:{s.SizeScale}:{(s.Bold ? 1 : 0)}")));
    }

    [Fact]
    public void A_label_hands_its_runs_to_the_draw_list_and_a_plain_one_none()
    {
        var styled = Box("Styled", Vector2.Zero, new Vector2(300, 40), image: false).GameObject.AddComponent<Text>();
        styled.FontSize = 20;
        styled.Content = "HP <color=#ff0000>12</color>";
        var plain = Box("Plain", new Vector2(0, 60), new Vector2(300, 40), image: false).GameObject.AddComponent<Text>();
        plain.Content = "no tags";
        Step();
        var items = EngineLoop.DrawList.Items.ToArray();
        var cmd = items.Single(d => ReferenceEquals(d.Source, styled));
        Assert.Equal("HP 12", cmd.Text);
        Assert.Equal(2, cmd.Styles!.Length);
        Assert.Equal(new Color(1, 0, 0, 1), cmd.Styles[1].Color);
        // A label without tags passes null, not an empty array.
        Assert.Null(items.Single(d => ReferenceEquals(d.Source, plain)).Styles);
        styled.SupportRichText = false;
        Step();
        Assert.Null(EngineLoop.DrawList.Items.ToArray().Single(d => ReferenceEquals(d.Source, styled)).Styles);
    }

    private static string Hex(Color c) => $"{To8(c.R):X2}{To8(c.G):X2}{To8(c.B):X2}{To8(c.A):X2}";
    /// <summary>
    /// Rounds because a byte divided by 255 and multiplied back can land just under the whole
    /// number, which a bare cast would lower by one.
    /// </summary>
    private static int To8(float v) => (int)MathF.Round(v * 255);
}
