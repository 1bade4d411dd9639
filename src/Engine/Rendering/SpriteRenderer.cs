/*
 * Keeps the enabled sprite renderers in a static list, in the order they were enabled, with the
 * sorting values each one carries.
 */
namespace EmberMarch.Engine;

/// <summary>Draws a sprite in the world at its transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    private static int _nextOrder;
    internal static readonly List<SpriteRenderer> Enabled = new();
    /// <summary>
    /// Taken when the instance is constructed, so enabling it again does not change it.
    /// </summary>
    internal int CreationOrder = _nextOrder++;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public int sortingOrder { get; set; }
    public string sortingLayerName { get; set; } = "Default";

    protected internal override void OnEnable() => Enabled.Add(this);
    protected internal override void OnDisable() => Enabled.Remove(this);
}
