namespace EmberMarch.Engine;

/// <summary>
/// Named sorting layers in drawing order. "Default" is always there; the game defines the rest once at
/// start-up. Renderers sort by layer first, then by their order inside it.
/// </summary>
public static class SortLayers
{
    public const string DefaultName = "Default";
    private static readonly List<string> Names = [DefaultName];

    /// <summary>The layers in drawing order.</summary>
    public static IReadOnlyList<string> Layers => Names;

    /// <summary>Adds a layer drawn above every layer defined so far; defining a known name keeps its place.</summary>
    public static void Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Names.Contains(name)) Names.Add(name);
    }

    /// <summary>Drawing rank of the layer; an unknown name ranks as "Default".</summary>
    public static int GetLayerValue(string? name)
    {
        if (name is null) return 0;
        for (int i = 0; i < Names.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return 0;
    }

    internal static void Reset() { Names.Clear(); Names.Add(DefaultName); }
}
