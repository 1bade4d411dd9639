namespace EmberMarch.Engine;

/// <summary>
/// A font a label asks for by name. The window host draws with the font files it has; a label's font picks
/// among them and the host falls back to its default font for a name it lacks.
/// </summary>
public sealed class Font : EngineObject
{
    private static readonly Dictionary<string, Font> BuiltIns = new(StringComparer.OrdinalIgnoreCase);

    private Font(string fontName) { FontName = fontName; Name = fontName; }

    public string FontName { get; }

    /// <summary>The engine's built-in font of that file name (one shared object per name).</summary>
    public static Font BuiltIn(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        lock (BuiltIns)
        {
            if (!BuiltIns.TryGetValue(fileName, out var f) || f.IsDestroyed) BuiltIns[fileName] = f = new Font(fileName);
            return f;
        }
    }

    public static Font CreateDynamic(string fontName) => new(fontName);
}
