/*
 * Checks that UI rectangles and world sprites reach EngineLoop.DrawList with the right rectangle,
 * order and visibility. A test builds a canvas with children, or a camera and sprites, calls Step
 * to lay out and draw a frame, then reads the commands. Layout is measured with y up from the
 * bottom left, while rectangles in the list have y down from the top, so expected values are
 * converted. The screen size is set before the Step, as pixel results depend on it.
 */
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

public class UiTests : EngineTestBase
{
    private static (Canvas canvas, RectTransform root) MakeCanvas()
    {
        Screen.Width = 800; Screen.Height = 600;
        // Asking for RectTransform at construction makes it the object's Transform, which the cast
        // below relies on.
        var go = new GameObject("Canvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        return (canvas, (RectTransform)go.Transform);
    }

    private static RectTransform Child(RectTransform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    [Fact]
    public void Anchors_pivot_and_size_place_rectangles_in_screen_pixels()
    {
        var (_, root) = MakeCanvas();
        var full = Child(root, "full");
        full.StretchToParent();
        var img = full.GameObject.AddComponent<Image>();
        img.Color = Color.Red;

        var corner = Child(root, "corner"); // 100x50 at the top-right corner, 10 px in
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        corner.SizeDelta = new Vector2(100, 50);
        // Pivot and anchor are both the top-right corner, so that corner lies at (790, 590) with y
        // up. The rectangle spans x 690 to 790, and its top is 600 - 590 = 10 from above.
        corner.AnchoredPosition = new Vector2(-10, -10);
        var label = corner.GameObject.AddComponent<Text>();
        label.Content = "正在检查资源更新";
        label.Alignment = TextAlign.MiddleCenter;

        Step();
        var cmds = EngineLoop.DrawList.Items.ToArray();
        Assert.Equal(2, cmds.Length);
        Assert.Equal(new Rect(0, 0, 800, 600), cmds[0].Rect);
        Assert.Equal(DrawKind.Quad, cmds[0].Kind);
        Assert.Equal(DrawKind.Text, cmds[1].Kind);
        Assert.Equal(new Rect(690, 10, 100, 50), cmds[1].Rect); // y down from the top
        Assert.Equal("正在检查资源更新", cmds[1].Text);
    }

    [Fact]
    public void Inactive_elements_and_hidden_groups_are_not_drawn()
    {
        var (_, root) = MakeCanvas();
        var a = Child(root, "a"); a.GameObject.AddComponent<Image>();
        var b = Child(root, "b"); b.GameObject.AddComponent<Image>();
        b.GameObject.SetActive(false);
        Step();
        Assert.Equal(1, EngineLoop.DrawList.Count);
        a.GameObject.AddComponent<UIGroup>().Alpha = 0;
        Step();
        // A group with alpha 0 gives no command at all, instead of a transparent one.
        Assert.Equal(0, EngineLoop.DrawList.Count);
    }

    [Fact]
    public void Slider_clamps_to_its_range_and_stretches_its_fill()
    {
        var (_, root) = MakeCanvas();
        var sliderRt = Child(root, "slider");
        sliderRt.SizeDelta = new Vector2(400, 20);
        var fill = Child(sliderRt, "fill");
        fill.StretchToParent();
        fill.GameObject.AddComponent<Image>();
        var slider = sliderRt.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 0.25f;
        Assert.Equal(0.25f, fill.AnchorMax.X);
        slider.Value = 50; // beyond the 0..1 range
        Assert.Equal(1f, slider.Value);
        slider.Value = -3;
        Assert.Equal(0f, slider.Value);
        // The listener gets the clamped values, not the 50 and -3 that were set.
        Assert.Equal([0.25f, 1f, 0f], seen);
        slider.MaxValue = 100;
        slider.Value = 50;
        Assert.Equal(0.5f, slider.NormalizedValue);
        Step();
        // The fill is the only graphic, so it is command 0; half of 400 px is 200.
        Assert.Equal(200f, EngineLoop.DrawList[0].Rect.Width, 3);
    }

    [Fact]
    public void Canvas_scaler_scales_to_the_reference_resolution()
    {
        var (canvas, root) = MakeCanvas();
        Screen.Width = 1600; Screen.Height = 1200; // twice an 800x600 reference
        var scaler = canvas.GameObject.AddComponent<ResolutionScaler>();
        scaler.ReferenceResolution = new Vector2(800, 600);
        var box = Child(root, "box");
        box.SizeDelta = new Vector2(100, 100);
        box.GameObject.AddComponent<Image>();
        Step();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        // The box is centred by default and its 100 units become 200 px, so left is 800 - 100 =
        // 700 and top is 600 - 100 = 500.
        Assert.Equal(new Rect(700, 500, 200, 200), EngineLoop.DrawList[0].Rect);
    }

    [Fact]
    public void World_sprites_are_drawn_by_the_camera_in_sorting_order()
    {
        Screen.Width = 800; Screen.Height = 600;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 3; // 100 px per unit
        var tex = new Texture(100, 100);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 100);
        var front = new GameObject("front").AddComponent<SpriteVisual>();
        // Created first but given the higher order, so sorting has to put it after back in the
        // list.
        front.Sprite = sprite; front.SortingOrder = 2;
        var back = new GameObject("back").AddComponent<SpriteVisual>();
        back.Sprite = sprite; back.Transform.Position = new Vector3(1, 1, 0);
        back.GameObject.Layer = 5;
        Step();
        Assert.Equal(2, EngineLoop.DrawList.Count);
        Assert.Same(back, EngineLoop.DrawList[0].Source);
        // One unit right and up from the centre (400, 300) is (500, 200) with y down; half the 100
        // px size is then taken off.
        Assert.Equal(new Rect(450, 150, 100, 100), EngineLoop.DrawList[0].Rect);
        Assert.Equal(new Rect(350, 250, 100, 100), EngineLoop.DrawList[1].Rect);
        // Clears bit 5, the layer of back, so only front is left.
        cam.CullingMask = ~(1 << 5);
        Step();
        Assert.Equal(1, EngineLoop.DrawList.Count);
        // Screen points count y up here: (500 - 400) / 100 = 1 and (400 - 300) / 100 = 1.
        var world = cam.ScreenToWorldPoint(new Vector3(500, 400, 0));
        Assert.Equal(1f, world.X, 4);
        Assert.Equal(1f, world.Y, 4);
    }
}
