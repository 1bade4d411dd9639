/*
 * Sets up and tears down the process-wide state the Lua host tests run on: the engine loop on a
 * manual clock, the game config, the resource root in a temporary folder and the resource
 * registry. A test creates it first, writes modules with Script, then touches a host and moves
 * time with Frames. As the state is static, two live fixtures would disturb each other.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests.Lua;

/// <summary>Scripts as built-in resources under Lua/Src, a fresh resource registry and a fresh engine loop.</summary>
internal sealed class LuaHostFixture : IDisposable
{
    private const string Config = """
        <root>
          <version major_version="1" minor_version="0" build_version="0" />
          <deploy hostName="localhost" port="1" type="0" ip="127.0.0.1" />
          <switches sdk_channel="ActualSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false"
                    res_scheme="Resource" cdn_mode="None" />
        </root>
        """;

    public readonly TempDir Dir = new();
    public readonly LogCapture Log = new();
    public readonly ManualClock Clock = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this saves the root before it is
    /// redirected.
    /// </summary>
    private readonly string _oldRoot = Resources.RootFolder;

    public LuaHostFixture()
    {
        EngineLoop.Initialize(Clock);
        ResourceConfig.GameConfig = new GameConfigHandler(Config);
        Resources.RootFolder = Dir.Path;
        var init = ResourceManager.Instance.Init();
        // Steps the Init iterator to its end by hand, so the registry is ready without running
        // frames.
        while (init.MoveNext()) { }
    }

    /// <summary>Writes a module by its dotted name.</summary>
    public void Script(string module, string source)
    {
        string path = Dir["Lua/Src/" + module.Replace('.', '/') + ".lua"];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    public List<string> Errors => Log.Lines.Where(l => l.Type is LogKind.Error or LogKind.Exception).Select(l => l.Text).ToList();

    public void Frames(int n) => EngineLoop.StepFrames(Clock, n, 0.02);

    public void Dispose()
    {
        // HaveInstance comes first because reading Instance is how a host comes into being; hosts
        // go before the registry and log capture, which their quit code may still use.
        if (GameInitLuaCore.HaveInstance()) { GameInitLuaCore.Instance.Dispose(); EngineObject.DestroyImmediate(GameInitLuaCore.Instance.GameObject); }
        if (GamePlayLuaCore.HaveInstance()) { GamePlayLuaCore.Instance.Dispose(); EngineObject.DestroyImmediate(GamePlayLuaCore.Instance.GameObject); }
        GameInitLuaCore.ClearSingleton();
        GamePlayLuaCore.ClearSingleton();
        ResourceManager.Instance.Dispose();
        Resources.RootFolder = _oldRoot;
        Log.Dispose();
        Dir.Dispose();
    }
}
