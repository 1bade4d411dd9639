/*
 * Represents rotations as four floats and hands the heavier mathematics to System.Numerics,
 * converting on the way in and out. Angles enter and leave in degrees and become radians only
 * inside the methods. Euler builds a rotation from three angles and EulerAngles takes it apart
 * again, so their axis order must change together.
 */
using N = System.Numerics;

namespace EmberMarch.Engine;

public struct Quaternion : IEquatable<Quaternion>
{
    public float X, Y, Z, W;
    public Quaternion(float x, float y, float z, float w) { this.X = x; this.Y = y; this.Z = z; this.W = w; }

    public static Quaternion Identity => new(0, 0, 0, 1);

    /// <summary>Rotation of z degrees about Z, then x about X, then y about Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // The right-hand factor of a product acts on a vector first, so the factors stand in
        // reverse order of application.
        var q = N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitY, y * MathX.DegToRad)
              * N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitX, x * MathX.DegToRad)
              * N.Quaternion.CreateFromAxisAngle(N.Vector3.UnitZ, z * MathX.DegToRad);
        return From(q);
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);
    /// <summary>
    /// The axis may have any length except zero, because it is normalised here and a zero vector
    /// has no direction.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        From(N.Quaternion.CreateFromAxisAngle(N.Vector3.Normalize(axis.ToNumerics()), degrees * MathX.DegToRad));
    public static Quaternion Inverse(Quaternion q) => From(N.Quaternion.Inverse(q.ToNumerics()));
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => From(N.Quaternion.Slerp(a.ToNumerics(), b.ToNumerics(), MathX.Clamp01(t)));

    public readonly Vector3 EulerAngles
    {
        get
        {
            // Inverse of Euler(): Z, then X, then Y.
            var q = ToNumerics();
            // This term is the sine of the x angle. Euler(-30, 0, 0) gives -0.5, hence -30
            // degrees, which Wrap reports as 330.
            float sinX = 2f * (q.W * q.X - q.Y * q.Z);
            // Rounding can push the sine slightly past 1, where Asin returns NaN, so such values
            // become exactly plus or minus 90 degrees.
            float ex = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
            float ey = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            float ez = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
            return new(Wrap(ex * MathX.RadToDeg), Wrap(ey * MathX.RadToDeg), Wrap(ez * MathX.RadToDeg));
        }
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so negative angles need a full turn added: -90
    /// becomes 270.
    /// </summary>
    private static float Wrap(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }

    public static Quaternion operator *(Quaternion a, Quaternion b) => From(a.ToNumerics() * b.ToNumerics());
    public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.From(N.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));

    internal readonly N.Quaternion ToNumerics() => new(X, Y, Z, W);
    internal static Quaternion From(N.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion o) => X.Equals(o.X) && Y.Equals(o.Y) && Z.Equals(o.Z) && W.Equals(o.W);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    /// <summary>
    /// Both q and -q describe the same rotation, hence the absolute value of the dot product. The
    /// test presumes unit length and accepts rotations within about 0.16 degrees, whereas Equals
    /// and the hash use exact components.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W) > 1f - 1e-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
    public override readonly string ToString() => FormattableString.Invariant($"({X:F5}, {Y:F5}, {Z:F5}, {W:F5})");
}
