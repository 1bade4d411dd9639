/*
 * Feeds the dissolve shaders in two phases. OnEnable gathers the matching materials from this
 * object's visuals and measures the farthest mesh vertex from the start point. Update then writes
 * the threshold, the current start point and that stored distance to each gathered material.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Drives the dissolve materials under its object: threshold, start point and the farthest vertex distance.</summary>
public class DissoleHelper : ScriptComponent
{
    public const string ShaderTag = "Dissolve";

    public Transform? DissolveStartPoint;
    public float Threshold;

    private readonly List<Material> _materials = new();
    private float _maxDistance;

    public IReadOnlyList<Material> Materials => _materials;
    public float MaxDistance => _maxDistance;

    protected override void OnEnable()
    {
        // Each enable rebuilds both results, so entries from the last enable don't pile up and an
        // old maximum can't survive; without any mesh vertices the distance stays 0.
        _materials.Clear();
        _maxDistance = 0f;
        foreach (var r in GetComponentsInChildren<Visual>())
        {
            if (!r.Enabled) continue;
            var m = r.SharedMaterial;
            // The match is case-sensitive and may fall anywhere in the name: a shader named
            // "dissolve" is skipped.
            if (m is not null && m.Shader.Name.Contains(ShaderTag, StringComparison.Ordinal)) _materials.Add(m);
        }
        var start = StartPoint();
        foreach (var mf in GetComponentsInChildren<MeshHolder>())
        {
            if (mf.SharedMesh is not { } mesh) continue;
            foreach (var v in mesh.Vertices)
            {
                float d = Vector3.Distance(v, start);
                if (d > _maxDistance) _maxDistance = d;
            }
        }
    }

    protected override void Update()
    {
        if (_materials.Count == 0) return;
        var p = StartPoint();
        var start = new Vector4(p.X, p.Y, p.Z, 0);
        foreach (var m in _materials)
        {
            m.SetFloat("_Threshold", Threshold);
            m.SetVector("_StartPoint", start);
            m.SetFloat("_MaxDistance", _maxDistance);
        }
    }

    // without a start point the dissolve spreads from the object itself
    private Vector3 StartPoint() => DissolveStartPoint is { } t && t ? t.Position : Transform.Position;
}
