using System.Collections;
using EmberMarch.Scripting;
using SQLitePCL;

namespace EmberMarch.Client;

/// <summary>
/// The rows of one query, each step turned into a Lua table keyed by column name (NULL columns absent).
/// The sequence owns its statement: it is finalised at the end of the rows, by <see cref="Dispose"/>,
/// when the connection closes, or when an abandoned sequence is collected.
/// </summary>
public sealed class LuaSQLiteEnumerable : IEnumerable, IDisposable
{
    /// <summary>Reads one column for Lua: (statement, column index, column type) → value.</summary>
    public delegate object? ColumnReader(sqlite3_stmt stmt, int index, SQLiteColumnType type);

    private readonly SQLiteConnection _conn;
    private readonly string?[] cols;
    private sqlite3_stmt? stmt;
    private LuaTable? _current;

    public LuaSQLiteEnumerable(SQLiteConnection conn, sqlite3_stmt statement, ColumnReader readCol)
    {
        _conn = conn;
        stmt = statement;
        ReadCol = readCol;
        int count = raw.sqlite3_column_count(statement);
        cols = new string?[count];
        for (int i = 0; i < count; i++) cols[i] = raw.sqlite3_column_name(statement, i).utf8_to_string();
        conn.Track(this);
    }

    public ColumnReader ReadCol { get; }

    /// <summary>The result's column names.</summary>
    public IReadOnlyList<string?> Columns => cols;

    /// <summary>The current row's table; after the end it keeps the last row.</summary>
    public LuaTable? Current => _current;

    /// <summary>True once the statement has been finalised.</summary>
    public bool IsFinished => stmt is null;

    public bool MoveNext()
    {
        if (_conn.Trace) _conn.WriteTrace("Executing Query: " + nameof(LuaSQLiteEnumerable));
        lock (_conn.SyncRoot)
        {
            var s = stmt;
            if (s is null) return false;
            if (raw.sqlite3_step(s) != raw.SQLITE_ROW)
            {
                Release();
                return false;
            }
            var row = GamePlayLuaCore.Instance.Env.NewTable();
            for (int i = 0; i < cols.Length; i++)
            {
                string? name = cols[i];
                if (name is null) continue;
                var value = ReadCol(s, i, (SQLiteColumnType)raw.sqlite3_column_type(s, i));
                if (value is not null) row.Set(name, value);
            }
            // Lua holds the row it read by value; only our handle on the previous row goes
            _current?.Dispose();
            _current = row;
            return true;
        }
    }

    public LuaSQLiteEnumerator GetEnumerator() => new(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Finalises the statement early; the sequence then reports no more rows.</summary>
    public void Dispose()
    {
        lock (_conn.SyncRoot) Release();
    }

    internal void Release()
    {
        var s = Interlocked.Exchange(ref stmt, null);
        if (s is not null) LuaSQLiteCommand.Finalize(s);
    }
}
