/*
 * Starts CdnServer on a loopback port over a temporary folder with one ten-byte file and talks to
 * it through HttpClient. The test sends a HEAD request, a table of byte ranges, a request for a
 * missing file and a POST, then cancels the server and waits for it to end before deleting the
 * folder.
 */
using System.Net;
using System.Net.Sockets;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Client.Tests;

/// <summary>`ContentTool serve` answers as a CDN does: HEAD, byte ranges, and nothing outside its folder.</summary>
public class CdnServeTests
{
    [Fact]
    public async Task Head_and_range_requests_are_answered_like_a_CDN()
    {
        string root = Directory.CreateTempSubdirectory("em-serve-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "assetbundle"));
            // Each digit equals its own offset, so a returned body shows which bytes were sent.
            File.WriteAllText(Path.Combine(root, "assetbundle", "ui_bundle"), "0123456789");
            // Port 0 lets the system choose a free port. The probe must be stopped before the
            // server can listen on that number.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            using var server = new CdnServer(root, port);
            server.Start();
            using var stop = new CancellationTokenSource();
            // Not awaited yet: the loop has to run beside the requests until the token is
            // cancelled.
            var run = server.RunAsync(stop.Token);
            using var http = new HttpClient { BaseAddress = new Uri(server.Prefix) };

            using (var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "assetbundle/ui_bundle")))
            {
                Assert.Equal(HttpStatusCode.OK, head.StatusCode);
                Assert.Equal(10, head.Content.Headers.ContentLength);
                Assert.Equal("bytes", string.Join("", head.Headers.AcceptRanges));
            }
            // Ends are inclusive, so 2-5 is four bytes. "-3" means the last three, and an end past
            // the file is cut to 9. A start of 10 equals the length, so nothing can be sent and
            // the answer gives only the size.
            foreach (var (range, status, body, contentRange) in new[]
            {
                ("bytes=2-5", HttpStatusCode.PartialContent, "2345", "bytes 2-5/10"),
                ("bytes=7-", HttpStatusCode.PartialContent, "789", "bytes 7-9/10"),
                ("bytes=-3", HttpStatusCode.PartialContent, "789", "bytes 7-9/10"),
                ("bytes=4-400", HttpStatusCode.PartialContent, "456789", "bytes 4-9/10"),
                ("bytes=10-", HttpStatusCode.RequestedRangeNotSatisfiable, "", "bytes */10"),
            })
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "assetbundle/ui_bundle");
                // Sends the text exactly as written, without HttpClient parsing it first.
                request.Headers.TryAddWithoutValidation("Range", range);
                using var r = await http.SendAsync(request);
                Assert.Equal(status, r.StatusCode);
                Assert.Equal(body, await r.Content.ReadAsStringAsync());
                Assert.Equal(contentRange, r.Content.Headers.ContentRange?.ToString());
            }
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("assetbundle/missing_bundle")).StatusCode);
            Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync("assetbundle/ui_bundle", new StringContent("x"))).StatusCode);
            stop.Cancel();
            // RunAsync must end normally on cancellation; an exception from the server loop would
            // surface here and fail the test.
            await run;
        }
        finally { Directory.Delete(root, true); }
    }
}
