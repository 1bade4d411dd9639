/*
 * Opens a save already at version 1 with migration text chosen by the test, then checks schema,
 * rows, version number and log lines. Installed writes that save into the persistent folder,
 * points the static SQLiteService.MigrationSource at the text and opens the service; the tests
 * read the outcome back through SQL. The source has to be set before the service opens, since
 * migration happens on open, and Dispose clears it so that it does not reach later tests.
 */
namespace EmberMarch.Client.Data.Tests;

/// <summary>Schema changes shipped with content reach an installed database on open, all or nothing.</summary>
public sealed class SQLiteMigrationTests : IDisposable
{
    private readonly DataFixture _f = new();

    public void Dispose()
    {
        SQLiteService.MigrationSource = null;
        _f.Dispose();
    }

    private const string Migrations = """
        -- The save's schema changes, newest last.
        -- migration 2: the quest board
        create table quests (id text primary key, done integer not null default 0);
        insert into quests (id) values ('wolves');
        -- migration 3
        alter table bag add column rarity integer not null default 1;
        """;

    // an installed save at version 1 that the player filled
    private SQLiteService Installed(string migrations)
    {
        // user_version = 1 makes migrations 2 and 3 the pending ones. The quantities 3 and 5 give
        // the sum 8 that later shows the rows survived. The connection is disposed before the
        // service opens the same file.
        using (var conn = new SQLiteConnection(Path.Combine(_f.Persistent, "save.db")))
            conn.Exec("create table bag (item text, qty integer); insert into bag values ('potion', 3), ('bread', 5); pragma user_version = 1;");
        string? asked = null;
        SQLiteService.MigrationSource = path => { asked = path; return migrations; };
        var service = _f.Open("save.db");
        Assert.Equal("Migrations/save", asked);
        return service;
    }

    /// <summary>
    /// Convert.ToInt64 accepts the boxed scalar whatever its integer width, so the tests can
    /// compare with long literals.
    /// </summary>
    private static long Number(SQLiteService db, string sql) => Convert.ToInt64(db.ExecuteScalar(sql));

    [Fact]
    public void Pending_migrations_run_in_order_and_keep_the_rows()
    {
        var db = Installed(Migrations);
        Assert.Equal(3L, Number(db, "pragma user_version"));
        Assert.Equal(8L, Number(db, "select sum(qty) from bag"));
        // The bread row existed before the column did, so its 1 is the default from migration 3.
        Assert.Equal(1L, Number(db, "select rarity from bag where item = 'bread'"));
        Assert.Equal("wolves", db.ExecuteScalar("select id from quests"));
        Assert.Contains("Database save.db: migrated from version 1 to 3", _f.Log.Infos);
        db.Close();

        // opened again: nothing is pending, nothing runs twice
        var again = _f.Open("save.db");
        Assert.Equal(1L, Number(again, "select count(*) from quests"));
        // The log spans both opens, so a single matching line means the second open migrated
        // nothing.
        Assert.Single(_f.Log.Infos, l => l.Contains("migrated"));
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_failing_migration_leaves_the_database_as_it_was_and_says_so()
    {
        // Breaks migration 3 alone, so migration 2 has already run when the failure comes and must
        // be undone with it.
        var db = Installed(Migrations.Replace("alter table bag add column", "alter table satchel add column"));
        Assert.Equal(1L, Number(db, "pragma user_version"));
        Assert.Equal(0L, Number(db, "select count(*) from sqlite_master where name = 'quests'")); // migration 2 rolled back too
        Assert.Equal(8L, Number(db, "select sum(qty) from bag"));
        Assert.Equal(["Database save.db: migration 3 failed: no such table: satchel; nothing was changed, the database stays at version 1"], _f.Log.Errors);
        Assert.Equal(1, db.Execute("update bag set qty = 4 where item = 'potion'")); // and it still works
    }

    [Theory]
    [InlineData("create table x (a);\n-- migration 2\nselect 1;", "SQL before the first '-- migration N' line")]
    [InlineData("-- migration 3\nselect 1;\n-- migration 2\nselect 1;", "migration 2 follows migration 3; numbers go up")]
    public void A_malformed_migration_file_changes_nothing(string text, string reason)
    {
        var db = Installed(text);
        Assert.Equal(1L, Number(db, "pragma user_version"));
        Assert.Equal([$"Database save.db: Migrations/save is not a migration file ({reason}); the database stays at version 1"], _f.Log.Errors);
    }
}
