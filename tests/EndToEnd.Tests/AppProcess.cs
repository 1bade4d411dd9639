/*
 * Works out where the build put the application and the content tool, starts them through dotnet,
 * and returns exit code and captured output. Paths are derived from the folder of the running test
 * assembly, so a Debug test run starts the Debug app. This depends on the
 * bin/configuration/framework layout and on test projects lying two levels below the repository
 * root.
 */
using System.Diagnostics;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>Runs the built application (EmberMarch.dll beside the test assembly) as a child process.</summary>
internal static class AppProcess
{
    /// <summary>
    /// The app as its own build lays it out (built-in resources and bundles beside it): the App project's
    /// output for the same configuration and framework as this test assembly.
    /// </summary>
    public static string AppDirectory
    {
        get
        {
            // From tests/X.Tests/bin/Debug/net, the last name is the framework and its parent the
            // configuration; five parents up is the repository.
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = here.Name, config = here.Parent!.Name;
            var repo = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(repo, "src", "App", "bin", config, tfm);
        }
    }

    public static string AppDll => Path.Combine(AppDirectory, "EmberMarch.dll");

    public static string RepoRoot => Path.GetFullPath(Path.Combine(AppDirectory, "..", "..", "..", "..", ".."));

    /// <summary>Runs the content tool built beside the app (same configuration and framework).</summary>
    public static Result ContentTool(IEnumerable<string> args)
    {
        var app = new DirectoryInfo(AppDirectory);
        string dll = Path.Combine(RepoRoot, "tools", "ContentTool", "bin", app.Parent!.Name, app.Name, "ContentTool.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end;
        // reading them in turn could block both processes on a full pipe. There is no time limit
        // here.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return new Result(p.ExitCode, output, err.Result);
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>
    /// With a wrapper the command line becomes wrapper, its arguments, dotnet, the app and then
    /// args. Variables are removed before env is applied, so a name in both ends up set.
    /// </summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, string? wrapper = null, IEnumerable<string>? wrapperArgs = null, IEnumerable<string>? unsetEnv = null,
        IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var name in unsetEnv ?? []) psi.Environment.Remove(name);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        if (wrapper is null)
        {
            psi.FileName = "dotnet";
        }
        else
        {
            psi.FileName = wrapper;
            foreach (var a in wrapperArgs ?? []) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the app");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The whole tree is killed because under a wrapper the app is a descendant of the started
        // process. The caller gets an exception, without the output.
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not exit within {timeout}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
