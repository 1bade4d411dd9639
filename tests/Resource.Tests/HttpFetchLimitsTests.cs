/*
 * Runs HttpFetch requests over loopback and checks what a caller sees when fields change after
 * sending, a peer goes silent, a gate is shared, or a body is written to disk. Apart from the
 * settings test, the pattern is to create a World, send the requests and call w.StepUntil until
 * they report IsDone; results are read after that. World, server and requests are declared with
 * using, so they are released in reverse order, the requests first. HttpSettings is static, so the
 * test that changes it restores the defaults in a finally block.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

/// <summary>Time limits, the start-time copy of a request's fields, and bodies streamed into files.</summary>
public class HttpFetchLimitsTests
{
    [Fact]
    public void The_request_goes_out_as_it_was_when_sent_whatever_changes_afterwards()
    {
        using var w = new World();
        using var server = new TestServer();
        server.Put("a", "first");
        server.Put("b", "second");
        using var req = HttpFetch.Get(server.Url + "files/a");
        req.Send();
        // Body is replaced below, so the object in place at Send is kept here; it is the one that
        // must receive "first".
        var sent = req.Body!;
        req.Url = server.Url + "files/b";
        req.Method = "DELETE";
        req.Body = new BytesBody();
        // A late header throws, while assigning Url, Method or Body is accepted and leaves the
        // running transfer as it was.
        Assert.Throws<InvalidOperationException>(() => req.SetRequestHeader("X-Late", "1"));
        w.StepUntil(() => req.IsDone);
        Assert.Equal("first", sent.Text);
        Assert.True(sent.IsDone);
        Assert.Equal(0, server.Hits("/files/b"));
    }

    [Fact]
    public void A_server_that_stops_sending_or_never_answers_fails_after_the_idle_time()
    {
        using var w = new World();
        // With 1500 ms between pieces and an idle limit of 0.3 s, the gap is five times the limit,
        // so the transfer goes quiet in the middle of the body.
        using var server = new TestServer { SlowPieceMs = 1500 };
        server.Put("big", new byte[40_000]);
        // Port 0 asks the system for a free port, and LocalEndpoint gives the real number only
        // after Start. Nobody calls Accept; the system's backlog completes the connection, so the
        // request gets as far as waiting for a reply.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts connections and never says a word
        try
        {
            using var stalls = new HttpFetch(server.Url + "slow/big") { Body = new BytesBody(), IdleTimeout = 0.3 };
            using var mute = new HttpFetch($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/x") { Body = new BytesBody(), IdleTimeout = 0.3 };
            stalls.Send();
            mute.Send();
            w.StepUntil(() => stalls.IsDone && mute.IsDone);
            foreach (var r in new[] { stalls, mute })
            {
                Assert.True(r.IsNetworkError);
                Assert.True(r.TimedOut);
                Assert.Equal("Request timeout: no data for 0.3 s", r.Error);
            }
            // GotResponse tells the two timeouts apart: one server had begun to answer, the other
            // had not.
            Assert.True(stalls.GotResponse);
            Assert.False(mute.GotResponse);
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public void Requests_at_a_gate_go_out_in_send_order_and_a_failed_one_keeps_its_place_until_let_go()
    {
        using var w = new World();
        using var server = new TestServer();
        server.Put("a", "a");
        server.Put("c", "c");
        // One place in the gate means one request at a time, which makes the send order
        // observable.
        using var gate = new SemaphoreSlim(1);
        using var failed = new HttpFetch(server.Url + "files/missing") { Body = new BytesBody(), Gate = gate };
        using var next = new HttpFetch(server.Url + "files/a") { Body = new BytesBody(), Gate = gate };
        failed.Send();
        next.Send();
        w.StepUntil(() => failed.IsDone);
        Assert.True(failed.IsHttpError);
        // Real time passes here so that a request let through too early could reach the server
        // before the two checks.
        Thread.Sleep(200);
        Assert.False(next.Started); // the failed request still has the place
        Assert.Equal(0, server.Hits("/files/a"));

        // another try at it takes over that place, ahead of what waits
        using var again = new HttpFetch(server.Url + "files/c") { Body = new BytesBody(), Gate = gate };
        // Done before Send, so the retry already owns the place and does not queue behind next,
        // which would wait on a place that failed still holds.
        Assert.True(again.TakePlaceOf(failed));
        again.Send();
        w.StepUntil(() => again.IsDone);
        Assert.Equal("c", again.Body!.Text);
        // a success gives the place back by itself, at once: the waiting one follows without the owner
        w.StepUntil(() => next.IsDone);
        Assert.Equal("a", next.Body!.Text);
        failed.Dispose(); // its place went to the retry: nothing more is given back
        // The count goes from 1 to 0 while failed, again and next hold the place in turn, and back
        // to 1 when next succeeds. A second release by the disposed request would show 2.
        Assert.Equal(1, gate.CurrentCount);
    }

    [Fact]
    public void New_requests_take_their_limits_from_the_settings()
    {
        try
        {
            HttpSettings.ConnectTimeoutSeconds = 3;
            HttpSettings.IdleTimeoutSeconds = 4;
            var r = new HttpFetch("http://127.0.0.1/");
            Assert.Equal((3.0, 4.0), (r.ConnectTimeout, r.IdleTimeout));
        }
        finally { HttpSettings.ResetToDefaults(); }
        // Fresh requests show the defaults, 10 s to connect and 30 s idle, which also proves that
        // the reset took effect.
        Assert.Equal((10.0, 30.0), (new HttpFetch("http://127.0.0.1/").ConnectTimeout, new HttpFetch("http://127.0.0.1/").IdleTimeout));
    }

    [Theory]
    [InlineData("file", 30_000, true)]       // a good prefix is kept
    [InlineData("file", 0, false)]           // nothing yet
    [InlineData("http", 30_000, false)]      // this server ignores ranges: the file starts again
    public void A_file_body_streams_to_disk_hashing_on_the_way_and_resumes_where_it_can(string scheme, int prefix, bool resumed)
    {
        using var w = new World();
        using var server = new TestServer();
        var bytes = new byte[100_000];
        // The fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(bytes);
        string source = Path.Combine(w.Root, "source.bin");
        File.WriteAllBytes(source, bytes);
        server.Put("source.bin", bytes);
        string target = Path.Combine(w.Root, "out", "x.download");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The leftover is a true prefix of the source: with 30,000 bytes on disk, 70,000 remain to
        // be read.
        if (prefix > 0) File.WriteAllBytes(target, bytes[..prefix]);
        string url = scheme == "file" ? new Uri(source).AbsoluteUri : server.Url + "files/source.bin";

        using var req = HttpFetch.GetFile(url, target);
        req.Send();
        w.StepUntil(() => req.IsDone);

        var body = (FileBody)req.Body!;
        Assert.Equal(HttpFetchResult.Success, req.Result);
        // The hash covers the whole file, so after a resume the bytes that were already on disk
        // must be counted in it too.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), body.Md5);
        Assert.Equal(resumed ? prefix : 0, body.ResumedFrom);
        // Where the transfer starts again, the old prefix must be replaced; appending to it would
        // leave 130,000 bytes.
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Null(body.Data); // nothing held in memory
    }

    [Fact]
    public void A_file_body_that_cannot_be_written_says_so()
    {
        using var w = new World();
        using var server = new TestServer();
        server.Put("a", "abc");
        // A plain file stands where the target's folder would have to be, so the download cannot
        // be created there.
        string blocker = Path.Combine(w.Root, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        using var req = HttpFetch.GetFile(server.Url + "files/a", Path.Combine(blocker, "a.download"));
        req.Send();
        w.StepUntil(() => req.IsDone);
        // The server answers normally, so the failure is classed as one of processing and not of
        // the connection.
        Assert.Equal(HttpFetchResult.DataProcessingError, req.Result);
        Assert.True(((FileBody)req.Body!).WriteFailed);
        Assert.StartsWith("Writing " + Path.Combine(blocker, "a.download") + " failed", req.Error);
    }
}
