using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Rebinds materials that came from bundles to the application's own shaders of the same name.</summary>
public class ShaderReloader : ScriptComponent
{
    protected override void Awake()
    {
        // Children may not be marked active yet while a new tree wakes, so judge by their own flags.
        foreach (var renderer in GetComponentsInChildren<Visual>(includeInactive: true))
        {
            if (!renderer.Enabled || !ActiveUpToHere(renderer.Transform)) continue;
            var material = renderer.SharedMaterial;
            if (material?.Shader is null) continue;
            var own = Shader.Find(material.Shader.Name);
            if (own is not null) material.Shader = own;
        }
    }

    private bool ActiveUpToHere(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (!at.GameObject.ActiveSelf) return false;
            if (at == Transform) return true;
        }
        return true;
    }
}
