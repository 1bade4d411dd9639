using EmberMarch.Client;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// Databases the application ships in its streaming folder: each content file Packaged/NAME.db.sql
/// becomes OUT/Packaged/NAME.db, built by running its SQL, so the repository holds reviewable text.
/// </summary>
public static class PackagedDatabases
{
    public const string Folder = "Packaged";
    public const string Suffix = ".db.sql";

    public static void Build(string contentDir, string outDir, List<string> report)
    {
        string source = Path.Combine(contentDir, Folder);
        if (!Directory.Exists(source)) return;
        string target = Path.Combine(outDir, Folder);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(source, "*" + Suffix).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file)[..^".sql".Length];
            try
            {
                SQLiteConnection.CreateDatabase(Path.Combine(target, name), File.ReadAllText(file));
            }
            catch (SQLiteException e)
            {
                throw new InvalidDataException($"{Folder}/{Path.GetFileName(file)}: {e.Message}", e);
            }
            report.Add($"database {Folder}/{name}");
        }
    }
}
