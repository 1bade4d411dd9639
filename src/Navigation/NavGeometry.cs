using Clipper2Lib;
using EmberMarch.Engine;

namespace EmberMarch.Navigation;

/// <summary>
/// Polygon helpers of the navigation package. Winding carries meaning: a counter-clockwise outline
/// (y up) is solid inside, a clockwise one solid outside, so inflating "outwards" grows the first and
/// shrinks the second, and corners are concave or convex as seen from the solid side.
/// </summary>
public static class NavGeometry
{
    /// <summary>Local points to world points under <paramref name="transform"/> (z dropped).</summary>
    public static Vector2[] TransformPoints(Vector2[] points, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(transform);
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = transform.TransformPoint(points[i]);
        return result;
    }

    /// <summary>Twice the signed area is avoided: the true signed area, positive for counter-clockwise.</summary>
    public static float SignedArea(Vector2[] points)
    {
        double a = 0;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            a += (double)points[j].X * points[i].Y - (double)points[i].X * points[j].Y;
        return (float)(a * 0.5);
    }

    /// <summary>
    /// The outline pushed outwards by <paramref name="distance"/> with mitred corners, keeping its winding.
    /// Fewer than three points, a zero area or a non-finite point give a copy unchanged; an outline that
    /// shrinks away gives an empty array; a self-crossing one gives its largest piece.
    /// </summary>
    public static Vector2[] InflatePolygon(Vector2[] points, float distance)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 3 || distance == 0 || !float.IsFinite(distance) || !AllFinite(points)) return (Vector2[])points.Clone();
        float area = SignedArea(points);
        if (area == 0 || !float.IsFinite(area)) return (Vector2[])points.Clone();
        bool ccw = area > 0;
        var path = new PathD(points.Length);
        foreach (var p in points) path.Add(new PointD(p.X, p.Y));
        var solved = Clipper.InflatePaths(new PathsD { path }, ccw ? distance : -distance, JoinType.Miter, EndType.Polygon, 2.0, 6);
        PathD? best = null; double bestArea = 0;
        foreach (var s in solved)
        {
            double a = Math.Abs(Clipper.Area(s));
            if (a > bestArea) { bestArea = a; best = s; }
        }
        if (best is null || best.Count < 3) return [];
        var result = new Vector2[best.Count];
        for (int i = 0; i < best.Count; i++) result[i] = new Vector2((float)best[i].x, (float)best[i].y);
        if ((SignedArea(result) > 0) != ccw) Array.Reverse(result);
        return result;
    }

    /// <summary>Whether corner <paramref name="index"/> bends into the solid side of the outline.</summary>
    public static bool PointIsConcave(Vector2[] points, int index)
    {
        ArgumentNullException.ThrowIfNull(points);
        int n = points.Length;
        if (n < 3 || index < 0 || index >= n) return false;
        var prev = points[(index + n - 1) % n]; var cur = points[index]; var next = points[(index + 1) % n];
        float cross = (cur.X - prev.X) * (next.Y - cur.Y) - (cur.Y - prev.Y) * (next.X - cur.X);
        return cross < 0;
    }

    /// <summary>Even-odd point-in-polygon test.</summary>
    public static bool PointInPolygon(Vector2[] points, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i]; var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>True when the open segments cross at a single interior point of both.</summary>
    public static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>The point of segment a-b nearest to p.</summary>
    public static Vector2 ClosestPointOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a; float len = ab.LengthSquared;
        float t = len <= 0 ? 0 : MathX.Clamp01(Vector2.Dot(p - a, ab) / len);
        return a + ab * t;
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    internal static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static bool AllFinite(Vector2[] points)
    {
        foreach (var p in points) if (!IsFinite(p)) return false;
        return true;
    }
}
