/*
 * Runs LuaSQLiteCommand and SQLiteConnection against a real database file: parameter binding,
 * result and error conversion, tracing, row mapping and transactions. Each test gets its own file
 * with two tables, made in the constructor, and Dispose closes the connection before removing the
 * folder. Most tests go through Cmd or Exec, which create a new command each time, so bindings do
 * not leak from one statement to the next.
 */
namespace EmberMarch.Client.Data.Tests;

public sealed class SQLiteCommandTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly SQLiteConnection _conn;

    public SQLiteCommandTests()
    {
        _conn = new SQLiteConnection(_dir["c.db"]);
        // The columns have no declared type, so SQLite applies no affinity and keeps values as
        // they were bound.
        Exec("create table t (a, b, c)");
        // The key, not-null and unique rules are what the failure cases run into.
        Exec("create table items (id integer primary key, name text not null unique)");
    }

    public void Dispose()
    {
        // The connection goes first, because an open database file can block deletion of the
        // folder on some systems.
        _conn.Close();
        _dir.Dispose();
    }

    private LuaSQLiteCommand Cmd(string sql) => new(_conn) { CommandText = sql };
    private int Exec(string sql) => Cmd(sql).ExecuteNonQuery();

    [Fact]
    public void Positional_numbering_ignores_named_parameters()
    {
        // SQLite numbers these parameters 1, 2 and 3 from left to right, but Bind counts only the
        // unnamed values. So 10 gets index 1, :b index 2, and 30, the second unnamed value, index
        // 2 again.
        var cmd = Cmd("insert into t values (?, :b, ?)");
        cmd.Bind(10);
        cmd.Bind(":b", 20);
        cmd.Bind(30);
        Assert.Equal(1, cmd.ExecuteNonQuery());
        Assert.Equal([1, 2, 2], cmd.Bindings.Select(b => b.Index));
        // the second positional value replaced the named one; the third parameter stayed unbound
        Assert.Equal("10|30|null", Cmd("select a || '|' || b || '|' || ifnull(c, 'null') from t").ExecuteScalar());
    }

    [Fact]
    public void A_name_missing_from_the_statement_binds_at_index_0_and_is_ignored()
    {
        var cmd = Cmd("insert into t values (@a, 2, 3)");
        cmd.Bind("@a", 1);
        cmd.Bind("@nope", 99);
        Assert.Equal(1, cmd.ExecuteNonQuery());
        Assert.Equal(0, cmd.Bindings[1].Index);
        Assert.Equal(1, Cmd("select a from t").ExecuteScalar());
    }

    [Fact]
    public void Changed_row_counts()
    {
        Assert.Equal(1, Exec("insert into items (name) values ('sword')"));
        Assert.Equal(0, Exec("update items set name = 'axe' where id = 42"));
        Exec("insert into items (name) values ('shield')");
        Assert.Equal(2, Exec("update items set name = name || '!'"));
    }

    /// <summary>
    /// A row returned to ExecuteNonQuery counts as a failure with result Row. Only the not-null
    /// case has its own exception type and SQLite's full constraint message; the duplicate key
    /// reports just the result name.
    /// </summary>
    public static TheoryData<string, Type, SQLiteResult, string> Failures => new()
    {
        { "select * from items", typeof(SQLiteException), SQLiteResult.Row, "Row" },
        { "insert into items (name) values (null)", typeof(NotNullConstraintViolationException), SQLiteResult.Constraint, "NOT NULL constraint failed: items.name" },
        { "insert into items (id, name) values (1, 'dup')", typeof(SQLiteException), SQLiteResult.Constraint, "Constraint" },
        { "selec nothing", typeof(SQLiteException), SQLiteResult.Error, "near \"selec\": syntax error" },
        { "insert into missing values (1)", typeof(SQLiteException), SQLiteResult.Error, "no such table: missing" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ExecuteNonQuery_failures(string sql, Type exception, SQLiteResult result, string message)
    {
        // Row 1 has to exist first, or the case that inserts id 1 again would succeed.
        Exec("insert into items (id, name) values (1, 'one')");
        // Assert.Throws wants the exact type, so a not-null failure thrown as the base exception,
        // or the reverse, fails the test.
        var e = (SQLiteException)Assert.Throws(exception, () => Exec(sql));
        Assert.Equal(result, e.Result);
        Assert.Equal(message, e.Message);
        Assert.Equal(1, Cmd("select count(*) from items").ExecuteScalar());
    }

    [Fact]
    public void ExecuteScalar_values()
    {
        // The table is empty, so there is no row at all. A row holding NULL, checked further down,
        // also gives null, and callers cannot tell the two apart.
        Assert.Null(Cmd("select name from items").ExecuteScalar());
        // SQLite counts in 64 bits; a value that fits comes back as int and a larger one as long.
        Assert.IsType<int>(Cmd("select count(*) from items").ExecuteScalar());
        Assert.Equal(1.5, Cmd("select 1.5").ExecuteScalar());
        Assert.Equal("火", Cmd("select '火'").ExecuteScalar());
        Assert.Null(Cmd("select null").ExecuteScalar());
        // values that do not fit 32 bits are not cut down
        Assert.Equal(5_000_000_000L, Cmd("select 5000000000").ExecuteScalar());
        Assert.Equal(new byte[] { 1, 2, 3 }, Cmd("select x'010203'").ExecuteScalar());
        // The lowest 64-bit integer has no positive counterpart, so SQLite raises the error while
        // the statement runs.
        var e = Assert.Throws<SQLiteException>(() => Cmd("select abs(-9223372036854775808)").ExecuteScalar());
        Assert.Equal(SQLiteResult.Error, e.Result);
        Assert.Equal("integer overflow", e.Message);
    }

    /// <summary>
    /// The value 3 differs from the member's position, 0, so the test shows that the number is what
    /// gets stored.
    /// </summary>
    private enum Rank { Low = 3 }

    /// <summary>
    /// Each row gives a value, the expected storage class and its text. DateTime is stored as text
    /// without its milliseconds, while DateTimeOffset becomes UTC ticks, so 03:04:05 at +2 hours is
    /// stored as 01:04:05. The zero byte inside the blob shows that its whole length is bound.
    /// </summary>
    public static TheoryData<object?, string, string> Values => new()
    {
        { null, "null", "" },
        { 7, "integer", "7" },
        { "text", "text", "text" },
        { (byte)200, "integer", "200" },
        { (sbyte)-5, "integer", "-5" },
        { (ushort)65535, "integer", "65535" },
        { (short)-300, "integer", "-300" },
        { true, "integer", "1" },
        { false, "integer", "0" },
        { 4_000_000_000u, "integer", "4000000000" },
        { long.MinValue, "integer", "-9223372036854775808" },
        { 0.25f, "real", "0.25" },
        { 2.5, "real", "2.5" },
        { 1.75m, "real", "1.75" },
        { TimeSpan.FromTicks(1234), "integer", "1234" },
        { new DateTime(2024, 1, 2, 3, 4, 5, 678), "text", "2024-01-02 03:04:05" },
        { new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.FromHours(2)), "integer", new DateTimeOffset(2024, 1, 2, 1, 4, 5, TimeSpan.Zero).UtcTicks.ToString() },
        { Rank.Low, "integer", "3" },
        { new byte[] { 0x41, 0x00, 0x42 }, "blob", "410042" },
        { new Guid("0f8fad5b-d9cb-469f-a165-70867728950e"), "text", "0f8fad5b-d9cb-469f-a165-70867728950e" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Bound_values_land_with_their_storage_class(object? value, string storage, string text)
    {
        // Reusing ?1 lets one binding fill every place. Joining NULL with || would make the whole
        // result NULL, so ifnull turns it into empty text, and blobs are shown as hex.
        var cmd = Cmd("select typeof(?1) || ':' || case typeof(?1) when 'blob' then hex(?1) else ifnull(?1, '') end");
        cmd.Bind(value);
        Assert.Equal(storage + ":" + text, cmd.ExecuteScalar());
    }

    [Theory]
    [InlineData(ulong.MaxValue, "System.UInt64")]
    [InlineData('c', "System.Char")]
    public void Unsupported_values_are_refused_by_type_name(object value, string typeName)
    {
        var cmd = Cmd("insert into t values (?, 1, 1)");
        cmd.Bind(value);
        // Bind accepts the value; the refusal comes only when the command runs and has to store
        // it.
        var e = Assert.Throws<NotSupportedException>(() => cmd.ExecuteNonQuery());
        Assert.Equal("Cannot store type: " + typeName, e.Message);
        Assert.Equal(0, Cmd("select count(*) from t").ExecuteScalar());
        // the lock was released: the connection goes on working
        Assert.Equal(1, Exec("insert into t values (1, 2, 3)"));
    }

    [Fact]
    public void Trace_text_and_trace_switch()
    {
        Assert.Equal("select 1", Cmd("select 1").ToString());
        var cmd = Cmd("insert into t values (?, ?, :c)");
        cmd.Bind(1);
        cmd.Bind("x");
        cmd.Bind(":c", null);
        string nl = Environment.NewLine;
        // Each binding is listed with its position from 0, not its SQLite index, and null prints
        // as nothing.
        Assert.Equal($"insert into t values (?, ?, :c){nl}  0: 1{nl}  1: x{nl}  2: ", cmd.ToString());

        var traced = new List<string>();
        // An output target alone traces nothing; Trace must be on as well. The command then runs
        // twice with the same bindings.
        _conn.TraceOutput = traced.Add;
        cmd.ExecuteNonQuery();
        Assert.Empty(traced);
        _conn.Trace = true;
        cmd.ExecuteNonQuery();
        Cmd("select 1").ExecuteScalar();
        // Joining cmd to the text calls ToString, so the expected line includes the bindings.
        // Scalar reads get a different prefix.
        Assert.Equal(["Executing: " + cmd, "Executing Query: select 1"], traced);
    }

    private sealed class ItemRow
    {
        public int Id { get; set; }
        public string? Name { get; set; }
    }

    [Fact]
    public void Mapping_query_fills_members_by_column_name()
    {
        Exec("insert into items (name) values ('a'), ('b')");
        // Column names match members without regard to case, so ID fills Id and name fills Name;
        // the column unknown has no member and is skipped.
        var rows = Cmd("select id as ID, name, 'extra' as unknown from items order by id").ExecuteQuery<ItemRow>(new SQLiteTableMapping(typeof(ItemRow)));
        Assert.Equal([(1, "a"), (2, "b")], rows.Select(r => (r.Id, r.Name)));
    }

    [Fact]
    public void Transactions_refuse_nesting_and_track_sql_text_too()
    {
        _conn.BeginTransaction();
        Assert.Equal(1, _conn.TransactionDepth);
        // The refused call must leave the open transaction as it was, since the insert and
        // rollback below still use it.
        var e = Assert.Throws<InvalidOperationException>(() => _conn.BeginTransaction());
        Assert.Equal("Cannot begin a transaction while already in a transaction.", e.Message);
        Exec("insert into t values (1, 1, 1)");
        _conn.Rollback();
        Assert.Equal(0, Cmd("select count(*) from t").ExecuteScalar());
        // The depth follows SQL text as well as the methods, so it has to reflect what SQLite
        // itself has open.
        Exec("begin");
        Assert.Equal(1, _conn.TransactionDepth);
        Exec("commit");
        Assert.Equal(0, _conn.TransactionDepth);
    }

    [Fact]
    public void A_closed_connection_refuses_statements_instead_of_reaching_sqlite()
    {
        _conn.Close();
        Assert.Throws<ObjectDisposedException>(() => Cmd("select 1").ExecuteScalar());
        // Closing again must be allowed, as Dispose will also close this connection.
        _conn.Close();
    }
}
