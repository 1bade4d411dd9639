/*
 * Covers the app's command line from outside: frame counts, log targets, help, refused options and
 * a missing display. Each test starts the app through AppProcess.Run and checks the exit code with
 * the text on standard output, standard error or in a log file. The codes seen here are 0 for a
 * normal end, 2 for no usable display and 64 for a bad command line.
 */
namespace EmberMarch.EndToEnd.Tests;

public class HeadlessRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void A_headless_run_steps_its_frames_logs_to_stdout_and_exits_cleanly()
    {
        // The name is unique, but the folder is not created here, so the clean-up first checks
        // that it exists.
        string persistent = Path.Combine(Path.GetTempPath(), "em-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = AppProcess.Run(["--headless", "--frames", "30", "--log", "-", "--persistent", persistent], Timeout);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Contains("[INFO] EmberMarch started headless for 30 frames", r.StdOut);
            Assert.Contains("stopped after 30 frames", r.StdOut);
        }
        finally
        {
            if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
        }
    }

    [Fact]
    public void A_log_file_receives_the_lines()
    {
        string log = Path.Combine(Path.GetTempPath(), "em-e2e-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var r = AppProcess.Run(["--headless", "--frames", "3", "--log", log], Timeout);
            Assert.Equal(0, r.ExitCode);
            Assert.Contains("stopped after 3 frames", File.ReadAllText(log));
        }
        finally { File.Delete(log); }
    }

    /// <summary>
    /// The three cases are a frame count of zero, an unknown option, and a screenshot asked of a
    /// run without a window.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_command_lines_are_refused_with_usage(params string[] args)
    {
        var r = AppProcess.Run(args, Timeout);
        Assert.Equal(64, r.ExitCode);
        Assert.Contains("Usage: EmberMarch", r.StdErr);
    }

    [Fact]
    public void Help_prints_the_options()
    {
        var r = AppProcess.Run(["--help"], Timeout);
        Assert.Equal(0, r.ExitCode);
        foreach (var opt in new[] { "--headless", "--frames", "--screenshot", "--log", "--persistent", "--streaming", "--data" })
            Assert.Contains(opt, r.StdOut);
    }

    [Fact]
    public void The_window_mode_without_a_display_says_so_and_exits_2()
    {
        // Both variables are removed from the child's environment, otherwise a desktop session
        // running the tests would supply a display.
        var r = AppProcess.Run(["--frames", "2"], Timeout, unsetEnv: ["DISPLAY", "WAYLAND_DISPLAY"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("DISPLAY is not set", r.StdErr);
        Assert.Contains("--headless", r.StdErr);
        Assert.Contains("xvfb-run", r.StdErr);

        // a display number no server answers on is named as such, not as an unset variable
        string unused = ":" + Enumerable.Range(200, 300).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        // The number is the first from 200 to 499 with neither a socket nor a lock file: if X200
        // has either one, :201 is tried next. DISPLAY is now set, so the message must name that
        // display instead of calling the variable unset.
        r = AppProcess.Run(["--frames", "2"], Timeout, unsetEnv: ["WAYLAND_DISPLAY"], env: new Dictionary<string, string> { ["DISPLAY"] = unused });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"no X server answers on DISPLAY={unused}", r.StdErr);
        Assert.DoesNotContain("not set", r.StdErr);
    }
}
