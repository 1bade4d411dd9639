/*
 * Builds small object trees on a test canvas, steps the engine by hand and reads back what the
 * components did. One class checks the radar chart's child points and the mesh made from them; the
 * other checks helpers for scaling, fill bars, pixel cameras, links and click particles.
 * Components act during a frame or on activation, so inputs are set first, then a step runs, then
 * the result is compared. Screen size, the link opener and the particle singleton are static state
 * shared between tests.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.UI.Tests;

public class ImageRadarChartTests : UiTestBase
{
    /// <summary>
    /// The step after setting Count lets the chart grow its child points, so callers can look them
    /// up at once; those that need the drawn mesh step again.
    /// </summary>
    private ImageRadarChart Chart(uint count)
    {
        var chart = Box("chart", Vector2.Zero, new Vector2(200, 200), image: false).GameObject.AddComponent<ImageRadarChart>();
        chart.Count = count;
        Step();
        return chart;
    }

    /// <summary>
    /// Finds a direct child by name; a missing point throws here instead of yielding a default
    /// position that might match by luck.
    /// </summary>
    private static Vector2 At(ImageRadarChart c, string name) => ((RectTransform)c.Transform.Find(name)!).AnchoredPosition;

    [Fact]
    public void Five_axes_grow_their_points_and_a_fan_of_five_triangles()
    {
        var chart = Chart(5);
        Assert.Equal(["Origin", "Item_1", "Item_2", "Item_3", "Item_4", "Item_5"],
            Enumerable.Range(0, chart.Transform.ChildCount).Select(i => chart.Transform.GetChild(i).GameObject.Name));
        Assert.Equal([1f, 1f, 1f, 1f, 1f], chart.Value);
        Assert.Equal(new Color(1, 0.36f, 0.5f, 0.6f), chart.Color);
        Step();
        var mesh = chart.GetMesh();
        Assert.Equal(6, mesh.VertexCount);
        // Vertex 0 is the origin and 1 to 5 are the items. The last triangle closes the fan and is
        // listed as (0, 1, 5), so index order is checked as well as shape.
        Assert.Equal([(0, 1, 2), (0, 2, 3), (0, 3, 4), (0, 4, 5), (0, 1, 5)], Enumerable.Range(0, mesh.TriangleCount).Select(mesh.GetTriangle));
        var v3 = mesh.GetVertex(3).Position;
        Assert.Equal((At(chart, "Item_3").X, At(chart, "Item_3").Y), (v3.X, v3.Y));
        Assert.Contains(EngineLoop.DrawList.Items.ToArray(), d => d.Kind == DrawKind.Triangles && ReferenceEquals(d.Source, chart));
    }

    [Fact]
    public void A_changed_value_moves_its_point_towards_the_centre_once()
    {
        var chart = Chart(5);
        Step();
        ((RectTransform)chart.Transform.Find("Item_3")!).AnchoredPosition = new Vector2(40, -20);
        // With PosEditor on for one frame, the hand-placed (40, -20) becomes the point's
        // full-length position. Value[2] belongs to Item_3, so 0.5 then gives (20, -10).
        chart.PosEditor = true;
        Step();
        chart.PosEditor = false;
        chart.Value[2] = 0.5f;
        Step();
        Assert.Equal(new Vector2(20, -10), At(chart, "Item_3"));
        ((RectTransform)chart.Transform.Find("Item_3")!).AnchoredPosition = new Vector2(7, 7);
        // Writing the value it already has must not count as a change: the point stays at (7, 7)
        // instead of being put back to (20, -10).
        chart.Value[2] = 0.5f;
        Step(2);
        Assert.Equal(new Vector2(7, 7), At(chart, "Item_3"));
    }

    [Fact]
    public void Lowering_the_count_destroys_the_last_points_and_fewer_than_three_axes_draw_nothing()
    {
        var chart = Chart(6);
        chart.Count = 4;
        Step(2);
        // The origin plus four items; points go from the highest number down, so Item_5 and Item_6
        // are the ones missing.
        Assert.Equal(5, chart.Transform.ChildCount);
        Assert.Null(chart.Transform.Find("Item_5"));
        Assert.Null(chart.Transform.Find("Item_6"));
        chart.Count = 2;
        Step(2);
        Assert.Equal(0, chart.GetMesh().VertexCount);
    }
}

public class LayoutHelperTests : UiTestBase
{
    /// <summary>
    /// The object is inactive while the component is added and configured, so code that runs on
    /// activation sees the configured fields. The object is left active, and one frame has passed
    /// on return.
    /// </summary>
    private T On<T>(GameObject go, Action<T>? configure = null) where T : ScriptComponent
    {
        go.SetActive(false);
        var c = go.AddComponent<T>();
        configure?.Invoke(c);
        go.SetActive(true);
        Step();
        return c;
    }

    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(2048, 1536, 0.3f)]
    [InlineData(1700, 1000, 0.3f)]   // exactly 1.7
    public void IpadAdaptive_picks_the_match_by_aspect(int w, int h, float match)
    {
        Screen.Width = w; Screen.Height = h;
        var scaler = Root.GameObject.AddComponent<ResolutionScaler>();
        // Starts at a value that no case expects, so a helper that did nothing would fail. The
        // aspects are about 2.22, 1.33 and 1.7; the boundary itself falls on the 0.3 side.
        scaler.MatchWidthOrHeight = 0.5f;
        On<IpadAdaptive>(Root.GameObject);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(2960, 1440, 2360, 1080)]
    public void ScreenAdaptation_caps_its_size(int w, int h, float ew, float eh)
    {
        // Width and height are capped separately, at 2360 and 1080, without keeping the aspect:
        // 2960 by 1440 becomes 2360 by 1080.
        Screen.Width = w; Screen.Height = h;
        var rt = Box("panel", Vector2.Zero, new Vector2(10, 10), image: false);
        // Moves one anchor off centre so that its return to (0.5, 0.5) shows.
        rt.AnchorMin = Vector2.Zero;
        On<ScreenAdaptation>(rt.GameObject);
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(ew, eh)), (rt.AnchorMin, rt.SizeDelta));
    }

    [Theory]
    [InlineData(1.5f, 2f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.5f)]
    public void SpriteFillBar_clamps_the_fill(float fill, float xScale)
    {
        var full = Box("full", Vector2.Zero, new Vector2(100, 10), image: false);
        full.LocalScale = new Vector3(2, 1, 1);
        var fillRt = Box("fill", Vector2.Zero, new Vector2(100, 10), image: false);
        fillRt.LocalScale = new Vector3(0.3f, 0.7f, 1);
        var bar = Root.GameObject.AddComponent<SpriteFillBar>();
        bar.fullFillImage = full; bar.fillImage = fillRt;
        // The fill is clamped to 0..1 and multiplied by the full bar's x scale of 2, so 0.25 gives
        // 0.5 and 1.5 gives 2. The y scale of 0.7 must survive.
        bar.SetFillBar(fill);
        Assert.Equal(new Vector3(xScale, 0.7f, 1), fillRt.LocalScale);
    }

    [Fact]
    public void WidgetAjustSize_scales_the_preferred_size_or_a_labels_scale()
    {
        var baseWidget = Box("base", Vector2.Zero, new Vector2(200, 100), image: false);
        var box = Box("box", Vector2.Zero, new Vector2(10, 10), image: false);
        var le = box.GameObject.AddComponent<LayoutHints>();
        le.PreferredWidth = 50; le.PreferredHeight = 20;
        // The base widget is twice its reference size both ways (200 / 100 and 100 / 50), so the
        // preferred 50 by 20 doubles.
        On<WidgetAjustSize>(box.GameObject, w => { w.BaseWidget = baseWidget; w.OribaseWidth = 100; w.OribaseHight = 50; });
        Assert.Equal((100f, 40f), (le.PreferredWidth, le.PreferredHeight));

        var label = Box("label", Vector2.Zero, new Vector2(10, 10), image: false);
        label.GameObject.AddComponent<LayoutHints>();
        var text = label.GameObject.AddComponent<Text>();
        // This object has layout hints too, but with a Text on it the ratios go to the scale: 200
        // / 400 = 0.5 and 100 / 25 = 4.
        On<WidgetAjustSize>(label.GameObject, w => { w.BaseWidget = baseWidget; w.OribaseWidth = 400; w.OribaseHight = 25; });
        Assert.Equal(new Vector3(0.5f, 4f, 1), label.LocalScale);
        Assert.True(text.Enabled);
    }

    [Fact]
    public void AdustPixelCameraResolution_takes_the_main_canvas_size()
    {
        var machine = new GameObject("GameExecutionMachine");
        var systems = new GameObject("Systems"); systems.Transform.SetParent(machine.Transform, false);
        var canvas = new GameObject("Canvas", typeof(RectTransform)); canvas.Transform.SetParent(systems.Transform, false);
        ((RectTransform)canvas.Transform).SizeDelta = new Vector2(1280.7f, 720.2f);
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>();
        var ppc = cam.AddComponent<PixelCamera>();
        // The component is given no canvas, so it has to find the one nested in the scene. The
        // fractions are dropped, not rounded: 1280.7 becomes 1280.
        On<AdustPixelCameraResolution>(cam);
        Assert.Equal((1280, 720), (ppc.RefResolutionX, ppc.RefResolutionY));
    }

    [Fact]
    public void HyperLink_without_a_camera_logs_and_a_click_on_a_link_opens_its_id()
    {
        var opened = new List<string>();
        // The opener is static: it is swapped for a list so that no link really opens, and
        // restored in the finally block even when an assertion fails.
        var old = HyperLink.OpenUrl;
        HyperLink.OpenUrl = opened.Add;
        try
        {
            var rt = Box("link", Vector2.Zero, new Vector2(400, 40), image: false);
            rt.GameObject.SetActive(false);
            var label = rt.GameObject.AddComponent<TextMeshLabel>();
            label.FontSize = 20;
            label.Content = "see <link=\"https://example.org/a\">here</link>";
            rt.GameObject.AddComponent<HyperLink>();
            rt.GameObject.SetActive(true);
            Step();
            Assert.Equal(["cant find UICamera"], Errors);
            // "see " is four 11-pixel glyphs; the link starts 44 px in from the left edge at x = 200
            Pointer(200 + 50, 300, true);
            Pointer(200 + 50, 300, false);
            // Ten pixels in lies on "see ", before the link, so this click must add nothing to the
            // list.
            Pointer(200 + 10, 300, true, 1);
            Pointer(200 + 10, 300, false);
            Assert.Equal(["https://example.org/a"], opened);
        }
        finally { HyperLink.OpenUrl = old; }
    }

    [Fact]
    public void UIParticle_hands_Lua_the_world_point_of_a_click()
    {
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        cam.OrthographicSize = 3; // 100 px per unit on a 600 px screen
        var p = UIParticle.Instance;
        p.UICamera = cam;
        Vector3? got = null;
        p.SetLuaFunc(v => got = v);
        // The point is 100 px right of and above the screen centre (400, 300), which at 100 px per
        // unit is (1, 1).
        p.PlayClickParticle(new Vector2(500, 400));
        Assert.Equal(new Vector3(1, 1, 0), got);
        p.Stop();
        Assert.False(p.working);
        p.Resume();
        Assert.True(p.working);
        // The instance is static, so the object and the reference to it both go, or a later test
        // would meet this one.
        EngineObject.Destroy(p.GameObject);
        UIParticle.ClearSingleton();
    }
}
