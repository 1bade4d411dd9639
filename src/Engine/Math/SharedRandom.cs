namespace EmberMarch.Engine;

/// <summary>The engine's one shared uniform generator (main thread), seedable for repeatable runs.</summary>
public static class SharedRandom
{
    private static System.Random _rng = new();

    public static void InitState(int seed) => _rng = new System.Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (float)(_rng.Next(0, 16777217) / 16777216.0);

    /// <summary>A float between min and max, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer from min included to max excluded (min when max is not above it).</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);
}
