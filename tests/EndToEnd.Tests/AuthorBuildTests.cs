/*
 * Checks that content built by an author starts on its own bundles even after the app has
 * downloaded others. The test builds a changed copy of the sample content with ContentTool, then
 * starts the app three times on one persistent folder: with its own content, with the author's
 * build, and with that build offline. The order matters, because the first run leaves the
 * downloads that the second must remove, and the third relies on that clean-up. Each run writes
 * its own log file, and the assertions read those logs.
 */
using System.Diagnostics;
using EmberMarch.Boot.Tests;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>An author's own build, run as the README says: it runs its own content, never the app's CDN mirror over it.</summary>
public class AuthorBuildTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    // the tool's output for the same configuration and framework as the app's
    private static string ContentToolDll
    {
        get
        {
            // The last two folder names of the app's directory are reused under the tool's bin
            // folder: an app in bin/Release/net8.0 leads to ContentTool/bin/Release/net8.0. The
            // tool must therefore be built with the same pair.
            var app = new DirectoryInfo(AppProcess.AppDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return Path.Combine(BootFixture.RepoRoot(), "tools", "ContentTool", "bin", app.Parent!.Name, app.Name, "ContentTool.dll");
        }
    }

    /// <summary>
    /// Works on a copy of the content, so the repository's own files stay unchanged. Returns the
    /// output folder, whose Resources and Packaged subfolders are passed to the app.
    /// </summary>
    private static string Build(string work)
    {
        string content = Path.Combine(work, "content");
        BootFixture.CopyTree(Path.Combine(BootFixture.RepoRoot(), "content"), content);
        // the author's change: a text the sample does not have
        File.AppendAllText(Path.Combine(content, "Data", "Welcome.txt"), "\nThe quest board is open.\n");
        string output = Path.Combine(work, "build");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ContentToolDll, "build", "--content", content, "--out", output, "--scheme", "AssetBundle" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The tool's whole output is the failure message, so a broken build explains itself.
        Assert.True(p.ExitCode == 0, text);
        return output;
    }

    /// <summary>
    /// No frame count is given: the run ends through --exit-after-boot or fails at the timeout. The
    /// caller picks the persistent folder, which decides what a run inherits from the one before.
    /// </summary>
    private static string RunApp(string work, string persistent, string log, params string[] more)
    {
        var args = new List<string> { "--headless", "--auto-confirm", "--exit-after-boot", "--persistent", persistent, "--log", log };
        args.AddRange(more);
        var r = AppProcess.Run(args, Timeout);
        string text = File.ReadAllText(log);
        Assert.True(r.ExitCode == 0, text + r.StdErr);
        return text;
    }

    [Fact]
    public void A_build_run_without_cdn_takes_neither_the_apps_mirror_nor_bundles_the_app_downloaded()
    {
        string work = Directory.CreateTempSubdirectory("em-e2e-author-").FullName;
        try
        {
            string build = Build(work);
            string persistent = Path.Combine(work, "p");
            string[] own = ["--resources", Path.Combine(build, "Resources"), "--streaming", Path.Combine(build, "Packaged")];

            // the app's own run downloads the sample's update into the shared persistent folder
            string app = RunApp(work, persistent, Path.Combine(work, "app.log"));
            Assert.Contains("Load form cdn successfully!", app);

            // Only the content folders differ from the first run, so the downloaded bundles found
            // here are the ones the app fetched.
            string author = RunApp(work, persistent, Path.Combine(work, "author.log"), own);
            Assert.Contains("[WARN] The downloaded bundles in", author);
            Assert.Contains("they are removed so build", author);
            Assert.Contains("[WARN] Hot update skipped, starting on this build's own content: the CDN was published for another build", author);
            Assert.DoesNotContain("Load form cdn", author);
            Assert.Contains("[INFO] Start-up finished: the gameplay driver runs", author);

            // The bundles went in the previous run, so the removal warning must not come back.
            string offline = RunApp(work, persistent, Path.Combine(work, "offline.log"), [.. own, "--offline"]);
            Assert.Contains("Offline: no CDN", offline);
            Assert.DoesNotContain("Hot update skipped", offline);
            Assert.DoesNotContain("The downloaded bundles in", offline); // this build's own folder now
        }
        finally { Directory.Delete(work, true); }
    }
}
