/*
 * Compares the SQLite databases of two builds and returns a warning for each one whose change
 * would not reach installed games. Warnings walks the newer build's databases, gets both copies
 * through Read and, where the version rose, uses MigrationText and TryVersions to learn which
 * migrations the newer build ships. Read reduces a database to its version and a text dump, so two
 * copies count as the same when both of these match. The databases are opened read-only, and no
 * state is kept between calls.
 */
using System.Text;
using EmberMarch.Client;
using EmberMarch.Engine;
using SQLitePCL;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// A hot update cannot replace a packaged database an installed game already copied; only migrations reach
/// it. Publishing warns when the newer build's packaged database differs from the packaged build's and no
/// migration carries installed copies from the old version to the new one.
/// </summary>
public static class DatabaseMigrationCheck
{
    /// <summary>
    /// Adds at most one warning per database, in ordinal name order. The walk covers the newer
    /// build's folder, so a database found in the packaged build alone yields nothing.
    /// </summary>
    public static List<string> Warnings(string packagedBuild, string newerBuild)
    {
        var warnings = new List<string>();
        string newDir = Path.Combine(newerBuild, PackagedDatabases.Folder);
        if (!Directory.Exists(newDir)) return warnings;
        foreach (var file in Directory.EnumerateFiles(newDir, "*.db").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            string where = $"{PackagedDatabases.Folder}/{name}";
            // This path has no extension: the messages and the loose file lookup append .txt,
            // while the bundle lookup takes it bare.
            string migrationsPath = SQLiteMigrations.ResourcePathFor(name);
            string old = Path.Combine(packagedBuild, PackagedDatabases.Folder, name);
            if (!File.Exists(old))
            {
                warnings.Add($"{where} is new: installed games never get it (a hot update does not change the package); create its tables with migrations in {migrationsPath}.txt");
                continue;
            }
            var (oldVersion, oldDump) = Read(old);
            var (newVersion, newDump) = Read(file);
            // Both parts must match. Equal content under a higher version still goes on to the
            // migration check, and changed content under an equal version is caught by the next
            // test.
            if (oldVersion == newVersion && oldDump == newDump) continue;
            if (newVersion <= oldVersion)
            {
                warnings.Add($"{where} changed, but its version (PRAGMA user_version) stays {oldVersion}: installed games keep their old copy. " +
                    $"Raise the version in {name}.sql and ship the change as migration {oldVersion + 1} in {migrationsPath}.txt");
                continue;
            }
            // A migrations text that is absent and one that does not parse both give an empty set,
            // so each version of the step is then reported as missing.
            var shipped = MigrationText(newerBuild, migrationsPath) is { } text ? TryVersions(text) : [];
            // Range takes a start and a count. From version 2 to 5 it yields 3, 4 and 5; if
            // migrations 3 and 5 are shipped, 4 is missing.
            var missing = Enumerable.Range(oldVersion + 1, newVersion - oldVersion).Where(v => !shipped.Contains(v)).ToList();
            if (missing.Count > 0)
                warnings.Add($"{where} goes from version {oldVersion} to {newVersion}, but {migrationsPath}.txt has no migration {string.Join(", ", missing)}: installed games keep their old schema");
        }
        return warnings;
    }

    private static HashSet<int> TryVersions(string text)
    {
        try { return SQLiteMigrations.Parse(text).Select(m => m.Version).ToHashSet(); }
        catch (FormatException) { return []; }
    }

    // the build's copy: a loose file under the resource scheme, else an asset of the migrations bundle
    private static string? MigrationText(string build, string resPath)
    {
        string loose = Path.Combine(build, "Resources", resPath + ".txt");
        if (File.Exists(loose)) return File.ReadAllText(loose);
        string bundleFile = Path.Combine(build, "Packaged", "assetbundle", BundleNaming.GetBundleFullName(BundleNaming.GetBundleNameFromPath(resPath)));
        if (!File.Exists(bundleFile)) return null;
        // The length test comes first, so a file shorter than the header is neither read nor
        // sliced. The result decides the load offset: past the header for an encrypted bundle, 0
        // otherwise.
        bool encrypted = new FileInfo(bundleFile).Length >= BundleLayout.EncryptedHeaderLength
            && File.ReadAllBytes(bundleFile).AsSpan(0, ContentBuilder.EncryptedPrefix.Length).SequenceEqual(ContentBuilder.EncryptedPrefix);
        var bundle = AssetBundle.LoadFromFile(bundleFile, 0, encrypted ? (ulong)BundleLayout.EncryptedHeaderLength : 0);
        try { return bundle?.LoadAsset<FileAsset>(BundleNaming.GetAssetName(resPath))?.Text; }
        finally { bundle?.Unload(true); }
    }

    // the version and every table's definition and rows, in a stable order
    private static (int Version, string Dump) Read(string path)
    {
        // SQLitePCL must have its native provider set before the first raw call.
        Batteries_V2.Init();
        var dump = new StringBuilder();
        int version = 0;
        // SQLite can hand out a handle even when opening fails, so it is disposed on this path
        // too. Such a file counts as version 0.
        if (raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READONLY, null) != raw.SQLITE_OK) { db?.Dispose(); return (0, "unreadable"); }
        using (db)
        {
            var tables = new List<string>();
            Each(db, "pragma user_version", s => version = raw.sqlite3_column_int(s, 0));
            // sqlite_master also lists indexes, views and triggers, so a change in their SQL shows
            // in the dump. Sorting by type and name keeps the order of creation out of the
            // comparison.
            Each(db, "select name, sql from sqlite_master order by type, name", s =>
            {
                dump.Append(raw.sqlite3_column_text(s, 1).utf8_to_string()).Append('\n');
                // The SQL is null for indexes SQLite makes itself, hence the null-tolerant test.
                if (raw.sqlite3_column_text(s, 1).utf8_to_string()?.StartsWith("CREATE TABLE", StringComparison.OrdinalIgnoreCase) == true)
                    tables.Add(raw.sqlite3_column_text(s, 0).utf8_to_string()!);
            });
            // Rows are read after the schema query has ended. Doubling the quotes keeps a table
            // name one identifier: a"b is queried as "a""b".
            foreach (var t in tables)
                Each(db, $"select * from \"{t.Replace("\"", "\"\"")}\" order by rowid", s =>
                {
                    for (int i = 0; i < raw.sqlite3_column_count(s); i++) dump.Append(raw.sqlite3_column_text(s, i).utf8_to_string()).Append('\t');
                    dump.Append('\n');
                });
        }
        return (version, dump.ToString());
    }

    /// <summary>
    /// Runs one query and calls row for each result row. The statement is disposed on return, so a
    /// callback must take its values out at once. SQL that does not prepare gives no rows, which
    /// leaves the caller's values as they were.
    /// </summary>
    private static void Each(sqlite3 db, string sql, Action<sqlite3_stmt> row)
    {
        if (raw.sqlite3_prepare_v2(db, sql, out var stmt) != raw.SQLITE_OK) { stmt?.Dispose(); return; }
        using (stmt)
            while (raw.sqlite3_step(stmt) == raw.SQLITE_ROW) row(stmt);
    }
}
