using EmberMarch.Engine;

namespace EmberMarch.Navigation;

/// <summary>One outline of the navigation map, in world points.</summary>
public sealed class NavPolygon
{
    public NavPolygon(Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        Points = points;
    }

    public Vector2[] Points { get; }
}

/// <summary>
/// The walkable area: master polygons bound it, obstacle polygons cut it. A map without master
/// polygons is unbounded.
/// </summary>
public sealed class PolygonMap
{
    public PolygonMap(IEnumerable<NavPolygon> masterPolygons, IEnumerable<NavPolygon> obstaclePolygons)
    {
        MasterPolygons = [.. masterPolygons];
        ObstaclePolygons = [.. obstaclePolygons];
        AllPolygons = [.. MasterPolygons, .. ObstaclePolygons];
    }

    public PolygonMap(Vector2[][] masterPolygons, Vector2[][] obstaclePolygons)
        : this(masterPolygons.Select(p => new NavPolygon(p)), obstaclePolygons.Select(p => new NavPolygon(p))) { }

    public NavPolygon[] MasterPolygons { get; }
    public NavPolygon[] ObstaclePolygons { get; }

    /// <summary>Masters first, then obstacles.</summary>
    public NavPolygon[] AllPolygons { get; }
}

/// <summary>A corner the routes may pass, with the indices of the nodes it sees.</summary>
public sealed class PathNode
{
    public PathNode(Vector2 position) { Position = position; }

    public Vector2 Position { get; set; }
    public List<int> Links { get; } = new();

    public override string ToString() => $"{Position} -> [{string.Join(",", Links)}]";
}
