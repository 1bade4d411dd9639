using SQLitePCL;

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
            string error = CreateDatabase(Path.Combine(target, name), File.ReadAllText(file));
            if (error.Length > 0) throw new InvalidDataException($"{Folder}/{Path.GetFileName(file)}: {error}");
            report.Add($"database {Folder}/{name}");
        }
    }

    // Runs the SQL into a fresh file; on failure the file is removed and SQLite's message returned.
    private static string CreateDatabase(string path, string sql)
    {
        Batteries_V2.Init();
        if (File.Exists(path)) File.Delete(path);
        string error = "";
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_exec(db, sql, null, null, out error);
        if (rc != raw.SQLITE_OK && string.IsNullOrEmpty(error)) error = raw.sqlite3_errstr(rc).utf8_to_string();
        db?.Dispose();
        if (rc == raw.SQLITE_OK) return "";
        if (File.Exists(path)) File.Delete(path);
        return error ?? "SQLite error " + rc;
    }
}
