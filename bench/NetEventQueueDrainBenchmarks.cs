/*
 * Measures delivery without producer threads. An iteration setup fills either the list or the
 * event queue with Events entries outside the timed region, and the matching benchmark empties it
 * in a single call. One invocation per iteration is therefore essential, as a second would find
 * nothing to deliver. The raw Lua case needs no fill, because it makes its calls in a loop of its
 * own.
 */
using BenchmarkDotNet.Attributes;
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Bench;

/// <summary>
/// The main thread's side alone: 100,000 events already queued, delivered in one frame. The queue's drain
/// to a C# callback against a locked List swap delivering to the same callback; the drain to a Lua callback
/// against raw KeraLua calling the same Lua function with the same three values.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public class NetEventQueueDrainBenchmarks
{
    public const int Events = 100_000;

    private static readonly byte[] Payload = new byte[32];
    private readonly ManualClock _clock = new();
    private LuaEnv _env = null!;
    private NetEventQueue.Callback _luaCallback = null!, _csCallback = null!;
    /// <summary>
    /// Sums payload bytes and is not reset between iterations, so the value the benchmarks return
    /// grows by 100,000 * 32 = 3,200,000 each time.
    /// </summary>
    private long _csCount;
    private KeraLua.Lua _raw = null!;
    private int _rawFn;

    private readonly object _lock = new();
    private List<(string, int, byte[], NetEventQueue.Callback)> _pending = new(), _delivering = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Initialize(_clock);
        _ = NetEventQueue.Instance;
        _env = new LuaEnv();
        _env.DoString("count = 0 function on_event(t, ctx, p) count = count + #p end");
        _luaCallback = _env.GetGlobal<LuaFunctionRef>("on_event")!.ToDelegate<NetEventQueue.Callback>();
        _csCallback = (t, c, p) => _csCount += p!.Length;
        _raw = new KeraLua.Lua();
        _raw.DoString("count = 0 return function(t, ctx, p) count = count + #p end");
        // The chunk leaves its function on the stack; Ref pops it and returns a registry key,
        // which also keeps the function from being collected.
        _rawFn = _raw.Ref(KeraLua.LuaRegistry.Index);
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() { _env.Dispose(); _raw.Dispose(); }

    /// <summary>
    /// Bound to its benchmark by name, so that the other cases do not run this fill and leave
    /// entries behind in the list.
    /// </summary>
    [IterationSetup(Targets = [nameof(ListSwap_CSharp)])]
    public void FillList() { for (int i = 0; i < Events; i++) _pending.Add(("data", i, Payload, _csCallback)); }

    [IterationSetup(Targets = [nameof(Drain_CSharp)])]
    public void FillQueueCSharp() { for (int i = 0; i < Events; i++) NetEventQueue.Push("data", i, Payload, _csCallback); }

    /// <summary>
    /// Same events as the C# fill; the callback stored with them decides where Drain delivers.
    /// </summary>
    [IterationSetup(Targets = [nameof(Drain_Lua)])]
    public void FillQueueLua() { for (int i = 0; i < Events; i++) NetEventQueue.Push("data", i, Payload, _luaCallback); }

    [Benchmark(Baseline = true, Description = "100k queued: locked List swap to a C# callback")]
    public long ListSwap_CSharp()
    {
        // Takes the same lock as a live queue would, though no other thread contends for it here.
        lock (_lock) (_pending, _delivering) = (_delivering, _pending);
        foreach (var (t, c, p, f) in _delivering) f(t, c, p);
        _delivering.Clear();
        return _csCount;
    }

    [Benchmark(Description = "100k queued: NetEventQueue drain to a C# callback")]
    public long Drain_CSharp()
    {
        NetEventQueue.Drain();
        return _csCount;
    }

    [Benchmark(Description = "100k queued: NetEventQueue drain to a Lua callback")]
    public int Drain_Lua()
    {
        NetEventQueue.Drain();
        return 0;
    }

    [Benchmark(Description = "100k calls: raw KeraLua calling the Lua callback with the same values")]
    public int Raw_Lua()
    {
        var lua = _raw;
        for (int i = 0; i < Events; i++)
        {
            // PCall consumes the function together with its arguments, so it is fetched from the
            // registry again for each call.
            lua.RawGetInteger(KeraLua.LuaRegistry.Index, _rawFn);
            lua.PushString("data");
            lua.PushInteger(i);
            lua.PushBuffer(Payload);
            // Three arguments and no results leave the stack as it was before the pushes. On
            // failure the error message is on top, which is what the exception carries.
            if (lua.PCall(3, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        }
        return 0;
    }
}
