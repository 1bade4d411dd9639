using BenchmarkDotNet.Attributes;
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Scripting;
using SQLitePCL;

namespace EmberMarch.Bench;

/// <summary>
/// 10,000 parameterised inserts from Lua (db:Execute(sql, { i, 'n' }), as the sample's save does) in an
/// environment with the hosts' collector settings, against raw SQLitePCLRaw doing the same: a prepare,
/// two binds, a step and a finalize per insert, all in one transaction. The hosts' collector (pause 100)
/// starts a new cycle as soon as one ends, so every Lua allocation pays for part of a whole cycle; the
/// third row runs the same loop under Lua's default collector to show what is the boundary and what the
/// collector setting.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class SqliteFromLuaBenchmarks
{
    public const int Inserts = 10_000;

    private string _dir = null!;
    private LuaEnv _env = null!;
    private LuaFunctionRef _luaLoop = null!, _defaultLoop = null!;
    private LuaEnv _defaultEnv = null!;
    private sqlite3 _raw = null!;
    private SQLiteService _service = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("em-bench-sqlite").FullName;
        if (string.IsNullOrEmpty(Application.ProductName)) Application.ProductName = "EmberMarchBench";
        DevicePaths.PersistentDataPath = _dir;
        _env = new LuaEnv(ContentSandbox.Create());
        _env.SetCollectorPause(LuaCoreBase<GamePlayLuaCore>.CollectorPause);
        _env.SetCollectorStepMultiplier(LuaCoreBase<GamePlayLuaCore>.CollectorStepMultiplier);
        _env.RestartCollector();
        LuaGeneralHelper.Expose(_env);
        _service = new SQLiteService("bench.db");
        _service.Execute("create table t (id integer, name text)");
        _env.SetGlobal("db", _service);
        _luaLoop = InsertLoop(_env);
        _defaultEnv = new LuaEnv(ContentSandbox.Create());
        LuaGeneralHelper.Expose(_defaultEnv);
        _defaultEnv.SetGlobal("db", _service);
        _defaultLoop = InsertLoop(_defaultEnv);

        raw.sqlite3_open(Path.Combine(_dir, "raw.db"), out _raw);
        raw.sqlite3_exec(_raw, "create table t (id integer, name text)");
    }

    private static LuaFunctionRef InsertLoop(LuaEnv env) => (LuaFunctionRef)env.DoString($$"""
        return function()
          local db = db
          db:Execute('delete from t')
          for i = 1, {{Inserts}} do db:Execute('insert into t values (?, ?)', { i, 'n' }) end
        end
        """)[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _defaultEnv.Dispose();
        _service.Close();
        _raw.Dispose();
        DevicePaths.ResetToDefaults();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "10k inserts: raw SQLitePCLRaw, prepare per insert, one transaction")]
    public void Raw()
    {
        raw.sqlite3_exec(_raw, "begin");
        raw.sqlite3_exec(_raw, "delete from t");
        for (int i = 1; i <= Inserts; i++)
        {
            raw.sqlite3_prepare_v2(_raw, "insert into t values (?, ?)", out sqlite3_stmt stmt);
            raw.sqlite3_bind_int64(stmt, 1, i);
            raw.sqlite3_bind_text(stmt, 2, "n");
            raw.sqlite3_step(stmt);
            raw.sqlite3_finalize(stmt);
        }
        raw.sqlite3_exec(_raw, "commit");
    }

    [Benchmark(Description = "10k inserts: Lua db:Execute(sql, {i, 'n'}) under the hosts' collector")]
    public void FromLua() => _luaLoop.Call();

    [Benchmark(Description = "10k inserts: the same Lua loop under Lua's default collector")]
    public void FromLuaDefaultCollector() => _defaultLoop.Call();
}
