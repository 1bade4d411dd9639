namespace EmberMarch.Client;

/// <summary>The engine's serialisation class IDs and their class names, from the embedded published list.</summary>
public static class YAMLClassIDReference
{
    public const string Unknown = "None";

    private static readonly Dictionary<string, string> Names = LoadTable();

    /// <summary>The class name for the decimal text of a class ID; "None" for anything not in the list.</summary>
    public static string GetClassIDReference(string id) =>
        id is not null && Names.TryGetValue(id, out var name) ? name : Unknown;

    public static int Count => Names.Count;

    private static Dictionary<string, string> LoadTable()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        using var stream = typeof(YAMLClassIDReference).Assembly.GetManifestResourceStream("EmberMarch.Client.engine-class-ids.tsv")
            ?? throw new InvalidOperationException("the class ID table is not embedded");
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            int tab = line.IndexOf('\t');
            if (tab > 0) table[line[..tab]] = line[(tab + 1)..].Trim();
        }
        return table;
    }
}
