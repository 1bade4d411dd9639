namespace EmberMarch.Engine;

public enum CanvasMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>The root of a UI tree. Its rectangle fills the screen divided by the scale factor.</summary>
public sealed class Canvas : ScriptComponent
{
    private static int _nextOrder;
    internal static readonly List<Canvas> EnabledCanvases = new();
    internal int CreationOrder = _nextOrder++;

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    public Camera? WorldCamera { get; set; }
    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>A nested canvas that sorts by its own <see cref="SortingOrder"/> instead of drawing in its parent's order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Drawn and hit tested as a layer of its own: a root canvas, or a nested one with override sorting.</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The sorting order that decides what lies on top: its own when it sorts itself, else its parent canvas's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c.IsSortingRoot) c = c.Transform.Parent!.GetComponentInParent<Canvas>(true)!;
            return c.SortingOrder;
        }
    }

    /// <summary>The product of the alphas of the enabled canvas groups above this canvas (its own excluded).</summary>
    internal float InheritedAlpha()
    {
        float a = 1f;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UIGroup>() is { Enabled: true } g) a *= g.Alpha;
        return a;
    }

    /// <summary>True when a canvas group above it (its own excluded) blocks raycasts off.</summary>
    internal bool InheritsRaycastBlock()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UIGroup>() is { Enabled: true, BlocksRaycasts: false }) return true;
        return false;
    }

    public bool IsRootCanvas => Transform.Parent is null || Transform.Parent.GetComponentInParent<Canvas>(true) is null;
    public Canvas RootCanvas { get { var c = this; while (!c.IsRootCanvas) c = c.Transform.Parent!.GetComponentInParent<Canvas>(true)!; return c; } }

    public Vector2 CanvasSize => new(Screen.Width / Math.Max(ScaleFactor, 1e-4f), Screen.Height / Math.Max(ScaleFactor, 1e-4f));

    /// <summary>Canvas-space rectangle (y up) to screen pixels (y down).</summary>
    public Rect ToScreen(Rect r)
    {
        float s = ScaleFactor;
        return new Rect(r.X * s, Screen.Height - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
    }

    /// <summary>Screen point (y up) to canvas space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Math.Max(ScaleFactor, 1e-4f);

    protected internal override void Awake()
    {
        if (GameObject.Transform is not RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => EnabledCanvases.Add(this);
    protected internal override void OnDisable() => EnabledCanvases.Remove(this);
}

public enum ResolutionScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

/// <summary>Sets its canvas's scale factor from a reference resolution, blending width and height matches.</summary>
public sealed class ResolutionScaler : ScriptComponent
{
    public ResolutionScaleMode ScaleMode { get; set; } = ResolutionScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches width, 1 matches height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ScaleFactor { get; set; } = 1f;

    internal void Apply(Canvas canvas)
    {
        if (ScaleMode == ResolutionScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            canvas.ScaleFactor = ScaleFactor;
            return;
        }
        float lw = MathF.Log2(Screen.Width / ReferenceResolution.X);
        float lh = MathF.Log2(Screen.Height / ReferenceResolution.Y);
        canvas.ScaleFactor = MathF.Pow(2, MathX.LerpUnclamped(lw, lh, MathX.Clamp01(MatchWidthOrHeight)));
    }
}
