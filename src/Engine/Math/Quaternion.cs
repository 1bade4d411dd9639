using N = System.Numerics;

namespace EmberMarch.Engine;

public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    /// <summary>Rotation of z degrees about Z, then x about X, then y about Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var q = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitY, y * Mathf.Deg2Rad)
              * N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitX, x * Mathf.Deg2Rad)
              * N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitZ, z * Mathf.Deg2Rad);
        return From(q);
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        From(N.Quaternion.CreateFromAxisAngle(N.Vector3.Normalize(axis.ToNumerics()), degrees * Mathf.Deg2Rad));
    public static Quaternion Inverse(Quaternion q) => From(N.Quaternion.Inverse(q.ToNumerics()));
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => From(N.Quaternion.Slerp(a.ToNumerics(), b.ToNumerics(), Mathf.Clamp01(t)));

    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of Euler(): Z, then X, then Y.
            var q = ToNumerics();
            float sinX = 2f * (q.W * q.X - q.Y * q.Z);
            float ex = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
            float ey = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            float ez = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
            return new(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
    }

    private static float Wrap(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }

    public static Quaternion operator *(Quaternion a, Quaternion b) => From(a.ToNumerics() * b.ToNumerics());
    public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.From(N.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));

    internal readonly N.Quaternion ToNumerics() => new(x, y, z, w);
    internal static Quaternion From(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) > 1f - 1e-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
