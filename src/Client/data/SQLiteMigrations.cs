using System.Globalization;
using System.Text.RegularExpressions;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Numbered schema changes for a packaged database, so a hot update can change an installed player's schema
/// without losing rows. Content ships them as one text file per database, <c>Migrations/NAME.txt</c> for
/// NAME.db, each script under a line <c>-- migration N</c>; script N brings the database to version N
/// (<c>PRAGMA user_version</c>). On open every script above the installed version runs, in order, in one
/// transaction; one that fails rolls them all back, so the database stays as it was.
/// </summary>
public static partial class SQLiteMigrations
{
    public const string Folder = "Migrations/";

    /// <summary>The resource path of a database's migrations: "playerdata.db" → "Migrations/playerdata".</summary>
    public static string ResourcePathFor(string databaseName) =>
        Folder + (databaseName.EndsWith(".db", StringComparison.OrdinalIgnoreCase) ? databaseName[..^3] : databaseName);

    /// <summary>The scripts by version, ascending; text before the first header must be blank or comments.</summary>
    public static List<(int Version, string Sql)> Parse(string text)
    {
        var result = new List<(int, string)>();
        var matches = Header().Matches(text);
        string before = matches.Count > 0 ? text[..matches[0].Index] : text;
        if (before.Split('\n').Any(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith("--", StringComparison.Ordinal)))
            throw new FormatException("SQL before the first '-- migration N' line");
        for (int i = 0; i < matches.Count; i++)
        {
            int version = int.Parse(matches[i].Groups[1].Value, CultureInfo.InvariantCulture);
            if (result.Count > 0 && version <= result[^1].Item1)
                throw new FormatException($"migration {version} follows migration {result[^1].Item1}; numbers go up");
            int start = matches[i].Index + matches[i].Length;
            int end = i + 1 < matches.Count ? matches[i + 1].Index : text.Length;
            result.Add((version, text[start..end]));
        }
        return result;
    }

    public static int UserVersion(SQLiteConnection connection)
    {
        var cmd = new LuaSQLiteCommand(connection) { CommandText = "pragma user_version" };
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Applies the pending scripts of <paramref name="text"/> (null: none shipped). Returns the version the
    /// database is at afterwards (-1 when unknown); a failure is logged and leaves the database as it was.
    /// </summary>
    public static int Apply(SQLiteConnection connection, string databaseName, string? text)
    {
        lock (connection.SyncRoot)
        {
            if (text is null) return -1; // nothing shipped: the file is not even read here
            int current;
            try { current = UserVersion(connection); }
            catch (SQLiteException e)
            {
                Log.Error($"Database {databaseName}: its version could not be read ({e.Message}); no migration runs");
                return -1;
            }
            List<(int Version, string Sql)> scripts;
            try { scripts = Parse(text); }
            catch (FormatException e)
            {
                Log.Error($"Database {databaseName}: {ResourcePathFor(databaseName)} is not a migration file ({e.Message}); the database stays at version {current}");
                return current;
            }
            var pending = scripts.Where(s => s.Version > current).ToList();
            if (pending.Count == 0) return current;
            int running = 0;
            try
            {
                connection.Exec("begin immediate");
                foreach (var (version, sql) in pending)
                {
                    running = version;
                    connection.Exec(sql);
                    connection.Exec("pragma user_version = " + version.ToString(CultureInfo.InvariantCulture));
                }
                connection.Exec("commit");
            }
            catch (SQLiteException e)
            {
                if (connection.TransactionDepth > 0) connection.Exec("rollback");
                Log.Error($"Database {databaseName}: migration {running} failed: {e.Message}; nothing was changed, the database stays at version {current}");
                return current;
            }
            Log.Info($"Database {databaseName}: migrated from version {current} to {pending[^1].Version}");
            return pending[^1].Version;
        }
    }

    [GeneratedRegex(@"^--\s*migration\s+(\d+)\b[^\n]*$", RegexOptions.Multiline | RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex Header();
}
