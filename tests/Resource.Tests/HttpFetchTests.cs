/*
 * Checks the basic contract of HttpFetch: body contents, how failures are classed, progress,
 * posted data, file addresses and bundle downloads. Requests come from Get, Post or GetBundle, are
 * started by Send and finish while the World is stepped; the result, code, error and body are read
 * once IsDone is true. The slow-download test steps by hand instead of using StepUntil, because it
 * times each frame and samples the progress on the way.
 */
using System.Diagnostics;
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class HttpFetchTests
{
    [Fact]
    public void Get_over_http_gives_the_body_as_bytes_and_text()
    {
        using var w = new World();
        using var server = new TestServer();
        server.Put("hello.txt", "\uFEFF你好 world");
        using var req = HttpFetch.Get(server.Url + "files/hello.txt");
        var op = req.Send();
        // Send returns before the outcome is visible, however quickly the loopback server answers.
        Assert.False(req.IsDone);
        w.StepUntil(() => op.IsDone);
        Assert.Equal(HttpFetchResult.Success, req.Result);
        Assert.Equal(200, req.ResponseCode);
        // The leading U+FEFF is three bytes in UTF-8, EF BB BF. Text leaves it out, while Data
        // keeps the bytes exactly as received.
        Assert.Equal("你好 world", req.Body!.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("\uFEFF你好 world"), req.Body.Data);
        Assert.Equal(1f, req.DownloadProgress);
        Assert.False(req.IsNetworkError || req.IsHttpError);
    }

    /// <summary>
    /// The 399 row sits just below the error statuses and must still be a success. A dropped
    /// connection never yields a status, so its code is 0, and it sets IsNetworkError where 404 and
    /// 500 set IsHttpError.
    /// </summary>
    [Theory]
    [InlineData("status/404", HttpFetchResult.ProtocolError, 404)]
    [InlineData("status/500", HttpFetchResult.ProtocolError, 500)]
    [InlineData("status/399", HttpFetchResult.Success, 399)]
    [InlineData("drop", HttpFetchResult.ConnectionError, 0)]
    public void Failures_are_told_apart(string path, HttpFetchResult expected, long code)
    {
        using var w = new World();
        using var server = new TestServer();
        using var req = HttpFetch.Get(server.Url + path);
        req.Send();
        w.StepUntil(() => req.IsDone);
        Assert.Equal(expected, req.Result);
        Assert.Equal(code, req.ResponseCode);
        Assert.Equal(expected == HttpFetchResult.ConnectionError, req.IsNetworkError);
        Assert.Equal(expected == HttpFetchResult.ProtocolError, req.IsHttpError);
        if (expected != HttpFetchResult.Success) Assert.False(string.IsNullOrEmpty(req.Error));
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_network_error()
    {
        using var w = new World();
        int port;
        // This server exists only to obtain a port number; it is disposed at once, so the request
        // goes to a port where nothing should be listening.
        using (var gone = new TestServer()) port = gone.Port;
        using var req = HttpFetch.Get($"http://127.0.0.1:{port}/files/x");
        req.Send();
        w.StepUntil(() => req.IsDone);
        Assert.True(req.IsNetworkError);
    }

    // The server pauses 200 ms between four pieces: a frame that waited on the transfer would take 800 ms.
    [Fact]
    public void A_slow_download_reports_progress_and_never_holds_up_a_frame()
    {
        using var w = new World();
        using var server = new TestServer { SlowPieceMs = 200 };
        server.Put("big", new byte[40_000]);
        using var req = HttpFetch.Get(server.Url + "slow/big");
        req.Send();
        var seen = new List<float>();
        var longest = TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        // The 10 s cap keeps a stuck transfer from looping for ever; the IsDone check after the
        // loop then reports it.
        while (!req.IsDone && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Only the step is timed; the 5 ms sleep stays outside the measurement.
            var frame = Stopwatch.StartNew();
            w.Step();
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            seen.Add(req.DownloadProgress);
            Thread.Sleep(5);
        }
        Assert.True(req.IsDone);
        // At least one sample must lie strictly between 0 and 1, or a jump straight from 0 to 1
        // would pass as progress.
        Assert.Contains(seen, p => p > 0 && p < 1);
        // A list equals its sorted self only if it never decreases: 0, 0.25, 0.25, 0.5 passes,
        // while 0.5, 0.25 does not.
        Assert.Equal(seen.OrderBy(p => p), seen); // never goes back
        Assert.True(longest < TimeSpan.FromMilliseconds(300), $"a frame took {longest.TotalMilliseconds} ms");
        Assert.Equal(40_000, req.Body!.Data!.Length);
    }

    [Fact]
    public void Post_sends_body_and_headers()
    {
        using var w = new World();
        using var server = new TestServer();
        using var req = HttpFetch.Post(server.Url + "echo", "a=1&b=二", "application/x-www-form-urlencoded");
        req.SetRequestHeader("X-Game", "ember");
        req.Send();
        w.StepUntil(() => req.IsDone);
        // The echo returns the method, the headers and the body, so one comparison covers all
        // three, and the non-ASCII character must survive both directions.
        Assert.Equal("POST\nX-Game: ember\nContent-Type: application/x-www-form-urlencoded\na=1&b=二", req.Body!.Text);
    }

    [Fact]
    public void File_addresses_read_local_files()
    {
        using var w = new World();
        // The space becomes %20 in AbsoluteUri, so the read succeeds only if the address is
        // decoded back into a path.
        string file = Path.Combine(w.Root, "data file.txt");
        File.WriteAllText(file, "local");
        using var ok = HttpFetch.Get(new Uri(file).AbsoluteUri);
        using var missing = HttpFetch.Get(new Uri(file + ".gone").AbsoluteUri);
        ok.Send();
        missing.Send();
        w.StepUntil(() => ok.IsDone && missing.IsDone);
        Assert.Equal("local", ok.Body!.Text);
        // A missing file has no HTTP status to report, so it counts as a network error.
        Assert.True(missing.IsNetworkError);
    }

    [Fact]
    public void The_bundle_handler_opens_the_downloaded_bundle_or_reports_a_processing_error()
    {
        using var w = new World();
        using var server = new TestServer();
        server.Put("ui/main_bundle", new AssetBundleWriter("ui/main").Add("x", AssetKind.Text, Encoding.UTF8.GetBytes("in bundle")).ToArray());
        server.Put("junk_bundle", "<html>not found</html>");
        using var good = HttpFetch.GetBundle(server.Url + "files/ui/main_bundle", uint.MaxValue);
        using var junk = HttpFetch.GetBundle(server.Url + "files/junk_bundle", 0);
        good.Send();
        junk.Send();
        w.StepUntil(() => good.IsDone && junk.IsDone);
        var bundle = BundleBody.GetContent(good)!;
        Assert.Equal("in bundle", bundle.LoadAsset<FileAsset>("x")!.Text);
        // The junk arrives with a good status; it fails when its bytes are opened as a bundle,
        // hence a processing error and not a protocol error.
        Assert.Equal(HttpFetchResult.DataProcessingError, junk.Result);
        Assert.Null(BundleBody.GetContent(junk));
        // The failed open must leave nothing registered. The good bundle is still listed because
        // its request has not been disposed yet.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }
}
