using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The sample game's effect corner on the start-up screen: an emblem that dissolves away and back
/// through the dissolve material, over the start-up UI.
/// </summary>
public static class FxShowcase
{
    public const string DissolveShader = "EmberMarch/UIDissolve";
    public const int CanvasOrder = 100;

    public static GameObject Build()
    {
        var canvasGo = new GameObject("FxShowcase", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        var scaler = canvasGo.AddComponent<ResolutionScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);

        var emblemGo = new GameObject("DissolveEmblem", typeof(RectTransform));
        var rt = (RectTransform)emblemGo.Transform;
        rt.SetParent(canvasGo.Transform, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(160, 160);
        rt.AnchoredPosition = new Vector2(-40, -40);
        var image = emblemGo.AddComponent<Image>();
        var tex = Emblem(64);
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
        image.RaycastTarget = false;

        var material = new Material(Shader.Register(DissolveShader));
        material.SetFloat("_Threshold", 0f);
        emblemGo.AddComponent<GraphicMaterial>().Material = material;
        Tween.To(emblemGo, () => material.GetFloat("_Threshold"), v => material.SetFloat("_Threshold", v), 0.85f, 1.2f)
            .SetLoops(-1, TweenLoop.Yoyo);
        return canvasGo;
    }

    // a warm diamond with a bright core, so the cut and its rim read clearly
    private static Texture Emblem(int size)
    {
        var tex = new Texture(size, size) { Name = "fx-emblem" };
        float half = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = (MathF.Abs(x - half) + MathF.Abs(y - half)) / half;
            tex.SetPixel(x, y, d > 1f ? new Color(0, 0, 0, 0) : new Color(1f - 0.4f * d, 0.75f - 0.5f * d, 0.25f + 0.5f * d, 1f));
        }
        tex.Apply();
        return tex;
    }
}
