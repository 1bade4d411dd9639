/*
 * Supplies the two-component float vector for positions and directions, and an integer pair for
 * exact coordinates. Float operations return new values and leave their operands alone. Vector2
 * has two notions of equality: the operators tolerate small differences, while Equals and the hash
 * code compare exactly.
 */
namespace EmberMarch.Engine;

public struct Vector2 : IEquatable<Vector2>
{
    public float X, Y;
    public Vector2(float x, float y) { this.X = x; this.Y = y; }

    public static Vector2 Zero => new(0, 0);
    public static Vector2 One => new(1, 1);
    public static Vector2 Up => new(0, 1);
    public static Vector2 Down => new(0, -1);
    public static Vector2 Left => new(-1, 0);
    public static Vector2 Right => new(1, 0);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    public readonly float LengthSquared => X * X + Y * Y;
    /// <summary>
    /// Lengths up to 1e-5 give Zero, which avoids dividing by nothing; callers cannot assume a
    /// unit-length result.
    /// </summary>
    public readonly Vector2 Normalized { get { float m = Length; return m > 1e-5f ? new(X / m, Y / m) : Zero; } }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Length;
    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = MathX.Clamp01(t); return new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t); }
    /// <summary>
    /// Lands exactly on the target once it is within reach, so repeated calls do not overshoot.
    /// From (0, 0) towards (3, 4) with a step of 2, the distance is 5 and the result is (1.2, 1.6).
    /// </summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current; float m = d.Length;
        // The zero check still matters when maxDistance is negative, as the first comparison then
        // fails and d / m would divide by zero.
        return m <= maxDistance || m == 0 ? target : current + d / m * maxDistance;
    }
    /// <summary>
    /// Gives the unsigned angle in degrees, 0 to 180, so swapping the arguments changes nothing.
    /// </summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // One square root of the multiplied squares equals the product of both lengths.
        float denom = MathF.Sqrt(from.LengthSquared * to.LengthSquared);
        if (denom < 1e-15f) return 0;
        // Rounding can take the cosine just beyond 1 for parallel vectors, and Acos would then
        // return NaN.
        return MathF.Acos(MathX.Clamp(Dot(from, to) / denom, -1, 1)) * MathX.RadToDeg;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.X * d, a.Y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);
    /// <summary>
    /// The limit applies to the squared distance, so vectors less than about 1e-5 apart count as
    /// equal.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).LengthSquared < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0);
    /// <summary>
    /// Drops z without a cast at the call site, so a trip through Vector2 and back returns z as 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Exact comparison keeps Equals consistent with GetHashCode, which hash-based collections rely
    /// on. Two vectors that are equal under == can therefore still be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F2}, {Y:F2})");
}

/// <summary>
/// Integer components need no tolerance, so here == and Equals agree.
/// </summary>
public struct IntVector2 : IEquatable<IntVector2>
{
    public int X, Y;
    public IntVector2(int x, int y) { this.X = x; this.Y = y; }
    public readonly bool Equals(IntVector2 o) => X == o.X && Y == o.Y;
    public override readonly bool Equals(object? obj) => obj is IntVector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public static bool operator ==(IntVector2 a, IntVector2 b) => a.Equals(b);
    public static bool operator !=(IntVector2 a, IntVector2 b) => !a.Equals(b);
    public override readonly string ToString() => $"({X}, {Y})";
}
