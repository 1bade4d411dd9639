using BenchmarkDotNet.Attributes;
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Bench;

/// <summary>
/// A headless frame of the real sample's town, with its Lua: the built game's content (src/App's Release
/// output, or the folder of EMBERMARCH_APP) boots in this process on a manual clock to the town, settles, and
/// then each invocation is one 30 fps frame. The SignIn case is the same boot and frame loop stopped at the
/// sign-in screen: what a frame costs without the town's objects, NPC and network panel.
/// Build first: dotnet build src/App -c Release. Goal: 0.15 ms and 0 B a town frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SampleTownBenchmarks
{
    private readonly ManualClock _clock = new();
    private string _persistent = "";

    [Params("Town", "SignIn")]
    public string Screen { get; set; } = "Town";

    [GlobalSetup]
    public void Setup()
    {
        string app = Path.GetDirectoryName(Environment.GetEnvironmentVariable("EMBERMARCH_APP") ?? FindApp())!;
        if (!Directory.Exists(Path.Combine(app, "Resources"))) throw new InvalidOperationException("no built game in " + app + ": dotnet build src/App -c Release");
        _persistent = Directory.CreateTempSubdirectory("sampletown-").FullName;
        Log.ConsoleEnabled = false;
        Application.ProductName = "EmberMarch";
        Application.Identifier = "com.embermarch.client";
        DevicePaths.PersistentDataPath = _persistent;
        DevicePaths.PackagedPath = Path.Combine(app, "Packaged");
        DevicePaths.DataPath = Path.Combine(app, "Data");
        ResourceConfig.SetBuiltInResourcesRoot(Path.Combine(app, "Resources"));
        ConfirmPopup.AutoConfirm = true;
        GameManager.StartScreen = Screen;

        EngineLoop.Initialize(_clock, new NullRenderer());
        BuiltInScenes.Register();
        Scenes.LoadScene(BuiltInScenes.Boot);
        for (int i = 0; i < 3000 && Scenes.GetActiveScene().Name != Screen; i++)
        {
            Step();
            if (EngineLoop.PendingBackgroundWork > 0) Thread.Sleep(1);
        }
        if (Scenes.GetActiveScene().Name != Screen) throw new InvalidOperationException("the sample did not reach " + Screen);
        // the scene's first seconds: fades, the first network retries, the collector's first cycles
        for (int i = 0; i < 300; i++) Step();
    }

    private void Step()
    {
        _clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    [Benchmark]
    public void Frame() => Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Shutdown();
        try { Directory.Delete(_persistent, true); } catch (IOException) { }
    }

    private static string FindApp()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "EmberMarch.slnx")))
                return Path.Combine(d.FullName, "src", "App", "bin", "Release", "net10.0", "EmberMarch.dll");
        return "EmberMarch.dll";
    }
}
