using System.Globalization;
using EmberMarch.Engine;

namespace EmberMarch.Client;

public static partial class GameUtility
{
    public enum RenderingMode { Opaque = 0, Cutout = 1, Fade = 2, Transparent = 3 }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Hours and minutes of a text such as "18:30".</summary>
    public static void GetTime(string timeStr, ref int hour, ref int min)
    {
        ArgumentNullException.ThrowIfNull(timeStr);
        var parts = timeStr.Split(':');
        if (parts.Length < 2) throw new FormatException($"'{timeStr}' is not hours:minutes");
        hour = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        min = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>Whole seconds from start to end, truncated toward zero.</summary>
    public static int GetRemainSecond(DateTime endTime, DateTime startTime) => (int)((endTime.Ticks - startTime.Ticks) / TimeSpan.TicksPerSecond);

    public static void GetHL(int v, out int h, out int l)
    {
        h = v >> 16;
        l = (short)(v & 0xFFFF);
    }

    public static void GetHL(uint v, out uint h, out uint l)
    {
        h = unchecked((uint)((int)v >> 16));
        l = v & 0xFFFF;
    }

    public static void GetHL(uint v, out float h, out uint l)
    {
        h = unchecked((int)v >> 16);
        l = v & 0xFFFF;
    }

    public static void SetHL(int h, int l, out int v) => v = unchecked((h << 16) + l);

    public static int GetBitValue(int scr, int index) => (scr & (1 << (index & 31))) > 0 ? 1 : 0;
    public static int SetBitValue1(int scr, int index) => scr | (1 << (index & 31));
    public static int SetBitValue0(int scr, int index) => scr & ~(1 << (index & 31));

    /// <summary>
    /// The nearest multiple of the interval. A remainder of exactly half goes to the even multiple, so
    /// 2.5 by 5 gives 0 and 7.5 by 5 gives 10. An interval of 0 gives 0.
    /// </summary>
    public static int RoundVal(float val, int roundTnterval)
    {
        int n = roundTnterval;
        if (n == 0 || !float.IsFinite(val)) return 0;
        int s = val < 0 ? -1 : 1;
        float a = MathF.Abs(val);
        int q = (int)a / n;
        float r = a % n;
        float half = n * 0.5f;
        if (r > half || (r == half && (q & 1) == 1)) q++;
        return s * q * n;
    }

    /// <summary>Compass angle from self to target: up 0, right 90, down 180, left 270; -1 when they coincide.</summary>
    public static int GetAngle(Vector3 targetPos, Vector3 selfPos)
    {
        var d = targetPos - selfPos;
        if (d == Vector3.Zero && d.LengthSquared == 0) return -1;
        float a = MathF.Acos(d.Y / d.Length) * 57.29578f;
        if (d.X < 0) a = 360 - a;
        return (int)a;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360) angle += 360;
        if (angle > 360) angle -= 360;
        return MathX.Clamp(angle, min, max);
    }

    /// <summary>Signed angle between two directions around an axis, in degrees.</summary>
    public static float AngleAroundAxis(Vector3 dirA, Vector3 dirB, Vector3 axis)
    {
        dirA -= axis * Vector3.Dot(dirA, axis) / MathF.Max(axis.LengthSquared, 1e-12f);
        dirB -= axis * Vector3.Dot(dirB, axis) / MathF.Max(axis.LengthSquared, 1e-12f);
        float denom = dirA.Length * dirB.Length;
        float angle = denom < 1e-12f ? 0 : MathF.Acos(MathX.Clamp(Vector3.Dot(dirA, dirB) / denom, -1, 1)) * MathX.RadToDeg;
        return angle * (Vector3.Dot(axis, Vector3.Cross(dirA, dirB)) < 0 ? -1 : 1);
    }

    public static Color Color256(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A uniform point in the disc of <paramref name="radius"/>.</summary>
    public static Vector2 GetRandomPointInCirle(float radius)
    {
        float theta = SharedRandom.Value * 6.2831855f;
        float t = SharedRandom.Value + SharedRandom.Value;
        if (t > 1) t = 2 - t;
        float d = t * radius;
        return new Vector2(d * MathF.Cos(theta), d * MathF.Sin(theta));
    }

    public const int RandomPointAttempts = 101;

    /// <summary>A random point of the collider's bounding box that lies inside it, or the last of 101 draws.</summary>
    public static Vector2 GenerateRandomPointInArea2D(Shape2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var b = collider.Bounds;
        Vector2 p = default;
        for (int i = 0; i < RandomPointAttempts; i++)
        {
            p = new Vector2(SharedRandom.Range(b.Min.X, b.Max.X), SharedRandom.Range(b.Min.Y, b.Max.Y));
            if (collider.OverlapPoint(p)) break;
        }
        return p;
    }

    /// <summary>False only when box 2 holds both corners of box 1.</summary>
    public static bool IsBoundOutBound(Vector3 center1, Vector3 size1, Vector3 center2, Vector3 size2)
    {
        var inner = new Bounds(center1, size1);
        var outer = new Bounds(center2, size2);
        return !(outer.Contains(inner.Max) && outer.Contains(inner.Min));
    }

    public static bool IsBoundOutBox(Shape2D collider, Vector3 center, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var b = collider.Bounds;
        return IsBoundOutBound(center, size, b.Center, b.Size);
    }

    public static bool IsBoxCollierOutBoxCollier(Shape2D collider1, Shape2D collider2)
    {
        ArgumentNullException.ThrowIfNull(collider1); ArgumentNullException.ThrowIfNull(collider2);
        var outer = collider1.Bounds; var inner = collider2.Bounds;
        return IsBoundOutBound(inner.Center, inner.Size, outer.Center, outer.Size);
    }
}
