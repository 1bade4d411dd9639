namespace EmberMarch.Engine;

/// <summary>A UI element that draws into its rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>State tint laid over <see cref="Color"/> by selectables (pressed, disabled…), kept apart so the base colour survives.</summary>
    public Color TintColor { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GameObject.Transform is not Engine.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Adds this element's commands; <paramref name="screenRect"/> is its rectangle in screen pixels (y down).</summary>
    internal abstract void Populate(DrawList list, Rect screenRect, Canvas canvas, float alpha);
}
