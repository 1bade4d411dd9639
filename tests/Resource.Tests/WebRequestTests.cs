/*
 * Checks the engine's web requests against a local HTTP server and local files: bodies, headers,
 * progress and the way failures are classed. A test makes a World and, for HTTP, a TestServer,
 * sends the request and steps frames until it reports done, then reads the result. Success,
 * protocol, connection and processing errors are told apart by the result value and the two error
 * flags. One test also times the frames to show that a transfer runs beside them.
 */
using System.Diagnostics;
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class WebRequestTests
{
    [Fact]
    public void Get_over_http_gives_the_body_as_bytes_and_text()
    {
        using var w = new World();
        using var server = new TestServer();
        // The leading U+FEFF is a byte order mark: the text must come without it, while the raw
        // data keeps its three bytes.
        server.Put("hello.txt", "\uFEFF你好 world");
        using var req = WebRequest.Get(server.Url + "files/hello.txt");
        var op = req.SendWebRequest();
        Assert.False(req.isDone);
        w.StepUntil(() => op.isDone);
        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal(200, req.responseCode);
        Assert.Equal("你好 world", req.downloadHandler!.text);
        Assert.Equal(Encoding.UTF8.GetBytes("\uFEFF你好 world"), req.downloadHandler.data);
        Assert.Equal(1f, req.downloadProgress);
        Assert.False(req.isNetworkError || req.isHttpError);
    }

    /// <summary>
    /// 399 is the last code below the error range. The dropped connection reports code 0, although
    /// the server had already started a response.
    /// </summary>
    [Theory]
    [InlineData("status/404", WebRequestResult.ProtocolError, 404)]
    [InlineData("status/500", WebRequestResult.ProtocolError, 500)]
    [InlineData("status/399", WebRequestResult.Success, 399)]
    [InlineData("drop", WebRequestResult.ConnectionError, 0)]
    public void Failures_are_told_apart(string path, WebRequestResult expected, long code)
    {
        using var w = new World();
        using var server = new TestServer();
        using var req = WebRequest.Get(server.Url + path);
        req.SendWebRequest();
        w.StepUntil(() => req.isDone);
        Assert.Equal(expected, req.result);
        Assert.Equal(code, req.responseCode);
        Assert.Equal(expected == WebRequestResult.ConnectionError, req.isNetworkError);
        Assert.Equal(expected == WebRequestResult.ProtocolError, req.isHttpError);
        if (expected != WebRequestResult.Success) Assert.False(string.IsNullOrEmpty(req.error));
    }

    [Fact]
    public void A_server_that_is_not_there_is_a_network_error()
    {
        using var w = new World();
        int port;
        // A server is started and disposed just to get a port on which nothing listens any more.
        using (var gone = new TestServer()) port = gone.Port;
        using var req = WebRequest.Get($"http://127.0.0.1:{port}/files/x");
        req.SendWebRequest();
        w.StepUntil(() => req.isDone);
        Assert.True(req.isNetworkError);
    }

    // The server pauses 200 ms between four pieces: a frame that waited on the transfer would take 800 ms.
    [Fact]
    public void A_slow_download_reports_progress_and_never_holds_up_a_frame()
    {
        using var w = new World();
        using var server = new TestServer { SlowPieceMs = 200 };
        server.Put("big", new byte[40_000]);
        using var req = WebRequest.Get(server.Url + "slow/big");
        req.SendWebRequest();
        var seen = new List<float>();
        var longest = TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        // Stepped by hand because each frame is timed; the 5 ms sleep lies outside the timed part.
        // The ten-second limit also ends the loop, so isDone is checked again below.
        while (!req.isDone && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            var frame = Stopwatch.StartNew();
            w.Step();
            if (frame.Elapsed > longest) longest = frame.Elapsed;
            seen.Add(req.downloadProgress);
            Thread.Sleep(5);
        }
        Assert.True(req.isDone);
        Assert.Contains(seen, p => p > 0 && p < 1);
        Assert.Equal(seen.OrderBy(p => p), seen); // never goes back
        Assert.True(longest < TimeSpan.FromMilliseconds(300), $"a frame took {longest.TotalMilliseconds} ms");
        Assert.Equal(40_000, req.downloadHandler!.data!.Length);
    }

    [Fact]
    public void Post_sends_body_and_headers()
    {
        using var w = new World();
        using var server = new TestServer();
        using var req = WebRequest.Post(server.Url + "echo", "a=1&b=二", "application/x-www-form-urlencoded");
        req.SetRequestHeader("X-Game", "ember");
        req.SendWebRequest();
        w.StepUntil(() => req.isDone);
        // The exact match also shows that no charset is added to the content type and that the
        // body goes out as UTF-8.
        Assert.Equal("POST\nX-Game: ember\nContent-Type: application/x-www-form-urlencoded\na=1&b=二", req.downloadHandler!.text);
    }

    [Fact]
    public void File_addresses_read_local_files()
    {
        using var w = new World();
        string file = Path.Combine(w.Root, "data file.txt");
        File.WriteAllText(file, "local");
        // The space in the name becomes %20 in the address, so the request has to unescape it to
        // find the file.
        using var ok = WebRequest.Get(new Uri(file).AbsoluteUri);
        using var missing = WebRequest.Get(new Uri(file + ".gone").AbsoluteUri);
        ok.SendWebRequest();
        missing.SendWebRequest();
        w.StepUntil(() => ok.isDone && missing.isDone);
        Assert.Equal("local", ok.downloadHandler!.text);
        // A file that does not exist is classed with failed connections.
        Assert.True(missing.isNetworkError);
    }

    [Fact]
    public void The_bundle_handler_opens_the_downloaded_bundle_or_reports_a_processing_error()
    {
        using var w = new World();
        using var server = new TestServer();
        server.Put("ui/main_bundle", new AssetBundleWriter("ui/main").Add("x", AssetKind.Text, Encoding.UTF8.GetBytes("in bundle")).ToArray());
        // Served with status 200 like a proper bundle, so the failure can only come from opening
        // the body, not from the transfer.
        server.Put("junk_bundle", "<html>not found</html>");
        using var good = WebRequest.GetAssetBundle(server.Url + "files/ui/main_bundle", uint.MaxValue);
        using var junk = WebRequest.GetAssetBundle(server.Url + "files/junk_bundle", 0);
        good.SendWebRequest();
        junk.SendWebRequest();
        w.StepUntil(() => good.isDone && junk.isDone);
        var bundle = DownloadHandlerAssetBundle.GetContent(good)!;
        Assert.Equal("in bundle", bundle.LoadAsset<TextAsset>("x")!.text);
        Assert.Equal(WebRequestResult.DataProcessingError, junk.result);
        Assert.Null(DownloadHandlerAssetBundle.GetContent(junk));
        // The failed download must leave no entry among the loaded bundles.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }
}
