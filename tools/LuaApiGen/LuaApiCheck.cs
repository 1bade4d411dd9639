/*
 * Compares generated texts, keyed by relative path, with a folder on disk in both directions and
 * returns one line per difference; an empty list means the folder is current. Disk line endings
 * are normalised to "\n" first, so the generated texts must use "\n" themselves.
 */
namespace EmberMarch.Tools.LuaApiGen;

/// <summary>How the checked-in reference differs from a fresh generation.</summary>
public static class LuaApiCheck
{
    public static List<string> Differences(string outDir, IReadOnlyDictionary<string, string> files)
    {
        var result = new List<string>();
        foreach (var (rel, text) in files)
        {
            string path = Path.Combine(outDir, rel);
            if (!File.Exists(path)) result.Add("missing: " + rel);
            else if (File.ReadAllText(path).ReplaceLineEndings("\n") != text) result.Add("changed: " + rel);
        }
        if (Directory.Exists(outDir))
            foreach (var f in Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories))
            {
                // Keys use forward slashes, so Windows separators are converted before the lookup.
                string rel = Path.GetRelativePath(outDir, f).Replace('\\', '/');
                if (!files.ContainsKey(rel)) result.Add("not generated: " + rel);
            }
        return result;
    }
}
