/*
 * Answers ray casts and overlap tests for boxes and spheres in 3D. Shapes join a shared list when
 * enabled and leave it when disabled, and a ray query walks that list, filters by layer and keeps
 * the nearest hit. Each shape derives its world placement from its transform on every call, so
 * nothing cached can go stale when an object moves. Overlap tests compare bounding boxes first,
 * then pick an exact test by the pair of concrete types.
 */
namespace EmberMarch.Engine;

/// <summary>A 3D volume that 3D ray casts find and that reports 3D trigger contacts.</summary>
public abstract class Shape3D : ScriptComponent
{
    /// <summary>
    /// Space3D.RayCast enumerates this list, so no shape may be enabled or disabled while a cast is
    /// running: changing a List during foreach throws.
    /// </summary>
    internal static readonly List<Shape3D> Active = new(64);

    public bool IsTrigger { get; set; }

    public Body3D? AttachedBody => GameObjectOrNull?.GetComponentInParent<Body3D>();

    /// <summary>World-space bounding box.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Distance along a unit ray to the surface (0 from inside), or false.</summary>
    internal abstract bool RaycastShape(Ray ray, float maxDistance, out float distance, out Vector3 normal);

    internal abstract bool Contains(Vector3 point);

    /// <summary>The point of the volume nearest to <paramref name="p"/> (p itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 p);

    public bool Raycast(Ray ray, out RayHit hit, float maxDistance)
    {
        // The hit stays empty on a miss, even when RaycastShape has already written a distance or
        // normal, as the sphere does for a surface beyond maxDistance.
        hit = default;
        if (!RaycastShape(ray, maxDistance, out float t, out var n)) return false;
        hit = new RayHit { Shape = this, Distance = t, Point = ray.GetPoint(t), Normal = n };
        return true;
    }

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turned and scaled with the object.</summary>
public sealed class BoxShape3D : Shape3D
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>
    /// Splits the placement into a centre, three axes that carry rotation only, and half extents
    /// that carry the scale. Absolute values keep the half extents non-negative under a mirrored
    /// scale, which the range checks in the other methods rely on.
    /// </summary>
    internal void World(out Vector3 c, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 half)
    {
        var t = Transform;
        c = t.TransformPoint(Center);
        var r = t.Rotation;
        ax = r * Vector3.Right; ay = r * Vector3.Up; az = r * Vector3.Forward;
        var s = t.WorldScale;
        half = new Vector3(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y), MathF.Abs(Size.Z * s.Z)) * 0.5f;
    }

    public override Bounds Bounds
    {
        get
        {
            World(out var c, out var ax, out var ay, out var az, out var h);
            // Projects the turned box onto each world axis by summing the absolute contributions
            // of its half extents. With halves of 1 and a 45 degree turn about z, the x extent is
            // 0.707 + 0.707 = 1.414.
            var e = new Vector3(
                MathF.Abs(ax.X) * h.X + MathF.Abs(ay.X) * h.Y + MathF.Abs(az.X) * h.Z,
                MathF.Abs(ax.Y) * h.X + MathF.Abs(ay.Y) * h.Y + MathF.Abs(az.Y) * h.Z,
                MathF.Abs(ax.Z) * h.X + MathF.Abs(ay.Z) * h.Y + MathF.Abs(az.Z) * h.Z);
            return new Bounds(c, e * 2f);
        }
    }

    internal override bool Contains(Vector3 p)
    {
        World(out var c, out var ax, out var ay, out var az, out var h);
        var d = p - c;
        return MathF.Abs(Vector3.Dot(d, ax)) <= h.X && MathF.Abs(Vector3.Dot(d, ay)) <= h.Y && MathF.Abs(Vector3.Dot(d, az)) <= h.Z;
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        World(out var c, out var ax, out var ay, out var az, out var h);
        var d = p - c;
        // Clamps the offset along each box axis and rebuilds the point. For halves of 0.5 in an
        // unrotated box, an offset of (2, 0.2, 0) becomes (0.5, 0.2, 0); an inside point is not
        // clamped at all.
        return c + ax * MathX.Clamp(Vector3.Dot(d, ax), -h.X, h.X)
                 + ay * MathX.Clamp(Vector3.Dot(d, ay), -h.Y, h.Y)
                 + az * MathX.Clamp(Vector3.Dot(d, az), -h.Z, h.Z);
    }

    internal override bool RaycastShape(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        World(out var c, out var ax, out var ay, out var az, out var h);
        // A ray starting inside or on the surface hits at distance 0, with a normal facing back
        // along the ray.
        distance = 0; normal = -ray.Direction;
        if (Contains(ray.Origin)) return true;
        var rel = ray.Origin - c;
        Span<float> o = [Vector3.Dot(rel, ax), Vector3.Dot(rel, ay), Vector3.Dot(rel, az)];
        Span<float> d = [Vector3.Dot(ray.Direction, ax), Vector3.Dot(ray.Direction, ay), Vector3.Dot(ray.Direction, az)];
        Span<float> e = [h.X, h.Y, h.Z];
        // Slab test in box space: tmin is the latest entry and tmax the earliest exit over the
        // three axes, and the ray hits only while tmin does not exceed tmax. For a half extent of
        // 0.5, an origin at -2 and direction +1, the entry is 1.5 and the exit 2.5.
        float tmin = 0, tmax = maxDistance; int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                // A ray parallel to this pair of faces can't cross them, so it must already lie
                // between them; skipping on also avoids dividing by nearly zero.
                if (o[i] < -e[i] || o[i] > e[i]) return false;
                continue;
            }
            float t1 = (-e[i] - o[i]) / d[i], t2 = (e[i] - o[i]) / d[i];
            float s = -1;
            // Travelling against the axis meets the positive face first, so the two distances swap
            // and the normal's sign turns positive.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        // No entry lay beyond 0, so there is no face to take a normal from and the ray counts as a
        // miss.
        if (axis < 0) return false;
        distance = tmin;
        normal = (axis == 0 ? ax : axis == 1 ? ay : az) * sign;
        return true;
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest scale.</summary>
public sealed class SphereShape3D : Shape3D
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal void World(out Vector3 c, out float r)
    {
        c = Transform.TransformPoint(Center);
        var s = Transform.WorldScale;
        // The largest absolute scale wins, so the volume stays a ball under uneven scaling: radius
        // 0.5 at scale (1, -3, 2) gives 1.5.
        r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    public override Bounds Bounds { get { World(out var c, out var r); return new Bounds(c, Vector3.One * (2 * r)); } }

    internal override bool Contains(Vector3 p) { World(out var c, out var r); return (p - c).LengthSquared <= r * r; }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        World(out var c, out var r);
        var d = p - c;
        return d.LengthSquared <= r * r ? p : c + d.Normalized * r;
    }

    internal override bool RaycastShape(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        World(out var c, out var r);
        distance = 0; normal = -ray.Direction;
        var m = ray.Origin - c;
        float cc = m.LengthSquared - r * r;
        if (cc <= 0) return true;
        float b = Vector3.Dot(m, ray.Direction);
        // The origin is outside by now, so a ray heading away from the centre can't reach the
        // ball.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the near surface. From 3 units away, straight at a ball of radius 1:
        // b = -3, cc = 8, disc = 1, distance = 2.
        distance = -b - MathF.Sqrt(disc);
        normal = (ray.GetPoint(distance) - c).Normalized;
        return distance <= maxDistance;
    }
}

/// <summary>Marks the 3D colliders on an object and below as one body; only kinematic bodies are simulated.</summary>
public sealed class Body3D : ScriptComponent
{
    public bool IsKinematic { get; set; } = true;
}

/// <summary>Receives trigger contacts of the 3D colliders on its object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Shape3D other);
    void OnTriggerStay(Shape3D other);
    void OnTriggerExit(Shape3D other);
}

/// <summary>Queries against the enabled 3D colliders.</summary>
public static class Space3D
{
    public const int DefaultRayCastLayers = ~(1 << Layers.IgnoreRayCast);
    public const int AllLayers = -1;

    /// <summary>The nearest collider the ray hits within <paramref name="maxDistance"/>.</summary>
    public static bool RayCast(Ray ray, out RayHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRayCastLayers)
    {
        hitInfo = default;
        // Adding the three coordinates checks them together, since one NaN or infinite component
        // makes the sum non-finite.
        if (float.IsNaN(maxDistance) || maxDistance < 0 || ray.Direction.LengthSquared == 0 || !float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z)) return false;
        bool any = false;
        foreach (var c in Shape3D.Active)
        {
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!c.Raycast(ray, out var h, maxDistance)) continue;
            // The strict comparison keeps the shape enabled earlier when two hits are equally far.
            // Trigger shapes are reported like the others.
            if (!any || h.Distance < hitInfo.Distance) { hitInfo = h; any = true; }
        }
        return any;
    }

    public static bool RayCast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRayCastLayers) =>
        RayCast(ray, out _, maxDistance, layerMask);

    /// <summary>Whether two 3D volumes touch or overlap.</summary>
    public static bool Overlap(Shape3D a, Shape3D b)
    {
        ArgumentNullException.ThrowIfNull(a); ArgumentNullException.ThrowIfNull(b);
        if (!a.Bounds.Intersects(b.Bounds)) return false;
        // Both mixed orders lead to the same sphere-box test. A pair without a case here never
        // overlaps, so a new shape type needs its own cases.
        switch (a, b)
        {
            case (SphereShape3D s, SphereShape3D t):
                s.World(out var c1, out var r1); t.World(out var c2, out var r2);
                return (c1 - c2).LengthSquared <= (r1 + r2) * (r1 + r2);
            case (SphereShape3D s, BoxShape3D box): return SphereBox(s, box);
            case (BoxShape3D box, SphereShape3D s): return SphereBox(s, box);
            case (BoxShape3D p, BoxShape3D q): return BoxBox(p, q);
            default: return false;
        }
    }

    private static bool SphereBox(SphereShape3D s, BoxShape3D b)
    {
        s.World(out var c, out var r);
        // A sphere centre inside the box is its own closest point, giving distance 0 and therefore
        // an overlap.
        return (b.ClosestPoint(c) - c).LengthSquared <= r * r;
    }

    // Separating axes: the three face normals of each box and their nine cross products.
    private static bool BoxBox(BoxShape3D p, BoxShape3D q)
    {
        p.World(out var ca, out var a0, out var a1, out var a2, out var ha);
        q.World(out var cb, out var b0, out var b1, out var b2, out var hb);
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a0; axes[1] = a1; axes[2] = a2; axes[3] = b0; axes[4] = b1; axes[5] = b2;
        int k = 6;
        Span<Vector3> A = [a0, a1, a2];
        Span<Vector3> B = [b0, b1, b2];
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) axes[k++] = Vector3.Cross(A[i], B[j]);
        var d = cb - ca;
        foreach (var axis in axes)
        {
            // Parallel edges give a cross product near zero, which has no usable direction. The
            // remaining axes need no normalising because both sides of the comparison below scale
            // with the axis length.
            if (axis.LengthSquared < 1e-10f) continue;
            float ra = ha.X * MathF.Abs(Vector3.Dot(a0, axis)) + ha.Y * MathF.Abs(Vector3.Dot(a1, axis)) + ha.Z * MathF.Abs(Vector3.Dot(a2, axis));
            float rb = hb.X * MathF.Abs(Vector3.Dot(b0, axis)) + hb.Y * MathF.Abs(Vector3.Dot(b1, axis)) + hb.Z * MathF.Abs(Vector3.Dot(b2, axis));
            // One axis with a gap proves the boxes apart. Aligned boxes with halves of 0.5 and
            // centres 1 apart give 1 > 1, which is false, so touching counts as overlap.
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    internal static void Reset() => Shape3D.Active.Clear();
}
