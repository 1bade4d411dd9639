namespace EmberMarch.Client;

/// <summary>
/// A seeded generator whose sequence every device reproduces exactly; the constants must never change.
/// </summary>
public class RandomEx_Exclusive
{
    private const long Multiplier = 61439;     // 0xEFFF
    private const long Modulus = 2147483647;   // 2^31 - 1

    private long _multiple;
    private long _jump;

    public RandomEx_Exclusive(int seed)
    {
        _multiple = seed;
        _jump = 0;
    }

    /// <summary>One draw mapped to <paramref name="low"/> … <paramref name="high"/> inclusive.</summary>
    public int Range(int low, int high)
    {
        if (high < low)
            throw new ArgumentOutOfRangeException(nameof(high), high, $"high must not be below low ({low})");
        long n = (long)high + 1 - low;
        // Same value as 32-bit arithmetic whenever the span fits in 32 bits; spans beyond it stay in range.
        return unchecked((int)(low + Next() % n));
    }

    /// <summary>One draw mapped to 0 … 1 inclusive, in single precision.</summary>
    public float Rand01() => (float)(Next() % 65536) / 65535f;

    internal long Next()
    {
        _jump++;
        // C# remainder truncates, so it takes the dividend's sign as the sequence requires.
        _multiple = (_multiple + _jump) * Multiplier % Modulus;
        return _multiple;
    }
}
