/*
 * Builds the start-up screen in code and returns the StartupProcessUI whose fields point at the
 * parts that change later. Build creates the canvas, backgrounds, title and slider;
 * AddVersionLabel then adds to a screen that Build returned. The private helpers create child
 * rectangles under a given parent, and anchors with offsets place them, so the layout follows the
 * size of the canvas.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Builds the start-up screen's objects: canvas, two backgrounds, title, progress slider.</summary>
public static class StartupScreenLayout
{
    public static readonly Vector2 ReferenceResolution = ScreenReference.Resolution;

    public static StartupProcessUI Build(Transform? parent = null)
    {
        var canvasGo = new GameObject("StartupCanvas", typeof(RectTransform));
        // Without a parent the canvas stays a root object of the scene, as BuiltInScenes uses it.
        if (parent is not null) canvasGo.Transform.SetParent(parent, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 0;
        var scaler = canvasGo.AddComponent<ResolutionScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        // Halfway between matching the reference width (0) and the reference height (1).
        scaler.MatchWidthOrHeight = 0.5f;
        var root = (RectTransform)canvasGo.Transform;

        var ui = canvasGo.AddComponent<StartupProcessUI>();
        // The backgrounds come before the title and slider among the root's children, so those are
        // drawn over them.
        ui.Bg1 = FullScreenImage(root, "Bg1", new Color(0.09f, 0.11f, 0.17f));
        ui.Bg2 = FullScreenImage(root, "Bg2", new Color(0.14f, 0.09f, 0.07f));
        AddBand(ui.Bg1.RectTransform, new Color(0.85f, 0.45f, 0.15f, 0.35f));
        AddBand(ui.Bg2.RectTransform, new Color(0.95f, 0.7f, 0.25f, 0.35f));

        var titleRt = NewRect(root, "Title");
        titleRt.AnchorMin = new Vector2(0, 0); titleRt.AnchorMax = new Vector2(1, 0);
        titleRt.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so a negative size is a margin: -160 leaves 80 units on
        // each side, and a 1280-unit canvas gives a title 1120 wide.
        titleRt.SizeDelta = new Vector2(-160, 48);
        titleRt.AnchoredPosition = new Vector2(0, 110);
        var title = titleRt.GameObject.AddComponent<Text>();
        title.FontSize = 28;
        title.Alignment = TextAlign.MiddleCenter;
        title.Color = new Color(0.95f, 0.93f, 0.88f);
        ui.Title = title;

        var sliderRt = NewRect(root, "ProgressSlider");
        sliderRt.AnchorMin = new Vector2(0, 0); sliderRt.AnchorMax = new Vector2(1, 0);
        sliderRt.Pivot = new Vector2(0.5f, 0);
        sliderRt.SizeDelta = new Vector2(-240, 18);
        // With the pivot at the bottom edge, the slider covers 70 to 88 units above the canvas's
        // bottom; the title starts at 110, which leaves a gap of 22.
        sliderRt.AnchoredPosition = new Vector2(0, 70);
        var track = sliderRt.GameObject.AddComponent<Image>();
        track.Color = new Color(0.2f, 0.2f, 0.24f);
        var fillArea = NewRect(sliderRt, "Fill Area");
        fillArea.StretchToParent();
        var fill = NewRect(fillArea, "Fill");
        fill.StretchToParent();
        fill.GameObject.AddComponent<Image>().Color = new Color(0.96f, 0.62f, 0.18f);
        var slider = sliderRt.GameObject.AddComponent<Slider>();
        // The slider drives this rectangle to show its value, so the fill has to exist before it
        // is assigned.
        slider.FillRect = fill;
        slider.MinValue = 0; slider.MaxValue = 1;
        slider.Value = 0;
        slider.Interactable = false; // it shows progress; the player does not set it
        ui.ProgressSlider = slider;

        // Both backgrounds are created active; this leaves just the first one showing.
        ui.ActiveBg1();
        return ui;
    }

    /// <summary>A small label in the top-right corner for the content version.</summary>
    public static GameObject AddVersionLabel(StartupProcessUI ui)
    {
        // The StartupProcessUI sits on the canvas object, so the label becomes a sibling of the
        // title and slider.
        var rt = NewRect(ui.Transform, "Version");
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(240, 36);
        // Anchor and pivot are both the top-right corner, so negative offsets move the label
        // inwards: 20 units left and 16 down.
        rt.AnchoredPosition = new Vector2(-20, -16);
        var label = rt.GameObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Alignment = TextAlign.MiddleRight;
        label.Color = new Color(0.8f, 0.8f, 0.78f);
        return rt.GameObject;
    }

    private static RectTransform NewRect(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // False keeps the local values instead of the world position, so the offsets set
        // afterwards count from the parent.
        go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    private static Image FullScreenImage(RectTransform parent, string name, Color color)
    {
        var rt = NewRect(parent, name);
        rt.StretchToParent();
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    private static void AddBand(RectTransform parent, Color color)
    {
        var band = NewRect(parent, "Band");
        // With no extra size the band fills exactly its anchors: the full width, and 16% of the
        // parent's height centred on the middle (0.42 to 0.58).
        band.AnchorMin = new Vector2(0, 0.42f); band.AnchorMax = new Vector2(1, 0.58f);
        band.SizeDelta = Vector2.Zero;
        band.GameObject.AddComponent<Image>().Color = color;
    }
}
