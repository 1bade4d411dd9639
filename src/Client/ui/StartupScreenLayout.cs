/*
 * Assembles the start-up screen in code rather than loading it. Build makes the canvas, puts a
 * StartupProcessUI on it, hands that component its backgrounds, title and slider, and then
 * activates the first background and returns the component. AddVersionLabel is a separate step for
 * a caller that already holds the built UI. The private helpers create parented rectangles,
 * full-screen images and the decorative bands.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Builds the start-up screen's objects: canvas, two backgrounds, title, progress slider.</summary>
public static class StartupScreenLayout
{
    /// <summary>
    /// Offsets and sizes in Build are written in these units, so a change here shifts the
    /// proportions of the whole screen.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    public static StartupProcessUI Build(Transform? parent = null)
    {
        var canvasGo = new GameObject("StartupCanvas", typeof(RectTransform));
        if (parent is not null) canvasGo.transform.SetParent(parent, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 0;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        // Halfway between following width and height: in a 2560x720 window the scale falls between
        // the width ratio 2 and the height ratio 1.
        scaler.matchWidthOrHeight = 0.5f;
        var root = (RectTransform)canvasGo.transform;

        var ui = canvasGo.AddComponent<StartupProcessUI>();
        ui.Bg1 = FullScreenImage(root, "Bg1", new Color(0.09f, 0.11f, 0.17f));
        ui.Bg2 = FullScreenImage(root, "Bg2", new Color(0.14f, 0.09f, 0.07f));
        // Each band is a child of its background, so it is shown and hidden with it.
        AddBand(ui.Bg1.rectTransform, new Color(0.85f, 0.45f, 0.15f, 0.35f));
        AddBand(ui.Bg2.rectTransform, new Color(0.95f, 0.7f, 0.25f, 0.35f));

        var titleRt = NewRect(root, "Title");
        titleRt.anchorMin = new Vector2(0, 0); titleRt.anchorMax = new Vector2(1, 0);
        titleRt.pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so a negative width is an inset: 1280 - 160 leaves 1120
        // units.
        titleRt.sizeDelta = new Vector2(-160, 48);
        titleRt.anchoredPosition = new Vector2(0, 110);
        var title = titleRt.gameObject.AddComponent<Text>();
        title.fontSize = 28;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = new Color(0.95f, 0.93f, 0.88f);
        ui.Title = title;

        var sliderRt = NewRect(root, "ProgressSlider");
        sliderRt.anchorMin = new Vector2(0, 0); sliderRt.anchorMax = new Vector2(1, 0);
        sliderRt.pivot = new Vector2(0.5f, 0);
        // 1040 units wide at the reference size; the top edge, at 70 + 18 = 88, stays 22 below the
        // title.
        sliderRt.sizeDelta = new Vector2(-240, 18);
        sliderRt.anchoredPosition = new Vector2(0, 70);
        var track = sliderRt.gameObject.AddComponent<Image>();
        track.color = new Color(0.2f, 0.2f, 0.24f);
        var fillArea = NewRect(sliderRt, "Fill Area");
        fillArea.StretchToParent();
        var fill = NewRect(fillArea, "Fill");
        fill.StretchToParent();
        fill.gameObject.AddComponent<Image>().color = new Color(0.96f, 0.62f, 0.18f);
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        // The slider resizes this rectangle inside Fill Area, which therefore sets the length of a
        // full bar.
        slider.fillRect = fill;
        slider.minValue = 0; slider.maxValue = 1;
        slider.value = 0;
        ui.ProgressSlider = slider;

        // Comes last because both backgrounds must be assigned first.
        ui.ActiveBg1();
        return ui;
    }

    /// <summary>A small label in the top-right corner for the content version.</summary>
    public static GameObject AddVersionLabel(StartupProcessUI ui)
    {
        var rt = NewRect(ui.transform, "Version");
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(240, 36);
        // Anchor and pivot are both the top-right corner, so negative offsets move the label
        // inwards.
        rt.anchoredPosition = new Vector2(-20, -16);
        var label = rt.gameObject.AddComponent<Text>();
        label.fontSize = 20;
        label.alignment = TextAnchor.MiddleRight;
        label.color = new Color(0.8f, 0.8f, 0.78f);
        // The text is still unset; the caller fills it through the returned object's Text
        // component.
        return rt.gameObject;
    }

    private static RectTransform NewRect(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    private static Image FullScreenImage(RectTransform parent, string name, Color color)
    {
        var rt = NewRect(parent, name);
        rt.StretchToParent();
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    private static void AddBand(RectTransform parent, Color color)
    {
        var band = NewRect(parent, "Band");
        // Covers the height from 42% to 58%, about 115 of 720 units; the zero sizeDelta adds
        // nothing to that.
        band.anchorMin = new Vector2(0, 0.42f); band.anchorMax = new Vector2(1, 0.58f);
        band.sizeDelta = Vector2.zero;
        band.gameObject.AddComponent<Image>().color = color;
    }
}
