using System.IO.Compression;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>
/// A local database for Lua: installed from the packaged copy on first use, one connection, and a
/// commit thread that wraps what is written into a transaction committed every two seconds.
/// </summary>
public sealed class SQLiteService
{
    public const int CommitIntervalMs = 2000;

    private readonly SQLiteConnection _connection;
    private readonly AutoResetEvent _wake = new(false);
    // true while the open transaction is the commit thread's own; guarded by the connection's lock
    private bool _periodicOpen;

    public SQLiteService(string DatabaseName)
    {
        if (!IsPlainFileName(DatabaseName)) throw new ArgumentException("a database name is a plain file name: '" + DatabaseName + "'", nameof(DatabaseName));
        this.DatabaseName = DatabaseName;
        DatabasePath = string.Format("{0}/{1}", Application.PersistentPath, DatabaseName);
        if (!File.Exists(DatabasePath))
        {
            Log.Info("Database not in Persistent path");
            string address = PackagedDatabaseAddress(DatabaseName, Application.Platform);
            byte[]? bytes = ReadPackaged(address);
            if (bytes is null) Log.Error("Packaged database not found: " + address);
            else
            {
                WriteAtomically(DatabasePath, bytes);
                Log.Info("Database written");
            }
        }
        _connection = new SQLiteConnection(DatabasePath, SQLiteConnection.OpenReadWriteCreate, storeDateTimeAsTicks: false);
        Log.Info("Final PATH: " + DatabasePath);
        // before anyone reads: the schema the content expects
        SQLiteMigrations.Apply(_connection, DatabaseName, MigrationSource?.Invoke(SQLiteMigrations.ResourcePathFor(DatabaseName)));
        Commiter = new Thread(CommitLoop) { IsBackground = true, Name = "SQLite commit " + DatabaseName };
        Commiter.Start();
    }

    /// <summary>Reads a database's migration file by resource path, null when the content ships none; set by the boot code.</summary>
    public static Func<string, string?>? MigrationSource { get; set; }

    public string DatabaseName { get; }
    public string DatabasePath { get; }
    public Thread Commiter { get; }
    public SQLiteConnection Connection => _connection;

    /// <summary>Where the application package keeps a database: inside the APK on Android, the streaming folder elsewhere.</summary>
    public static string PackagedDatabaseAddress(string name, PlatformKind platform) =>
        platform == PlatformKind.Android
            ? "jar:file://" + Application.DataPath + "!/assets/" + name
            : "file://" + Application.PackagedPath + "/" + name;

    /// <summary>Reads a file:// or jar:file://archive!/entry address; null when there is nothing to read.</summary>
    public static byte[]? ReadPackaged(string address)
    {
        try
        {
            if (address.StartsWith("jar:file://", StringComparison.Ordinal))
            {
                int bang = address.IndexOf("!/", StringComparison.Ordinal);
                if (bang < 0) return null;
                string archive = address["jar:file://".Length..bang];
                if (!File.Exists(archive)) return null;
                using var zip = ZipFile.OpenRead(archive);
                var entry = zip.GetEntry(address[(bang + 2)..]);
                if (entry is null) return null;
                using var s = entry.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                return ms.ToArray();
            }
            if (address.StartsWith("file://", StringComparison.Ordinal))
            {
                string path = address["file://".Length..];
                return File.Exists(path) ? File.ReadAllBytes(path) : null;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("Packaged database could not be read: " + address + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The changed-row count, or nil after logging the error.</summary>
    public int? Execute(string query) => Execute(query, null);

    /// <summary>As <see cref="Execute(string)"/>, with the array part of <paramref name="args"/> bound to the '?' parameters in order.</summary>
    public int? Execute(string query, LuaTable? args)
    {
        try
        {
            return NewCommand(query, args).ExecuteNonQuery();
        }
        catch (Exception e)
        {
            LogFailure(query, e);
            return null;
        }
    }

    public object? ExecuteScalar(string query) => ExecuteScalar(query, null);

    public object? ExecuteScalar(string query, LuaTable? args)
    {
        try
        {
            return NewCommand(query, args).ExecuteScalar();
        }
        catch (Exception e)
        {
            LogFailure(query, e);
            return null;
        }
    }

    public LuaSQLiteEnumerable? Query(string query) => Query(query, null);

    public LuaSQLiteEnumerable? Query(string query, LuaTable? args)
    {
        try
        {
            return NewCommand(query, args).ExecuteQuery();
        }
        catch (Exception e)
        {
            LogFailure(query, e);
            return null;
        }
    }

    // the database's message, the statement and the script line that ran it: what an author needs to find it
    private void LogFailure(string? query, Exception e)
    {
        string where = ScriptLocation.Current() is { } at ? "\n  at " + at : "";
        Log.Error($"SQL error on {DatabaseName}: {e.GetType().Name}: {e.Message}\n  in: {query}{where}");
    }

    // values from Lua are bound, never pasted into the SQL text
    private LuaSQLiteCommand NewCommand(string query, LuaTable? args)
    {
        var cmd = new LuaSQLiteCommand(_connection) { CommandText = query };
        if (args is not null)
        {
            int n = args.Length;
            for (int i = 1; i <= n; i++) cmd.Bind(args.RawGet(i));
        }
        return cmd;
    }

    /// <summary>Raises while another transaction, normally the periodic one, is open.</summary>
    public void Begin() => _connection.BeginTransaction();

    /// <summary>Commits the open transaction, whoever opened it.</summary>
    public void Commit()
    {
        lock (_connection.SyncRoot)
        {
            _connection.Commit();
            _periodicOpen = false;
        }
    }

    /// <summary>Commits what was written since the last periodic commit, closes, and waits for the commit thread to end.</summary>
    public void Close()
    {
        _connection.Close();
        _wake.Set();
        if (Thread.CurrentThread != Commiter) Commiter.Join();
    }

    private void CommitLoop()
    {
        while (_connection.IsOpen)
        {
            lock (_connection.SyncRoot)
            {
                if (!_connection.IsOpen) return;
                // a transaction Lua opened itself is left to Lua
                if (_connection.TransactionDepth == 0) Try(() => { _connection.Exec("begin transaction"); _periodicOpen = true; }, "begin");
            }
            _wake.WaitOne(CommitIntervalMs);
            lock (_connection.SyncRoot)
            {
                if (!_connection.IsOpen) return;
                if (_periodicOpen && _connection.TransactionDepth > 0) Try(() => { _connection.Exec("commit"); _periodicOpen = false; }, "commit");
                else _periodicOpen = false;
            }
        }
    }

    private void Try(Action step, string what)
    {
        try { step(); }
        catch (SQLiteException e) { Log.Error("SQLite periodic " + what + " failed on " + DatabaseName + ": " + e.Message); }
    }

    private static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    // a half-written copy must never be taken for the installed database on the next run
    private static void WriteAtomically(string path, byte[] bytes)
    {
        string tmp = path + ".part";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
