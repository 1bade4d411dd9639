/*
 * Checks engine features apart from Lua: clip playback and its events, the simulated gyroscope,
 * per-renderer materials and Perlin noise. The tests build objects in the world set up by the base
 * constructor, advance it with Step, then read back state or the captured log. The clip tests
 * share Receiver, a component on the same object as the player, whose call list shows which events
 * fired and in what order.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class EngineSupportTests : FxTestBase
{
    /// <summary>
    /// Events find these methods by FunctionName: Step gets the int parameter, Scale the float one,
    /// Mark none.
    /// </summary>
    public sealed class Receiver : ScriptComponent
    {
        public readonly List<string> Calls = new();
        public void Step(int n) => Calls.Add("step" + n);
        /// <summary>
        /// The invariant culture keeps the text at "scale1.5" even where the decimal sign is a
        /// comma.
        /// </summary>
        public void Scale(float f) => Calls.Add("scale" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Mark() => Calls.Add("mark");
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_pass_in_time_order_with_their_arguments()
    {
        var go = new GameObject("walker");
        var anim = go.AddComponent<ClipPlayer>();
        var recv = go.AddComponent<Receiver>();
        var walk = new MotionClip("walk", 1f, ClipWrap.Loop);
        // Added as 0.75, 0, 0.25, 0.5, so the expected order can only come from sorting by Time.
        walk.AddEvent(new AnimationEventData { Time = 0.75f, FunctionName = "Scale", FloatParameter = 1.5f });
        walk.AddEvent(new AnimationEventData { Time = 0f, FunctionName = "Mark" });
        walk.AddEvent(new AnimationEventData { Time = 0.25f, FunctionName = "Step", IntParameter = 1 });
        walk.AddEvent(new AnimationEventData { Time = 0.5f, FunctionName = "Nobody" });
        anim.AddClip(walk, "walk");
        anim.Play("walk");
        // 8 x 0.25 s = 2 s on a 1 s clip; landing on 2.0 opens a third pass, hence the closing
        // "mark".
        for (int i = 0; i < 8; i++) Step(1, 0.25); // two whole passes
        Assert.Equal(["mark", "step1", "scale1.5", "mark", "step1", "scale1.5", "mark"], recv.Calls);
        Assert.True(anim.IsPlayingClip("walk"));
        Assert.Contains(Logs, l => l.Type == LogKind.Error && l.Text.Contains("'Nobody' has no receiver"));
        Assert.False(anim.Play("run"));
    }

    [Fact]
    public void A_clip_played_once_stops_at_its_end_and_a_negative_speed_plays_it_backwards()
    {
        var go = new GameObject("door");
        var anim = go.AddComponent<ClipPlayer>();
        var recv = go.AddComponent<Receiver>();
        var open = new MotionClip("open", 1f);
        open.AddEvent(new AnimationEventData { Time = 0.2f, FunctionName = "Step", IntParameter = 1 });
        open.AddEvent(new AnimationEventData { Time = 0.8f, FunctionName = "Step", IntParameter = 2 });
        anim.AddClip(open, "open");
        // Playing backwards starts from the end: 0.8 is crossed before 0.2, and 1.25 s of steps
        // outlasts the 1 s clip.
        anim["open"]!.Speed = -1f;
        anim.Play("open");
        Step(5, 0.25);
        Assert.Equal(["step2", "step1"], recv.Calls);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void The_simulated_gyroscope_reads_zero_until_enabled_and_tilts_with_control_and_arrows()
    {
        Input.SetKey(Key.LeftControl, true);
        Input.SetKey(Key.Up, true);
        Input.SetKey(Key.Left, true);
        Step();
        Assert.Equal(Vector3.Zero, Gyroscope.RotationRate);
        Gyroscope.Enabled = true;
        // The reading follows Enabled at once, with no step between: Up gives x = 1, Left gives y
        // = -1.
        Assert.Equal(new Vector3(1, -1, 0), Gyroscope.RotationRate);
        Input.SetKey(Key.LeftControl, false);
        Step();
        Assert.Equal(Vector3.Zero, Gyroscope.RotationRate); // plain arrows belong to the game
        Input.SetKey(Key.Up, false); Input.SetKey(Key.Left, false);
    }

    [Fact]
    public void A_renderer_own_material_copies_texture_transforms_and_leaves_the_shared_one_alone()
    {
        var shared = new Material(Shader.Register("Sprites/Default"));
        shared.SetTextureScale("_MainTex", new Vector2(0.5f, 0.5f));
        var sr = new GameObject("s").AddComponent<SpriteVisual>();
        sr.SharedMaterial = shared;
        // Reading Material gives the renderer its own copy, so the offset set next must not reach
        // the shared one.
        var own = sr.Material!;
        own.MainTextureOffset = new Vector2(0.5f, 0);
        Assert.Equal(new Vector2(0.5f, 0.5f), own.MainTextureScale);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(-7f, 0f)]
    [InlineData(0f, 12f)]
    public void Perlin_noise_is_not_flat_on_whole_numbers(float x, float y)
    {
        // a shake samples at whole-number ticks first; flat lattice points would end it at once
        Assert.NotEqual(0.5f, MathX.PerlinNoise(x, y));
        Assert.InRange(MathX.PerlinNoise(x, y), 0f, 1f);
        Assert.Equal(MathX.PerlinNoise(x, y), MathX.PerlinNoise(x, y));
    }
}
