/*
 * Rebuilds content when watched folders change and reports which output files differ. File system
 * events only stamp the time of the last change; the loop in Run polls that stamp, builds once it
 * is old enough, and compares hashes of the output from before and after. Events arrive on other
 * threads, so the stamp is touched only through Interlocked, while builds and snapshots stay on
 * the thread that called Run.
 */
using System.Security.Cryptography;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// <c>build --watch</c>: builds again whenever a file of the watched folders changes (once the writes have
/// settled) and names the output files that came out different, the bundles a running game would pick up.
/// </summary>
public sealed class BuildWatcher
{
    private readonly string[] _folders;
    private readonly string _output;
    private readonly Action _build;
    private readonly TimeSpan _settle;

    /// <param name="build">One whole build.</param>
    public BuildWatcher(IEnumerable<string> folders, string output, Action build, TimeSpan? settle = null)
    {
        _folders = folders.Select(Path.GetFullPath).ToArray();
        _output = Path.GetFullPath(output);
        _build = build;
        _settle = settle ?? TimeSpan.FromMilliseconds(300);
    }

    /// <summary>Watches until cancelled, writing one line per rebuild and one per changed output file.</summary>
    public void Run(TextWriter log, CancellationToken stop)
    {
        var before = Snapshot();
        // UTC ticks of the newest change not yet built; 0 means nothing is waiting.
        long lastChange = 0;
        var watchers = _folders.Select(f =>
        {
            var w = new FileSystemWatcher(f) { IncludeSubdirectories = true };
            FileSystemEventHandler mark = (_, _) => Interlocked.Exchange(ref lastChange, DateTime.UtcNow.Ticks);
            w.Changed += mark; w.Created += mark; w.Deleted += mark;
            w.Renamed += (_, _) => Interlocked.Exchange(ref lastChange, DateTime.UtcNow.Ticks);
            w.EnableRaisingEvents = true;
            return w;
        }).ToList();
        try
        {
            log.WriteLine($"watching {string.Join(", ", _folders)} (Ctrl+C stops)");
            while (!stop.IsCancellationRequested)
            {
                stop.WaitHandle.WaitOne(100);
                long at = Interlocked.Read(ref lastChange);
                // Each new event restarts the wait. With 300 ms, saves at 0 and 200 ms give one
                // build, a little after 500 ms.
                if (at == 0 || DateTime.UtcNow.Ticks - at < _settle.Ticks) continue;
                // Clears the stamp before building, and only if it is still the one read, so a
                // change arriving now or during the build causes another round.
                Interlocked.CompareExchange(ref lastChange, 0, at);
                try { _build(); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or System.Text.Json.JsonException)
                {
                    // a half-written file: the next change builds again
                    log.WriteLine("build failed: " + e.Message);
                    // The old snapshot is kept, so the next good build is compared with the last
                    // one reported.
                    continue;
                }
                var after = Snapshot();
                // New files and files with another hash, then those that have disappeared, in one
                // sorted list.
                var changed = after.Where(kv => !before.TryGetValue(kv.Key, out var h) || h != kv.Value).Select(kv => kv.Key)
                    .Concat(before.Keys.Where(k => !after.ContainsKey(k))).OrderBy(k => k, StringComparer.Ordinal).ToList();
                log.WriteLine($"rebuilt: {changed.Count} output file(s) changed");
                foreach (var c in changed) log.WriteLine("  changed: " + c);
                before = after;
            }
        }
        finally { foreach (var w in watchers) w.Dispose(); }
    }

    private Dictionary<string, string> Snapshot()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // No output folder yet counts as empty, so the first build lists all its files as changed.
        if (!Directory.Exists(_output)) return map;
        foreach (var f in Directory.EnumerateFiles(_output, "*", SearchOption.AllDirectories))
        {
            using var s = File.OpenRead(f);
            map[Path.GetRelativePath(_output, f).Replace('\\', '/')] = Convert.ToHexString(SHA256.HashData(s));
        }
        return map;
    }
}
