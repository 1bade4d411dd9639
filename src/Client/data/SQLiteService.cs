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

    // Every service on one file shares one connection and one commit thread: two connections would each
    // hold their own periodic transaction and lock each other out of the file.
    private static readonly Dictionary<string, Shared> _open = new(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);

    private readonly Shared _shared;
    private readonly SQLiteConnection _connection;
    private int _closed;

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
        _shared = Shared.Acquire(DatabasePath, DatabaseName);
        _connection = _shared.Connection;
        Log.Info("Final PATH: " + DatabasePath);
    }

    /// <summary>Reads a database's migration file by resource path, null when the content ships none; set by the boot code.</summary>
    public static Func<string, string?>? MigrationSource { get; set; }

    public string DatabaseName { get; }
    public string DatabasePath { get; }

    /// <summary>The commit thread of this database file, shared by every service open on it.</summary>
    public Thread Commiter => _shared.Commiter;

    /// <summary>The connection of this database file, shared by every service open on it.</summary>
    public SQLiteConnection Connection => _connection;

    /// <summary>How many services hold the file's shared connection; 0 once the last has closed.</summary>
    public int SharedBy { get { lock (_open) return _shared.Users; } }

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
        CheckOpen();
        var cmd = new LuaSQLiteCommand(_connection) { CommandText = query };
        if (args is not null)
        {
            int n = args.Length;
            for (int i = 1; i <= n; i++) cmd.Bind(args.RawGet(i));
        }
        return cmd;
    }

    /// <summary>Raises while another transaction, normally the periodic one, is open.</summary>
    public void Begin()
    {
        CheckOpen();
        _connection.BeginTransaction();
    }

    /// <summary>Commits the open transaction, whoever opened it.</summary>
    public void Commit()
    {
        CheckOpen();
        lock (_connection.SyncRoot)
        {
            _connection.Commit();
            _shared.PeriodicOpen = false;
        }
    }

    /// <summary>
    /// This service lets go of the file. The last one to close commits what was written since the last
    /// periodic commit, closes the connection and waits for the commit thread to end.
    /// </summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0) _shared.Release();
    }

    private void CheckOpen()
    {
        if (Volatile.Read(ref _closed) != 0) throw new ObjectDisposedException(nameof(SQLiteConnection), "the database connection is closed");
    }

    /// <summary>One open database file: its connection, its commit thread and how many services use it.</summary>
    private sealed class Shared
    {
        private readonly AutoResetEvent _wake = new(false);
        private readonly string _path, _name;

        private Shared(string path, string name)
        {
            _path = path; _name = name;
            Connection = new SQLiteConnection(path, SQLiteConnection.OpenReadWriteCreate, storeDateTimeAsTicks: false);
            Commiter = new Thread(CommitLoop) { IsBackground = true, Name = "SQLite commit " + name };
        }

        public SQLiteConnection Connection { get; }
        public Thread Commiter { get; }
        /// <summary>Guarded by the registry's lock.</summary>
        public int Users;
        /// <summary>True while the open transaction is the commit thread's own; guarded by the connection's lock.</summary>
        public bool PeriodicOpen;

        public static Shared Acquire(string path, string name)
        {
            string key = Path.GetFullPath(path);
            lock (_open)
            {
                if (!_open.TryGetValue(key, out var shared))
                {
                    shared = new Shared(key, name);
                    _open[key] = shared;
                    // before anyone reads, and before the commit thread can hold a transaction: the schema the content expects
                    SQLiteMigrations.Apply(shared.Connection, name, MigrationSource?.Invoke(SQLiteMigrations.ResourcePathFor(name)));
                    shared.Commiter.Start();
                }
                shared.Users++;
                return shared;
            }
        }

        public void Release()
        {
            lock (_open)
            {
                if (--Users > 0) return;
                _open.Remove(_path);
                Connection.Close();
            }
            _wake.Set();
            if (Thread.CurrentThread != Commiter) Commiter.Join();
        }

        private void CommitLoop()
        {
            var conn = Connection;
            while (conn.IsOpen)
            {
                lock (conn.SyncRoot)
                {
                    if (!conn.IsOpen) return;
                    // a transaction Lua opened itself is left to Lua
                    if (conn.TransactionDepth == 0) Try(() => { conn.Exec("begin transaction"); PeriodicOpen = true; }, "begin");
                }
                _wake.WaitOne(CommitIntervalMs);
                lock (conn.SyncRoot)
                {
                    if (!conn.IsOpen) return;
                    if (PeriodicOpen && conn.TransactionDepth > 0) Try(() => { conn.Exec("commit"); PeriodicOpen = false; }, "commit");
                    else PeriodicOpen = false;
                }
            }
        }

        private void Try(Action step, string what)
        {
            try { step(); }
            catch (SQLiteException e) { Log.Error("SQLite periodic " + what + " failed on " + _name + ": " + e.Message); }
        }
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
