/*
 * Generates box grids, facing combs and scattered shapes, turns each into a navigation map with
 * Build, and asks two path finders for routes between the points from Queries. Legs are checked
 * with World.Clear and lengths against World.Shortest. Maps is a lazy iterator drawing from the
 * same Random as Queries, so their draws interleave: one draw more or less changes the maps and
 * points after it, though the fixed seed makes runs repeatable. World caches corner visibility
 * between queries, so its obstacles must not change. A second test pins the line-of-sight rule at
 * corners with fixed shapes.
 */
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Navigation;

namespace EmberMarch.World.Tests;

/// <summary>
/// Routes on random maps, checked against exact geometry in double precision: no leg may pass through
/// an obstacle, and no route may be much longer than the shortest one over a plain visibility graph.
/// The maps are built so that straight lines often run exactly through obstacle corners.
/// </summary>
public class RoutePropertyTests : WorldTestBase
{
    /// <summary>
    /// A route may be 3% longer than the reference, plus 1e-4 for rounding: with a shortest length
    /// of 10 the limit is 10.3001.
    /// </summary>
    private const double Slack = 1.03;

    private readonly record struct P(double X, double Y)
    {
        public static P operator -(P a, P b) => new(a.X - b.X, a.Y - b.Y);
        public static P operator +(P a, P b) => new(a.X + b.X, a.Y + b.Y);
        public static P operator *(P a, double k) => new(a.X * k, a.Y * k);
        public double Length => Math.Sqrt(X * X + Y * Y);
        public static P Of(Vector2 v) => new(v.X, v.Y);
    }

    private static double Cross(P a, P b) => a.X * b.Y - a.Y * b.X;

    private static double DistanceToSegment(P p, P a, P b)
    {
        // The value len is the squared length. A segment of no length takes t = 0, which avoids
        // dividing by zero and gives the distance to a. Otherwise the projection is clamped to the
        // ends: p (5,4) against (0,0)-(2,0) gives t = 2.5, clamped to 1, and a distance of 5 from
        // (2,0).
        var ab = b - a; double len = ab.X * ab.X + ab.Y * ab.Y;
        double t = len <= 0 ? 0 : Math.Clamp(((p.X - a.X) * ab.X + (p.Y - a.Y) * ab.Y) / len, 0, 1);
        return (a + ab * t - p).Length;
    }

    /// <summary>Strictly inside: by even-odd, and farther than a hair from every edge.</summary>
    private static bool DeepInside(P[] poly, P p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            // The first condition skips horizontal edges, so the division never meets a zero. It
            // also puts a corner level with p on one side only, so that the two edges meeting
            // there are not miscounted.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        if (!inside) return false;
        // Points on the outline do not count as inside, so a leg may touch a corner or run along
        // an edge.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (DistanceToSegment(p, poly[j], poly[i]) < 1e-5) return false;
        return true;
    }

    /// <summary>
    /// Whether segment a-b has a point in the polygon's interior: split it wherever it meets the outline
    /// (crossing, touching a corner or running along an edge) and look at the middle of every piece.
    /// </summary>
    private static bool EntersInterior(P a, P b, P[] poly)
    {
        // Cuts are positions along a-b from 0 to 1. For (-3,-3) to (9,9) and a box from (-1,-1) to
        // (1,1), the corners add 1/6 and 1/3, each twice because two edges meet there. The middle
        // of the piece between them, t = 1/4, is (0,0), which is inside.
        var cuts = new List<double> { 0, 1 };
        var r = b - a;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var u = poly[j]; var s = poly[i] - u;
            double denom = Cross(r, s);
            if (Math.Abs(denom) > 1e-12)
            {
                double t = Cross(u - a, s) / denom, w = Cross(u - a, r) / denom;
                // The tolerance keeps hits at the very ends of an edge, which rounding could push
                // just outside; a lost corner cut would merge two pieces and sample the wrong
                // place.
                if (t >= -1e-9 && t <= 1 + 1e-9 && w >= -1e-9 && w <= 1 + 1e-9) cuts.Add(Math.Clamp(t, 0, 1));
            }
            else if (r.Length > 0)
            {
                // The edge is parallel to a-b, so its two ends are projected onto a-b instead. If
                // the edge lies off the line, the extra cuts only split a piece further and do not
                // change the result.
                double rr = r.X * r.X + r.Y * r.Y;
                foreach (var q in (P[])[u, poly[i]])
                {
                    double t = ((q.X - a.X) * r.X + (q.Y - a.Y) * r.Y) / rr;
                    if (t > 0 && t < 1) cuts.Add(t);
                }
            }
        }
        cuts.Sort();
        // Between neighbouring cuts the segment stays on one side of the outline, so one sample
        // decides the piece. Duplicate cuts leave pieces of no length, which are skipped.
        for (int i = 1; i < cuts.Count; i++)
            if (cuts[i] - cuts[i - 1] > 1e-9 && DeepInside(poly, a + r * ((cuts[i] + cuts[i - 1]) / 2))) return true;
        return false;
    }

    private sealed class World
    {
        public required NavigationMap Nav;
        public required List<PathNode> Nodes;
        public required P[][] Obstacles;
        public required List<GameObject> Objects;
        public required string Name;
        private P[]? _corners;
        private bool[,]? _sees;

        public bool Clear(P a, P b) => !Obstacles.Any(o => EntersInterior(a, b, o));

        /// <summary>Dijkstra over the obstacle corners plus both ends, every pair that sees each other linked.</summary>
        public double Shortest(P start, P end)
        {
            // Corners and their mutual visibility do not depend on the query, so they are computed
            // once per map. Half of the pairs are tested and mirrored.
            _corners ??= Obstacles.SelectMany(o => o).ToArray();
            int n = _corners.Length;
            if (_sees is null)
            {
                _sees = new bool[n, n];
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < i; j++) _sees[i, j] = _sees[j, i] = Clear(_corners[i], _corners[j]);
            }
            var pts = _corners.Append(start).Append(end).ToArray();
            // The start takes index n and the end n + 1, after the corners. Sees uses the two
            // per-query arrays for pairs with either of them and the cached matrix for the rest.
            int s = n, e = n + 1;
            var seesStart = pts.Select(p => Clear(start, p)).ToArray();
            var seesEnd = pts.Select(p => Clear(end, p)).ToArray();
            bool Sees(int i, int j) => i == s ? seesStart[j] : j == s ? seesStart[i] : i == e ? seesEnd[j] : j == e ? seesEnd[i] : _sees[i, j];
            var dist = Enumerable.Repeat(double.PositiveInfinity, n + 2).ToArray();
            var done = new bool[n + 2];
            dist[s] = 0;
            for (int k = 0; k < n + 2; k++)
            {
                int cur = -1;
                for (int i = 0; i < n + 2; i++) if (!done[i] && (cur < 0 || dist[i] < dist[cur])) cur = i;
                // An infinite smallest distance means that nothing more can be reached; an end not
                // reached by then leaves the result at infinity.
                if (cur < 0 || double.IsInfinity(dist[cur])) break;
                done[cur] = true;
                for (int i = 0; i < n + 2; i++)
                    if (!done[i] && i != cur && Sees(cur, i)) dist[i] = Math.Min(dist[i], dist[cur] + (pts[i] - pts[cur]).Length);
            }
            return dist[e];
        }
    }

    private World Build(string name, float radius, IEnumerable<Vector2[]> outlines)
    {
        var objects = new List<GameObject>();
        var nav = new GameObject("nav").AddComponent<NavigationMap>();
        nav.RadiusOffset = radius;
        objects.Add(nav.GameObject);
        var master = Body<BoxShape2D>("master", 0, 0);
        // The area spans -10 to 10 on both axes, and the query points keep within 9.8 on each.
        master.Size = new Vector2(20, 20);
        objects.Add(master.GameObject);
        var colliders = new List<Shape2D?>();
        foreach (var outline in outlines)
        {
            var poly = Body<PolygonShape2D>("obstacle", 0, 0);
            poly.SetPath(0, outline);
            colliders.Add(poly);
            objects.Add(poly.GameObject);
        }
        var nodes = NavMapHelper.GenerateNavMap(nav, master, [.. colliders]);
        // Obstacles are read back from the map rather than taken from the outlines, so the exact
        // checks use the polygons the map itself holds.
        var obstacles = nav.Map.ObstaclePolygons.Select(o => o.Points.Select(P.Of).ToArray()).ToArray();
        return new World { Nav = nav, Nodes = nodes, Obstacles = obstacles, Objects = objects, Name = name };
    }

    /// <summary>
    /// The position is the lower left corner, and the points run counter-clockwise from the upper
    /// left.
    /// </summary>
    private static Vector2[] Box(float x, float y, float w, float h) =>
        [new(x, y + h), new(x, y), new(x + w, y), new(x + w, y + h)];

    private static Vector2[] Diamond(float x, float y, float r) => [new(x, y + r), new(x - r, y), new(x, y - r), new(x + r, y)];

    /// <summary>A bar with teeth pointing up (or down), counter-clockwise.</summary>
    private static Vector2[] Comb(float x, float y, int teeth, float tooth, float gap, float height, bool down)
    {
        // The bar is one unit thick and the teeth reach height beyond it. Two teeth of width 1
        // with gap 1 and height 1 from (0,0), pointing up, give (0,0), (3,0), (3,2), (2,2), (2,1),
        // (1,1), (1,2), (0,2).
        var pts = new List<Vector2>();
        float width = teeth * tooth + (teeth - 1) * gap, sign = down ? -1 : 1;
        pts.Add(new(x, y)); pts.Add(new(x + width, y));
        for (int k = teeth - 1; k >= 0; k--)
        {
            float left = x + k * (tooth + gap);
            pts.Add(new(left + tooth, y + sign * (1 + height)));
            pts.Add(new(left, y + sign * (1 + height)));
            if (k > 0) { pts.Add(new(left, y + sign)); pts.Add(new(left - gap, y + sign)); }
        }
        var outline = pts.ToArray();
        // Teeth pointing down mirror the outline and make it clockwise, so it is reversed.
        if (NavGeometry.SignedArea(outline) < 0) Array.Reverse(outline);
        return outline;
    }

    private static IEnumerable<(string, float, Vector2[][])> Maps(Random rng)
    {
        for (int m = 0; m < 60; m++)
        {
            // Aligned boxes on an integer grid: node-to-node lines run exactly through other boxes' corners.
            // Gaps stay at 0.8 or more: routes keep 0.05 off each corner, which in a zigzag through
            // narrower gaps adds more than the slack allowed.
            int size = rng.Next(1, 3), step = size + rng.Next(1, 3);
            int ox = rng.Next(-9, -5), oy = rng.Next(-9, -5);
            var grid = new List<Vector2[]>();
            // Boxes reaching 9 are left out: with size 2, step 4 and ox = -6, the box at x = 6
            // ends at 8 and stays, while the one at 10 is dropped.
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 5; j++)
                    if (ox + j * step + size < 9 && oy + i * step + size < 9) grid.Add(Box(ox + j * step, oy + i * step, size, size));
            yield return ($"grid {m}", rng.Next(2) == 0 ? 0 : 0.1f, grid.ToArray());
        }
        for (int m = 0; m < 50; m++)
        {
            // Two combs facing each other, teeth interleaved or aligned.
            int teeth = rng.Next(2, 5);
            float tooth = rng.Next(1, 3), gap = rng.Next(1, 3) + 0.5f * rng.Next(2);
            // A shift of half the tooth spacing sets the upper teeth off against the lower ones.
            // The facing tips stay 2 to 4 units apart in height, so a passage between the combs
            // remains.
            float lower = -rng.Next(2, 6), shift = rng.Next(2) == 0 ? 0 : (tooth + gap) / 2;
            var a = Comb(-8, lower - 2, teeth, tooth, gap, rng.Next(1, 3), false);
            var b = Comb(-8 + shift, lower + 6, teeth, tooth, gap, rng.Next(1, 3), true);
            yield return ($"combs {m}", 0, [a, b]);
        }
        for (int m = 0; m < 50; m++)
        {
            // Boxes and diamonds at half-unit spots, kept apart.
            var placed = new List<(float X, float Y, float R)>();
            var shapes = new List<Vector2[]>();
            for (int tries = 0; tries < 40 && shapes.Count < 8; tries++)
            {
                float r = rng.Next(1, 4) * 0.5f, x = rng.Next(-14, 15) * 0.5f, y = rng.Next(-14, 15) * 0.5f;
                if (MathF.Abs(x) + r > 8.5f || MathF.Abs(y) + r > 8.5f) continue;
                // A shape stays when its bounding square is at least 0.6 from each other one on
                // some axis. Sizes and spots are multiples of a half, so the real gap is 1 or
                // more.
                if (placed.Any(p => MathF.Abs(p.X - x) < p.R + r + 0.6f && MathF.Abs(p.Y - y) < p.R + r + 0.6f)) continue;
                placed.Add((x, y, r));
                shapes.Add(rng.Next(2) == 0 ? Box(x - r, y - r, 2 * r, 2 * r) : Diamond(x, y, r));
            }
            yield return ($"mixed {m}", rng.Next(3) == 0 ? 0.1f : 0, shapes.ToArray());
        }
    }

    private static IEnumerable<(P, P)> Queries(World w, Random rng)
    {
        var corners = w.Obstacles.SelectMany(o => o).ToArray();
        P RandomFree()
        {
            while (true)
            {
                var p = new P(rng.NextDouble() * 19 - 9.5, rng.NextDouble() * 19 - 9.5);
                if (w.Obstacles.All(o => !Inside(o, p) && o.Select((q, i) => DistanceToSegment(p, q, o[(i + 1) % o.Length])).Min() > 0.15)) return p;
            }
        }
        for (int k = 0; k < 3; k++) yield return (RandomFree(), RandomFree());
        // Lines through two corners, extended to free points on either side.
        for (int k = 0, found = 0; k < 60 && found < 3 && corners.Length > 1; k++)
        {
            var u = corners[rng.Next(corners.Length)]; var v = corners[rng.Next(corners.Length)];
            var d = v - u;
            // This also drops the case where both draws picked the same corner, which gives no
            // direction.
            if (d.Length < 0.5) continue;
            // Each end lies 0.2 to 1.2 times the corner distance beyond its corner.
            var a = u - d * (0.2 + rng.NextDouble()); var b = v + d * (0.2 + rng.NextDouble());
            if (Math.Abs(a.X) > 9.8 || Math.Abs(a.Y) > 9.8 || Math.Abs(b.X) > 9.8 || Math.Abs(b.Y) > 9.8) continue;
            if (w.Obstacles.Any(o => Inside(o, a) || Inside(o, b))) continue;
            found++;
            yield return (a, b);
        }
    }

    /// <summary>
    /// Wider than DeepInside: a point less than 0.15 outside the outline counts too, which keeps
    /// query ends clear of the obstacles.
    /// </summary>
    private static bool Inside(P[] poly, P p) =>
        DeepInside(poly, p) || poly.Select((q, i) => DistanceToSegment(p, q, poly[(i + 1) % poly.Length])).Min() < 0.15;

    private static double Length(Vector2[] route) => route.Zip(route.Skip(1), (a, b) => (P.Of(b) - P.Of(a)).Length).Sum();

    [Fact]
    public void No_route_passes_through_an_obstacle_and_none_is_much_longer_than_the_shortest()
    {
        var rng = new Random(23);
        var faults = new List<string>();
        int queries = 0;
        foreach (var (name, radius, outlines) in Maps(rng))
        {
            var w = Build(name, radius, outlines);
            foreach (var (a, b) in Queries(w, rng).ToList())
            {
                queries++;
                // The reference is computed from these float positions, the same ones the finders
                // get, so rounding the ends cannot show up as a difference in length.
                var start = new Vector2((float)a.X, (float)a.Y); var end = new Vector2((float)b.X, (float)b.Y);
                double best = w.Shortest(P.Of(start), P.Of(end));
                foreach (var (who, route) in (ReadOnlySpan<(string, Vector2[]?)>)
                    [("helper", NavMapHelper.FindPath(w.Nav, w.Nodes, start, end)), ("map", w.Nav.FindPath(start, end))])
                {
                    string q = $"{w.Name} {who} {start}->{end}";
                    if (route is null) { faults.Add($"{q}: no route, shortest {best:F3}"); continue; }
                    for (int i = 1; i < route.Length; i++)
                        if (!w.Clear(P.Of(route[i - 1]), P.Of(route[i]))) faults.Add($"{q}: leg {route[i - 1]}->{route[i]} passes through an obstacle");
                    if (Length(route) > best * Slack + 1e-4) faults.Add($"{q}: length {Length(route):F3}, shortest {best:F3}");
                }
            }
            foreach (var go in w.Objects) EngineObject.DestroyImmediate(go);
        }
        // The 160 maps give 480 random pairs on their own, so passing 500 needs corner lines as
        // well. This catches a generator that hardly yields them.
        Assert.True(queries > 500, $"{queries} queries");
        Assert.True(faults.Count == 0, $"{faults.Count} faults of {queries} queries:\n{string.Join("\n", faults.Take(20))}");
    }

    [Fact]
    public void A_straight_line_exactly_through_two_corners_is_no_line_of_sight()
    {
        var box = Build("box", 0, [Box(-1, -1, 2, 2)]);
        // The line enters the box at (-1,-1) and leaves at (1,1), meeting the outline only at
        // corners, so a check for crossings in the middle of edges would miss it.
        var route = NavMapHelper.FindPath(box.Nav, box.Nodes, new Vector2(-3, -3), new Vector2(9, 9));
        Assert.NotNull(route);
        Assert.True(route!.Length > 2, string.Join(" ", route));
        Assert.False(box.Nav.CheckLOS(new Vector2(-3, -3), new Vector2(9, 9)));
        // A line that only grazes a corner from outside still sees.
        var corner = box.Nav.Map.ObstaclePolygons[0].Points.MinBy(p => p.X - p.Y);
        // The smallest x - y picks the upper left corner, and a line of slope 1 through it touches
        // the box there only.
        Assert.True(box.Nav.CheckLOS(corner - new Vector2(4, 4), corner + new Vector2(4, 4)));
        var diamond = Build("diamond", 0, [Diamond(0, 0, 2)]);
        Assert.False(diamond.Nav.CheckLOS(new Vector2(-5, 0), new Vector2(10, 0)));
        Assert.False(diamond.Nav.CheckLOS(new Vector2(0, -5), new Vector2(0, 10)));
        var top = diamond.Nav.Map.ObstaclePolygons[0].Points.MaxBy(p => p.Y);
        Assert.True(diamond.Nav.CheckLOS(top - new Vector2(5, 0), top + new Vector2(5, 0)));
    }
}
