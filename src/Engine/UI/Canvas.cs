namespace EmberMarch.Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>The root of a UI tree. Its rectangle fills the screen divided by the scale factor.</summary>
public sealed class Canvas : MonoBehaviour
{
    private static int _nextOrder;
    internal static readonly List<Canvas> Enabled = new();
    internal int CreationOrder = _nextOrder++;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get; set; }
    public Camera? worldCamera { get; set; }
    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor { get; set; } = 1f;

    public bool isRootCanvas => transform.parent is null || transform.parent.GetComponentInParent<Canvas>(true) is null;
    public Canvas rootCanvas { get { var c = this; while (!c.isRootCanvas) c = c.transform.parent!.GetComponentInParent<Canvas>(true)!; return c; } }

    public Vector2 CanvasSize => new(Screen.width / Math.Max(scaleFactor, 1e-4f), Screen.height / Math.Max(scaleFactor, 1e-4f));

    /// <summary>Canvas-space rectangle (y up) to screen pixels (y down).</summary>
    public Rect ToScreen(Rect r)
    {
        float s = scaleFactor;
        return new Rect(r.x * s, Screen.height - (r.y + r.height) * s, r.width * s, r.height * s);
    }

    /// <summary>Screen point (y up) to canvas space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Math.Max(scaleFactor, 1e-4f);

    protected internal override void Awake()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Enabled.Add(this);
    protected internal override void OnDisable() => Enabled.Remove(this);
}

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

/// <summary>Sets its canvas's scale factor from a reference resolution, blending width and height matches.</summary>
public sealed class CanvasScaler : MonoBehaviour
{
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches width, 1 matches height.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    public float scaleFactor { get; set; } = 1f;

    internal void Apply(Canvas canvas)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.x <= 0 || referenceResolution.y <= 0)
        {
            canvas.scaleFactor = scaleFactor;
            return;
        }
        float lw = MathF.Log2(Screen.width / referenceResolution.x);
        float lh = MathF.Log2(Screen.height / referenceResolution.y);
        canvas.scaleFactor = MathF.Pow(2, Mathf.LerpUnclamped(lw, lh, Mathf.Clamp01(matchWidthOrHeight)));
    }
}
