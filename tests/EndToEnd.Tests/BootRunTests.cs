/*
 * Starts the built app as a separate process and judges it by exit code, standard output and files
 * left on disk. One test starts it twice on the same persistent folder to compare a first start
 * with a later one. The others first make a content build with ContentTool in a temporary folder
 * and pass it to RunBuild, which points the app at that build and at an empty CDN folder. Each
 * test deletes its temporary folder even when an assertion fails.
 */
namespace EmberMarch.EndToEnd.Tests;

/// <summary>The built app booting on its sample content: the hot update from the local CDN mirror and both bundle schemes.</summary>
public class BootRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static string TempDir() => Directory.CreateTempSubdirectory("em-e2e-boot-").FullName;

    [Fact]
    public void The_first_start_downloads_the_newer_content_and_the_second_downloads_nothing()
    {
        string persistent = TempDir();
        try
        {
            // headless frames run as fast as they can; the download and the patch take wall time meanwhile
            string[] args = ["--headless", "--auto-confirm", "--frames", "3000", "--log", "-", "--persistent", persistent];
            var first = AppProcess.Run(args, Timeout);
            Assert.True(first.ExitCode == 0, first.StdErr);
            string log = first.StdOut;
            // These lines are only checked for presence; their order in this array proves nothing
            // about their order in the log.
            foreach (var expected in new[]
            {
                "DevicePath--------[PersistentIOPath : ", "load bundle[assetbundle]", "SimpApplicationDiver Startup",
                "Grab Infomations...", "Prompt UIConfirmPop: 提示 |", "Load form cdn successfully! : lua/src/common_bundle",
                "ResourceCheck Done!", "ApplicationDriver Startup, content 1.0.1", "Welcome text: 欢迎来到余烬行军！",
            })
                Assert.Contains(expected, log);
            // IndexOf gives -1 for a missing text, which would pass this comparison, but the loop
            // above has already shown that both texts are there.
            Assert.True(log.IndexOf("ResourceCheck Done!", StringComparison.Ordinal) < log.IndexOf("ApplicationDriver Startup", StringComparison.Ordinal));
            Assert.DoesNotContain("[ERROR]", log);

            // The same arguments reuse the persistent folder, so the content fetched by the first
            // run is already there. Version 1.0.1 must still be reported, this time with no CDN
            // load in the log.
            var second = AppProcess.Run(args, Timeout);
            Assert.Equal(0, second.ExitCode);
            Assert.DoesNotContain("Load form cdn", second.StdOut);
            Assert.Contains("ApplicationDriver Startup, content 1.0.1", second.StdOut);
        }
        finally { Directory.Delete(persistent, true); }
    }

    /// <summary>
    /// Expects content 1.0.0, not the 1.0.1 of the hot update, because the empty CDN offers nothing
    /// newer than the build itself.
    /// </summary>
    [Theory]
    [InlineData("AssetBundle")]
    [InlineData("AssetBundleEncrypted")]
    public void A_content_build_loads_under_each_bundle_scheme(string scheme)
    {
        string work = TempDir();
        try
        {
            string content = Path.Combine(AppProcess.RepoRoot, "content");
            var build = AppProcess.ContentTool(["build", "--content", content, "--out", work, "--scheme", scheme]);
            Assert.True(build.ExitCode == 0, build.StdErr);
            var run = RunBuild(work);
            Assert.True(run.ExitCode == 0, run.StdErr);
            Assert.Contains("load bundle[lua/src/completed/gameframework/application]", run.StdOut);
            Assert.Contains("ApplicationDriver Startup, content 1.0.0", run.StdOut);
            Assert.DoesNotContain("无法加载AssetBundle", run.StdOut);
        }
        finally { Directory.Delete(work, true); }
    }

    /// <summary>
    /// The injected command would create the marker file, so the file's absence shows that the
    /// command did not run.
    /// </summary>
    [Fact]
    public void Content_that_tries_to_run_a_command_runs_nothing_and_the_log_says_why()
    {
        string work = TempDir();
        string marker = Path.Combine(work, "ran");
        try
        {
            // an overlay as a hostile CDN or http hop would ship it: the real driver, plus a command first
            string content = Path.Combine(AppProcess.RepoRoot, "content");
            string overlay = Path.Combine(work, "overlay", "Lua", "Src", "Completed", "Game");
            Directory.CreateDirectory(overlay);
            // The overlay repeats the path of the sample's Journey.lua below its own root, so the
            // build takes this version. The command stands before the real script and is reached
            // as soon as the file is executed.
            File.WriteAllText(Path.Combine(overlay, "Journey.lua"),
                "os.execute('touch " + marker + "')\n" + File.ReadAllText(Path.Combine(content, "Lua", "Src", "Completed", "Game", "Journey.lua")));
            var build = AppProcess.ContentTool(["build", "--content", content, "--overlay", Path.Combine(work, "overlay"), "--out", work, "--scheme", "AssetBundle"]);
            Assert.True(build.ExitCode == 0, build.StdErr);
            var run = RunBuild(work);
            // Both checks are needed: a missing marker alone would also pass if the script had
            // never been loaded.
            Assert.Contains("os.execute is not available to content", run.StdOut);
            Assert.False(File.Exists(marker));
        }
        finally { Directory.Delete(work, true); }
    }

    /// <summary>Runs the app headless on a content build in <paramref name="work"/>, against an empty CDN folder.</summary>
    private static AppProcess.Result RunBuild(string work)
    {
        // The folder must exist but stay empty. It sits inside the work folder, as the persistent
        // folder does, so the caller's clean-up removes both.
        string emptyCdn = Path.Combine(work, "cdn");
        Directory.CreateDirectory(emptyCdn);
        // Far fewer frames than the download test are enough, as there is no update to wait for.
        return AppProcess.Run(
            ["--headless", "--auto-confirm", "--frames", "300", "--log", "-", "--persistent", Path.Combine(work, "p"),
             "--resources", Path.Combine(work, "Resources"), "--streaming", Path.Combine(work, "Packaged"),
             "--cdn", new Uri(emptyCdn + "/").AbsoluteUri], Timeout);
    }
}
