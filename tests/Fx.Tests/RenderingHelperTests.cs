/*
 * Checks three UI helpers of GameUtility against real scene objects instead of mocks. Each test
 * builds a small canvas tree with the base class's UiRoot and UiChild and calls one helper.
 * Results that only show in drawing need a Step first, because the order is read from the engine's
 * draw list, which DrawnAt searches by colour. The link and shader tests read their results
 * straight from the objects.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class RenderingHelperTests : FxTestBase
{
    /// <summary>
    /// A later index is drawn later and so lies on top. The search stops at the first exact colour
    /// match, so a test must give each image its own colour.
    /// </summary>
    private static int DrawnAt(Color colour)
    {
        var items = EngineLoop.DrawList.Items;
        for (int i = 0; i < items.Length; i++) if (items[i].Color == colour) return i;
        return -1;
    }

    [Fact]
    public void SetCanvasOrder_lifts_a_nested_canvas_above_its_later_siblings()
    {
        var root = UiRoot();
        UiChild<Image>(root, "raised").Color = Color.Red;
        UiChild<Image>(root, "plain").Color = Color.Blue;
        Step();
        Assert.True(DrawnAt(Color.Red) < DrawnAt(Color.Blue));

        GameUtility.SetCanvasOrder(root.Find("raised")!.GameObject, true, 5);
        Step();
        Assert.True(DrawnAt(Color.Red) > DrawnAt(Color.Blue), "the nested canvas kept its place in the hierarchy");
    }

    [Fact]
    public void GetLinkInfoByText_gives_the_link_at_an_index_and_raises_outside_them()
    {
        var label = UiChild<TextMeshLabel>(UiRoot(), "label");
        label.Content = "see <link=a>one</link> and <link=b>two</link>";
        // Link indices count from zero, so with two links 1 is the last valid index and 2 is
        // already outside.
        var link = GameUtility.GetLinkInfoByText(label, 1);
        Assert.Equal(("b", "two"), (link.LinkId, link.Text));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtility.GetLinkInfoByText(label, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtility.GetLinkInfoByText(label, -1));
    }

    [Fact]
    public void FixImageShader_rebinds_image_materials_below_the_object_to_the_application_shaders()
    {
        // a material that came from a bundle holds a shader that only shares the application's name
        var stale = Shader.Register("Test/Glow");
        var material = new Material(stale);
        EngineObject.DestroyImmediate(stale);
        var current = Shader.Register("Test/Glow");
        var root = UiRoot();
        var image = UiChild<Image>(root, "glow");
        image.GameObject.AddComponent<GraphicMaterial>().Material = material;
        // The image is switched off so that the repair has to reach inactive children too.
        image.GameObject.SetActive(false);

        GameUtility.FixImageShader(root.GameObject, includeChild: false);
        Assert.NotSame(current, material.Shader);
        GameUtility.FixImageShader(root.GameObject, includeChild: true);
        Assert.Same(current, material.Shader);
    }
}
