/*
 * Checks the visual effect components: dissolve, sprite sheet and scroll animation, mask reveal,
 * fades, sorting depth, blink, clip playback, tilt, rotation and screenshots. A test builds
 * objects, sets a component's fields, moves time on with Step, whose second argument is the length
 * of a frame in seconds, and reads the result from a material, transform, colour or the draw list.
 * Where settings must be in place before a component is enabled, the object is kept inactive, or
 * the component is switched off and on again.
 */
using EmberMarch.Client.Authoring;
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class EffectTests : FxTestBase
{
    private static Material MaterialOf(string shader) => new(Shader.Register(shader));

    /// <summary>
    /// An 8 px texture at 8 px per unit gives a sprite one unit wide, small enough not to matter
    /// beside the mesh in the distance check.
    /// </summary>
    private static SpriteVisual SpriteUnder(Transform parent, string name, Material? m)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var sr = go.AddComponent<SpriteVisual>();
        var tex = new Texture(8, 8);
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        sr.SharedMaterial = m;
        return sr;
    }

    [Fact]
    public void Dissolve_drives_only_shaders_named_Dissolve_case_sensitively()
    {
        var root = new GameObject("fx");
        var dissolve = MaterialOf("Custom/SpriteDissolve");
        var lower = MaterialOf("custom/spritedissolve");
        SpriteUnder(root.Transform, "a", dissolve);
        SpriteUnder(root.Transform, "b", lower);
        var meshGo = new GameObject("mesh");
        meshGo.Transform.SetParent(root.Transform, false);
        // (3, 4, 0) is the farthest vertex from the start point at the origin; sqrt(9 + 16) = 5 is
        // the _MaxDistance expected below.
        meshGo.AddComponent<MeshHolder>().SharedMesh = new Mesh { Vertices = [new(0, 0, 0), new(3, 4, 0), new(-1, 0, 0)] };
        var start = new GameObject("start");
        start.Transform.Position = new Vector3(0, 0, 0);

        var helper = root.AddComponent<DissoleHelper>();
        helper.DissolveStartPoint = start.Transform;
        helper.Threshold = 0.4f;
        helper.Enabled = false; helper.Enabled = true; // take the start point set after creation
        Step();

        // Only the material whose shader name holds "Dissolve" with a capital D is collected; the
        // other one does not get the property.
        Assert.Equal([dissolve], helper.Materials);
        Assert.Equal(0.4f, dissolve.GetFloat("_Threshold"));
        Assert.Equal(5f, dissolve.GetFloat("_MaxDistance"));
        Assert.Equal(new Vector4(0, 0, 0, 0), dissolve.GetVector("_StartPoint"));
        Assert.False(lower.HasProperty("_Threshold"));

        // Moving the point and changing the threshold need no restart: both reach the material in
        // the next frame.
        start.Transform.Position = new Vector3(2, 1, 3);
        helper.Threshold = 0.9f;
        Step();
        Assert.Equal(new Vector4(2, 1, 3, 0), dissolve.GetVector("_StartPoint"));
        Assert.Equal(0.9f, dissolve.GetFloat("_Threshold"));
    }

    [Fact]
    public void Sprite_sheet_walks_sixteen_cells_row_by_row_then_wraps_and_the_draw_list_follows()
    {
        // World sprites need a camera to get draw commands, and the end of this test reads one.
        new GameObject("camera").AddComponent<Camera>();
        var sheet = MaterialOf("Sprites/Default");
        var sr = SpriteUnder(new GameObject("holder").Transform, "sheet", sheet);
        var anim = sr.GameObject.AddComponent<UVAnimation>();
        anim.CellCount = 4; anim.Speed = 0.1f; anim.Target = sheet;

        var seen = new List<Vector2>();
        // One frame lasts as long as one cell, and the first frame shows cell 0, so step i shows
        // cell i % 16. The two steps beyond 16 show the wrap.
        for (int i = 0; i < 18; i++)
        {
            Step(1, 0.1);
            seen.Add(sheet.MainTextureOffset);
        }
        Assert.Equal(new Vector2(0.25f, 0.25f), sheet.MainTextureScale);
        // Cell 6, for example, is column 2 of row 1: offset (0.5, 0.25).
        var expected = Enumerable.Range(0, 16).Select(i => new Vector2(0.25f * (i % 4), 0.25f * (i / 4))).ToList();
        expected.Add(Vector2.Zero); expected.Add(new Vector2(0.25f, 0));
        Assert.Equal(expected, seen);

        var cmd = EngineLoop.DrawList.Items.ToArray().Single(c => c.Source == sr);
        Assert.Same(sheet, cmd.Material);
        Assert.Equal(0.25f, cmd.Uv.Width, 5);
        Assert.Equal(0.25f, cmd.Uv.X, 5);
    }

    [Fact]
    public void Sprite_sheet_of_one_cell_keeps_offset_zero_and_bad_settings_are_reported()
    {
        var m = MaterialOf("Sprites/Default");
        var one = new GameObject("one").AddComponent<UVAnimation>();
        one.CellCount = 1; one.Speed = 0.05f; one.Target = m;
        var none = new GameObject("none").AddComponent<UVAnimation>();
        none.CellCount = 0; none.Target = m;
        Step(10);
        Assert.Equal(Vector2.Zero, m.MainTextureOffset);
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.Contains(Logs, l => l.Type == LogKind.Error && l.Text.Contains("positive cell count"));
    }

    [Fact]
    public void Scroll_pairs_speeds_crosswise()
    {
        var m = MaterialOf("Sprites/Default");
        var scroll = new GameObject("s").AddComponent<UVScroll>();
        scroll.Target = m; scroll.speedX = 1f; scroll.speedY = 3f;
        // Four frames of 0.25 s make 1 s, so the offsets equal the speeds: speedY drives X and
        // speedX drives Y. The offset is not wrapped into 0..1.
        Step(4, 0.25);
        Assert.Equal(3f, m.MainTextureOffset.X, 4);
        Assert.Equal(1f, m.MainTextureOffset.Y, 4);
    }

    [Fact]
    public void Mask_reveal_grows_to_six_and_restarts_from_zero_when_re_enabled()
    {
        var img = UiChild<Image>(UiRoot(), "mask");
        var mask = MaterialOf("UI/Mask");
        img.GameObject.AddComponent<GraphicMaterial>().Material = mask;
        // Inactive while it is put together, so Duration is set before the helper first runs.
        img.GameObject.SetActive(false);
        var helper = img.GameObject.AddComponent<UIMaskHelper>();
        helper.Duration = 1f;
        img.GameObject.SetActive(true);
        Step(1, 0.25);
        Step(1, 0.25);
        // The size grows by 6 in 1 s, so after 0.5 s it is 3. The next four frames go past the end
        // and it holds at 6.
        Assert.Equal(3f, mask.GetFloat("_Size"), 3);
        Step(4, 0.25);
        Assert.Equal(6f, mask.GetFloat("_Size"));
        Assert.Same(mask, EngineLoop.DrawList.Items.ToArray().Single(c => c.Source == img).Material);

        helper.Enabled = false; helper.Enabled = true;
        Assert.True(mask.GetFloat("_Size") <= 1.5f); // restarted, not still at 6
        Step(1, 0.25);
        // One 0.25 s frame adds 1.5. The range takes 1.5 or 3, depending on whether enabling
        // already advanced it.
        Assert.InRange(mask.GetFloat("_Size"), 1.4f, 3.1f);
    }

    /// <summary>
    /// The Out methods end with the image seen, the In methods with it unseen; DoShakeDmgOut stops
    /// at 0.5.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Fades => new()
    {
        // operation, colour r, g, b, rendering alpha reached
        { "DoFadeOut", 0, 0, 0, 1f },
        { "DoFadeIn", 0, 0, 0, 0f },
        { "DoBlinkOut", 1, 1, 1, 1f },
        { "DoBlinkIn", 1, 1, 1, 0f },
        { "DoShakeDmgOut", 1, 0, 0, 0.5f },
        { "DoShakeDmgIn", 1, 0, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void Fades_set_an_opaque_colour_and_cross_fade_the_rendering_alpha(string op, float r, float g, float b, float alpha)
    {
        var root = UiRoot();
        var img = UiChild<Image>(root, "curtain");
        img.GameObject.SetActive(false);
        var fade = img.GameObject.AddComponent<MyFade>();
        // Set while inactive, so the image is known when activation clears its colour to (0, 0, 0,
        // 0).
        fade.image = img;
        img.GameObject.SetActive(true);
        Assert.Equal(new Color(0, 0, 0, 0), img.Color);

        // The methods are called by name, so renaming one breaks this at run time and not at
        // compile time. The DoShakeDmg pair takes one float argument, the others none.
        if (op.StartsWith("DoShakeDmg")) typeof(MyFade).GetMethod(op)!.Invoke(fade, [1f]);
        else typeof(MyFade).GetMethod(op)!.Invoke(fade, null);
        Assert.Equal(new Color(r, g, b, 1), img.Color);
        Step(1, 0.25);
        // Part way through, the alpha lies between 1 and the target: 0.49 to 1.01 is accepted for
        // a target of 0.5, and only about 1 for a target of 1.
        Assert.InRange(fade.RenderingAlpha, Math.Min(alpha, 1f) - 0.01f, Math.Max(alpha, 1f) + 0.01f);
        Step(4, 0.25);
        Assert.Equal(alpha, fade.RenderingAlpha, 4);
        var drawn = EngineLoop.DrawList.Items.ToArray().Where(c => c.Source == img).ToArray();
        if (alpha == 0) Assert.Empty(drawn); // opaque colour, invisible image
        else Assert.Equal(alpha, drawn.Single().Color.A, 4);
    }

    [Fact]
    public void Effect_depth_sorts_every_renderer_below_it_and_reapplies_when_set()
    {
        SortLayers.Define("Effect");
        new GameObject("camera").AddComponent<Camera>();
        var front = SpriteUnder(new GameObject("front").Transform, "f", null);
        front.SortingOrder = 100;
        var fx = new GameObject("fx");
        var a = SpriteUnder(fx.Transform, "a", null);
        // b sits under a, two levels below the component, so the search has to go deeper than
        // direct children.
        var b = SpriteUnder(a.Transform, "b", null);
        var depth = fx.AddComponent<EffectDepth>();
        depth.SortingLayerName = "Effect";
        Step();
        Assert.All(new[] { a, b }, r => Assert.Equal("Effect", r.SortingLayerName));
        var order = EngineLoop.DrawList.Items.ToArray().Select(c => c.Source).ToList();
        Assert.True(order.IndexOf(front) < order.IndexOf(a)); // a later layer beats any order on Default

        // No Step follows: the setter itself passes the order on to the renderers.
        depth.SortingOrder = 7;
        Assert.All(new[] { a, b }, r => Assert.Equal(7, r.SortingOrder));
    }

    [Fact]
    public void Blink_pulses_text_alpha_to_zero_and_back_and_re_enabling_does_not_stack()
    {
        var text = UiChild<Text>(UiRoot(), "label");
        text.Content = "点击开始";
        var blink = text.GameObject.AddComponent<Blink>();
        // One way takes 1.5 s: alpha is 0.5 at 0.75 s, 0 at 1.5 s and 1 again at 3 s.
        Step(3, 0.25);
        Assert.Equal(0.5f, text.Color.A, 2);
        Step(3, 0.25);
        Assert.Equal(0f, text.Color.A, 3);
        Step(6, 0.25);
        Assert.Equal(1f, text.Color.A, 3);
        blink.Enabled = false; blink.Enabled = true;
        Step();
        // Re-enabling must not leave the earlier tween running beside the new one; that would
        // count 2 here.
        Assert.Equal(1, text.GetComponent<TweenDriver>()!.ActiveCount);
    }

    public sealed class EventSink : ScriptComponent
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Found through the FunctionName "OnHit" of the clip event, so the method's name is part
        /// of the test.
        /// </summary>
        public void OnHit(string what) => Calls.Add(what);
    }

    [Fact]
    public void Clip_player_plays_by_index_with_speed_and_clip_events_call_the_named_method()
    {
        var go = new GameObject("actor");
        // Clips and receivers are added before activation, so the player has them when it starts.
        go.SetActive(false);
        var anim = go.AddComponent<ClipPlayer>();
        var idle = new MotionClip("idle", 1f, ClipWrap.Loop);
        var attack = new MotionClip("attack", 1f);
        attack.AddEvent(new AnimationEventData { Time = 0.5f, FunctionName = "OnHit", StringParameter = "slash" });
        attack.AddEvent(new AnimationEventData { Time = 0.9f, FunctionName = "PlayEvent", StringParameter = "end" });
        anim.AddClip(idle, "idle");
        anim.AddClip(attack, "attack");
        var sink = go.AddComponent<EventSink>();
        go.AddComponent<AnimationEvent>(); // no gameplay Lua core here: the event is dropped quietly
        var player = go.AddComponent<AnimationPlay>();
        go.SetActive(true);

        Assert.Equal(["idle", "attack"], player.ClipNames);
        player.PlayIndex(1, 2);
        Assert.Equal(2f, anim["attack"]!.Speed);
        // At speed 2 a 0.2 s step moves the clip by 0.4 s: 0.4 is short of the event at 0.5, 0.8
        // is past it, and 1.2 passes both the event at 0.9 and the clip's end.
        Step(1, 0.2);
        Assert.Empty(sink.Calls);
        Step(1, 0.2); // 0.8 s of clip time at speed 2
        Assert.Equal(["slash"], sink.Calls);
        Step(1, 0.2);
        Assert.False(anim.IsPlaying);
        Assert.DoesNotContain(Logs, l => l.Type is LogKind.Error or LogKind.Exception);

        // Two clips give the valid indices 0 and 1; 5 is logged as an error and does not throw.
        player.PlayIndex(5, 1);
        Assert.Contains(Logs, l => l.Type == LogKind.Error && l.Text.Contains("no clip 5"));
    }

    [Fact]
    public void Tilt_turns_and_moves_the_object_then_eases_back_to_rest()
    {
        var go = new GameObject("bg");
        go.Transform.Position = new Vector3(1, 2, 0);
        go.AddComponent<MyGyro>();
        Gyroscope.SimulatedRate = new Vector3(5f, -5f, 0); // clamped to ±0.3
        Step();
        Assert.True(Gyroscope.Enabled);
        Assert.NotEqual(new Vector3(1, 2, 0), go.Transform.Position);
        Assert.True(go.Transform.Position.X < 1f && go.Transform.Position.Y > 2f);
        Gyroscope.SimulatedRate = Vector3.Zero;
        Step(120);
        Assert.True(go.Transform.Position == new Vector3(1, 2, 0), go.Transform.Position.ToString());

        var ui = UiChild<Image>(UiRoot(), "card").GetComponent<RectTransform>()!;
        ui.AnchoredPosition = new Vector2(10, 10);
        ui.GameObject.AddComponent<MyGyroUI>();
        Gyroscope.SimulatedRate = new Vector3(2f, 4f, 0); // not clamped on UI
        // The axes are crossed: the y rate of 4 moves X by 0.4, the x rate of 2 moves Y by 0.2.
        // With a clamp to 0.3 both would still round to 10.0.
        Step(1, 0.001);
        Assert.Equal(10.4f, ui.AnchoredPosition.X, 1);
        Assert.Equal(10.2f, ui.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(MyUIRotate.Direction.Clockwise, -45f)]
    [InlineData(MyUIRotate.Direction.AntiClockwise, 45f)]
    public void Rotators_turn_about_local_z(MyUIRotate.Direction direction, float expected)
    {
        var r = new GameObject("r").AddComponent<MyUIRotate>();
        r.direction = direction; r.AngleSpeed = 90f;
        var spin = new GameObject("s").AddComponent<RepeatRotateZ>();
        Step(2, 0.25);
        // Half a second at 90° per second is 45°. Euler angles are read in 0 to 360, so -45 is
        // expected as 315, while 45 + 360 comes back to 45.
        Assert.Equal((expected + 360) % 360, r.Transform.LocalEulerAngles.Z, 2);
        // No speed is set, so this checks the default: 150° in half a second.
        Assert.Equal(150f, spin.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Screenshot_backdrop_shows_the_captured_frame()
    {
        var root = UiRoot();
        var red = UiChild<Image>(root, "red");
        red.Color = Color.Red;
        var backdrop = UiChild<Image>(root, "backdrop");
        backdrop.GameObject.SetActive(false);
        var keeper = backdrop.GameObject.AddComponent<AspectKeeper>();
        var cap = backdrop.GameObject.AddComponent<CaptureScreenshot>();
        cap.img = backdrop;
        backdrop.GameObject.SetActive(true);
        Step();
        Assert.Equal(800f / 600f, cap.AspectRatio, 4);
        Assert.Equal(800f / 600f, keeper.AspectRatio, 4);
        Assert.Equal(Color.White, backdrop.Color);
        var shot = backdrop.Sprite!.Texture;
        Assert.Equal((800, 600), (shot.Width, shot.Height));
        // A red pixel at the centre shows that the picture was taken of what lies behind the
        // backdrop, not of the backdrop itself.
        Assert.Equal(new PackedColor(255, 0, 0, 255), shot.GetPixel32(400, 300));
    }

    [Fact]
    public void The_start_up_emblem_draws_with_a_dissolve_material_whose_threshold_pulses()
    {
        var showcase = FxShowcase.Build();
        Step();
        var cmd = EngineLoop.DrawList.Items.ToArray().Single(c => c.Material is not null);
        Assert.Contains("Dissolve", cmd.Material!.Shader.Name);
        var seen = new List<float>();
        // The command holds a reference to the material, so each read gives the current threshold;
        // 12 frames of 0.25 s sample 3 s of the pulse.
        for (int i = 0; i < 12; i++) { Step(1, 0.25); seen.Add(cmd.Material.GetFloat("_Threshold")); }
        Assert.InRange(seen.Max(), 0.7f, 0.85f);
        Assert.True(seen.Last() < 0.85f); // and back again
        Assert.NotNull(showcase.GetComponentInChildren<GraphicMaterial>());
    }

    [Fact]
    public void Scene_documents_may_name_the_effects_and_their_settings()
    {
        FxContentTypes.Register(); // a wrong member name would throw here
        // The list is compared in order, so a renamed or moved field fails here.
        Assert.Equal(["Magnitude", "Roughness", "PositionInfluence", "RotationInfluence"], ComponentRegistry.Find("Shake")!.FieldNames);
        // The full name tells it apart from System.IO.Path.
        Assert.Equal(typeof(EmberMarch.Client.Authoring.Path), ComponentRegistry.Find("Path")!.Type);
    }

    [Fact]
    public void Path_init_makes_four_named_children()
    {
        var path = new GameObject("route").AddComponent<EmberMarch.Client.Authoring.Path>();
        path.Init();
        Assert.Equal(["StartPoint", "EndPoint", "StartTangent", "EndTangent"],
            Enumerable.Range(0, 4).Select(i => path.Transform.GetChild(i).Name));
        Assert.Same(path.StartTangent, path.Transform.GetChild(2));
        Assert.Equal(4, new PathData().points.Length);
    }
}
