namespace EmberMarch.Engine;

/// <summary>Queries against the enabled 2D colliders: ray casts, point and shape overlaps.</summary>
public static class Physics2D
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycast);
    public const int AllLayers = -1;

    /// <summary>Whether ray casts and point queries report trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Rejects colliders by their cached bounding box before the exact shape test. Off only to measure
    /// what it saves.
    /// </summary>
    public static bool UseBroadPhase { get; set; } = true;

    internal static void Reset()
    {
        Collider2D.Active.Clear();
        QueriesHitTriggers = true;
        UseBroadPhase = true;
    }

    private static bool Selectable(Collider2D c, int layerMask) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    /// <summary>
    /// Casts a ray and writes the nearest hits, nearest first, into <paramref name="results"/>; returns
    /// how many were written. A zero direction reports the colliders that contain the origin. Nothing is allocated.
    /// </summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results,
        float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Collider2D.IsFinite(origin) || !Collider2D.IsFinite(direction) || float.IsNaN(distance) || distance < 0) return 0;
        float len = direction.Length;
        if (len < 1e-12f) return OverlapPointHits(origin, results, layerMask);
        var d = direction / len;
        bool broad = UseBroadPhase;
        float reach = float.IsPositiveInfinity(distance) ? 1e9f : distance;
        var end = origin + d * reach;
        float bx0 = MathF.Min(origin.X, end.X), bx1 = MathF.Max(origin.X, end.X);
        float by0 = MathF.Min(origin.Y, end.Y), by1 = MathF.Max(origin.Y, end.Y);
        int count = 0;
        var list = Collider2D.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Selectable(c, layerMask)) continue;
            var s = c.WorldShape;
            if (broad && (s.Min.X > bx1 || s.Max.X < bx0 || s.Min.Y > by1 || s.Max.Y < by0)) continue;
            if (!s.Raycast(origin, d, distance, out float t, out var n)) continue;
            var hit = new RaycastHit2D
            {
                Collider = c, Point = origin + d * t, Normal = n, Distance = t,
                Fraction = float.IsPositiveInfinity(distance) || distance == 0 ? 0 : t / distance,
            };
            Insert(results, ref count, hit);
        }
        return count;
    }

    // Keeps the buffer sorted by distance and holding the nearest hits only. Equal distances (always so
    // for a point) put the collider nearer a camera looking along +z first: what is drawn on top is hit first.
    private static void Insert(RaycastHit2D[] results, ref int count, RaycastHit2D hit)
    {
        int at = count;
        float z = hit.Collider!.Transform.Position.Z;
        while (at > 0 && (results[at - 1].Distance > hit.Distance
               || (results[at - 1].Distance == hit.Distance && results[at - 1].Collider!.Transform.Position.Z > z))) at--;
        if (at >= results.Length) return;
        int last = Math.Min(count, results.Length - 1);
        for (int k = last; k > at; k--) results[k] = results[k - 1];
        results[at] = hit;
        if (count < results.Length) count++;
    }

    private static int OverlapPointHits(Vector2 point, RaycastHit2D[] results, int layerMask)
    {
        int count = 0;
        var list = Collider2D.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Selectable(c, layerMask) || !c.WorldShape.ContainsPoint(point)) continue;
            Insert(results, ref count, new RaycastHit2D { Collider = c, Point = point, Distance = 0 });
        }
        return count;
    }

    /// <summary>The nearest hit, or an empty hit.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var one = OneHit ??= new RaycastHit2D[1];
        one[0] = default;
        return RaycastNonAlloc(origin, direction, one, distance, layerMask) > 0 ? one[0] : default;
    }

    [ThreadStatic] private static RaycastHit2D[]? OneHit;

    /// <summary>The first enabled collider that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        if (!Collider2D.IsFinite(point)) return null;
        foreach (var c in Collider2D.Active)
            if (Selectable(c, layerMask) && c.WorldShape.ContainsPoint(point)) return c;
        return null;
    }

    /// <summary>Writes the colliders containing the point into <paramref name="results"/>; returns how many.</summary>
    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Collider2D.IsFinite(point)) return 0;
        int count = 0;
        foreach (var c in Collider2D.Active)
        {
            if (count == results.Length) break;
            if (Selectable(c, layerMask) && c.WorldShape.ContainsPoint(point)) results[count++] = c;
        }
        return count;
    }

    /// <summary>Whether two colliders touch or overlap.</summary>
    public static bool IsTouching(Collider2D a, Collider2D b) => a.IsTouching(b);
}
