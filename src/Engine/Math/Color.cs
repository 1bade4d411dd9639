/*
 * Holds colours in two forms: Color with four float channels for arithmetic, and PackedColor with
 * four bytes for compact storage. Implicit conversions link them, so either can be passed where
 * the other is expected. Blending and multiplying run on floats and may leave the 0 to 1 range;
 * only packing limits and rounds the channels.
 */
namespace EmberMarch.Engine;

public struct Color : IEquatable<Color>
{
    public float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { this.R = r; this.G = g; this.B = b; this.A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Transparent => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// A warm yellow, not (1, 1, 0): it packs to the bytes 255, 235, 4, 255.
    /// </summary>
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathX.Clamp01(t);
        return new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    }
    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);
    /// <summary>
    /// Scales alpha along with the colour channels, so halving a colour also halves its opacity.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.R * f, x.G * f, x.B * f, x.A * f);

    /// <summary>
    /// Dividing by 255 maps byte 255 to exactly 1, and packing the result again gives back the same
    /// byte.
    /// </summary>
    public static implicit operator Color(PackedColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    public static implicit operator PackedColor(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));
    /// <summary>
    /// Clamping must precede the cast, since a byte cannot hold results outside 0 to 255. Halves
    /// round to the even number: 0.5 gives 127.5, stored as 128.
    /// </summary>
    private static byte To8(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);

    public readonly bool Equals(Color o) => R.Equals(o.R) && G.Equals(o.G) && B.Equals(o.B) && A.Equals(o.A);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}

public struct PackedColor : IEquatable<PackedColor>
{
    public byte R, G, B, A;
    public PackedColor(byte r, byte g, byte b, byte a) { this.R = r; this.G = g; this.B = b; this.A = a; }
    public readonly bool Equals(PackedColor o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is PackedColor c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(PackedColor x, PackedColor y) => x.Equals(y);
    public static bool operator !=(PackedColor x, PackedColor y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
