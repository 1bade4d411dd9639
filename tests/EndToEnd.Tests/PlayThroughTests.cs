using EmberMarch.Boot.Tests;
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Tools.SampleServer;

namespace EmberMarch.EndToEnd.Tests;

/// <summary>
/// The sample game played headless with the scripted pointer: sign in, walk to the NPC around the wall,
/// look at the hero, buy an item that lands in the SQLite inventory, win the battle, come back to town.
/// </summary>
[Collection(InProcess)]
public class PlayThroughTests
{
    /// <summary>The tests that run the game in this process: they share the engine's static state, so never at once.</summary>
    public const string InProcess = "Game in process";

    // the town's obstacles as (min x, min y, max x, max y), read from where the scene put them
    private static (float X0, float Y0, float X1, float Y1)[] Obstacles() =>
        [.. new[] { "House_West", "House_South", "Wall" }.Select(n =>
        {
            var t = GameObject.Find(n)!.Transform;
            return (t.Position.X - t.LocalScale.X / 2, t.Position.Y - t.LocalScale.Y / 2, t.Position.X + t.LocalScale.X / 2, t.Position.Y + t.LocalScale.Y / 2);
        })];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_journey_plays_from_sign_in_to_a_won_battle_and_back(bool serverUp)
    {
        using var server = serverUp ? new SampleGameServer() : null;
        server?.Start();
        var fx = new BootFixture(cdnMode: "None");
        try
        {
            Screen.Width = 1280; Screen.Height = 720;
            fx.Boot(() => fx.Logged("Journey: at SignIn"));
            var lua = GamePlayLuaCore.Instance;
            // offline: a port nothing listens on
            lua.SafeDoString($"require('Completed.Game.Journey').netPort = {server?.Port ?? FreePort()}");

            Click(fx, Ui("LoginScreen/Panel/LocalLogin"));
            fx.Run(() => fx.Logged("Journey: at Town"), 600);
            Assert.True(fx.Logged("Journey: signed in as"), "no sign-in");

            // walk to the elder: the straight line crosses the wall, the route must not
            var player = GameObject.Find("Player")!.Transform;
            var path = new List<Vector3>();
            var elder = GameObject.Find("NPC_Elder")!.Transform.Position;
            var obstacles = Obstacles();
            ClickWorld(fx, elder);
            fx.Run(() => { path.Add(player.Position); return fx.Logged("Town: talked to NPC_Elder"); }, 900);
            Assert.True(fx.Logged("Town: talked to NPC_Elder"), "the player never reached the elder");
            Assert.True(path.Count > 10, "the player did not walk");
            // beside the elder, not on top of him
            Assert.True((player.Position - elder).Length > 0.5f, $"the player stands on the elder at {player.Position}");
            foreach (var p in path)
                Assert.False(obstacles.Any(o => p.X > o.X0 && p.X < o.X1 && p.Y > o.Y0 && p.Y < o.Y1), $"the player crossed an obstacle at {p}");
            // his name is drawn over his head, where the moved camera shows him
            var name = EngineLoop.DrawList.Items.ToArray().Single(c => c.Kind == DrawKind.Text && c.Source?.Name == "NPC_Elder_Name");
            var elderOnScreen = Camera.Main!.WorldToScreenPoint(elder);
            Assert.Equal("村长", name.Text);
            Assert.Equal(elderOnScreen.X, name.Rect.X + name.Rect.Width / 2, 1);
            Assert.True(name.Rect.YMax < Screen.Height - elderOnScreen.Y, $"the elder's name at {name.Rect} is not over his head at {elderOnScreen}");
            // the elder's words show in a bubble on screen
            Assert.Contains(EngineLoop.DrawList.Items.ToArray(), c => c.Kind == DrawKind.Text && c.Text is { Length: > 4 } t && (t.Contains("欢迎") || t.Contains("Welcome")));

            // the chest bursts into particles and pays into the inventory
            var chest = GameObject.Find("Obj_Chest")!.Transform.Position;
            ClickWorld(fx, chest);
            fx.Run(() => fx.Logged("Journey: the chest gave 5 gold coins"), 900);
            Assert.True(fx.Logged("Journey: the chest gave 5 gold coins"), "the chest never opened");
            Assert.True((player.Position - chest).Length > 0.45f, $"the player stands on the chest at {player.Position}");
            fx.Run(() => false, 2);
            var burst = EngineObject.FindObjectOfType<ParticleEmitter>()!;
            Assert.True(burst.ParticleCount > 0, "no particles from the chest");
            Assert.Contains(EngineLoop.DrawList.Items.ToArray(), c => ReferenceEquals(c.Source, burst));

            // the hero screen reads the inventory
            Click(fx, Ui("TownHud/Panel/Btn_Hero"));
            fx.Run(() => fx.Logged("HeroScreen:"), 60);
            // the radar: each axis point at its value of the full radius, the first straight up, in the hero's colour
            fx.Run(() => false, 3);
            var chart = Ui("HeroScreen/Panel/Radar").GetComponent<ImageRadarChart>()!;
            var radar = EngineLoop.DrawList.Items.ToArray().Single(c => ReferenceEquals(c.Source, chart) && c.Kind == DrawKind.Triangles);
            var centre = radar.Vertices![0].Position;
            float[] stats = [0.8f, 0.55f, 0.7f, 0.35f, 0.6f, 0.9f];
            float full = (radar.Vertices[6].Position - centre).Length / stats[5];
            for (int k = 0; k < stats.Length; k++) Assert.Equal(stats[k], (radar.Vertices[k + 1].Position - centre).Length / full, 2);
            Assert.True(radar.Vertices[1].Position.Y < centre.Y && Math.Abs(radar.Vertices[1].Position.X - centre.X) < 1, "the first axis does not point up");
            Assert.Equal(new Color(0.96f, 0.62f, 0.18f, 0.62f), chart.Color);
            // its web is drawn before it, on its centre, its outer ring through the full ends of the axes
            var drawnNow = EngineLoop.DrawList.Items.ToArray();
            int webAt = Array.FindIndex(drawnNow, c => c.Source is RadarWeb && c.Kind == DrawKind.Triangles);
            Assert.True(webAt >= 0 && webAt < Array.FindIndex(drawnNow, c => ReferenceEquals(c.Source, chart)), "the radar's web is not drawn behind the chart");
            var web = drawnNow[webAt];
            var reach = Enumerable.Range(0, web.IndexCount).Select(i => (web.Vertices![web.Indices![i]].Position - centre).Length).ToArray();
            // (its lines are 1.5 px wide)
            Assert.InRange(reach.Max(), full, full + 1.5f);
            Assert.True(reach.Min() < 1, "the web's axes do not start at the chart's centre");
            Click(fx, Ui("HeroScreen/Panel/Close"));

            // buy and redeem: the item is in the player's database
            long before = (long)(lua.SafeDoString("return require('Completed.GameData.PlayerSave').Count('gold_100')")![0] ?? 0L);
            Click(fx, Ui("TownHud/Panel/Btn_Shop"));
            fx.Run(() => GameObject.Find("ShopScreen/Panel/Buy_gold_100") is not null, 600);
            Click(fx, Ui("ShopScreen/Panel/Buy_gold_100"));
            fx.Run(() => fx.Logged("ShopScreen: 购买成功: 金币礼包（100）"), 600);
            Click(fx, Ui("ShopScreen/Panel/Redeem"));
            fx.Run(() => fx.Logged("Journey: gold_100 is in the inventory"), 60);
            long after = (long)lua.SafeDoString("return require('Completed.GameData.PlayerSave').Count('gold_100')")![0]!;
            Assert.Equal(before + 1, after);
            Click(fx, Ui("ShopScreen/Panel/Close"));

            // the network corner says what it knows
            string net = (string)lua.SafeDoString("return require('Completed.Game.Journey').net:Text()")![0]!;
            if (serverUp) fx.Run(() => ((string)lua.SafeDoString("return require('Completed.Game.Journey').net:Text()")![0]!).Contains("connected"), 300);
            else Assert.Contains("is not running", net);

            // the battle: three strikes each, then back to town
            Click(fx, Ui("TownHud/Panel/Btn_Battle"));
            fx.Run(() => fx.Logged("Journey: at Battle"), 120);
            // the first blow shakes the camera, which comes back to rest exactly
            var cam = Camera.Main!.Transform;
            var rest = cam.Position;
            ClickWorld(fx, new Vector3(-4f, 0.5f, 0));
            float moved = 0;
            fx.Run(() => { moved = Math.Max(moved, (cam.Position - rest).Length); return false; }, 6);
            Assert.True(moved > 0.01f, "a hit did not shake the camera");
            fx.Run(() => false, 20);
            Assert.Equal(rest, cam.Position);
            // the third blow fells the enemy: its dissolve threshold climbs
            for (int i = 0; i < 2; i++) ClickWorld(fx, new Vector3(-4f, 0.5f, 0));
            var dissolve = GameObject.Find("Enemy_1")!.GetComponent<DissoleHelper>()!;
            float threshold = dissolve.Threshold;
            fx.Run(() => false, 5);
            Assert.True(dissolve.Threshold > threshold, "the fallen enemy does not dissolve");
            foreach (var x in new[] { 0f, 4f })
                for (int i = 0; i < 3; i++) ClickWorld(fx, new Vector3(x, 0.5f, 0));
            fx.Run(() => fx.Logged("Battle: won"), 60);
            Assert.True(fx.Logged("Battle: won"), string.Join("\n", fx.Lines().TakeLast(10)));
            // the reward is on the win panel and in the database, on top of the chest's five coins
            Assert.True(fx.Logged("Journey: battle won, 25 gold coins"), string.Join("\n", fx.Lines().TakeLast(10)));
            fx.Run(() => false, 2);
            Assert.Contains(EngineLoop.DrawList.Items.ToArray(), c => c.Kind == DrawKind.Text && c.Text is { } t && t.Contains("20") && (t.Contains("金币") || t.Contains("gold")));
            fx.Run(() => false, 30); // the fallen dissolve away
            Assert.Null(GameObject.Find("Enemy_1"));
            Click(fx, Ui("WinPanel/Panel/BackToTown"));
            fx.Run(() => fx.Lines().Count(l => l == "Journey: at Town") == 2, 120);
            Assert.Equal(2, fx.Lines().Count(l => l == "Journey: at Town"));

            // the settings switch the texts to English, kept in the player's database
            Click(fx, Ui("TownHud/Panel/Btn_Settings"));
            Click(fx, Ui("Settings/Panel/English"));
            Assert.True(Ui("TownHud/Panel/Btn_Hero/Text").GetComponent<Text>()!.Content == "Hero", string.Join("\n", fx.Lines().TakeLast(15)));
            Assert.Equal("en", lua.SafeDoString("return require('Completed.GameData.PlayerSave').GetSetting('language')")![0]);
            Click(fx, Ui("Settings/Panel/Close"));
            // in English the inventory names its items in English too, the bought pack included
            Click(fx, Ui("TownHud/Panel/Btn_Hero"));
            fx.Run(() => false, 3);
            var shown = EngineLoop.DrawList.Items.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text ?? "").ToArray();
            Assert.Contains(shown, t => t.Contains("Bread"));
            Assert.Contains(shown, t => t.Contains("Pouch of 100 gold"));
            Assert.DoesNotContain(shown, t => t.Contains("面包") || t.Contains("gold_100"));
            Click(fx, Ui("HeroScreen/Panel/Close"));

            var errors = fx.Errors().Where(e => serverUp || !e.StartsWith("tcp socket do not connect success")).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally { fx.Dispose(); }
    }

    // an 800 x 600 window sees every control and a town that fills it: no control is drawn outside the window,
    // and the camera shows nothing past the town's edge
    [Fact]
    public void At_800_by_600_the_town_and_its_controls_are_all_inside_the_window()
    {
        var fx = new BootFixture(cdnMode: "None");
        try
        {
            Screen.Width = 800; Screen.Height = 600;
            // with the debug console, as the sample ships: its counter sits over the top-left corner
            string config = Path.Combine(fx.Res, "GameConfig", "gameconfig.xml");
            File.WriteAllText(config, File.ReadAllText(config).Replace("show_logwindow=\"false\"", "show_logwindow=\"true\""));
            fx.Boot(() => fx.Logged("Journey: at SignIn"));
            Click(fx, Ui("LoginScreen/Panel/LocalLogin"));
            fx.Run(() => fx.Logged("Journey: at Town"), 600);
            fx.Run(() => false, 3);
            var drawn = EngineLoop.DrawList.Items.ToArray();
            var outside = drawn
                .Where(c => c.Source is not Visual && c.Rect.Width > 0 && (c.Rect.X < -1 || c.Rect.Y < -1 || c.Rect.XMax > 801 || c.Rect.YMax > 601))
                .Select(c => $"{c.Source?.Name} at {c.Rect}").ToArray();
            Assert.True(outside.Length == 0, string.Join("\n", outside));
            // the town is larger than the window and covers all of it; the world is drawn inside the town
            var ground = drawn.Single(c => c.Source?.Name == "GroundArt").Rect;
            Assert.True(ground.Width > 1600 && ground.X <= 0 && ground.Y <= 0 && ground.XMax >= 800 && ground.YMax >= 600, $"the ground is drawn at {ground}");
            var past = drawn.Where(c => c.Source is Visual && c.Rect.Width > 0 && !(c.Rect.X >= ground.X - 1 && c.Rect.Y >= ground.Y - 1 && c.Rect.XMax <= ground.XMax + 1 && c.Rect.YMax <= ground.YMax + 1))
                .Select(c => $"{c.Source?.Name} at {c.Rect}").ToArray();
            Assert.True(past.Length == 0, string.Join("\n", past));
            var stick = EngineLoop.DrawList.Items.ToArray().First(c => c.Source?.Name == "Joystick").Rect;
            Assert.True(stick.X < 100 && stick.YMax > 500, $"the joystick is not in the bottom-left corner: {stick}");

            // the stick held to the right: the knob is drawn where the finger is and the player keeps walking
            Rect Knob() => EngineLoop.DrawList.Items.ToArray().First(c => c.Source?.Name == "Stick").Rect;
            var knobAtRest = Knob();
            // the draw list counts y down from the top, the pointer up from the bottom
            var at = new Vector2(knobAtRest.X + knobAtRest.Width / 2, Screen.Height - (knobAtRest.Y + knobAtRest.Height / 2));
            var player = GameObject.Find("Player")!.Transform;
            Input.SetPointer(at, true);
            fx.Run(() => false, 2);
            for (int i = 1; i <= 6; i++) { Input.SetPointer(at + new Vector2(20 * i, 0), true); fx.Run(() => false, 1); }
            Assert.True(Knob().X > knobAtRest.X + 60, $"the knob is drawn at {Knob()} after a drag of 120 px (at rest {knobAtRest})");
            float heldFrom = player.Position.X;
            fx.Run(() => false, 30); // held still: no pointer movement
            float heldTo = player.Position.X;
            Input.SetPointer(at + new Vector2(120, 0), false);
            fx.Run(() => false, 3);
            Assert.True(heldTo - heldFrom > 1f, $"a held stick moved the player only {heldTo - heldFrom} units in 30 frames");
            Assert.Equal(knobAtRest.X, Knob().X, 1);
            Assert.Empty(ButtonsUnderTheConsole());

            // nor does the battle put a button under the console's counter
            GamePlayLuaCore.Instance.SafeDoString($"require('Completed.Game.Journey').netPort = {FreePort()}");
            Click(fx, Ui("TownHud/Panel/Btn_Battle"));
            fx.Run(() => fx.Logged("Journey: at Battle"), 120);
            fx.Run(() => false, 3);
            Assert.Empty(ButtonsUnderTheConsole());
        }
        finally { fx.Dispose(); }
    }

    // the game's buttons drawn where the debug console's counter (always on top, top left) would hide them
    private static string[] ButtonsUnderTheConsole()
    {
        var drawn = EngineLoop.DrawList.Items.ToArray();
        var console = drawn.Where(c => c.Source is Component v && v.GetComponentInParent<DebugPopup>() is not null && c.Rect.Width > 0).Select(c => c.Rect).ToArray();
        Assert.NotEmpty(console);
        return [.. drawn.Where(c => c.Source is Component v && v.GetComponentInParent<Button>() is not null && v.GetComponentInParent<DebugPopup>() is null)
            .Where(c => console.Any(r => r.X < c.Rect.XMax && c.Rect.X < r.XMax && r.Y < c.Rect.YMax && c.Rect.Y < r.YMax))
            .Select(c => $"{c.Source!.Name} at {c.Rect}")];
    }

    // the battle's ground fills any window and shakes with the world, each enemy stands on its shadow, and the
    // hero steps towards the one struck and back
    [Fact]
    public void The_battle_ground_covers_the_window_the_enemies_stand_on_shadows_and_the_hero_steps_into_a_blow()
    {
        var fx = new BootFixture(cdnMode: "None");
        try
        {
            Screen.Width = 1280; Screen.Height = 720;
            fx.Boot(() => fx.Logged("Journey: at SignIn"));
            GamePlayLuaCore.Instance.SafeDoString($"require('Completed.Game.Journey').netPort = {FreePort()}");
            Click(fx, Ui("LoginScreen/Panel/LocalLogin"));
            fx.Run(() => fx.Logged("Journey: at Town"), 600);
            Click(fx, Ui("TownHud/Panel/Btn_Battle"));
            fx.Run(() => fx.Logged("Journey: at Battle"), 120);
            foreach (var (w, h) in new[] { (800, 600), (1920, 1080), (1280, 720) })
            {
                Screen.Width = w; Screen.Height = h;
                fx.Run(() => false, 2);
                AssertBattleDrawn();
            }

            var hero = GameObject.Find("Hero")!.Transform;
            var home = hero.Position;
            var target = GameObject.Find("Enemy_2")!.Transform.Position;
            Rect HeroDrawn() => EngineLoop.DrawList.Items.ToArray().Single(c => c.Source is SpriteVisual v && v.GameObject.Name == "Hero").Rect;
            var atHome = HeroDrawn();
            Rect GroundDrawn() => EngineLoop.DrawList.Items.ToArray().Single(c => c.Source?.Name == "BattleGround").Rect;
            var groundAtRest = GroundDrawn();
            float closest = float.MaxValue, drawnFurthest = 0, groundShook = 0;
            var at = Camera.Main!.WorldToScreenPoint(target);
            Input.SetPointer(new Vector2(at.X, at.Y), true);
            fx.Run(() => false, 2);
            Input.SetPointer(new Vector2(at.X, at.Y), false);
            fx.Run(() =>
            {
                closest = Math.Min(closest, (hero.Position - target).Length);
                drawnFurthest = Math.Max(drawnFurthest, HeroDrawn().X - atHome.X);
                var g = GroundDrawn();
                groundShook = Math.Max(groundShook, Math.Abs(g.X - groundAtRest.X) + Math.Abs(g.Y - groundAtRest.Y));
                return false;
            }, 8);
            Assert.True(groundShook > 0.5f, "the ground did not shake with the blow");
            Assert.True(fx.Logged("Battle: hit Enemy_2, 2 left"), "the blow did not land");
            Assert.True((home - target).Length - closest > 0.8f, $"the hero came no nearer than {closest} to the enemy (from {(home - target).Length})");
            Assert.True(drawnFurthest > 40, $"the hero is drawn at most {drawnFurthest} px nearer the enemy");
            fx.Run(() => false, 30);
            Assert.Equal(home, hero.Position);
            Assert.Equal(atHome.X, HeroDrawn().X, 1);
            var errors = fx.Errors().Where(e => !e.StartsWith("tcp socket do not connect success")).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally { fx.Dispose(); }
    }

    // on the draw list: the ground first, covering the window; each enemy's shadow drawn before it, under its middle
    // at its feet; the hero on the player's side, left of the enemies and inside the window
    private static void AssertBattleDrawn()
    {
        var drawn = EngineLoop.DrawList.Items.ToArray();
        int groundAt = Array.FindIndex(drawn, c => c.Source?.Name == "BattleGround");
        Assert.True(groundAt == 0, $"the ground is drawn {groundAt}th");
        var g = drawn[groundAt].Rect;
        Assert.True(g.X <= -10 && g.Y <= -10 && g.XMax >= Screen.Width + 10 && g.YMax >= Screen.Height + 10,
            $"at {Screen.Width}x{Screen.Height} the ground is drawn at {g}");
        var hero = drawn.Single(c => c.Source?.Name == "Hero").Rect;
        for (int i = 1; i <= 3; i++)
        {
            int enemyAt = Array.FindIndex(drawn, c => c.Source?.Name == $"Enemy_{i}");
            int shadowAt = Array.FindIndex(drawn, c => c.Source?.Name == $"Enemy_{i}_Shadow");
            Assert.True(shadowAt > groundAt && shadowAt < enemyAt, $"Enemy_{i}'s shadow is drawn {shadowAt}th, the enemy {enemyAt}th");
            Rect e = drawn[enemyAt].Rect, s = drawn[shadowAt].Rect;
            Assert.Equal(e.X + e.Width / 2, s.X + s.Width / 2, 1);
            Assert.True(s.Width > e.Width * 0.6f && s.Height < s.Width / 2, $"Enemy_{i}'s shadow is {s.Width}x{s.Height}");
            float feet = e.YMax, shadowMiddle = s.Y + s.Height / 2;
            Assert.True(Math.Abs(shadowMiddle - feet) < e.Height * 0.2f, $"Enemy_{i}'s shadow is at {s}, its feet at {feet}");
            if (i == 1) Assert.True(hero.XMax < e.X + e.Width / 2, $"the hero at {hero} is not on the player's side of {e}");
        }
        Assert.True(hero.X >= 0 && hero.YMax <= Screen.Height, $"at {Screen.Width}x{Screen.Height} the hero is drawn at {hero}");
    }

    // without a font for Chinese (the first build could not fetch it) the game says so on screen and plays in English
    [Fact]
    public void Without_a_Chinese_font_the_screen_says_so_and_the_texts_are_English()
    {
        var fx = new BootFixture(cdnMode: "None");
        TextMetrics.CanDrawWideGlyphs = false;
        try
        {
            Screen.Width = 1280; Screen.Height = 720;
            fx.Boot(() => fx.Logged("Journey: at SignIn"));
            fx.Run(() => false, 3);
            var texts = EngineLoop.DrawList.Items.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text ?? "").ToArray();
            Assert.Contains(texts, t => t.Contains("Chinese font is missing"));
            // nothing on screen would need the missing glyphs
            Assert.DoesNotContain(texts, t => t.Any(ch => ch >= 0x4E00 && ch <= 0x9FFF));
        }
        finally
        {
            TextMetrics.CanDrawWideGlyphs = true;
            fx.Dispose();
        }
    }

    // the content as ContentTool builds it (icons rasterised, tiles painted): the chest, the well, the
    // inventory, the shop and the battle's enemies draw their sprites from the icon atlas
    [Fact]
    public void On_built_content_the_chest_the_well_the_inventory_the_shop_and_the_enemies_draw_their_icons()
    {
        string built = Directory.CreateTempSubdirectory("em-e2e-icons-").FullName;
        var fx = new BootFixture(cdnMode: "None");
        try
        {
            var build = AppProcess.ContentTool(["build", "--content", Path.Combine(AppProcess.RepoRoot, "content"), "--out", built, "--scheme", "Resource"]);
            Assert.True(build.ExitCode == 0, build.StdErr);
            Directory.Delete(fx.Res, true);
            Directory.Move(Path.Combine(built, "Resources"), fx.Res);
            BootFixture.WriteConfig(Path.Combine(fx.Res, "GameConfig", "gameconfig.xml"), "1.0.0", "None");
            Screen.Width = 1280; Screen.Height = 720;
            fx.Boot(() => fx.Logged("Journey: at SignIn"));
            GamePlayLuaCore.Instance.SafeDoString($"require('Completed.Game.Journey').netPort = {FreePort()}");
            Click(fx, Ui("LoginScreen/Panel/LocalLogin"));
            fx.Run(() => fx.Logged("Town: chest and well dressed"), 600);
            fx.Run(() => false, 2);
            DrawnFromIcons(Ui("Obj_Chest_Icon"), "chest_closed");
            // their flat squares are no longer drawn; the chest still stops the walk beside it and opens
            Assert.DoesNotContain(EngineLoop.DrawList.Items.ToArray(), c => c.Source?.Name is "Obj_Chest" or "Well");
            ClickWorld(fx, GameObject.Find("Obj_Chest")!.Transform.Position);
            fx.Run(() => fx.Logged("Journey: the chest gave 5 gold coins"), 900);
            Assert.True(fx.Logged("Journey: the chest gave 5 gold coins"), "the chest never opened: player at " + GameObject.Find("Player")!.Transform.Position + " chest at " + GameObject.Find("Obj_Chest")!.Transform.Position + " screen " + Camera.Main!.WorldToScreenPoint(GameObject.Find("Obj_Chest")!.Transform.Position) + "\n" + string.Join("\n", fx.Lines().TakeLast(15)));
            fx.Run(() => false, 2);
            DrawnFromIcons(Ui("Obj_Chest_Icon"), "chest_open");
            // the well is a walk away, out of the first view
            ClickWorld(fx, GameObject.Find("Well")!.Transform.Position);
            fx.Run(() => fx.Logged("Town: Player reached the well"), 900);
            Assert.True(fx.Logged("Town: Player reached the well"), "the player never reached the well");
            fx.Run(() => false, 2);
            DrawnFromIcons(Ui("Well_Icon"), "well");
            Assert.DoesNotContain(EngineLoop.DrawList.Items.ToArray(), c => c.Source?.Name is "Well");

            Click(fx, Ui("TownHud/Panel/Btn_Hero"));
            fx.Run(() => GameObject.Find("HeroScreen/Panel/Icon_gold_coin") is not null, 60);
            fx.Run(() => false, 2);
            DrawnFromIcons(Ui("HeroScreen/Panel/Icon_gold_coin"), "item_gold_coin");
            DrawnFromIcons(Ui("HeroScreen/Panel/Icon_bread"), "item_bread");
            Click(fx, Ui("HeroScreen/Panel/Close"));

            Click(fx, Ui("TownHud/Panel/Btn_Shop"));
            fx.Run(() => GameObject.Find("ShopScreen/Panel/Buy_gold_1200/Icon") is not null, 600);
            fx.Run(() => false, 2);
            foreach (var id in new[] { "gold_100", "gold_550", "gold_1200" })
                DrawnFromIcons(Ui($"ShopScreen/Panel/Buy_{id}/Icon"), "item_" + id);
            Click(fx, Ui("ShopScreen/Panel/Close"));

            // the battle's enemies are creatures from the icon atlas, each its own; a checkout that could not
            // fetch the icon set has no such icons, and the enemies keep the town's painted figures
            bool iconSet = File.Exists(Path.Combine(AppProcess.RepoRoot, "third_party", "icons", "game-icons", "icons.json"));
            Click(fx, Ui("TownHud/Panel/Btn_Battle"));
            fx.Run(() => fx.Logged(iconSet ? "Battle: enemies dressed as creatures" : "Battle: enemies dressed"), 300);
            Assert.True(fx.Logged("Battle: enemies dressed"), "the enemies were never dressed");
            fx.Run(() => false, 2);
            string[] foes = ["foe_slime", "foe_goblin", "foe_spider"];
            for (int i = 0; i < foes.Length; i++)
                if (iconSet) DrawnFromIcons(Ui($"Enemy_{i + 1}"), foes[i]);
                else
                {
                    var drawn = Assert.Single(EngineLoop.DrawList.Items.ToArray(), c => c.Source?.Name == $"Enemy_{i + 1}");
                    Assert.True(ReferenceEquals(AtlasLateBinding.GetLoaded("townatlas")?.Texture, drawn.Texture),
                        $"Enemy_{i + 1} is drawn from {drawn.Texture?.Name}: " + string.Join("\n", fx.Lines().Where(l => l.Contains("Battle") || l.Contains("atlas")).Concat(fx.Errors())));
                }

            // the ground is the skin's painted clearing, its aspect kept as it covers the window; the shadows are
            // the skin's too, and the hero is the town's figure
            fx.Run(() => fx.Logged("Battle: hero animated"), 120);
            fx.Run(() => false, 2);
            var skin = AtlasLateBinding.GetLoaded("uiatlas")!;
            AssertBattleDrawn();
            var drawnBattle = EngineLoop.DrawList.Items.ToArray();
            var groundCmd = drawnBattle.Single(c => c.Source?.Name == "BattleGround");
            Assert.Same(skin.Texture, groundCmd.Texture);
            var picture = skin.GetSprite("battle_backdrop")!.Rect;
            Assert.Equal(picture.Width / picture.Height, groundCmd.Rect.Width / groundCmd.Rect.Height, 2);
            Assert.Same(skin.Texture, drawnBattle.Single(c => c.Source?.Name == "Enemy_1_Shadow").Texture);
            Assert.Same(AtlasLateBinding.GetLoaded("townatlas")!.Texture, drawnBattle.Single(c => c.Source?.Name == "Hero").Texture);

            // back in town the chest and the well are dressed again and the tiles laid again, though their atlas
            // and map may still be loaded from the first visit
            Click(fx, Ui("BattleHud/Panel/Retreat"));
            fx.Run(() => fx.Lines().Count(l => l == "Town: characters animated") == 2, 300);
            Assert.Equal(2, fx.Lines().Count(l => l.StartsWith("Town: tiles laid", StringComparison.Ordinal)));
            Assert.Equal(2, fx.Lines().Count(l => l == "Town: chest and well dressed"));
            fx.Run(() => false, 2);
            DrawnFromIcons(Ui("Obj_Chest_Icon"), "chest_closed");
            var errors = fx.Errors().Where(e => !e.StartsWith("tcp socket do not connect success")).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally
        {
            fx.Dispose();
            Directory.Delete(built, true);
        }
    }

    // the object's visual is in the draw list with the icon atlas's texture and the named sprite of it
    private static void DrawnFromIcons(GameObject go, string sprite)
    {
        var atlas = AtlasLateBinding.GetLoaded("iconsatlas");
        Assert.True(atlas is not null, "the icon atlas is not loaded");
        var cmd = Assert.Single(EngineLoop.DrawList.Items.ToArray(), c => c.Source is Component v && v.GameObject == go);
        Assert.Same(atlas!.Texture, cmd.Texture);
        var shown = cmd.Source switch { SpriteVisual v => v.Sprite, Image i => i.Sprite, _ => null };
        Assert.Equal(sprite, shown?.Name);
        Assert.Equal(atlas.GetSprite(sprite)!.Rect, shown!.Rect);
    }

    private static GameObject Ui(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("no " + path + " on screen");

    private static void Click(BootFixture fx, GameObject target)
    {
        var rt = (RectTransform)target.Transform;
        var r = rt.GetCanvasRect();
        float scale = target.GetComponentInParent<Canvas>()!.ScaleFactor;
        Press(fx, new Vector2((r.X + r.Width / 2) * scale, (r.Y + r.Height / 2) * scale));
    }

    // presses where a world point is drawn, through the camera; a point out of view (the camera follows the
    // player over a town larger than the window) is first walked towards by pressing the map on its side
    private static void ClickWorld(BootFixture fx, Vector3 world)
    {
        for (int hop = 0; hop < 8; hop++)
        {
            var s = Camera.Main!.WorldToScreenPoint(world);
            if (s.X >= 20 && s.X <= Screen.Width - 20 && s.Y >= 20 && s.Y <= Screen.Height - 80)
            {
                Press(fx, new Vector2(s.X, s.Y));
                return;
            }
            var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            var towards = new Vector2(s.X, s.Y) - centre;
            float k = Math.Min(Screen.Width * 0.3f / Math.Max(1, Math.Abs(towards.X)), Screen.Height * 0.3f / Math.Max(1, Math.Abs(towards.Y)));
            Press(fx, centre + towards * k);
            var agent = GameObject.Find("Player")!.GetComponent<EmberMarch.Navigation.NavigationAgent>()!;
            fx.Run(() => !agent.HasPath, 300);
            fx.Run(() => false, 20); // the camera catches up
        }
        throw new InvalidOperationException($"{world} never came into view");
    }

    private static void Press(BootFixture fx, Vector2 at)
    {
        Input.SetPointer(at, true);
        fx.Run(() => false, 2);
        Input.SetPointer(at, false);
        fx.Run(() => false, 2);
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
