/*
 * Supplies the three-component float vector used for positions, directions and rotation rates,
 * plus a plain four-component value. Vector3 carries the arithmetic, and its conversions to and
 * from System.Numerics let Quaternion rotate it. Its operators == and != allow a small tolerance
 * while Equals and the hash code are exact; Vector4 is exact throughout.
 */
namespace EmberMarch.Engine;

public struct Vector3 : IEquatable<Vector3>
{
    public float X, Y, Z;
    public Vector3(float x, float y, float z) { this.X = x; this.Y = y; this.Z = z; }
    public Vector3(float x, float y) { this.X = x; this.Y = y; Z = 0; }

    public static Vector3 Zero => new(0, 0, 0);
    public static Vector3 One => new(1, 1, 1);
    public static Vector3 Up => new(0, 1, 0);
    public static Vector3 Down => new(0, -1, 0);
    public static Vector3 Left => new(-1, 0, 0);
    public static Vector3 Right => new(1, 0, 0);
    public static Vector3 Forward => new(0, 0, 1);
    public static Vector3 Back => new(0, 0, -1);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public readonly float LengthSquared => X * X + Y * Y + Z * Z;
    /// <summary>
    /// Vectors no longer than 1e-5 become Zero instead of being divided by a vanishing length, so
    /// test for Zero where a real direction is required.
    /// </summary>
    public readonly Vector3 Normalized { get { float m = Length; return m > 1e-5f ? this / m : Zero; } }

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Length;
    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    /// <summary>
    /// The result is perpendicular to both inputs, and swapping them flips its sign. Right crossed
    /// with Up gives (0, 0, 1), which is Forward; parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    /// <summary>
    /// Clamping t keeps the result between a and b, so this cannot extrapolate.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = MathX.Clamp01(t); return a + (b - a) * t; }
    /// <summary>
    /// Moves in a straight line by at most maxDistance and returns the target itself when it is
    /// that close. From the origin towards (0, 3, 4), a step of 10 exceeds the distance of 5 and
    /// yields the target. A negative step moves away from it.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current; float m = d.Length;
        return m <= maxDistance || m == 0 ? target : current + d / m * maxDistance;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);
    /// <summary>
    /// Compares squared lengths to spare a square root; 1e-10 corresponds to a distance of 1e-5.
    /// Such closeness does not chain: a may equal b and b equal c while a and c differ.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).LengthSquared < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    internal readonly System.Numerics.Vector3 ToNumerics() => new(X, Y, Z);
    internal static Vector3 From(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Uses float.Equals, under which NaN equals NaN, so a vector holding NaN equals itself here
    /// but not under the == operator.
    /// </summary>
    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F2}, {Y:F2}, {Z:F2})");
}

/// <summary>
/// Stores four floats without arithmetic of its own. Unlike Vector3, its == forwards to Equals, so
/// even the smallest difference in one component makes two values unequal.
/// </summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float X, Y, Z, W;
    public Vector4(float x, float y, float z, float w) { this.X = x; this.Y = y; this.Z = z; this.W = w; }
    public static Vector4 Zero => new(0, 0, 0, 0);
    public static Vector4 One => new(1, 1, 1, 1);
    public readonly bool Equals(Vector4 o) => X.Equals(o.X) && Y.Equals(o.Y) && Z.Equals(o.Z) && W.Equals(o.W);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F2}, {Y:F2}, {Z:F2}, {W:F2})");
}
