namespace EmberMarch.Engine;

/// <summary>Something drawn with a material; carries the baked-lighting slot of its scene.</summary>
public abstract class Visual : ScriptComponent
{
    private static int _nextOrder;
    private Material? _material;

    /// <summary>Ties in world sorting go by creation.</summary>
    internal readonly int CreationOrder = _nextOrder++;

    /// <summary>The material as shared with every renderer using it.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own copy of the shared material, made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (SharedMaterial is null) return null;
            if (_material is null || _material.IsDestroyed) SharedMaterial = _material = new Material(SharedMaterial);
            return _material;
        }
        set { _material = value; SharedMaterial = value; }
    }

    /// <summary>Draw order within the sorting layer; higher draws later.</summary>
    public int SortingOrder { get; set; }
    /// <summary>A layer named in <see cref="SortLayers"/>; an unknown name sorts as "Default".</summary>
    public string SortingLayerName { get; set; } = SortLayers.DefaultName;

    public int LightmapIndex { get; set; } = -1;
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
}
