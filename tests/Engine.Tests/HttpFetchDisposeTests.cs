/*
 * Checks that disposing a request while its worker is inside the body's Append delays the body's
 * own Dispose until Append has returned. HeldBody makes that overlap repeatable with two events:
 * Holding reports that the worker is inside, and Go lets it out.
 */
namespace EmberMarch.Engine.Tests;

public class HttpFetchDisposeTests : EngineTestBase
{
    /// <summary>Holds the first piece of the body until told, and notes a Dispose that comes while it holds.</summary>
    private sealed class HeldBody : FetchBody
    {
        public readonly ManualResetEventSlim Holding = new(), Go = new();
        private volatile bool _appending;
        public volatile bool Disposed, DisposedWhileAppending;

        internal override bool Streams => true;

        internal override string? Append(byte[] buffer, int count)
        {
            _appending = true;
            Holding.Set();
            // The time limit keeps the worker from blocking forever if the test fails before it
            // sets Go.
            Go.Wait(TimeSpan.FromSeconds(10));
            _appending = false;
            return null;
        }

        public override void Dispose()
        {
            // Written before Disposed, so a test that has seen Disposed also sees the outcome of
            // this check.
            if (_appending) DisposedWhileAppending = true;
            Disposed = true;
        }
    }

    [Fact]
    public void Dispose_during_a_transfer_releases_the_body_only_after_the_worker_let_go_of_it()
    {
        string file = Path.Combine(Path.GetTempPath(), "embermarch-fetch-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(file, new byte[1 << 20]);
        try
        {
            var body = new HeldBody();
            var req = new HttpFetch(new Uri(file).AbsoluteUri) { Body = body };
            req.Send();
            Assert.True(body.Holding.Wait(TimeSpan.FromSeconds(10)), "the transfer never reached the body");
            req.Dispose();
            // Dispose has returned while the worker is still held in Append, so the body must not
            // be released yet.
            Assert.False(body.Disposed);
            req.Abort();
            body.Go.Set();
            // The release comes from another thread some time after Go is set, so the test polls
            // for it with a limit.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!body.Disposed && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.True(body.Disposed, "the body was never released");
            Assert.False(body.DisposedWhileAppending);
        }
        finally { File.Delete(file); }
    }
}
