using EmberMarch.Engine;
using SQLitePCL;

namespace EmberMarch.Client;

/// <summary>
/// One open sqlite3 database handle shared by the main thread and a database's commit thread:
/// every statement execution holds <see cref="SyncRoot"/>.
/// </summary>
public sealed class SQLiteConnection : IDisposable
{
    /// <summary>SQLITE_OPEN_READWRITE | SQLITE_OPEN_CREATE.</summary>
    public const int OpenReadWriteCreate = 6;
    public const string NestedTransactionMessage = "Cannot begin a transaction while already in a transaction.";
    /// <summary>How long a statement waits for another process's lock on the file before it reports Busy.</summary>
    public const int DefaultBusyTimeoutMs = 3000;

    private readonly List<WeakReference<LuaSQLiteEnumerable>> _sequences = new();
    private volatile bool _open;

    static SQLiteConnection() => Batteries_V2.Init();

    public SQLiteConnection(string databasePath, int openFlags = OpenReadWriteCreate, bool storeDateTimeAsTicks = false)
    {
        int rc = raw.sqlite3_open_v2(databasePath, out var db, openFlags, null);
        if (rc != raw.SQLITE_OK)
        {
            string message = db is null || db.IsInvalid ? ((SQLiteResult)rc).ToString() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw new SQLiteException((SQLiteResult)rc, message);
        }
        Handle = db;
        DatabasePath = databasePath;
        StoreDateTimeAsTicks = storeDateTimeAsTicks;
        raw.sqlite3_extended_result_codes(db, 0);
        raw.sqlite3_busy_timeout(db, DefaultBusyTimeoutMs);
        // the SQL comes from content Lua: ATTACH and VACUUM INTO would create database files at any path
        raw.sqlite3_limit(db, raw.SQLITE_LIMIT_ATTACHED, 0);
        _open = true;
    }

    /// <summary>Creates (or replaces) a database file by running SQL text; a script that fails leaves no file.</summary>
    public static void CreateDatabase(string path, string sql)
    {
        if (File.Exists(path)) File.Delete(path);
        try
        {
            using var conn = new SQLiteConnection(path);
            conn.Exec(sql);
        }
        catch (SQLiteException)
        {
            if (File.Exists(path)) File.Delete(path);
            throw;
        }
    }

    public sqlite3 Handle { get; }
    public string DatabasePath { get; }

    /// <summary>Serialises statement execution across threads.</summary>
    public object SyncRoot { get; } = new();

    /// <summary>Read by the commit thread once a cycle without taking the lock.</summary>
    public bool IsOpen => _open;

    /// <summary>1 while a transaction is open on the handle, however it was opened (also by SQL text), else 0.</summary>
    public int TransactionDepth => _open && raw.sqlite3_get_autocommit(Handle) == 0 ? 1 : 0;

    /// <summary>False for every connection this system opens: date-times are stored as text.</summary>
    public bool StoreDateTimeAsTicks { get; }

    public bool Trace { get; set; }
    public Action<string> TraceOutput { get; set; } = Log.Info;

    public string ErrorMessage => raw.sqlite3_errmsg(Handle).utf8_to_string() ?? "";
    public int ExtendedErrorCode => raw.sqlite3_extended_errcode(Handle);
    public int Changes => raw.sqlite3_changes(Handle);

    internal void WriteTrace(string text)
    {
        if (Trace) TraceOutput(text);
    }

    public void BeginTransaction()
    {
        lock (SyncRoot)
        {
            CheckOpen();
            if (TransactionDepth > 0) throw new InvalidOperationException(NestedTransactionMessage);
            Exec("begin transaction");
        }
    }

    public void Commit()
    {
        lock (SyncRoot)
        {
            CheckOpen();
            Exec("commit");
        }
    }

    public void Rollback()
    {
        lock (SyncRoot)
        {
            CheckOpen();
            Exec("rollback");
        }
    }

    /// <summary>Runs SQL text without results (several statements allowed); raises the database's error.</summary>
    public void Exec(string sql)
    {
        lock (SyncRoot)
        {
            CheckOpen();
            int rc = raw.sqlite3_exec(Handle, sql, out string? error);
            if (rc != raw.SQLITE_OK) throw new SQLiteException((SQLiteResult)rc, error ?? ((SQLiteResult)rc).ToString());
        }
    }

    /// <summary>Row sequences are finalised at the latest when the connection closes.</summary>
    internal void Track(LuaSQLiteEnumerable sequence)
    {
        lock (_sequences)
        {
            if (_sequences.Count >= 16) _sequences.RemoveAll(w => !w.TryGetTarget(out var s) || s.IsFinished);
            _sequences.Add(new WeakReference<LuaSQLiteEnumerable>(sequence));
        }
    }

    /// <summary>Commits an open transaction first, so closing never drops written rows.</summary>
    public void Close()
    {
        lock (SyncRoot)
        {
            if (!_open) return;
            lock (_sequences)
            {
                foreach (var w in _sequences)
                    if (w.TryGetTarget(out var s)) s.Release();
                _sequences.Clear();
            }
            if (TransactionDepth > 0)
            {
                try { Exec("commit"); }
                catch (SQLiteException e) { Log.Error("SQLite commit on close failed: " + e.Message); }
            }
            _open = false;
            raw.sqlite3_close_v2(Handle);
        }
    }

    public void Dispose() => Close();

    private void CheckOpen()
    {
        if (!_open) throw new ObjectDisposedException(nameof(SQLiteConnection), "the database connection is closed");
    }
}
