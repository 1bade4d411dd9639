using EmberMarch.Client;
using EmberMarch.Engine;
using SQLitePCL;

// A second process on a database file, so tests can see what really reached the disk.
//   read FILE SQL             rows of a query, columns tab-separated (opened read-only)
//   write DIR NAME [ROWS]     inserts numbered rows through SQLiteService, printing each number;
//                             without ROWS it goes on until killed, with ROWS it closes and exits
return args.Length switch
{
    3 when args[0] == "read" => Read(args[1], args[2]),
    3 or 4 when args[0] == "write" => Write(args[1], args[2], args.Length == 4 ? int.Parse(args[3]) : -1),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: DataProbe read FILE SQL | write DIR NAME [ROWS]");
    return 64;
}

static int Read(string file, string sql)
{
    Batteries_V2.Init();
    if (raw.sqlite3_open_v2(file, out var db, raw.SQLITE_OPEN_READONLY, null) != raw.SQLITE_OK)
        return Fail(raw.sqlite3_errmsg(db).utf8_to_string());
    raw.sqlite3_busy_timeout(db, 5000);
    try
    {
        if (raw.sqlite3_prepare_v2(db, sql, out var stmt) != raw.SQLITE_OK) return Fail(raw.sqlite3_errmsg(db).utf8_to_string());
        int rc;
        while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
        {
            int n = raw.sqlite3_column_count(stmt);
            var cols = new string[n];
            for (int i = 0; i < n; i++) cols[i] = raw.sqlite3_column_text(stmt, i).utf8_to_string() ?? "";
            Console.WriteLine(string.Join('\t', cols));
        }
        raw.sqlite3_finalize(stmt);
        return rc == raw.SQLITE_DONE ? 0 : Fail(raw.sqlite3_errmsg(db).utf8_to_string());
    }
    finally
    {
        raw.sqlite3_close_v2(db);
    }
}

static int Write(string dir, string name, int rows)
{
    DevicePaths.PersistentDataPath = dir;
    var service = new SQLiteService(name);
    if (service.Execute("create table if not exists seq (n integer primary key, pad text)") is null) return Fail("create failed");
    for (int i = 1; rows < 0 || i <= rows; i++)
    {
        if (service.Execute($"insert into seq values ({i}, '{new string('x', 200)}')") != 1) return Fail("insert failed at " + i);
        Console.WriteLine(i);
        if (rows < 0) Thread.Sleep(2);
    }
    service.Close();
    Console.WriteLine("closed");
    return 0;
}

static int Fail(string? message)
{
    Console.Error.WriteLine(message);
    return 2;
}
