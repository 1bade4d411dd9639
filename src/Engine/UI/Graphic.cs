namespace EmberMarch.Engine;

/// <summary>A UI element that draws into its rectangle.</summary>
public abstract class Graphic : MonoBehaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>State tint laid over <see cref="color"/> by selectables (pressed, disabled…), kept apart so the base colour survives.</summary>
    public Color tintColor { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => gameObject.transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Adds this element's commands; <paramref name="screenRect"/> is its rectangle in screen pixels (y down).</summary>
    internal abstract void Populate(DrawList list, Rect screenRect, Canvas canvas, float alpha);
}
