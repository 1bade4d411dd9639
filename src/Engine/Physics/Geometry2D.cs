/*
 * Holds the plane tests and the world-space outline that the 2D colliders are queried through. A
 * collider's BuildShape fills a WorldShape2D with RentRing and AddSegment; ComputeBounds must
 * follow, because ContainsPoint and Overlaps reject on Min and Max before looking at the outline.
 * Raycast, ContainsPoint and Overlaps then combine the Geometry2D tests over rings and segments.
 * Distances are compared squared where possible, and the ray functions expect a unit direction,
 * since they return t as a distance.
 */
namespace EmberMarch.Engine;

/// <summary>Plane geometry shared by the 2D colliders and the queries.</summary>
internal static class Geometry2D
{
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Even-odd test; points exactly on an edge may fall either way.</summary>
    public static bool RingContains(Vector2[] ring, int count, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = count - 1; i < count; j = i++)
        {
            var a = ring[i]; var b = ring[j];
            // Toggles for each edge crossed to the right of p. The strict > on both ends counts a
            // shared vertex once and skips horizontal edges, so the division is never by zero. In
            // a square 0..2 with p = (1, 1), only the edge at x = 2 toggles, giving inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static float PointSegmentDistanceSq(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a; float len = ab.LengthSquared;
        // Clamping the projection makes points beyond an end measure to that end: from (6, 3) to
        // (0, 0)-(4, 0), t is 1.5, clamped to 1, and the result is 4 + 9 = 13. A zero-length
        // segment measures to a.
        float t = len <= 0 ? 0 : MathX.Clamp01(Vector2.Dot(p - a, ab) / len);
        return (a + ab * t - p).LengthSquared;
    }

    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        // Each sign tells which side of the other segment an endpoint lies on; opposite signs for
        // both pairs mean a proper crossing. A zero means an endpoint on the other line, and the
        // second return settles those touching cases.
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    /// <summary>
    /// Only a box test, so it is valid just for a p already known to be collinear with a and b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    public static float SegmentSegmentDistanceSq(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        if (SegmentsIntersect(p1, p2, q1, q2)) return 0;
        // Segments that do not cross are closest at an endpoint of one of them, so four point
        // distances suffice.
        return MathF.Min(MathF.Min(PointSegmentDistanceSq(p1, q1, q2), PointSegmentDistanceSq(p2, q1, q2)),
                         MathF.Min(PointSegmentDistanceSq(q1, p1, p2), PointSegmentDistanceSq(q2, p1, p2)));
    }

    /// <summary>Distance along a unit ray to a segment, or +inf; the normal faces the ray.</summary>
    public static float RaySegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b, out Vector2 normal)
    {
        normal = default;
        var e = b - a;
        float den = Cross(d, e);
        // Parallel rays miss, even one running along the segment itself.
        if (den == 0) return float.PositiveInfinity;
        var ao = a - o;
        // Solves o + d·t = a + e·u. From (0, 0) along (1, 0) to (3, -1)-(3, 1): den = 2, t = 6 / 2
        // = 3 and u = 1 / 2, a hit halfway along the segment.
        float t = Cross(ao, e) / den;
        float u = Cross(ao, d) / den;
        if (t < 0 || u < 0 || u > 1) return float.PositiveInfinity;
        normal = new Vector2(-e.Y, e.X).Normalized;
        if (Vector2.Dot(normal, d) > 0) normal = -normal;
        return t;
    }

    /// <summary>Distance along a unit ray to a circle from outside, or +inf.</summary>
    public static float RayCircle(Vector2 o, Vector2 d, Vector2 c, float r, out Vector2 normal)
    {
        normal = default;
        var m = o - c;
        float b = Vector2.Dot(m, d);
        float cc = m.LengthSquared - r * r;
        // Outside the circle and heading away, so both roots lie behind the ray.
        if (cc > 0 && b > 0) return float.PositiveInfinity;
        float disc = b * b - cc;
        if (disc < 0) return float.PositiveInfinity;
        // The smaller root is the near side: o = (0, 0), d = (1, 0), c = (5, 0), r = 1 gives b =
        // -5, disc = 1 and t = 4. From inside, that root is negative and becomes 0.
        float t = MathF.Max(0, -b - MathF.Sqrt(disc));
        normal = (o + d * t - c).Normalized;
        return t;
    }
}

/// <summary>
/// A collider's outline in world space: filled rings (boxes, polygons, composite paths) and rounded
/// segments (circles as zero-length segments, capsules, edge chains, which are not filled).
/// </summary>
internal sealed class WorldShape2D
{
    public Vector2[][] Rings = [];
    public int[] RingCounts = [];
    public int RingCount;
    public RoundedSegment[] Segments = [];
    public int SegmentCount;
    public Vector2 Min, Max;

    public struct RoundedSegment { public Vector2 A, B; public float Radius; }

    /// <summary>
    /// Resets the counts and keeps the arrays for reuse, so stale entries remain past RingCount and
    /// SegmentCount.
    /// </summary>
    public void Clear() { RingCount = 0; SegmentCount = 0; }

    /// <summary>
    /// The returned array may be longer than asked and hold old points: the caller must fill the
    /// first points slots, and readers must stop at RingCounts.
    /// </summary>
    public Vector2[] RentRing(int points)
    {
        if (RingCount == Rings.Length)
        {
            Array.Resize(ref Rings, RingCount + 1);
            Array.Resize(ref RingCounts, RingCount + 1);
        }
        if (Rings[RingCount] is null || Rings[RingCount].Length < points) Rings[RingCount] = new Vector2[points];
        RingCounts[RingCount] = points;
        return Rings[RingCount++];
    }

    public void AddSegment(Vector2 a, Vector2 b, float radius)
    {
        if (SegmentCount == Segments.Length) Array.Resize(ref Segments, Math.Max(4, SegmentCount * 2));
        Segments[SegmentCount++] = new RoundedSegment { A = a, B = b, Radius = radius };
    }

    public void ComputeBounds()
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int r = 0; r < RingCount; r++)
            for (int i = 0; i < RingCounts[r]; i++)
            {
                var p = Rings[r][i];
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        for (int s = 0; s < SegmentCount; s++)
        {
            var g = Segments[s];
            x0 = MathF.Min(x0, MathF.Min(g.A.X, g.B.X) - g.Radius); y0 = MathF.Min(y0, MathF.Min(g.A.Y, g.B.Y) - g.Radius);
            x1 = MathF.Max(x1, MathF.Max(g.A.X, g.B.X) + g.Radius); y1 = MathF.Max(y1, MathF.Max(g.A.Y, g.B.Y) + g.Radius);
        }
        // An empty shape leaves x0 at +inf and x1 at -inf; it gets a zero box at the origin
        // instead of infinite bounds.
        if (x0 > x1) { Min = Max = default; return; }
        Min = new Vector2(x0, y0); Max = new Vector2(x1, y1);
    }

    public bool BoundsContain(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool BoundsOverlap(WorldShape2D o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;

    public bool ContainsPoint(Vector2 p)
    {
        if (!BoundsContain(p)) return false;
        // Paths inside paths cut holes: inside means surrounded an odd number of times.
        bool inside = false;
        for (int r = 0; r < RingCount; r++)
            if (RingCounts[r] >= 3 && Geometry2D.RingContains(Rings[r], RingCounts[r], p)) inside = !inside;
        if (inside) return true;
        for (int s = 0; s < SegmentCount; s++)
        {
            var g = Segments[s];
            // Zero-radius segments contain nothing, so a bare edge chain has no inside.
            if (g.Radius > 0 && Geometry2D.PointSegmentDistanceSq(p, g.A, g.B) <= g.Radius * g.Radius) return true;
        }
        return false;
    }

    /// <summary>Nearest hit along a unit ray within <paramref name="maxDistance"/>; a ray starting inside hits at 0.</summary>
    public bool Raycast(Vector2 o, Vector2 d, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity; normal = default;
        if (ContainsPoint(o)) { distance = 0; normal = -d; return true; }
        for (int r = 0; r < RingCount; r++)
        {
            var ring = Rings[r]; int n = RingCounts[r];
            if (n < 2) continue;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float t = Geometry2D.RaySegment(o, d, ring[j], ring[i], out var nn);
                if (t < distance) { distance = t; normal = nn; }
            }
        }
        for (int s = 0; s < SegmentCount; s++)
        {
            var g = Segments[s];
            float t = Geometry2D.RayCircle(o, d, g.A, g.Radius, out var nn);
            if (t < distance) { distance = t; normal = nn; }
            if (g.A == g.B) continue;
            t = Geometry2D.RayCircle(o, d, g.B, g.Radius, out nn);
            if (t < distance) { distance = t; normal = nn; }
            // A rounded segment's boundary is its two end circles plus two sides shifted by the
            // radius. At radius 0 both sides coincide, so one is tested.
            var side = new Vector2(-(g.B - g.A).Y, (g.B - g.A).X).Normalized * g.Radius;
            t = Geometry2D.RaySegment(o, d, g.A + side, g.B + side, out nn);
            if (t < distance) { distance = t; normal = nn; }
            if (g.Radius > 0)
            {
                t = Geometry2D.RaySegment(o, d, g.A - side, g.B - side, out nn);
                if (t < distance) { distance = t; normal = nn; }
            }
        }
        // On false, distance may still hold a hit beyond maxDistance, so check the result before
        // using it.
        return float.IsFinite(distance) && distance <= maxDistance;
    }

    public bool Overlaps(WorldShape2D o)
    {
        if (!BoundsOverlap(o)) return false;
        for (int r = 0; r < RingCount; r++)
        {
            int n = RingCounts[r]; var ring = Rings[r];
            if (n == 0) continue;
            for (int q = 0; q < o.RingCount; q++)
            {
                int m = o.RingCounts[q]; var other = o.Rings[q];
                if (m == 0) continue;
                // One point per ring catches a ring lying wholly inside the other shape, where no
                // edges cross. ContainsPoint respects holes, so a ring lying within a hole is not
                // caught here.
                if (o.ContainsPoint(ring[0]) || ContainsPoint(other[0])) return true;
                for (int i = 0, j = n - 1; i < n; j = i++)
                    for (int k = 0, l = m - 1; k < m; l = k++)
                        if (Geometry2D.SegmentsIntersect(ring[j], ring[i], other[l], other[k])) return true;
            }
            for (int s = 0; s < o.SegmentCount; s++)
                if (RingTouchesSegment(ring, n, o.Segments[s])) return true;
        }
        for (int s = 0; s < SegmentCount; s++)
        {
            var g = Segments[s];
            for (int q = 0; q < o.RingCount; q++)
                if (RingTouchesSegment(o.Rings[q], o.RingCounts[q], g)) return true;
            for (int t = 0; t < o.SegmentCount; t++)
            {
                var h = o.Segments[t]; float rr = g.Radius + h.Radius;
                // Touching counts: radii 0.5 and 1 with cores 1.5 apart give 2.25 <= 2.25.
                if (Geometry2D.SegmentSegmentDistanceSq(g.A, g.B, h.A, h.B) <= rr * rr) return true;
            }
        }
        return false;
    }

    private static bool RingTouchesSegment(Vector2[] ring, int n, RoundedSegment g)
    {
        if (n == 0) return false;
        // Testing A alone is enough: if the core is not wholly inside, it either crosses an edge,
        // at distance 0, or lies outside, where the loop compares its distance with the radius.
        if (n >= 3 && Geometry2D.RingContains(ring, n, g.A)) return true;
        float rr = g.Radius * g.Radius;
        for (int i = 0, j = n - 1; i < n; j = i++)
            if (Geometry2D.SegmentSegmentDistanceSq(ring[j], ring[i], g.A, g.B) <= rr) return true;
        return false;
    }
}
