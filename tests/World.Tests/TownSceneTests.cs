/*
 * Runs the town's Lua module in a real engine loop and checks walking, the camera, the well's
 * ripple and the water map. The constructor starts the engine and loads the script, Open builds
 * the scene, and the tests then press screen points and step frames. Time moves only through Step,
 * so a run does not depend on the machine's speed. Results are read from the agent, the captured
 * log lines and the draw list. Engine, input, screen and log are shared by the process, so Dispose
 * undoes part of that after each test.
 */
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
        // Stores "kind: message", which is why the tests look for lines such as "Log: Town:
        // ready".
        _capture = (c, _, t) => { lock (_logs) _logs.Add($"{t}: {c}"); };
        Log.MessageReceived += _capture;
        Log.ConsoleEnabled = false;
        LuaGeneralHelper.Expose(_lua);
        var source = File.ReadAllText(Path.Combine(RepoRoot(), "content/Lua/Src/Completed/Town/TownScene.lua"));
        // Wraps the module in a function called at once, so the value it returns becomes the
        // global TownScene. The newline before "end" keeps a comment on the script's last line
        // from swallowing it.
        _lua.DoString("TownScene = (function() " + source + "\nend)()", "TownScene");
    }

    public void Dispose()
    {
        // xUnit makes a new instance for each test, so what the process shares has to be reset
        // here or it would reach the next one.
        SpriteInputController.ClearSingleton();
        Log.MessageReceived -= _capture;
        Log.ConsoleEnabled = true;
        _lua.Dispose();
    }

    /// <summary>
    /// The town in world units: x from -20 to 20, y from -12 to 12. The edge and press tests
    /// calculate with it, and the stored map is checked against it.
    /// </summary>
    private static readonly Rect Area = new(-20, -12, 40, 24);

    private static Transform Of(string name) => GameObject.Find(name)!.Transform;

    /// <summary>Presses and releases a screen point (pixels, y up).</summary>
    private void Press(Vector2 screen)
    {
        // Down and up fall in separate frames, so a press costs two frames and the world may have
        // moved a little afterwards.
        Input.SetPointer(screen, true); Step();
        Input.SetPointer(screen, false); Step();
    }

    /// <summary>Presses where a world point is drawn now, through the moving camera.</summary>
    private void PressWorld(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        // Fails here with the position, so that a point outside the window is not mistaken for a
        // walking error.
        Assert.True(s.X >= 0 && s.X <= Screen.Width && s.Y >= 0 && s.Y <= Screen.Height, $"{world} is out of view at {s}");
        Press(new Vector2(s.X, s.Y));
    }

    /// <summary>
    /// A frame is 1/30 s: Step(30) is one second, Step(90) three.
    /// </summary>
    private void Step(int frames = 1) => EngineLoop.StepFrames(_clock, frames, 1.0 / 30);

    private NavigationAgent Open()
    {
        Screen.Width = 1280; Screen.Height = 720;
        _lua.DoString("TownScene.Open()");
        Step(2);
        // On failure the whole captured log is the message, which shows any script error that
        // stopped the opening.
        Assert.True(_logs.Any(l => l.StartsWith("Log: Town: ready")), string.Join("\n", _logs));
        return EngineObject.FindObjectOfType<NavigationAgent>()!;
    }

    private static DrawCommand[] Drawn() => EngineLoop.DrawList.Items.ToArray();

    /// <summary>Where the flat ground (the whole town) is drawn: the map's bounds on screen, y down.</summary>
    private static Rect GroundOnScreen() => Drawn().Single(c => c.Source?.Name == "GroundArt").Rect;

    /// <summary>
    /// Single throws when the sprite is not drawn or is drawn twice, so a lookup also proves there
    /// is exactly one.
    /// </summary>
    private static Rect DrawnRect(string name) => Drawn().Single(c => c.Source is SpriteVisual && c.Source.Name == name).Rect;

    [Fact]
    public void The_player_walks_around_the_wall_to_a_pressed_point_and_clicks_reach_Lua()
    {
        var agent = Open();
        var nav = EngineObject.FindObjectOfType<NavigationMap>()!;
        var wallGo = GameObject.Find("Wall")!;
        var wall = wallGo.GetComponent<BoxShape2D>()!;
        var w = wallGo.Transform;
        // Half the scale below the centre: this takes the wall to be one unit tall before scaling.
        float wallBottom = w.Position.Y - w.LocalScale.Y / 2;
        var start = agent.Position;
        var target = new Vector3(w.Position.X + 1.2f, w.Position.Y + 1, 0); // straight behind the wall from the start

        PressWorld(target);
        bool sawWallSide = false;
        // At most 300 frames, ten seconds. A walk that runs out of time is caught by the distance
        // check after the loop.
        for (int i = 0; i < 300 && agent.HasPath; i++)
        {
            Step();
            var p = agent.Position;
            Assert.False(wall.OverlapPoint(p), $"inside the wall at {p}");
            // The starting spot itself is excused from lying on the map.
            Assert.True(nav.PointIsValid(p) || (p - start).Length < 0.01f, $"off the map at {p}");
            // round its foot, the shorter way
            if (MathF.Abs(p.X - w.Position.X) < 0.7f) { sawWallSide = true; Assert.True(p.Y < wallBottom, $"through the wall at {p}"); }
        }
        // Without this the check below the wall could pass by never running, if the player never
        // came within 0.7 of the wall's middle.
        Assert.True(sawWallSide);
        Assert.True((agent.Position - (Vector2)target).Length < 0.01f, $"ended at {agent.Position}");

        // the elder and the chest are in the first view; pressing one walks up to it and reports it
        PressWorld(Of("NPC_Elder").Position); Step(90);
        Assert.Contains("Log: Town: talked to NPC_Elder", _logs);
        Assert.DoesNotContain(_logs, l => l.StartsWith("Error") || l.StartsWith("Exception"));
    }

    [Fact]
    public void The_camera_follows_the_player_and_stops_at_the_edge_of_the_town()
    {
        var agent = Open();
        var player = Of("Player");
        var first = GroundOnScreen();
        // the town is larger than the window and covers it
        Assert.True(first.Width > Screen.Width * 1.5f && first.Height > Screen.Height * 1.5f, $"the town is drawn {first}");
        var view = new Rect(0, 0, Screen.Width, Screen.Height);
        // the start shows the elder and the chest
        foreach (var name in new[] { "NPC_Elder", "Obj_Chest" })
            Assert.True(view.Contains(DrawnRect(name).Center), $"{name} is drawn at {DrawnRect(name)}, out of the first view");

        // walk right along the road, pressing the map near the right edge of the window as a player would
        var right = new Vector2(Screen.Width - 60, Screen.Height / 2f);
        Press(right);
        Step(40);
        var shifted = GroundOnScreen();
        // Walking right draws the world further left, so X must shrink by more than 100 pixels.
        Assert.True(first.X - shifted.X > 100, $"the world is drawn at {shifted}, first at {first}");
        var body = DrawnRect("Player");
        Assert.True(MathF.Abs(body.Center.X - Screen.Width / 2f) < 80 && MathF.Abs(body.Center.Y - Screen.Height / 2f) < 80,
            $"the player is drawn at {body}, away from the middle of the view");

        // on to the east fence: the camera stops with the town's edge on the window's edge
        for (int hop = 0; hop < 6 && agent.Position.X < Area.XMax - 1.5f; hop++)
        {
            // The same screen point lies further east on each hop, because the camera has
            // followed. The loop ends past x = 18.5 or after six hops.
            Press(right);
            for (int i = 0; i < 300 && agent.HasPath; i++) Step();
        }
        Assert.True(agent.Position.X > Area.XMax - 1.5f, $"the player stopped at {agent.Position}");
        Step(30);
        var atEdge = GroundOnScreen();
        Assert.Equal(Screen.Width, atEdge.XMax, 1f);
        body = DrawnRect("Player");
        // A camera still centring the player would draw it near 640 of 1280 pixels; past 1024
        // shows that the view has stopped and the player walked on.
        Assert.True(body.Center.X > Screen.Width * 0.8f, $"at the edge the player is drawn at {body}, the camera did not stop");
        // nothing is drawn beyond the town's bounds, and no background shows
        Assert.True(atEdge.X <= 0 && atEdge.Y <= 0 && atEdge.YMax >= Screen.Height, $"the town is drawn {atEdge}");
        foreach (var c in Drawn().Where(c => c.Source is Visual && c.Rect.Width > 0))
            Assert.True(c.Rect.X >= atEdge.X - 1 && c.Rect.XMax <= atEdge.XMax + 1 && c.Rect.Y >= atEdge.Y - 1 && c.Rect.YMax <= atEdge.YMax + 1,
                $"{c.Source!.Name} is drawn at {c.Rect}, outside the town {atEdge}");
    }

    [Fact]
    public void A_press_walks_to_the_world_point_drawn_under_it_after_the_camera_moved()
    {
        var agent = Open();
        Press(new Vector2(Screen.Width - 60, Screen.Height / 2f));
        for (int i = 0; i < 300 && agent.HasPath; i++) Step();
        Step(30); // the camera settles
        var ground = GroundOnScreen();
        // Pixels per world unit, measured from the drawing instead of asked from the camera: a
        // town drawn 2880 pixels wide gives 72.
        float ppu = ground.Width / Area.Width;
        Assert.True(ground.X < -ppu * 8, $"the camera did not move: the town is drawn at {ground}");

        // the world point under a screen point, read from where the town is drawn (y down from the top)
        var at = new Vector2(Screen.Width * 0.3f, Screen.Height * 0.7f);
        // The press counts y from the bottom, the drawing from the top, hence the flip. With 72
        // pixels a unit and the ground at (-1056, -504), the press at (384, 504) gives x = -20 +
        // 1440 / 72 = 0 and y = 12 - 720 / 72 = 2. It is worked out before the press, as the
        // ground shifts again during the walk.
        var expected = new Vector2(Area.X + (at.X - ground.X) / ppu, Area.YMax - ((Screen.Height - at.Y) - ground.Y) / ppu);
        Press(at);
        for (int i = 0; i < 300 && agent.HasPath; i++) Step();
        Assert.True((agent.Position - expected).Length < 0.05f, $"walked to {agent.Position}, the press was over {expected}");
    }

    [Fact]
    public void Entering_the_well_s_trigger_plays_rings_that_spread_and_fade_at_the_well()
    {
        var agent = Open();
        var well = Of("Well").Position;
        var ripple = GameObject.Find("WellRipple")!.GetComponent<ParticleEmitter>()!;
        // The cast to Rect? makes "no ripple drawn" null instead of an empty rectangle; two draws
        // from the emitter would throw.
        Rect? Ring() => Drawn().Where(c => ReferenceEquals(c.Source, ripple)).Select(c => (Rect?)c.Rect).SingleOrDefault();

        // the well is a walk away: head there, then press it once it is in view
        agent.SetDestination(new Vector2(well.X - 4, well.Y + 3));
        for (int i = 0; i < 400 && agent.HasPath; i++) { Step(); Assert.Null(Ring()); }
        Assert.DoesNotContain("Log: Town: Player reached the well", _logs);
        PressWorld(well);
        int frames = 0;
        // The ring is checked before each step, so the frame that logs the arrival may already
        // draw one.
        while (!_logs.Contains("Log: Town: Player reached the well") && frames++ < 200) { Assert.Null(Ring()); Step(); }
        Assert.Contains("Log: Town: Player reached the well", _logs);

        Step();
        var centre = Camera.Main!.WorldToScreenPoint(well);
        var small = Ring() ?? throw new Xunit.Sdk.XunitException("no ripple drawn after the player reached the well");
        Assert.Equal(centre.X, small.Center.X, 12f);
        // WorldToScreenPoint counts y upwards and draw rectangles downwards, so the height is
        // flipped before comparing.
        Assert.Equal(Screen.Height - centre.Y, small.Center.Y, 12f);
        Step(8);
        var wide = Ring()!.Value;
        Assert.True(wide.Width > small.Width + 30, $"the rings do not spread: {small} then {wide}");
        var alpha = Drawn().Single(c => ReferenceEquals(c.Source, ripple)).Vertices![0].Color.A;
        Assert.True(alpha < 0.9f, $"the rings do not fade (alpha {alpha})");
        // Another 1.5 seconds, after which the emitter must draw nothing.
        Step(45);
        Assert.Null(Ring());
    }

    [Fact]
    public void The_stored_map_s_water_is_solid_for_walking_and_the_people_stand_on_dry_ground()
    {
        var agent = Open();
        // the stored map with its CSV layers read in, as the content build does
        string maps = Path.Combine(RepoRoot(), "content", "Maps");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(maps, "town.tilemap")))!;
        // Puts each layer's CSV text into its "data" member, so the parser gets one document that
        // needs no other files.
        foreach (var layer in json["layers"]!.AsArray())
            layer!["data"] = File.ReadAllText(Path.Combine(maps, (string)layer["file"]!));
        var data = TileMapData.Parse(System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()), "town", out string error);
        Assert.True(data is not null, error);
        _lua.Global.Set("townMap", data);
        _lua.DoString("TownScene.AddTiles(TownScene.Current, townMap)");
        var map = EngineObject.FindObjectOfType<TileMap>()!;
        var nav = EngineObject.FindObjectOfType<NavigationMap>()!;
        // The map's position is its lower left corner, and 40 by 24 cells must cover the same area
        // the other tests use.
        Assert.Equal((Area.X, Area.Y, (int)Area.Width, (int)Area.Height), (map.Transform.Position.X, map.Transform.Position.Y, map.Width, map.Height));

        int water = 0;
        for (int y = 0; y < map.Height; y++)
            for (int x = 0; x < map.Width; x++)
                if (map.IsSolid(x, y)) { water++; Assert.False(nav.PointIsValid(map.CellToWorld(x, y)), $"cell ({x}, {y}) is water and walkable"); }
        // The loop would also pass on a map with no solid cells, so a minimum count is required.
        Assert.True(water > 20, $"{water} water cells");
        foreach (var name in new[] { "Player", "NPC_Elder", "Obj_Chest", "Well" })
        {
            var c = map.WorldToCell(Of(name).Position);
            Assert.False(map.IsSolid(c.X, c.Y), $"{name} stands in the water at {c}");
        }
        Assert.True(nav.PointIsValid(agent.Position));
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder to the one holding the solution file. If none is
        // found, dir ends as null and Path.Combine throws.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "EmberMarch.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }
}
