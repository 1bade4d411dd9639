/*
 * Starts the application as a child process that waits for a debugger, reads the port it chose
 * from its standard error, and hands that port to a Node script which plays the editor. The test
 * passes when the script exits with 0 and prints its last line, and the game then ends by itself
 * with 0. Everything written goes into a temporary folder, including a copy of the content,
 * because the script edits a Lua file while the game watches it. Without Node or the client
 * package the test is skipped, not failed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using EmberMarch.EndToEnd.Tests;

namespace EmberMarch.Debugger.Tests;

/// <summary>
/// The running game debugged by a DAP client nobody here wrote (the npm package's DebugClient, on Node): the
/// session script in dap/ attaches, breaks, inspects, steps, evaluates, sets variables, edits a watched
/// module and detaches. It prints the exchange, which a failure shows.
/// </summary>
public class EditorSessionTests
{
    private const string Package = "@vscode/debugadapter-testsupport";

    /// <summary>
    /// The app directory is src/App/bin, then configuration and framework, so five steps up reach
    /// the repository.
    /// </summary>
    private static string RepoRoot => Path.GetFullPath(Path.Combine(AppProcess.AppDirectory, "..", "..", "..", "..", ".."));
    private static string DapFolder => Path.Combine(RepoRoot, "tests", "Debugger.Tests", "dap");

    [SkippableFact]
    public void An_editor_debugs_the_running_game_and_its_live_reloaded_module()
    {
        string? node = FindOnPath("node");
        Skip.If(node is null, $"needs Node.js (node) and the npm package {Package}");
        string? missing = EnsurePackage();
        Skip.If(missing is not null, missing);

        string work = Directory.CreateTempSubdirectory("em-debug-").FullName;
        try
        {
            string content = Path.Combine(work, "content");
            CopyTree(Path.Combine(RepoRoot, "content"), content);
            // Port 0 lets the system choose, so parallel runs do not collide; ReadPort finds out
            // which it was. The log goes to the work folder so that a failure can show its end.
            var app = StartApp("--headless", "--auto-confirm", "--debug-port", "0", "--debug-wait",
                "--watch", content, "--persistent", Path.Combine(work, "persistent"), "--log", Path.Combine(work, "app.log"));
            try
            {
                int port = ReadPort(app);
                // Single waits in the script give up after a minute; this limit bounds the whole
                // session.
                var session = Run(node!, [Path.Combine(DapFolder, "session.js"), port.ToString(), content], DapFolder, TimeSpan.FromMinutes(4));
                Assert.True(session.Code == 0, "the debug session failed:\n" + session.Output + Tail(Path.Combine(work, "app.log")));
                Assert.Contains("debug session passed", session.Output);
                // the editor ended the game when it detached
                Assert.True(app.WaitForExit(30_000), "the game went on after the editor detached with terminateDebuggee");
                Assert.Equal(0, app.ExitCode);
            }
            finally
            {
                // Reached with the game still running only when something above failed. Killing it
                // first also lets go of the files in the work folder before that is deleted.
                if (!app.HasExited) app.Kill(entireProcessTree: true);
                app.Dispose();
            }
        }
        finally
        {
            // A folder that cannot be deleted must not turn a passed test into a failure or hide
            // the real one.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Null when the client package is there (installing it from the npm registry when it is not), else why not.</summary>
    private static string? EnsurePackage()
    {
        string marker = Path.Combine(DapFolder, "node_modules", "@vscode", "debugadapter-testsupport", "package.json");
        if (File.Exists(marker)) return null;
        string? npm = FindOnPath("npm");
        if (npm is null) return $"needs the npm package {Package} (no npm to install it; tools/setup.sh does)";
        var r = Run(npm, ["install", "--no-audit", "--no-fund", "--loglevel=error"], DapFolder, TimeSpan.FromMinutes(3));
        // The marker file decides, not npm's exit code; the output of npm goes into the reason for
        // skipping.
        return File.Exists(marker) ? null : $"needs the npm package {Package} (npm install in tests/Debugger.Tests/dap failed: {r.Output.Trim()})";
    }

    private static Process StartApp(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the app");
        // The output is read and thrown away, since a redirected pipe that nobody reads fills up
        // and blocks the game. Standard error is left to ReadPort.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    private static int ReadPort(Process app)
    {
        var read = Task.Run(() =>
        {
            for (string? line; (line = app.StandardError.ReadLine()) != null;)
                if (Regex.Match(line, @"attach on 127\.0\.0\.1:(\d+)") is { Success: true } m) return int.Parse(m.Groups[1].Value);
            return -1;
        });
        Assert.True(read.Wait(TimeSpan.FromMinutes(1)), "the game never said where it waits for an editor");
        Assert.True(read.Result > 0, "the game ended before it waited for an editor");
        // keep draining so the game never blocks on a full pipe
        _ = Task.Run(() => app.StandardError.ReadToEnd());
        return read.Result;
    }

    private sealed record Result(int Code, string Output);

    /// <summary>
    /// Collects both output streams into one text. The handlers run on other threads, hence the
    /// lock around each use of the builder. A timeout kills the process tree and returns code -1
    /// with the output so far.
    /// </summary>
    private static Result Run(string file, string[] args, string folder, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            lock (output) return new Result(-1, output + $"\n(timed out after {timeout})");
        }
        // The wait with a limit can return before the last output events are handled; this one
        // waits for them too.
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString());
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder holds a file of exactly this
    /// name.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Folders come first because File.Copy does not create them. The target must not hold the
    /// files yet, as nothing is overwritten.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Gives the last 40 lines, or nothing when the game never created its log.
    /// </summary>
    private static string Tail(string path) =>
        File.Exists(path) ? "\n--- game log (end) ---\n" + string.Join("\n", File.ReadLines(path).TakeLast(40)) : "";
}
