using System.Globalization;
using System.Text;
using SQLitePCL;

namespace EmberMarch.Client;

/// <summary>One SQL statement text with its parameter bindings, run on an open connection.</summary>
public class LuaSQLiteCommand
{
    /// <summary>One value to bind, by parameter name or by position.</summary>
    public sealed class Binding
    {
        /// <summary>The name as written in the SQL, with its ':', '@' or '$'; empty for a positional value.</summary>
        public string Name = "";
        public object? Value;
        /// <summary>The 1-based parameter index, set when the statement is prepared (0: no such parameter).</summary>
        public int Index;
    }

    /// <summary>sqlite3's transient destructor: text and blobs are copied at bind time (the library passes it for us).</summary>
    public static readonly IntPtr NegativePointer = new(-1);

    private readonly SQLiteConnection _conn;
    private readonly List<Binding> _bindings = new();

    public LuaSQLiteCommand(SQLiteConnection conn) => _conn = conn;

    public string CommandText { get; set; } = "";

    public IReadOnlyList<Binding> Bindings => _bindings;

    public void Bind(string name, object? value) => _bindings.Add(new Binding { Name = name ?? "", Value = value });

    public void Bind(object? value) => _bindings.Add(new Binding { Value = value });

    public const string NoStatementMessage = "no SQL statement to run (the text is missing, empty or only a comment)";

    public sqlite3_stmt Prepare()
    {
        // a closed handle must never reach sqlite3
        if (!_conn.IsOpen) throw new ObjectDisposedException(nameof(SQLiteConnection), "the database connection is closed");
        // sqlite3 accepts text without a statement and hands back none; stepping that would report the last error
        if (string.IsNullOrWhiteSpace(CommandText)) throw new SQLiteException(SQLiteResult.Misuse, NoStatementMessage);
        int rc = raw.sqlite3_prepare_v2(_conn.Handle, CommandText, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            string message = _conn.ErrorMessage;
            stmt?.Dispose();
            throw new SQLiteException((SQLiteResult)rc, message);
        }
        if (stmt is null || stmt.IsInvalid)
        {
            stmt?.Dispose();
            throw new SQLiteException(SQLiteResult.Misuse, NoStatementMessage);
        }
        BindAll(stmt);
        return stmt;
    }

    public static void Finalize(sqlite3_stmt stmt) => raw.sqlite3_finalize(stmt);

    private void BindAll(sqlite3_stmt stmt)
    {
        int nextIndex = 1;
        foreach (var b in _bindings)
        {
            b.Index = b.Name.Length > 0 ? raw.sqlite3_bind_parameter_index(stmt, b.Name) : nextIndex++;
            BindParameter(stmt, b.Index, b.Value, _conn.StoreDateTimeAsTicks);
        }
    }

    /// <summary>Binds one value; the bind call's own result is not checked (an unknown index is simply refused).</summary>
    public static void BindParameter(sqlite3_stmt stmt, int index, object? value, bool storeDateTimeAsTicks)
    {
        switch (value)
        {
            case null: raw.sqlite3_bind_null(stmt, index); break;
            case int i: raw.sqlite3_bind_int(stmt, index, i); break;
            case string s: raw.sqlite3_bind_text16(stmt, index, s.AsSpan()); break;
            case byte or sbyte or ushort or short: raw.sqlite3_bind_int(stmt, index, Convert.ToInt32(value, CultureInfo.InvariantCulture)); break;
            case bool flag: raw.sqlite3_bind_int(stmt, index, flag ? 1 : 0); break;
            case uint u: raw.sqlite3_bind_int64(stmt, index, u); break;
            case long l: raw.sqlite3_bind_int64(stmt, index, l); break;
            case float or double or decimal: raw.sqlite3_bind_double(stmt, index, Convert.ToDouble(value, CultureInfo.InvariantCulture)); break;
            case TimeSpan span: raw.sqlite3_bind_int64(stmt, index, span.Ticks); break;
            case DateTime dt when storeDateTimeAsTicks: raw.sqlite3_bind_int64(stmt, index, dt.Ticks); break;
            case DateTime dt: raw.sqlite3_bind_text16(stmt, index, dt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture).AsSpan()); break;
            case DateTimeOffset dto: raw.sqlite3_bind_int64(stmt, index, dto.UtcTicks); break;
            case Enum e: raw.sqlite3_bind_int(stmt, index, Convert.ToInt32(e, CultureInfo.InvariantCulture)); break;
            case byte[] bytes: raw.sqlite3_bind_blob(stmt, index, bytes); break;
            case Guid g: raw.sqlite3_bind_text16(stmt, index, g.ToString("D").AsSpan()); break;
            default: throw new NotSupportedException("Cannot store type: " + value.GetType().FullName);
        }
    }

    public int ExecuteNonQuery()
    {
        if (_conn.Trace) _conn.WriteTrace("Executing: " + ToString());
        lock (_conn.SyncRoot)
        {
            var stmt = Prepare();
            int rc;
            string message;
            int extended;
            try
            {
                rc = raw.sqlite3_step(stmt);
                message = rc == raw.SQLITE_DONE ? "" : _conn.ErrorMessage;
                extended = rc == raw.SQLITE_DONE ? 0 : _conn.ExtendedErrorCode;
            }
            finally
            {
                Finalize(stmt);
            }
            if (rc == raw.SQLITE_DONE) return _conn.Changes;
            if (rc == raw.SQLITE_ERROR) throw new SQLiteException(SQLiteResult.Error, message);
            if (rc == raw.SQLITE_CONSTRAINT && extended == SQLiteExtendedResult.ConstraintNotNull)
                throw new NotNullConstraintViolationException(SQLiteResult.Constraint, message);
            throw new SQLiteException((SQLiteResult)rc, ((SQLiteResult)rc).ToString());
        }
    }

    public object? ExecuteScalar()
    {
        if (_conn.Trace) _conn.WriteTrace("Executing Query: " + ToString());
        lock (_conn.SyncRoot)
        {
            var stmt = Prepare();
            try
            {
                int rc = raw.sqlite3_step(stmt);
                if (rc == raw.SQLITE_ROW) return ReadCol(stmt, 0, (SQLiteColumnType)raw.sqlite3_column_type(stmt, 0));
                if (rc == raw.SQLITE_DONE) return null;
                throw new SQLiteException((SQLiteResult)rc, _conn.ErrorMessage);
            }
            finally
            {
                Finalize(stmt);
            }
        }
    }

    /// <summary>A row sequence for Lua; it owns the statement from here on.</summary>
    public LuaSQLiteEnumerable ExecuteQuery() => new(_conn, Prepare(), ReadCol);

    /// <summary>Every row as a new object of the mapped type.</summary>
    public List<T> ExecuteQuery<T>(SQLiteTableMapping map) where T : new() => [.. ExecuteDeferredQuery<T>(map)];

    /// <summary>Rows as mapped objects, read one at a time as the caller walks them.</summary>
    public IEnumerable<T> ExecuteDeferredQuery<T>(SQLiteTableMapping map) where T : new()
    {
        if (_conn.Trace) _conn.WriteTrace("Executing Query: " + ToString());
        var stmt = Prepare();
        try
        {
            int count = raw.sqlite3_column_count(stmt);
            var columns = new SQLiteTableMapping.Column?[count];
            for (int i = 0; i < count; i++) columns[i] = map.FindColumn(raw.sqlite3_column_name(stmt, i).utf8_to_string());
            while (true)
            {
                T obj = new();
                lock (_conn.SyncRoot)
                {
                    if (raw.sqlite3_step(stmt) != raw.SQLITE_ROW) yield break;
                    for (int i = 0; i < count; i++)
                        columns[i]?.SetValue(obj, ReadCol(stmt, i, (SQLiteColumnType)raw.sqlite3_column_type(stmt, i)));
                }
                OnInstanceCreated(obj);
                yield return obj;
            }
        }
        finally
        {
            Finalize(stmt);
        }
    }

    /// <summary>Called with each object a mapping query creates.</summary>
    protected virtual void OnInstanceCreated(object obj) { }

    /// <summary>One column for Lua. Integers come back as 32-bit when they fit and 64-bit otherwise; blobs as a copy of their bytes.</summary>
    public static object? ReadCol(sqlite3_stmt stmt, int index, SQLiteColumnType type)
    {
        switch (type)
        {
            case SQLiteColumnType.Integer:
                long v = raw.sqlite3_column_int64(stmt, index);
                return v is >= int.MinValue and <= int.MaxValue ? (object)(int)v : v;
            case SQLiteColumnType.Float:
                return raw.sqlite3_column_double(stmt, index);
            case SQLiteColumnType.Text:
                return raw.sqlite3_column_text(stmt, index).utf8_to_string();
            case SQLiteColumnType.Blob:
                return raw.sqlite3_column_blob(stmt, index).ToArray();
            default:
                return null;
        }
    }

    public override string ToString()
    {
        if (_bindings.Count == 0) return CommandText;
        var sb = new StringBuilder(CommandText);
        for (int i = 0; i < _bindings.Count; i++)
            sb.Append(Environment.NewLine).AppendFormat(CultureInfo.InvariantCulture, "  {0}: {1}", i, _bindings[i].Value);
        return sb.ToString();
    }
}
