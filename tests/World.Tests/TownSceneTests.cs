using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Navigation;
using EmberMarch.Scripting;

namespace EmberMarch.World.Tests;

/// <summary>The sample town, built by its Lua module against the real bindings, walked with scripted presses.</summary>
public class TownSceneTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly LuaEnv _lua = new();
    private readonly List<string> _logs = new();
    private readonly LogCallback _capture;

    public TownSceneTests()
    {
        EngineLoop.Initialize(_clock);
        _capture = (c, _, t) => { lock (_logs) _logs.Add($"{t}: {c}"); };
        Log.MessageReceived += _capture;
        Log.ConsoleEnabled = false;
        LuaGeneralHelper.Expose(_lua);
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "EmberMarch.slnx"))) dir = Path.GetDirectoryName(dir)!;
        var source = File.ReadAllText(Path.Combine(dir, "content/Lua/Src/Completed/Town/TownScene.lua"));
        _lua.DoString("TownScene = (function() " + source + "\nend)()", "TownScene");
    }

    public void Dispose()
    {
        SpriteInputController.ClearSingleton();
        Log.MessageReceived -= _capture;
        Log.ConsoleEnabled = true;
        _lua.Dispose();
    }

    private static void Press(float x, float y, bool down) => Input.SetPointer(new Vector2(640 + x * 72, 360 + y * 72), down);

    private void Step(int frames = 1) => EngineLoop.StepFrames(_clock, frames, 1.0 / 30);

    [Fact]
    public void The_player_walks_around_the_wall_to_a_pressed_point_and_clicks_reach_Lua()
    {
        _lua.DoString("TownScene.Open()");
        Step(2);
        Assert.True(_logs.Any(l => l.StartsWith("Log: Town: ready")), string.Join("\n", _logs));
        var agent = EngineObject.FindObjectOfType<NavigationAgent>()!;
        var nav = EngineObject.FindObjectOfType<NavigationMap>()!;
        var wall = GameObject.Find("Wall")!.GetComponent<BoxShape2D>()!;

        Press(3, 3, true); Step(); Press(3, 3, false); Step(); // beyond the wall, which runs up to the top edge
        bool sawWallSide = false;
        for (int i = 0; i < 300 && agent.HasPath; i++)
        {
            Step();
            var p = agent.Position;
            Assert.False(wall.OverlapPoint(p), $"inside the wall at {p}");
            Assert.True(nav.PointIsValid(p) || (p - new Vector2(-6, -3)).Length < 0.01f, $"off the map at {p}");
            if (MathF.Abs(p.X) < 0.7f) { sawWallSide = true; Assert.True(p.Y < -0.4f, $"through the wall at {p}"); }
        }
        Assert.True(sawWallSide);
        Assert.True((agent.Position - new Vector2(3, 3)).Length < 0.01f, $"ended at {agent.Position}");

        Press(5, 2.5f, true); Step(); Press(5, 2.5f, false); Step(90);
        Assert.Contains("Log: Town: talked to NPC_Elder", _logs);
        Press(6, -3, true); Step(); Press(6, -3, false); Step(120);
        Assert.Contains("Log: Town: Player reached the well", _logs);
        Assert.DoesNotContain(_logs, l => l.StartsWith("Error") || l.StartsWith("Exception"));
    }
}
