namespace EmberMarch.Engine;

/// <summary>
/// One collider made of several outline paths (a merged tile map or level outline), read path by path
/// into the caller's buffer.
/// </summary>
public class CompositeShape2D : Shape2D
{
    private readonly List<Vector2[]> _paths = new();

    public int PathCount => _paths.Count;
    public int PointCount { get { int n = 0; foreach (var p in _paths) n += p.Length; return n; } }

    public int GetPathPointCount(int index) => _paths[index].Length;

    /// <summary>Copies the path's local points into <paramref name="points"/>; returns how many were copied.</summary>
    public int GetPath(int index, Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var p = _paths[index];
        int n = Math.Min(p.Length, points.Length);
        Array.Copy(p, points, n);
        return n;
    }

    public void SetPaths(IEnumerable<Vector2[]> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        _paths.Clear();
        foreach (var p in paths) _paths.Add((Vector2[])p.Clone());
        MarkShapeDirty();
    }

    internal override void BuildShape(WorldShape2D shape) => PolygonShape2D.BuildPaths(this, _paths, shape);
}
