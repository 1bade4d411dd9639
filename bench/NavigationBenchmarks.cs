/*
 * Times route queries and 2D ray casts over scenes built from fixed random seeds, so that runs can
 * be compared. For navigation, Setup builds the obstacle map once, samples it into a grid of
 * blocked cells, and picks start and goal pairs the map accepts; the route benchmarks then take
 * those pairs in turn, so the map's searches and the grid A* answer the same questions. For ray
 * casts, Setup scatters circles and origins, and the benchmarks set the broad-phase switch before
 * casting from the next origin.
 */
using BenchmarkDotNet.Attributes;
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Navigation;

namespace EmberMarch.Bench;

/// <summary>
/// Route queries on a 100 x 100 field with 200 pentagon obstacles (about 1,000 nodes), against a plain
/// 8-way A* over a 256 x 256 grid of the same field, both on the same 64 start/goal pairs.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private readonly ManualClock _clock = new();
    private NavigationMap _nav = null!;
    private List<PathNode> _nodes = null!;
    private Shape2D _master = null!;
    private Shape2D[] _obstacles = [];
    /// <summary>
    /// Row-major, index y * Grid + x, so cell (3, 2) is entry 515. True where the map rejects the
    /// centre point of the cell.
    /// </summary>
    private bool[] _blocked = [];
    private (Vector2 A, Vector2 B)[] _queries = [];
    /// <summary>
    /// Grows by one per query and is masked with 63 where it is used, so query 64 takes pair 0
    /// again. The mask relies on there being exactly 64 pairs, a power of two, and still yields 0
    /// to 63 after the counter overflows into negative values.
    /// </summary>
    private int _next;
    private const int Grid = 256;
    private const float Size = 100;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(_clock);
        Log.ConsoleEnabled = false;
        var rng = new Random(12);
        _nav = new GameObject("nav").AddComponent<NavigationMap>();
        _nav.RadiusOffset = 0.2f;
        _nav.InvertMasterPolygon = true;
        var master = new GameObject("master").AddComponent<PolygonShape2D>();
        master.SetPath(0, [new(0, Size), new(0, 0), new(Size, 0), new(Size, Size)]);
        _master = master;
        // 200 obstacles on a jittered 15 x 14 lattice so they never overlap.
        var obstacles = new List<Shape2D>();
        // One obstacle is added per pass, so i ends at 199, which is column 4 of row 13.
        for (int i = 0; obstacles.Count < 200; i++)
        {
            int gx = i % 15, gy = i / 15;
            var go = new GameObject("o" + i);
            // Jitter below 1.5 keeps neighbouring centres at least 5 apart along x (6.5 - 1.5) and
            // 5.3 along y, more than two radii, which stay below 2 each. The largest x is about 4
            // + 14 * 6.5 + 1.5 = 96.5, so obstacles also stay inside the field.
            go.Transform.Position = new Vector3(4 + gx * 6.5f + (float)rng.NextDouble() * 1.5f, 4 + gy * 6.8f + (float)rng.NextDouble() * 1.5f, 0);
            var p = go.AddComponent<PolygonShape2D>();
            float r = 1.2f + (float)rng.NextDouble() * 0.8f;
            var pts = new Vector2[5];
            // clockwise so that, reversed under the invert flag, the obstacle is counter-clockwise and grows
            for (int k = 0; k < 5; k++) { float a = -k * MathF.Tau / 5; pts[k] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)); }
            p.SetPath(0, pts);
            obstacles.Add(p);
        }
        _obstacles = [.. obstacles];
        _nodes = NavMapHelper.GenerateNavMap(_nav, _master, _obstacles);
        _blocked = new bool[Grid * Grid];
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++)
                _blocked[y * Grid + x] = !_nav.PointIsValid(Cell(x, y));
        var queries = new List<(Vector2, Vector2)>();
        // Rejection sampling: a random pair is kept when the map accepts both ends and they lie
        // more than 30 apart, which rules out trivially short routes.
        while (queries.Count < 64)
        {
            var a = new Vector2((float)rng.NextDouble() * Size, (float)rng.NextDouble() * Size);
            var b = new Vector2((float)rng.NextDouble() * Size, (float)rng.NextDouble() * Size);
            if (_nav.PointIsValid(a) && _nav.PointIsValid(b) && Vector2.Distance(a, b) > 30) queries.Add((a, b));
        }
        _queries = [.. queries];
        Console.WriteLine($"// nodes: {_nodes.Count}, links: {_nodes.Sum(n => n.Links.Count)}");
    }

    /// <summary>
    /// Centre of a cell in field units. Cell 10 gives 10.5 * 100 / 256 = 4.10, and ToCell(4.10)
    /// returns 10 again.
    /// </summary>
    private static Vector2 Cell(int x, int y) => new((x + 0.5f) * Size / Grid, (y + 0.5f) * Size / Grid);
    /// <summary>
    /// Truncates to a cell index; the clamp puts v = 100, which would give 256, into cell 255.
    /// </summary>
    private static int ToCell(float v) => Math.Clamp((int)(v / Size * Grid), 0, Grid - 1);

    [Benchmark]
    public List<PathNode> BuildMap() => NavMapHelper.GenerateNavMap(_nav, _master, _obstacles);

    [Benchmark]
    public Vector2[]? FindPath()
    {
        var (a, b) = _queries[_next++ & 63];
        return NavMapHelper.FindPath(_nav, _nodes, a, b);
    }

    /// <summary>The agents' query: the map's own nodes, left untouched.</summary>
    [Benchmark]
    public Vector2[]? AgentRoute()
    {
        var (a, b) = _queries[_next++ & 63];
        return _nav.FindPath(a, b);
    }

    [Benchmark(Baseline = true)]
    public int GridAStar()
    {
        var (a, b) = _queries[_next++ & 63];
        return GridSearch(ToCell(a.X) + ToCell(a.Y) * Grid, ToCell(b.X) + ToCell(b.Y) * Grid);
    }

    // 8-way A* with octile distance; returns the route length in cells.
    private int GridSearch(int start, int goal)
    {
        var g = new float[Grid * Grid];
        var from = new int[Grid * Grid];
        var closed = new bool[Grid * Grid];
        // Infinity marks a cell not reached yet, so the first finite cost found for it passes the
        // comparison below.
        Array.Fill(g, float.PositiveInfinity);
        g[start] = 0;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(start, 0);
        int gx = goal % Grid, gy = goal / Grid;
        while (open.TryDequeue(out int cur, out _))
        {
            if (cur == goal)
            {
                int len = 0;
                // Walks the predecessors back to the start and counts steps, a diagonal counting
                // as one. When start equals goal the result is 0.
                for (int c = goal; c != start; c = from[c]) len++;
                return len;
            }
            // The queue cannot lower a priority in place, so a cell whose cost improves is queued
            // a second time. The cheaper copy comes out first and closes the cell; the stale one
            // is dropped here.
            if (closed[cur]) continue;
            closed[cur] = true;
            int cx = cur % Grid, cy = cur / Grid;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = cx + dx, ny = cy + dy;
                    if (nx < 0 || ny < 0 || nx >= Grid || ny >= Grid) continue;
                    int n = ny * Grid + nx;
                    if (_blocked[n] || closed[n]) continue;
                    float cost = g[cur] + (dx != 0 && dy != 0 ? 1.41421356f : 1f);
                    if (cost >= g[n]) continue;
                    g[n] = cost; from[n] = cur;
                    int hx = Math.Abs(gx - nx), hy = Math.Abs(gy - ny);
                    // Octile distance is the exact cost on an empty grid, so it does not
                    // overestimate: for hx = 3 and hy = 1 it is 3 + 0.414 = 3.414, one diagonal
                    // step plus two straight ones.
                    open.Enqueue(n, cost + Math.Max(hx, hy) + 0.41421356f * Math.Min(hx, hy));
                }
        }
        // The queue ran empty before the goal came out of it, so no route was found.
        return -1;
    }
}

/// <summary>A 2D ray cast among 5,000 circle colliders, with and without the grid broad phase.</summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private readonly ManualClock _clock = new();
    /// <summary>
    /// One buffer shared by the casts, which keeps the array out of the measured allocations.
    /// </summary>
    private readonly RayHit2D[] _hits = new RayHit2D[5];
    private Vector2[] _origins = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(_clock);
        Log.ConsoleEnabled = false;
        var rng = new Random(3);
        for (int i = 0; i < 5000; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.Position = new Vector3((float)rng.NextDouble() * 500, (float)rng.NextDouble() * 500, 0);
            go.AddComponent<CircleShape2D>().Radius = 0.5f;
        }
        _origins = [.. Enumerable.Range(0, 256).Select(_ => new Vector2((float)rng.NextDouble() * 500, (float)rng.NextDouble() * 500))];
        EngineLoop.StepFrames(_clock, 1, 0);
    }

    [Params(true, false)]
    public bool BroadPhase;

    [Benchmark]
    public int ShortRay()
    {
        // The switch is static and outlives this call, so each benchmark sets it from the
        // parameter before casting.
        Space2D.UseBroadPhase = BroadPhase;
        return Space2D.RayCast(_origins[_next++ & 255], new Vector2(1, 0.3f), _hits, 20f);
    }

    [Benchmark]
    public int UnlimitedRay()
    {
        Space2D.UseBroadPhase = BroadPhase;
        return Space2D.RayCast(_origins[_next++ & 255], new Vector2(-0.4f, 1), _hits);
    }

    [Benchmark]
    public int PointUnderPointer()
    {
        Space2D.UseBroadPhase = BroadPhase;
        return Space2D.RayCast(_origins[_next++ & 255], Vector2.Zero, _hits);
    }
}
