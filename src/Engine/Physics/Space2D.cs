namespace EmberMarch.Engine;

/// <summary>Queries against the enabled 2D colliders: ray casts, point and shape overlaps.</summary>
public static class Space2D
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRayCastLayers = ~(1 << Layers.IgnoreRayCast);
    public const int AllLayers = -1;

    /// <summary>Whether ray casts and point queries report trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Ray casts look only at the colliders of the grid cells the ray crosses. Off only to measure what it
    /// saves (every enabled collider is then tested).
    /// </summary>
    public static bool UseBroadPhase { get; set; } = true;

    internal static void Reset()
    {
        Shape2D.Active.Clear();
        BroadPhase2D.Reset();
        QueriesHitTriggers = true;
        UseBroadPhase = true;
    }

    private static bool Eligible(Shape2D c, int layerMask) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    /// <summary>
    /// Casts a ray and writes the nearest hits, nearest first, into <paramref name="results"/>; returns
    /// how many were written. A zero direction reports the colliders that contain the origin. Nothing is allocated.
    /// </summary>
    public static int RayCast(Vector2 origin, Vector2 direction, RayHit2D[] results,
        float distance = float.PositiveInfinity, int layerMask = DefaultRayCastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Shape2D.IsFinite(origin) || !Shape2D.IsFinite(direction) || float.IsNaN(distance) || distance < 0) return 0;
        float len = direction.Length;
        var cast = new Cast { Origin = origin, Results = results, Distance = distance, Mask = layerMask, Point = len < 1e-12f };
        if (!cast.Point) cast.Direction = direction / len;
        if (UseBroadPhase)
        {
            if (cast.Point) BroadPhase2D.Point(origin, ref cast, Visit);
            else BroadPhase2D.Ray(origin, cast.Direction, distance, ref cast, Visit);
        }
        else
        {
            var list = Shape2D.Active;
            for (int i = 0; i < list.Count; i++) Visit(list[i], ref cast, 0);
        }
        return cast.Count;
    }

    private struct Cast
    {
        public Vector2 Origin, Direction;
        public RayHit2D[] Results;
        public float Distance;
        public int Mask, Count;
        public bool Point;
    }

    private static readonly BroadPhase2D.Visitor<Cast> Visit = static (Shape2D c, ref Cast cast, float cellEnter) =>
    {
        // Cells come nearest first: once the buffer is full and this cell starts beyond its farthest hit, stop.
        if (cast.Count == cast.Results.Length && cellEnter > cast.Results[^1].Distance) return false;
        if (!Eligible(c, cast.Mask)) return true;
        var s = c.WorldShape;
        if (cast.Point)
        {
            if (s.ContainsPoint(cast.Origin)) Insert(cast.Results, ref cast.Count, new RayHit2D { Shape = c, Point = cast.Origin });
            return true;
        }
        if (!s.Raycast(cast.Origin, cast.Direction, cast.Distance, out float t, out var n)) return true;
        Insert(cast.Results, ref cast.Count, new RayHit2D
        {
            Shape = c, Point = cast.Origin + cast.Direction * t, Normal = n, Distance = t,
            Fraction = float.IsPositiveInfinity(cast.Distance) || cast.Distance == 0 ? 0 : t / cast.Distance,
        });
        return true;
    };

    // Keeps the buffer sorted by distance and holding the nearest hits only. Equal distances (always so
    // for a point) put the collider nearer a camera looking along +z first: what is drawn on top is hit first.
    private static void Insert(RayHit2D[] results, ref int count, RayHit2D hit)
    {
        int at = count;
        float z = hit.Shape!.Transform.Position.Z;
        while (at > 0 && (results[at - 1].Distance > hit.Distance
               || (results[at - 1].Distance == hit.Distance && results[at - 1].Shape!.Transform.Position.Z > z))) at--;
        if (at >= results.Length) return;
        int last = Math.Min(count, results.Length - 1);
        for (int k = last; k > at; k--) results[k] = results[k - 1];
        results[at] = hit;
        if (count < results.Length) count++;
    }

    /// <summary>The nearest hit, or an empty hit.</summary>
    public static RayHit2D RayCastFirst(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRayCastLayers)
    {
        var one = OneHit ??= new RayHit2D[1];
        one[0] = default;
        return RayCast(origin, direction, one, distance, layerMask) > 0 ? one[0] : default;
    }

    [ThreadStatic] private static RayHit2D[]? OneHit;

    /// <summary>The first enabled collider that contains the point, or null.</summary>
    public static Shape2D? OverlapPoint(Vector2 point, int layerMask = DefaultRayCastLayers)
    {
        if (!Shape2D.IsFinite(point)) return null;
        foreach (var c in Shape2D.Active)
            if (Eligible(c, layerMask) && c.WorldShape.ContainsPoint(point)) return c;
        return null;
    }

    /// <summary>Writes the colliders containing the point into <paramref name="results"/>; returns how many.</summary>
    public static int OverlapPointInto(Vector2 point, Shape2D[] results, int layerMask = DefaultRayCastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Shape2D.IsFinite(point)) return 0;
        int count = 0;
        foreach (var c in Shape2D.Active)
        {
            if (count == results.Length) break;
            if (Eligible(c, layerMask) && c.WorldShape.ContainsPoint(point)) results[count++] = c;
        }
        return count;
    }

    /// <summary>Whether two colliders touch or overlap.</summary>
    public static bool IsTouching(Shape2D a, Shape2D b) => a.IsTouching(b);
}
