namespace EmberMarch.Engine;

/// <summary>
/// The device gyroscope. Desktops have none, so this is a simulator: a rate set by a test or a host,
/// else Control + arrow keys tilt the "device" at <see cref="KeyTiltRate"/> radians a second.
/// </summary>
public static class Gyroscope
{
    /// <summary>Reads give zero while disabled, as a real sensor that is off would.</summary>
    public static bool Enabled { get; set; }

    /// <summary>A fixed rate that replaces the keyboard; null lets the keys drive it.</summary>
    public static Vector3? SimulatedRate { get; set; }

    public static float KeyTiltRate { get; set; } = 1f;

    /// <summary>Rotation rate around x, y and z in radians a second.</summary>
    public static Vector3 RotationRate
    {
        get
        {
            if (!Enabled) return Vector3.Zero;
            if (SimulatedRate is { } r) return r;
            if (!Input.GetKey(Key.LeftControl) && !Input.GetKey(Key.RightControl)) return Vector3.Zero;
            float x = (Input.GetKey(Key.Up) ? 1 : 0) - (Input.GetKey(Key.Down) ? 1 : 0);
            float y = (Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0);
            return new Vector3(x * KeyTiltRate, y * KeyTiltRate, 0);
        }
    }

    internal static void Reset() { Enabled = false; SimulatedRate = null; KeyTiltRate = 1f; }
}
