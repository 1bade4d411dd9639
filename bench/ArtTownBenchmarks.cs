using BenchmarkDotNet.Attributes;
using EmberMarch.Engine;

namespace EmberMarch.Bench;

/// <summary>
/// A headless 30 fps frame of the busy town (<see cref="ArtTownScene"/>: 200 walking NPCs, particles, 16 sounds
/// mixed on no output, 500 UI elements, the console closed) with its art and flat, as before the art.
/// Goal: 4 ms and 0 B a frame with the art. The window's CPU use of both: <c>bench art-town-cpu</c>.
/// </summary>
[MemoryDiagnoser]
public class ArtTownBenchmarks
{
    private readonly ManualClock _clock = new();

    [Params(false, true)]
    public bool Art { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(_clock, new NullRenderer());
        Log.ConsoleEnabled = false;
        DevicePaths.PersistentDataPath = Directory.CreateTempSubdirectory("arttown-").FullName;
        Screen.Width = 1280; Screen.Height = 720;
        ArtTownScene.Build(Art);
        // every walker on its way, every emitter full, every voice past its first loop
        EngineLoop.StepFrames(_clock, 300, 1.0 / 30);
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
