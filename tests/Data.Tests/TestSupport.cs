/*
 * Supplies the surroundings of the data tests: a temporary folder, a log recorder, device paths
 * with a Lua environment, and a second process that reads database files. DataFixture joins the
 * first three; its constructor redirects static paths into the temporary folder and Dispose puts
 * them back. Since paths, engine loop and Lua singleton are shared by the whole process, two
 * fixtures must not be in use at once. Probe needs none of this, just a file path.
 */
using System.Diagnostics;
using EmberMarch.Engine;

namespace EmberMarch.Client.Data.Tests;

/// <summary>A fresh directory under the temp folder, deleted on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "em-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        // A file still in use can stop the deletion; a leftover folder is not allowed to fail a
        // test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogKind Type)> _lines = new();

    /// <summary>
    /// The event is static, so it keeps this object alive and recording until Dispose unsubscribes.
    /// </summary>
    public LogCapture() => Log.MessageReceived += OnMessage;

    public (string Text, LogKind Type)[] Lines
    {
        // Returns a copy made under the lock, because messages may arrive from another thread
        // while a test reads.
        get { lock (_lines) return [.. _lines]; }
    }

    public string[] Infos => Lines.Where(l => l.Type == LogKind.Log).Select(l => l.Text).ToArray();
    public string[] Errors => Lines.Where(l => l.Type is LogKind.Error or LogKind.Exception).Select(l => l.Text).ToArray();

    private void OnMessage(string condition, string stackTrace, LogKind type)
    {
        lock (_lines) _lines.Add((condition, type));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>
/// Device folders in a temp directory (persistent and packaged), a fresh engine loop and the gameplay
/// Lua environment in which row tables are built. Services opened through <see cref="Open"/> are closed.
/// </summary>
public sealed class DataFixture : IDisposable
{
    internal readonly TempDir Dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so messages from the engine's start are
    /// recorded too.
    /// </summary>
    internal readonly LogCapture Log = new();
    private readonly List<SQLiteService> _services = new();

    public DataFixture()
    {
        EngineLoop.Initialize(new ManualClock());
        Directory.CreateDirectory(Dir["persistent"]);
        Directory.CreateDirectory(Dir["packaged"]);
        DevicePaths.PersistentDataPath = Dir["persistent"];
        DevicePaths.PackagedPath = Dir["packaged"];
    }

    public string Persistent => Dir["persistent"];
    public string Packaged => Dir["packaged"];

    public Scripting.LuaEnv Lua => GamePlayLuaCore.Instance.Env;

    /// <summary>
    /// The chunk name appears in logged errors as [string "test"], which tests compare literally.
    /// </summary>
    public object?[] Run(string chunk) => Lua.DoString(chunk, "test");

    public SQLiteService Open(string name)
    {
        var s = new SQLiteService(name);
        _services.Add(s);
        return s;
    }

    public void Dispose()
    {
        // Services close first, while Lua, paths and log are still in place. The folder goes last,
        // because an open database file could block its deletion.
        foreach (var s in _services) s.Close();
        // A test may not have used Lua at all, so Instance is read only if there is one. Clearing
        // the singleton afterwards keeps the old environment from the next fixture.
        if (GamePlayLuaCore.HaveInstance())
        {
            GamePlayLuaCore.Instance.Dispose();
            EngineObject.DestroyImmediate(GamePlayLuaCore.Instance.GameObject);
        }
        GamePlayLuaCore.ClearSingleton();
        DevicePaths.ResetToDefaults();
        Log.Dispose();
        Dir.Dispose();
    }
}

/// <summary>Runs the DataProbe tool as a second process on a database file.</summary>
internal static class Probe
{
    public static string ToolPath
    {
        get
        {
            // tests/Data.Tests/bin/<config>/<tfm>/ → tools/DataProbe/bin/<config>/<tfm>/DataProbe.dll
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/', '\\'));
            // The last two folder names select the matching probe build: from bin/Debug/<tfm> the
            // probe is looked up under its own bin/Debug/<tfm>. It must have been built in that
            // configuration.
            string tfm = here.Name, config = here.Parent!.Name;
            var root = here;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "EmberMarch.slnx"))) root = root.Parent;
            if (root is null) throw new InvalidOperationException("the repository root was not found from " + here.FullName);
            return Path.Combine(root.FullName, "tools", "DataProbe", "bin", config, tfm, "DataProbe.dll");
        }
    }

    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ToolPath);
        // ArgumentList passes each entry as one argument, so SQL with spaces and quotes needs no
        // escaping.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>The rows a read-only query in another process sees, columns tab-separated.</summary>
    public static string[] Read(string file, string sql)
    {
        using var p = Start("read", file, sql);
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("DataProbe read did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"DataProbe read failed ({p.ExitCode}): {error}");
        // Blank rows disappear here, and trimming also removes tabs left by empty columns at
        // either end of a row.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Throws unless there is exactly one non-blank row. The value is text, so callers compare with
    /// "50", not 50.
    /// </summary>
    public static string Scalar(string file, string sql) => Read(file, sql).Single();
}
