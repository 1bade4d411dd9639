/*
 * Measures events crossing from producer threads to a main-thread callback while both sides are
 * running. StartProducers launches the pushing threads, and the calling benchmark drains until its
 * own count reaches Total, then joins them. The two benchmarks differ in the queue and in the
 * language of the callback. Because the count ends the loop, an event that was not delivered would
 * leave it spinning.
 */
using BenchmarkDotNet.Attributes;
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Bench;

/// <summary>
/// 1,000,000 events pushed from 4 threads and delivered over frames: through the network event queue
/// to a Lua callback, against a plain locked List swap delivered to a C# callback. One benchmark is the
/// whole million, so ns per event = mean / 1,000,000. Producers run while the main thread drains.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 6)]
public class NetEventQueueBenchmarks
{
    public const int Producers = 4;
    public const int EventsPerProducer = 250_000;
    public const int Total = Producers * EventsPerProducer;

    private static readonly byte[] Payload = new byte[32];
    private readonly ManualClock _clock = new();
    private LuaEnv _env = null!;
    private NetEventQueue.Callback _luaCallback = null!;
    private LuaFunctionRef _luaCount = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Initialize(_clock);
        _ = NetEventQueue.Instance;
        _env = new LuaEnv();
        LuaGeneralHelper.Expose(_env);
        _env.DoString("""
            count, bytes = 0, 0
            function on_event(t, ctx, p) count = count + 1; bytes = bytes + #p end
            function take() local n = count; count = 0; return n end
            """);
        _luaCallback = _env.GetGlobal<LuaFunctionRef>("on_event")!.ToDelegate<NetEventQueue.Callback>();
        _luaCount = _env.GetGlobal<LuaFunctionRef>("take")!;
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    private static Thread[] StartProducers(Action<int> push)
    {
        var threads = new Thread[Producers];
        for (int t = 0; t < Producers; t++)
        {
            // A for loop's variable is shared by the lambdas that capture it, so the copy gives
            // each thread its own id instead of whatever t has become.
            int id = t;
            threads[t] = new Thread(() => { for (int i = 0; i < EventsPerProducer; i++) push(id); });
            threads[t].Start();
        }
        return threads;
    }

    [Benchmark(Description = "NetEventQueue to a Lua callback")]
    public long LuaCallback()
    {
        var cb = _luaCallback;
        var threads = StartProducers(id => NetEventQueue.Push("data", id, Payload, cb));
        long delivered = 0;
        while (delivered < Total)
        {
            _clock.Advance(1.0 / 30);
            EngineLoop.Step();
            // The Lua function take returns the count since its last call and resets it to zero,
            // so the values are summed: frames that deliver 300,000 and then 700,000 end the loop.
            delivered += Convert.ToInt64(_luaCount.Call()[0]);
        }
        foreach (var t in threads) t.Join();
        return delivered;
    }

    private readonly object _lock = new();
    private List<(string, int, byte[], Action<string, int, byte[]>)> _pending = new(), _delivering = new();
    private long _csCount;

    [Benchmark(Baseline = true, Description = "locked List swap to a C# callback")]
    public long CSharpCallback()
    {
        Action<string, int, byte[]> cb = (t, c, p) => _csCount++;
        // The lambda reads the _pending field inside the lock, so after a swap the producers
        // append to the other list.
        var threads = StartProducers(id => { lock (_lock) _pending.Add(("data", id, Payload, cb)); });
        // Resetting after the producers have started loses nothing, since the callback that counts
        // runs on this thread, in the loop below.
        _csCount = 0;
        while (_csCount < Total)
        {
            // The lock covers just the exchange; callbacks run outside it and do not hold up
            // producers. _delivering must be empty by the next swap, or its events would be
            // delivered twice, hence the Clear.
            lock (_lock) (_pending, _delivering) = (_delivering, _pending);
            foreach (var (t, c, p, f) in _delivering) f(t, c, p);
            _delivering.Clear();
        }
        foreach (var t in threads) t.Join();
        return _csCount;
    }
}
