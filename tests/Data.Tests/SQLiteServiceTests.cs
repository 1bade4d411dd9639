/*
 * Tests SQLiteService on real files: installing the packaged copy, calls from Lua, error reports,
 * the periodic commit, two services on one file, and a killed process. Package puts a database
 * where the service looks for its first copy, _f.Open or a Lua chunk creates the service, and
 * Probe reads the file from a second process, which sees committed data only. Tests that need the
 * periodic transaction wait for TransactionDepth 1 through PollUntil, because it may open after
 * the constructor has returned. The fixture closes services made with _f.Open; a test closes those
 * it makes otherwise.
 */
using System.Diagnostics;

namespace EmberMarch.Client.Data.Tests;

public sealed class SQLiteServiceTests : IDisposable
{
    private readonly DataFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Has to run before the service for that name is first opened, because that is when the
    /// packaged copy is installed. The connection is disposed on return, so the service finds a
    /// closed file.
    /// </summary>
    private void Package(string name, string sql)
    {
        using var conn = new SQLiteConnection(Path.Combine(_f.Packaged, name));
        conn.Exec(sql);
    }

    /// <summary>
    /// Joined with '/' because the result is compared as text with DatabasePath and with a log
    /// line; Path.Combine could give another separator.
    /// </summary>
    private string PersistentFile(string name) => _f.Persistent + "/" + name;

    [Fact]
    public void First_use_installs_the_packaged_database_and_a_second_service_does_not_copy_again()
    {
        Package("save.db", "create table bag (item text, qty integer); insert into bag values ('potion', 3);");
        var first = _f.Open("save.db");
        Assert.Equal(PersistentFile("save.db"), first.DatabasePath);
        // Compares the whole list, so an extra info line or another order fails the test too.
        Assert.Equal(["Database not in Persistent path", "Database written", "Final PATH: " + PersistentFile("save.db")], _f.Log.Infos);
        Assert.Equal(1, first.Execute("update bag set qty = 4"));
        first.Close();

        // With the packaged file gone, a second installation would have to log an error. The 4
        // read below, where the package held 3, shows that the persistent file was used.
        File.Delete(Path.Combine(_f.Packaged, "save.db"));
        var second = _f.Open("save.db");
        Assert.Equal(4, second.ExecuteScalar("select qty from bag"));
        Assert.Single(_f.Log.Infos, l => l == "Database not in Persistent path");
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void Android_keeps_the_packaged_copy_inside_the_installed_package()
    {
        // The platform is an argument, so both address shapes can be checked on one machine.
        // Android's points at an entry inside the package file, after the '!'.
        Assert.Equal("jar:file://" + Engine.Application.DataPath + "!/assets/save.db", SQLiteService.PackagedDatabaseAddress("save.db", Engine.PlatformKind.Android));
        Assert.Equal("file://" + _f.Packaged + "/save.db", SQLiteService.PackagedDatabaseAddress("save.db", Engine.PlatformKind.Linux));

        string apk = _f.Dir["base.apk"];
        // The archive must be disposed before ReadPackaged runs, because a zip's directory is
        // written on dispose. An entry that does not exist gives null, not an exception.
        using (var zip = System.IO.Compression.ZipFile.Open(apk, System.IO.Compression.ZipArchiveMode.Create))
        using (var s = zip.CreateEntry("assets/save.db").Open()) s.Write([1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, SQLiteService.ReadPackaged("jar:file://" + apk + "!/assets/save.db"));
        Assert.Null(SQLiteService.ReadPackaged("jar:file://" + apk + "!/assets/other.db"));
    }

    [Fact]
    public void A_missing_packaged_database_is_reported_and_an_empty_database_opens()
    {
        var s = _f.Open("fresh.db");
        Assert.Contains(_f.Log.Errors, l => l.StartsWith("Packaged database not found: file://"));
        // 0 is the number of changed rows; a failed statement would give null. The missing package
        // is thus logged without making the service unusable.
        Assert.Equal(0, s.Execute("create table t (x)"));
    }

    [Theory]
    [InlineData("../escape.db")]
    [InlineData("sub/dir.db")]
    [InlineData("")]
    public void Database_names_are_plain_file_names(string name)
    {
        Assert.Throws<ArgumentException>(() => new SQLiteService(name));
    }

    [Fact]
    public void Lua_walks_rows_as_tables_without_null_columns()
    {
        Package("rows.db", "create table bag (id integer primary key, item text, note text, weight real);"
            + "insert into bag values (1, 'potion', null, 0.5), (2, 'sword', 'sharp', 3.25);");
        // A null column gets no key in the row table, so row.note is nil and rawget finds nothing.
        // When two columns share a name the later one wins: 'select 1 as k, 2 as k' gives 2.
        // Current is read after Close here, and q still holds the sword row although its last
        // MoveNext returned false.
        var r = _f.Run("""
            local db = CS.EmberMarch.Client.SQLiteService('rows.db')
            local q = db:Query('select * from bag order by id')
            local out = {}
            while q:MoveNext() do
              local row = q.Current
              out[#out + 1] = string.format('%d %s %s %s', row.id, row.item, tostring(row.note), tostring(row.weight))
              if row.note == nil then out[#out + 1] = 'has note key: ' .. tostring(rawget(row, 'note') ~= nil) end
            end
            local empty = db:Query('select * from bag where id > 99')
            local more = empty:MoveNext()
            local twice = db:Query("select 1 as k, 2 as k")
            twice:MoveNext()
            db:Close()
            return table.concat(out, ';'), more, empty.IsFinished, twice.Current.k, q.Current.item
            """);
        Assert.Equal("1 potion nil 0.5;has note key: false;2 sword sharp 3.25", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(2L, r[3]);
        Assert.Equal("sword", r[4]);
    }

    [Fact]
    public void Lua_gets_nil_and_the_error_is_logged_for_bad_statements()
    {
        // Five calls fail: a broken constraint, a syntax error, a missing table, a malformed
        // query, and a select given to Execute, which expects no row. They return nil instead of
        // raising, so the chunk runs on, and the final count of 0 shows the connection still
        // works. The query on nowhere is the chunk's fifth line, which the last assertion expects
        // as ':5'; a line inserted above it breaks that.
        var r = _f.Run("""
            local db = CS.EmberMarch.Client.SQLiteService('bad.db')
            db:Execute('create table t (x not null unique)')
            local a = db:Execute('insert into t values (null)')
            local b = db:Execute('selec 1')
            local c = db:ExecuteScalar('select * from nowhere')
            local d = db:Query('select nonsense(')
            local e = db:Execute('select 1')
            local n = db:ExecuteScalar('select count(*) from t')
            db:Close()
            return a == nil, b == nil, c == nil, d == nil, e == nil, n
            """);
        Assert.Equal([true, true, true, true, true, 0L], r);
        string[] errors = _f.Log.Errors;
        // No bad.db was packaged, so opening it logs an error as well. That one is filtered out,
        // which leaves one error for each failed call.
        Assert.Equal(5, errors.Count(e => !e.StartsWith("Packaged database")));
        Assert.Contains(errors, e => e.Contains("NotNullConstraintViolationException") && e.Contains("NOT NULL constraint failed: t.x"));
        Assert.Contains(errors, e => e.Contains("near \"selec\": syntax error"));
        Assert.Contains(errors, e => e.Contains("no such table: nowhere"));
        Assert.Contains(errors, e => e.Contains("SQLiteException: Row"));
        // the statement and the script line that ran it, for the author to find it
        Assert.Contains("SQL error on bad.db: SQLiteException: no such table: nowhere\n  in: select * from nowhere\n  at [string \"test\"]:5", errors);
    }

    [Fact]
    public void A_missing_or_empty_statement_is_its_own_error_not_the_previous_one()
    {
        // The failing 'selec 1' leaves a syntax error on the connection. Nil, an empty string and
        // a lone comment contain no statement, so reporting the connection's last error would
        // repeat that one. Expected are 1 syntax error and 3 with NoStatementMessage, 4 in all.
        var r = _f.Run("""
            local db = CS.EmberMarch.Client.SQLiteService('empty.db')
            db:Execute('selec 1')
            local a = db:ExecuteScalar(nil)
            local b = db:Execute('')
            local c = db:Query('  -- nothing here')
            db:Close()
            return a == nil, b == nil, c == nil
            """);
        Assert.Equal([true, true, true], r);
        var errors = _f.Log.Errors.Where(e => !e.StartsWith("Packaged database")).ToArray();
        Assert.Equal(4, errors.Length);
        Assert.Single(errors, e => e.Contains("syntax error"));
        Assert.Equal(3, errors.Count(e => e.Contains(LuaSQLiteCommand.NoStatementMessage)));
    }

    [Fact]
    public void Begin_during_the_periodic_transaction_raises_into_Lua()
    {
        var s = _f.Open("tx.db");
        PollUntil(() => s.Connection.TransactionDepth == 1, "the periodic transaction to open");
        _f.Lua.SetGlobal("db", s);
        // Begin throws where Execute would log and return nil, so pcall is needed to get the
        // message back as a value.
        var r = _f.Run("local ok, err = pcall(function() db:Begin() end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("Cannot begin a transaction while already in a transaction.", (string)r[1]!);
        // Commit from Lua ends whatever is open, and the commit thread does not trip over it
        s.Execute("create table t (x)");
        s.Commit();
        Assert.Equal(0, s.Connection.TransactionDepth);
        // At depth 0 SQLite commits the insert by itself, so the second process sees the row
        // without waiting for a periodic commit.
        s.Execute("insert into t values (1)");
        Assert.Equal("1", Probe.Scalar(s.DatabasePath, "select count(*) from t"));
        Assert.DoesNotContain(_f.Log.Errors, e => !e.StartsWith("Packaged database"));
    }

    [Fact]
    public void A_change_is_seen_at_once_and_reaches_the_file_within_about_two_seconds()
    {
        var s = _f.Open("sync.db");
        PollUntil(() => s.Connection.TransactionDepth == 1, "the periodic transaction to open");
        // These statements run inside the open transaction. The same connection reads 42 at once,
        // while other processes have to wait for the commit.
        Assert.Equal(0, s.Execute("create table t (x)"));
        Assert.Equal(1, s.Execute("insert into t values (42)"));
        Assert.Equal(42, s.ExecuteScalar("select x from t"));
        var clock = Stopwatch.StartNew();
        // a reader in another process sees no table until the periodic commit
        string seen = "";
        // Five seconds is where the loop gives up; the actual limit is the 2.8 asserted below. The
        // run time of the probe processes counts towards it.
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            // Read drops blank lines, so before the commit it may return an empty array. That
            // becomes an empty string and the loop goes on.
            seen = Probe.Read(s.DatabasePath, "select group_concat(name) from sqlite_master").FirstOrDefault() ?? "";
            if (seen == "t") break;
        }
        Assert.Equal("t", seen);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 2.8);
        Assert.Equal("42", Probe.Scalar(s.DatabasePath, "select x from t"));
    }

    [Fact]
    public void Close_commits_what_the_periodic_transaction_still_holds_and_ends_the_commit_thread()
    {
        // Created without _f.Open, so this test must close it itself. Waiting for the transaction
        // gives Close something to commit.
        var s = new SQLiteService("close.db");
        PollUntil(() => s.Connection.TransactionDepth == 1, "the periodic transaction to open");
        s.Execute("create table t (x)");
        for (int i = 0; i < 50; i++) s.Execute($"insert into t values ({i})");
        // One cursor has read a single row and the other none, so both are unfinished when Close
        // runs. Close has to finish them, and MoveNext then returns false instead of reading from
        // a closed connection.
        var abandoned = s.Query("select * from t");
        Assert.True(abandoned!.MoveNext());
        var unread = s.Query("select * from t");
        s.Close();
        Assert.False(s.Commiter.IsAlive);
        Assert.True(abandoned.IsFinished);
        Assert.True(unread!.IsFinished);
        Assert.False(abandoned.MoveNext());
        Assert.Equal("50", Probe.Scalar(s.DatabasePath, "select count(*) from t"));
        // Use after Close follows the rule for failed statements: null and a logged error, no
        // exception.
        Assert.Null(s.Execute("insert into t values (1)"));
        Assert.Contains(_f.Log.Errors, e => e.Contains("ObjectDisposedException"));
        // A second Close must do no harm; DataFixture.Dispose relies on that for services a test
        // has already closed.
        s.Close();
    }

    [Fact]
    public void Two_services_on_one_file_share_its_connection_and_keep_every_write()
    {
        var a = _f.Open("shared.db");
        a.Execute("create table t (x)");
        var b = _f.Open("shared.db");
        PollUntil(() => a.Connection.TransactionDepth == 1, "the periodic transaction to open");
        Assert.Same(a.Connection, b.Connection);
        Assert.Same(a.Commiter, b.Commiter);
        // SharedBy counts the services still open on the connection: 2 here, 1 after a closes, 0
        // after b closes. The connection and its commit thread end with the last one.
        Assert.Equal(2, a.SharedBy);
        var slowest = TimeSpan.Zero;
        // Even numbers go through a and odd ones through b. If one service had to wait for the
        // other's open transaction, the slowest insert would exceed the half second allowed.
        for (int i = 0; i < 8; i++)
        {
            var clock = Stopwatch.StartNew();
            Assert.Equal(1, (i % 2 == 0 ? a : b).Execute($"insert into t values ({i})"));
            if (clock.Elapsed > slowest) slowest = clock.Elapsed;
        }
        Assert.True(slowest < TimeSpan.FromSeconds(0.5), $"an insert waited {slowest.TotalSeconds:F2} s");
        Assert.Equal(8, a.ExecuteScalar("select count(*) from t"));
        Assert.Equal(8, b.ExecuteScalar("select count(*) from t"));

        // the first to close leaves the file open for the other
        a.Close();
        // The connection is still open for b, yet a refuses the insert because a itself is closed.
        // The file therefore ends with 9 rows: 0 to 7 from the loop and the 8 written by b.
        Assert.Null(a.Execute("insert into t values (100)"));
        Assert.True(b.Commiter.IsAlive);
        Assert.Equal(1, b.Execute("insert into t values (8)"));
        Assert.Equal(1, b.SharedBy);
        b.Close();
        Assert.False(b.Commiter.IsAlive);
        Assert.Equal(0, b.SharedBy);
        Assert.Equal("9", Probe.Scalar(b.DatabasePath, "select count(*) from t"));
        Assert.DoesNotContain(_f.Log.Errors, e => e.Contains("Busy") || e.Contains("locked"));

        // a later service opens the file afresh
        var c = _f.Open("shared.db");
        Assert.NotSame(b.Connection, c.Connection);
        Assert.Equal(9, c.ExecuteScalar("select count(*) from t"));
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_reported_and_left_untouched()
    {
        // 29 characters repeated 200 times make 5800 bytes without an SQLite header. The file is
        // put in the persistent folder, so it counts as installed and no packaged copy replaces
        // it.
        byte[] junk = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is not a database file. ", 200)));
        File.WriteAllBytes(PersistentFile("junk.db"), junk);
        var s = _f.Open("junk.db");
        Assert.Null(s.Execute("create table t (x)"));
        Assert.Null(s.ExecuteScalar("select count(*) from sqlite_master"));
        Assert.Null(s.Query("select * from sqlite_master"));
        Assert.Contains(_f.Log.Errors, e => e.Contains("file is not a database"));
        s.Close();
        // Compared after Close, so neither the failed statements nor the closing commit may have
        // written a byte.
        Assert.Equal(junk, File.ReadAllBytes(PersistentFile("junk.db")));
    }

    [Fact]
    public void Close_in_another_process_loses_nothing()
    {
        using var p = Probe.Start("write", _f.Persistent, "child.db", "300");
        // Reads the output to its end before waiting for the exit, since a child whose output pipe
        // is full would block.
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(0, p.ExitCode);
        Assert.EndsWith("closed", output.Trim());
        Assert.Equal("300", Probe.Scalar(PersistentFile("child.db"), "select count(*) from seq"));
    }

    [Fact]
    public void A_process_killed_while_writing_keeps_everything_before_the_last_periodic_commit()
    {
        using var p = Probe.Start("write", _f.Persistent, "killed.db");
        // Holds the last row number the child has printed; lines that are not numbers are skipped.
        int written = 0;
        var clock = Stopwatch.StartNew();
        // rows written before this moment have been through a periodic commit by the time we kill
        while (written < 20 && clock.Elapsed < TimeSpan.FromSeconds(20) && p.StandardOutput.ReadLine() is { } line)
            if (int.TryParse(line, out int n)) written = n;
        // Longer than the commit period of about two seconds, so the rows up to written are in the
        // file. Later rows may be lost, which is why the count is checked with >=.
        Thread.Sleep(2600);
        p.Kill();
        p.WaitForExit();
        string file = PersistentFile("killed.db");
        Assert.Equal("ok", Probe.Scalar(file, "pragma integrity_check"));
        // The single row arrives as two tab-separated numbers. ifnull turns the null maximum of an
        // empty table into 0, so that parsing works there too.
        var counts = Probe.Read(file, "select count(*), ifnull(max(n), 0) from seq").Single().Split('\t').Select(int.Parse).ToArray();
        Assert.True(counts[0] >= written, $"{counts[0]} rows kept, {written} were written before the last commit");
        // Count and maximum agree when the numbers run from 1 without a gap. Rows 1, 2 and 4 would
        // give 3 and 4, meaning a row was lost from the middle.
        Assert.Equal(counts[0], counts[1]);
        Assert.Equal(counts[0], _f.Open("killed.db").ExecuteScalar("select count(*) from seq"));
    }

    /// <summary>
    /// Tests the condition before the first sleep, so one that already holds returns at once. After
    /// five seconds it throws, naming what was awaited, instead of hanging the run.
    /// </summary>
    private static void PollUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("waited too long for " + what);
            Thread.Sleep(5);
        }
    }
}
