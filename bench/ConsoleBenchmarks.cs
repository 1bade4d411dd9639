using BenchmarkDotNet.Attributes;
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Bench;

/// <summary>
/// One 30 fps frame of a small UI scene together with the lines 4 threads log in that frame at
/// 10,000 lines a second between them (333 a frame): without the debug console, and with the
/// console's log window open (only its visible rows exist as UI objects). Both sides pay for the
/// logging itself, so the difference is what the console adds. Goal: at most 1 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class ConsoleBenchmarks
{
    private const int Threads = 4;
    private const int LinesPerSecond = 10_000;
    private readonly ManualClock _clock = new();
    private readonly List<Thread> _producers = new();
    private volatile bool _running;

    [Params(false, true)]
    public bool ConsoleOpen;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(_clock);
        Log.ConsoleEnabled = false;
        Screen.Width = 1280; Screen.Height = 720;
        BuildScene();
        if (ConsoleOpen)
        {
            var config = new GameConfigHandler("""
                <root><version major_version="1" minor_version="0" build_version="0" /><deploy hostName="h" port="1" type="0" ip="127.0.0.1" />
                <switches sdk_channel="SimulateSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="true" res_scheme="AssetBundle" cdn_mode="Debug" /></root>
                """);
            DebugManager.ConfigSource = () => config;
            var console = DebugConsoleBuilder.Build();
            EngineLoop.StepFrames(_clock, 2, 1.0 / 30);
            console.ShowWindow();
        }
        EngineLoop.StepFrames(_clock, 2, 1.0 / 30);

        _running = true;
        for (int t = 0; t < Threads; t++)
        {
            int id = t;
            var thread = new Thread(() => Produce(id)) { IsBackground = true };
            _producers.Add(thread);
            thread.Start();
        }
    }

    private const int LinesPerFrame = LinesPerSecond / 30;
    private readonly SemaphoreSlim _go = new(0);
    private readonly CountdownEvent _done = new(Threads);
    private long _sent;

    // each thread logs its share of a frame's lines when told
    private void Produce(int id)
    {
        while (true)
        {
            _go.Wait();
            if (!_running) return;
            for (int i = 0; i < LinesPerFrame / Threads; i++)
            {
                long n = Interlocked.Increment(ref _sent);
                if (n % 50 == 0) Log.Warning($"thread {id} warning {n}");
                else Log.Info($"thread {id} line {n}");
            }
            _done.Signal();
        }
    }

    private static void BuildScene()
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("label" + i, typeof(RectTransform));
            go.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = new Vector2(200, 30);
            rt.AnchoredPosition = new Vector2(i * 20 - 400, i * 10 - 200);
            go.AddComponent<Text>().Content = "label " + i;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _running = false;
        _go.Release(Threads);
        foreach (var t in _producers) t.Join();
        _producers.Clear();
        DebugManager.ConfigSource = DebugManager.LocalConfig;
    }

    [Benchmark]
    public void Frame()
    {
        _done.Reset();
        _go.Release(Threads);
        _done.Wait();
        _clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }
}
