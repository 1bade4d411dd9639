namespace EmberMarch.Engine;

/// <summary>
/// Gives the UI element on its object a material: the commands that element draws carry it, so the
/// window draws them with the material's shader and properties (masks, reveals).
/// </summary>
public sealed class GraphicMaterial : ScriptComponent
{
    public Material? Material { get; set; }
}
