namespace EmberMarch.Engine;

/// <summary>
/// A set of layers as a bit mask, and the project's table of layer names. Objects carry a layer number
/// 0..31; masks select layers for ray casts and cameras.
/// </summary>
public struct Layers : IEquatable<Layers>
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRayCast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    public int Value;

    public Layers(int value) { Value = value; }

    public static implicit operator int(Layers m) => m.Value;
    public static implicit operator Layers(int v) => new(v);

    /// <summary>The layer number of a name, or -1 when no layer has it.</summary>
    public static int IndexOf(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer number, or the empty string for an unnamed or out-of-range layer.</summary>
    public static string NameOf(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? string.Empty : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int MaskOf(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Names (or renames) a user layer; the built-in layers 0..7 keep their names.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 8 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "user layers are 8..31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        Names[layer] = name;
    }

    /// <summary>The project's layer table: the built-in layers and the game's world layers.</summary>
    internal static void ResetNames()
    {
        Array.Clear(Names);
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRayCast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Names[8] = "Map";
        Names[9] = "Character";
        Names[10] = "Obj";
        Names[11] = "NPC";
    }

    public readonly bool Equals(Layers other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is Layers m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(Layers a, Layers b) => a.Value == b.Value;
    public static bool operator !=(Layers a, Layers b) => a.Value != b.Value;
    public override readonly string ToString() => $"Layers(0x{Value:X8})";
}
