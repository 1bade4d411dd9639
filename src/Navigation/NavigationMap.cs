using EmberMarch.Engine;

namespace EmberMarch.Navigation;

/// <summary>
/// The navigation object: holds a polygon map, the path nodes at its corners and answers validity,
/// line-of-sight and route questions for the agents in the scene.
/// </summary>
public sealed class NavigationMap : ScriptComponent
{
    /// <summary>How far nodes sit outside the corners they go around.</summary>
    public const float NodeOffset = 0.05f;

    private PolygonMap _map = new(Array.Empty<NavPolygon>(), Array.Empty<NavPolygon>());
    private EdgeGrid _edges;
    private List<PathNode> _nodes = new();

    public NavigationMap() => _edges = new EdgeGrid(_map);

    /// <summary>Clearance kept from the map's edges when colliders are turned into polygons.</summary>
    public float RadiusOffset { get; set; } = 0.1f;

    /// <summary>Reverse collider outlines when they are read (a master drawn counter-clockwise then shrinks).</summary>
    public bool InvertMasterPolygon { get; set; }

    /// <summary>Navigate on a map handed over with <see cref="SetCustomMap"/>.</summary>
    public bool UseCustomMap { get; set; }

    public PolygonMap Map => _map;
    public IReadOnlyList<PathNode> Nodes => _nodes;

    /// <summary>Raised after the map changed and its nodes were rebuilt.</summary>
    public event Action? MapChanged;

    public void SetCustomMap(PolygonMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        _map = map;
        _edges = new EdgeGrid(map);
    }

    /// <summary>One node at each convex corner of every polygon, pushed out by <see cref="NodeOffset"/>, where valid.</summary>
    public List<PathNode> CreateNodes() => _nodes = BuildNodes();

    /// <summary>The nodes <see cref="CreateNodes"/> would make, as a new list this map does not keep.</summary>
    public List<PathNode> BuildNodes()
    {
        var nodes = new List<PathNode>();
        foreach (var poly in _map.AllPolygons)
        {
            var inflated = NavGeometry.InflatePolygon(poly.Points, NodeOffset);
            for (int i = 0; i < inflated.Length; i++)
                if (!NavGeometry.PointIsConcave(inflated, i) && PointIsValid(inflated[i])) nodes.Add(new PathNode(inflated[i]));
        }
        return nodes;
    }

    /// <summary>Links every pair of nodes that see each other, both ways.</summary>
    public void LinkNodes(List<PathNode> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        for (int i = 0; i < nodes.Count; i++)
        {
            nodes[i].Links.Clear();
            for (int a = 0; a < i; a++)
                if (CheckLOS(nodes[i].Position, nodes[a].Position)) { nodes[i].Links.Add(a); nodes[a].Links.Add(i); }
        }
        if (ReferenceEquals(nodes, _nodes)) MapChanged?.Invoke();
    }

    /// <summary>Inside a master polygon (or no masters at all) and outside every obstacle.</summary>
    public bool PointIsValid(Vector2 point)
    {
        if (!NavGeometry.IsFinite(point)) return false;
        var masters = _map.MasterPolygons;
        if (masters.Length > 0)
        {
            bool inside = false;
            foreach (var m in masters) if (NavGeometry.PointInPolygon(m.Points, point)) { inside = true; break; }
            if (!inside) return false;
        }
        foreach (var o in _map.ObstaclePolygons)
            if (NavGeometry.PointInPolygon(o.Points, point)) return false;
        return true;
    }

    private readonly List<float> _touches = new();

    /// <summary>
    /// The straight segment stays on the walkable area: it crosses no edge of the map, and each piece
    /// between the corners it passes through or runs along lies outside every obstacle and inside a
    /// master. Touching a corner or running along an edge is allowed; cutting between two corners is not.
    /// </summary>
    public bool CheckLOS(Vector2 a, Vector2 b)
    {
        if (!NavGeometry.IsFinite(a) || !NavGeometry.IsFinite(b)) return false;
        if (_edges.Crosses(a, b, _touches)) return false;
        if (_touches.Count == 0) return PointIsValid((a + b) * 0.5f);
        _touches.Add(0); _touches.Add(1);
        _touches.Sort();
        var d = b - a;
        // Pieces shorter than the tolerance are the same corner met from its two edges.
        float minPiece = _edges.Tolerance / MathF.Max(d.Length, 1e-30f);
        for (int i = 1; i < _touches.Count; i++)
        {
            float t0 = _touches[i - 1], t1 = _touches[i];
            if (t1 - t0 <= minPiece) continue;
            if (!PieceIsWalkable(a + d * ((t0 + t1) * 0.5f))) return false;
        }
        return true;
    }

    // The middle of a piece that may lie along an edge: on an outline within the tolerance counts as walkable.
    private bool PieceIsWalkable(Vector2 p)
    {
        if (PointIsValid(p)) return true;
        float tol = _edges.Tolerance;
        foreach (var o in _map.ObstaclePolygons)
            if (NavGeometry.PointInPolygon(o.Points, p) && DistanceToOutline(o.Points, p) > tol) return false;
        var masters = _map.MasterPolygons;
        if (masters.Length == 0) return true;
        foreach (var m in masters)
            if (NavGeometry.PointInPolygon(m.Points, p) || DistanceToOutline(m.Points, p) <= tol) return true;
        return false;
    }

    private static float DistanceToOutline(Vector2[] points, Vector2 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            best = MathF.Min(best, Vector2.Distance(p, NavGeometry.ClosestPointOnSegment(p, points[j], points[i])));
        return best;
    }

    /// <summary>The walkable point nearest to <paramref name="point"/>: itself when valid, else just inside the nearest edge.</summary>
    public Vector2 GetClosestValidPoint(Vector2 point)
    {
        if (PointIsValid(point) || !NavGeometry.IsFinite(point)) return point;
        float best = float.PositiveInfinity; Vector2 result = point;
        foreach (var poly in _map.AllPolygons)
        {
            var p = poly.Points;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            {
                var c = NavGeometry.ClosestPointOnSegment(point, p[j], p[i]);
                float d = (c - point).LengthSquared;
                if (d >= best) continue;
                var edge = p[i] - p[j];
                var normal = new Vector2(-edge.Y, edge.X).Normalized * 0.01f;
                foreach (var candidate in (ReadOnlySpan<Vector2>)[c + normal, c - normal])
                    if (PointIsValid(candidate)) { best = d; result = candidate; break; }
            }
        }
        return result;
    }

    // Scratch space of route queries, reused so an agent following a finger every frame allocates little.
    private float[] _g = [];
    private int[] _from = [];
    private bool[] _closed = [], _seesEnd = [];
    private readonly List<int> _startLinks = new();
    private readonly PriorityQueue<int, float> _open = new();

    /// <summary>
    /// A route from <paramref name="start"/> to <paramref name="end"/> over this map's nodes, or null.
    /// The nodes are not changed: the two ends take part as extra indices of the search.
    /// </summary>
    public Vector2[]? FindPath(Vector2 start, Vector2 end)
    {
        var route = new List<Vector2>();
        return FindPath(start, end, route) ? route.ToArray() : null;
    }

    /// <summary>
    /// As <see cref="FindPath(Vector2, Vector2)"/>, into the caller's list (cleared first), so that a walker
    /// asking for routes every few frames allocates nothing; false when there is no route.
    /// </summary>
    public bool FindPath(Vector2 start, Vector2 end, List<Vector2> route)
    {
        ArgumentNullException.ThrowIfNull(route);
        route.Clear();
        if (!NavGeometry.IsFinite(start) || !NavGeometry.IsFinite(end)) return false;
        if (CheckLOS(start, end)) { route.Add(start); route.Add(end); return true; }
        int n = _nodes.Count, s = n, e = n + 1;
        if (_g.Length < n + 2)
        {
            _g = new float[n + 2]; _from = new int[n + 2]; _closed = new bool[n + 2]; _seesEnd = new bool[n + 2];
        }
        _startLinks.Clear();
        for (int i = 0; i < n; i++)
        {
            if (CheckLOS(start, _nodes[i].Position)) _startLinks.Add(i);
            _seesEnd[i] = CheckLOS(end, _nodes[i].Position);
        }
        Array.Fill(_g, float.PositiveInfinity, 0, n + 2);
        Array.Clear(_closed, 0, n + 2);
        _g[s] = 0; _from[s] = -1;
        _open.Clear();
        _open.Enqueue(s, Vector2.Distance(start, end));
        Vector2 Pos(int i) => i == s ? start : i == e ? end : _nodes[i].Position;
        void Relax(int cur, int next)
        {
            if (_closed[next]) return;
            float cost = _g[cur] + Vector2.Distance(Pos(cur), Pos(next));
            if (!(cost < _g[next])) return;
            _g[next] = cost; _from[next] = cur;
            _open.Enqueue(next, cost + Vector2.Distance(Pos(next), end));
        }
        while (_open.TryDequeue(out int cur, out _))
        {
            if (_closed[cur]) continue;
            if (cur == e)
            {
                for (int i = e; i >= 0; i = _from[i]) route.Add(Pos(i));
                route.Reverse();
                return true;
            }
            _closed[cur] = true;
            if (cur == s) { foreach (int next in _startLinks) Relax(cur, next); continue; }
            foreach (int next in _nodes[cur].Links) if (next >= 0 && next < n) Relax(cur, next);
            if (_seesEnd[cur]) Relax(cur, e);
        }
        return false;
    }

    /// <summary>Rebuilds the nodes of the current map and links them.</summary>
    public void Regenerate() => LinkNodes(CreateNodes());
}
