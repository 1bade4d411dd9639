namespace EmberMarch.Client;

/// <summary>The process-wide seeded generator for game logic that must replay identically.</summary>
public static class RandomEx
{
    private static RandomEx_Exclusive? _rand;

    /// <summary>Starts a new shared sequence from <paramref name="seed"/>.</summary>
    public static void Init(int seed) => _rand = new RandomEx_Exclusive(seed);

    public static int Range(int low, int high) => Shared.Range(low, high);

    public static float Rand01() => Shared.Rand01();

    private static RandomEx_Exclusive Shared =>
        _rand ?? throw new InvalidOperationException("RandomEx.Init must be called before drawing numbers");
}
