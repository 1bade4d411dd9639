/*
 * Holds a sprite with its tint and flip flags, and stays in a static list from OnEnable until
 * OnDisable, so that list follows enable order.
 */
namespace EmberMarch.Engine;

/// <summary>Draws a sprite in the world at its transform.</summary>
public sealed class SpriteVisual : Visual
{
    internal static readonly List<SpriteVisual> EnabledRenderers = new();

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    protected internal override void OnEnable() => EnabledRenderers.Add(this);
    protected internal override void OnDisable() => EnabledRenderers.Remove(this);
}
