namespace EmberMarch.Engine;

/// <summary>Classic 2D gradient noise mapped to 0..1, used by shake and effect components.</summary>
internal static class Noise
{
    private static readonly byte[] P = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var rnd = new Random(1337);
        var basis = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        for (int i = 255; i > 0; i--) { int j = rnd.Next(i + 1); (basis[i], basis[j]) = (basis[j], basis[i]); }
        for (int i = 0; i < 512; i++) p[i] = basis[i & 255];
        return p;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    // Gradient noise is exactly 0.5 on every lattice point. Callers sample along whole-number
    // positions (a shake starts at an integer tick), so the lattice is shifted off the integers.
    private const float LatticeShiftX = 0.37f, LatticeShiftY = 0.73f;

    public static float Perlin(float x, float y)
    {
        x += LatticeShiftX;
        y += LatticeShiftY;
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = MathX.LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = MathX.LerpUnclamped(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        return MathX.Clamp01((MathX.LerpUnclamped(x1, x2, v) + 1f) * 0.5f);
    }
}
