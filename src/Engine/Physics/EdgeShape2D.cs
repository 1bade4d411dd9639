/*
 * Turns n points into n - 1 rounded segments that share one radius; with no points the shape stays
 * empty.
 */
namespace EmberMarch.Engine;

/// <summary>An open chain of line segments (not filled), optionally thickened by <see cref="EdgeRadius"/>.</summary>
public class EdgeShape2D : Shape2D
{
    private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];
    private float _edgeRadius;

    public Vector2[] Points
    {
        // Copied on the way out and in, so editing a held array cannot change the outline behind
        // MarkShapeDirty; assign it back to apply edits.
        get => (Vector2[])_points.Clone();
        set { ArgumentNullException.ThrowIfNull(value); _points = (Vector2[])value.Clone(); MarkShapeDirty(); }
    }

    public int PointCount => _points.Length;
    public float EdgeRadius { get => _edgeRadius; set { _edgeRadius = MathF.Max(0, value); MarkShapeDirty(); } }

    internal override void BuildShape(WorldShape2D shape)
    {
        float r = _edgeRadius * RadiusScale;
        // A lone point has no neighbour to join, so it becomes a zero-length segment, a disc of
        // radius r.
        if (_points.Length == 1) { var p = ToWorld(_points[0] + Offset); shape.AddSegment(p, p, r); return; }
        for (int i = 1; i < _points.Length; i++)
            shape.AddSegment(ToWorld(_points[i - 1] + Offset), ToWorld(_points[i] + Offset), r);
    }
}
