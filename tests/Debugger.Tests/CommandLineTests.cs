/*
 * Starts the real application for a single headless frame through AppProcess.Run and checks the
 * exit code together with the text on standard error.
 */
using System.Net;
using System.Net.Sockets;
using EmberMarch.EndToEnd.Tests;

namespace EmberMarch.Debugger.Tests;

/// <summary>The debugger's options on the command line: refused when wrong, a clear exit when the port is taken.</summary>
public class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    /// <summary>
    /// The cases are waiting without a port given, a port one above the highest valid 65535, a port
    /// that is no number, and a folder that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--debug-wait")]
    [InlineData("--debug-port", "65536")]
    [InlineData("--debug-port", "x")]
    [InlineData("--watch", "/no/such/folder/anywhere")]
    public void Wrong_debugger_options_are_refused_with_usage(params string[] args)
    {
        var r = AppProcess.Run(["--headless", "--frames", "1", .. args], Timeout);
        Assert.Equal(64, r.ExitCode);
        Assert.Contains("Usage: EmberMarch", r.StdErr);
    }

    [Fact]
    public void A_taken_port_ends_the_start_with_one_line()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the app finds it occupied.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var r = AppProcess.Run(["--headless", "--frames", "1", "--debug-port", port.ToString()], Timeout);
        Assert.Equal(69, r.ExitCode);
        Assert.Contains($"cannot listen for an editor on 127.0.0.1:{port}", r.StdErr);
    }
}
