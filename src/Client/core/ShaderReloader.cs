using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Rebinds materials that came from bundles to the application's own shaders of the same name.</summary>
public class ShaderReloader : MonoBehaviour
{
    protected override void Awake()
    {
        // Children may not be marked active yet while a new tree wakes, so judge by their own flags.
        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (!renderer.enabled || !ActiveUpToHere(renderer.transform)) continue;
            var material = renderer.sharedMaterial;
            if (material?.shader is null) continue;
            var own = Shader.Find(material.shader.name);
            if (own is not null) material.shader = own;
        }
    }

    private bool ActiveUpToHere(Transform t)
    {
        for (var at = t; at is not null; at = at.parent)
        {
            if (!at.gameObject.activeSelf) return false;
            if (at == transform) return true;
        }
        return true;
    }
}
