namespace EmberMarch.Engine;

/// <summary>
/// Filled outlines given as one or more closed paths in local space; a point is inside when an odd
/// number of paths surround it, so inner paths cut holes.
/// </summary>
public class PolygonShape2D : Shape2D
{
    private readonly List<Vector2[]> _paths = [[new(-0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f)]];

    public int PathCount
    {
        get => _paths.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add([]);
            MarkShapeDirty();
        }
    }

    /// <summary>The first path.</summary>
    public Vector2[] Points { get => GetPath(0); set => SetPath(0, value); }

    public int GetTotalPointCount() { int n = 0; foreach (var p in _paths) n += p.Length; return n; }

    /// <summary>A copy of the path's local points.</summary>
    public Vector2[] GetPath(int index) => (Vector2[])_paths[index].Clone();

    public void SetPath(int index, Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        while (_paths.Count <= index) _paths.Add([]);
        _paths[index] = (Vector2[])points.Clone();
        MarkShapeDirty();
    }

    internal override void BuildShape(WorldShape2D shape) => BuildPaths(this, _paths, shape);

    internal static void BuildPaths(Shape2D c, List<Vector2[]> paths, WorldShape2D shape)
    {
        var o = c.Offset;
        foreach (var path in paths)
        {
            var ring = shape.RentRing(path.Length);
            for (int i = 0; i < path.Length; i++) ring[i] = c.ToWorld(path[i] + o);
        }
    }
}
