using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The web a radar chart is read against, drawn as thin lines round its centre: a ring at each of
/// <see cref="Rings"/> (fractions of <see cref="Radius"/>) joining the <see cref="Count"/> axes, and the axes
/// themselves. Axis k points <c>90° − k · 360° / Count</c> from the right, the first straight up, as the
/// hero screen lays its chart's axes.
/// </summary>
public class RadarWeb : Image
{
    private int _count = 6;
    private float _radius = 100, _lineWidth = 1.5f;

    public int Count { get => _count; set { _count = Math.Clamp(value, 3, 64); MarkMeshDirty(); } }
    public float Radius { get => _radius; set { _radius = float.IsFinite(value) ? Math.Max(0, value) : 0; MarkMeshDirty(); } }
    public float LineWidth { get => _lineWidth; set { _lineWidth = float.IsFinite(value) ? Math.Max(0.1f, value) : 1; MarkMeshDirty(); } }

    /// <summary>The rings' radii as fractions of <see cref="Radius"/>; call <see cref="MarkMeshDirty"/> after changing it.</summary>
    public List<float> Rings { get; } = [1f, 0.66f, 0.33f];

    protected override bool ReplacesMesh => true;

    protected override void BuildMesh(MeshBuilder mesh)
    {
        var c = Color;
        for (int k = 0; k < _count; k++) Line(mesh, Vector2.Zero, Axis(k, _radius), c);
        foreach (float ring in Rings)
            for (int k = 0; k < _count; k++) Line(mesh, Axis(k, _radius * ring), Axis(k + 1, _radius * ring), c);
    }

    private Vector2 Axis(int k, float r)
    {
        double a = Math.PI / 2 - k * 2 * Math.PI / _count;
        return new Vector2((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)));
    }

    // a line as a quad LineWidth wide, two triangles
    private void Line(MeshBuilder mesh, Vector2 a, Vector2 b, Color c)
    {
        var d = b - a;
        float len = d.Length;
        if (len <= 0) return;
        var n = new Vector2(-d.Y / len, d.X / len) * (_lineWidth / 2);
        int i = mesh.VertexCount;
        mesh.AddVertex(new Vector3(a.X + n.X, a.Y + n.Y, 0), c, Vector2.Zero);
        mesh.AddVertex(new Vector3(b.X + n.X, b.Y + n.Y, 0), c, Vector2.Zero);
        mesh.AddVertex(new Vector3(b.X - n.X, b.Y - n.Y, 0), c, Vector2.Zero);
        mesh.AddVertex(new Vector3(a.X - n.X, a.Y - n.Y, 0), c, Vector2.Zero);
        mesh.AddTriangle(i, i + 1, i + 2);
        mesh.AddTriangle(i, i + 2, i + 3);
    }
}
