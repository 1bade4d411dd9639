namespace EmberMarch.Engine;

/// <summary>Something drawn with a material; carries the baked-lighting slot of its scene.</summary>
public abstract class Renderer : MonoBehaviour
{
    private Material? _material;

    /// <summary>The material as shared with every renderer using it.</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>This renderer's own copy of the shared material, made on first use.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial is null) return null;
            if (_material is null || _material.IsDestroyed) sharedMaterial = _material = new Material(sharedMaterial);
            return _material;
        }
        set { _material = value; sharedMaterial = value; }
    }

    public int lightmapIndex { get; set; } = -1;
    public Vector4 lightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
}
