/*
 * Runs the update against a real nginx process, started with the repository's own configuration
 * after its port, root folder and temporary paths are replaced with the fixture's. A partial
 * bundle is left in persistent storage first, so the boot has to complete it from what nginx
 * serves. The test is skipped where none of the usual install paths holds nginx.
 */
using System.Diagnostics;
using EmberMarch.Client;

namespace EmberMarch.Boot.Tests;

/// <summary>The update against nginx run with the documented configuration (only where nginx is installed).</summary>
public class NginxCdnTests
{
    [SkippableFact]
    public void The_documented_nginx_serves_the_update_and_resumes_a_partial_bundle()
    {
        string? nginx = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx", "/usr/local/bin/nginx" }.FirstOrDefault(File.Exists);
        Skip.If(nginx is null, "nginx is not installed (Debian/Ubuntu package: nginx)");

        using var fx = new BootFixture();
        int port = CdnServer.FreePort();
        // Replace leaves the text as it is when the pattern is absent, so these strings must match
        // docs/nginx.conf exactly; otherwise nginx keeps the documented port and folders.
        string conf = File.ReadAllText(Path.Combine(BootFixture.RepoRoot(), "docs", "nginx.conf"))
            .Replace("listen 127.0.0.1:8080;", $"listen 127.0.0.1:{port};")
            .Replace("root build/cdn;", $"root {fx.CdnRoot};")
            .Replace("/tmp/embermarch-cdn", Path.Combine(fx.Root, "nginx-"));
        // started by root, nginx serves as "nobody", who cannot read the test's private temporary folder
        if (Environment.UserName == "root") conf = "user root;\n" + conf;
        string confPath = Path.Combine(fx.Root, "nginx.conf");
        File.WriteAllText(confPath, conf);
        var bytes = BootFixture.RandomBytes(300_000, 8);
        fx.CdnVersion("1.0.1");
        fx.CdnManifest(("ui/a_bundle", fx.CdnBundle("ui/a_bundle", bytes), 0.3));
        Directory.CreateDirectory(Path.GetDirectoryName(fx.BundlePath("ui/a_bundle"))!);
        // The first 100,000 of 300,000 bytes are genuine, so appending the remaining 200,000 gives
        // the whole bundle.
        File.WriteAllBytes(fx.BundlePath("ui/a_bundle") + ".download", bytes[..100_000]);

        var psi = new ProcessStartInfo(nginx!) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", fx.Root, "-c", confPath }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        try
        {
            // Polls until the port accepts a connection, for ten seconds at most, so the boot does
            // not begin before nginx listens.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !CanConnect(port)) Thread.Sleep(50);
            PathManager.CDNBaseAddress = $"http://127.0.0.1:{port}/";

            fx.Boot(() => fx.Logged(ResourceCheckCore.DoneLine));

            Assert.True(fx.Logged("Load form cdn successfully! : ui/a_bundle"), string.Join("\n", fx.Errors()));
            Assert.Equal(bytes, File.ReadAllBytes(fx.BundlePath("ui/a_bundle")));
        }
        finally
        {
            // nginx runs worker processes, so the whole tree is ended, and waited for, before the
            // fixture is disposed.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    private static bool CanConnect(int port)
    {
        try { using var c = new System.Net.Sockets.TcpClient("127.0.0.1", port); return true; }
        catch (System.Net.Sockets.SocketException) { return false; }
    }
}
