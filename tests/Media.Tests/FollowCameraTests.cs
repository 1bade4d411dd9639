/*
 * Tests how FollowCamera places the camera each frame, alone and together with Shake and
 * WorldPointFollower. The constructor fixes the screen size and creates the hero, and Follow
 * builds a camera aimed at it. Each test moves the hero, steps the engine and compares the
 * camera's position, or what was drawn, with a value worked out by hand. Positions may only be
 * compared after a Step, since that is when the camera catches up.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Media.Tests;

public sealed class FollowCameraTests : MediaTestBase
{
    private readonly Transform _hero;

    public FollowCameraTests()
    {
        Screen.Width = 800; Screen.Height = 600;
        _hero = new GameObject("hero").Transform;
    }

    private FollowCamera Follow(float damping)
    {
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0, 0, -10);
        // The orthographic size is half the view's height, so 3 gives 6 units, and the 800 x 600
        // screen widens that to 8. The bounds test relies on these numbers.
        go.AddComponent<Camera>().OrthographicSize = 3; // a view of 8 x 6 units
        var f = go.AddComponent<FollowCamera>();
        f.Target = _hero; f.Damping = damping;
        return f;
    }

    [Fact]
    public void The_camera_starts_on_its_target_then_eases_after_it_with_its_damping()
    {
        _hero.Position = new Vector3(2, 1, 0);
        var f = Follow(0.5f);
        f.Offset = new Vector2(0, 1);
        Step();
        Assert.Equal(new Vector3(2, 2, -10), f.Transform.Position); // no swoop from the origin
        _hero.Position = new Vector3(12, 1, 0);
        Step();
        // The camera covers the share 1 - e^(-dt / damping) of the remaining distance each frame.
        // With 1/30 s and 0.5 that is about 0.0645, so X goes from 2 to about 2.645. After 150
        // more frames, ten damping times, less than 0.001 is left.
        float k = 1 - MathF.Exp(-(float)Frame / 0.5f);
        Assert.Equal(2 + 10 * k, f.Transform.Position.X, 3);
        Step(150);
        Assert.Equal(12f, f.Transform.Position.X, 2);
        Assert.Equal(-10f, f.Transform.Position.Z);
        // Zero damping means the camera jumps to its goal within one frame.
        f.Damping = 0;
        _hero.Position = new Vector3(-5, -5, 0);
        Step();
        Assert.Equal(new Vector3(-5, -4, -10), f.Transform.Position);
    }

    /// <summary>
    /// Half the view is 4 x 3, so the camera's centre is held to 4..16 by 3..7. A hero at (30, 30)
    /// therefore leaves it at (16, 7).
    /// </summary>
    [Theory]
    // hero x, y, expected camera x, y (bounds 0..20 x 0..10, view 8 x 6)
    [InlineData(10f, 5f, 10f, 5f)]
    [InlineData(1f, 1f, 4f, 3f)]
    [InlineData(30f, 30f, 16f, 7f)]
    [InlineData(-3f, 8f, 4f, 7f)]
    public void The_view_stays_inside_the_world_bounds(float hx, float hy, float cx, float cy)
    {
        _hero.Position = new Vector3(hx, hy, 0);
        var f = Follow(0);
        f.UseBounds = true; f.Bounds = new Rect(0, 0, 20, 10);
        Step();
        Assert.Equal(cx, f.Transform.Position.X, 4);
        Assert.Equal(cy, f.Transform.Position.Y, 4);
        f.Bounds = new Rect(0, 0, 6, 4); // smaller than the view: centred
        Step();
        Assert.Equal(new Vector3(3, 2, -10), f.Transform.Position);
    }

    [Fact]
    public void A_shake_adds_to_the_followed_position_and_the_camera_settles_on_the_target_after_it()
    {
        _hero.Position = new Vector3(3, 0, 0);
        var f = Follow(0);
        var shake = f.GameObject.AddComponent<Shake>();
        shake.PositionInfluence = new Vector3(1, 1, 0);
        Step();
        shake.StartShake(2f, 8f, 0.2f, 0.3f);
        bool moved = false;
        for (int i = 0; i < 10; i++)
        {
            _hero.Position += new Vector3(0.5f, 0, 0);
            Step();
            // With zero damping the camera stands exactly on the hero plus this frame's shake
            // offset, so any offset that built up from frame to frame would show here.
            var expected = new Vector3(_hero.Position.X + shake.CameraOffset.X, shake.CameraOffset.Y, -10);
            Assert.Equal(expected, f.Transform.Position);
            moved |= shake.CameraOffset.Length > 0.05f;
        }
        Assert.True(moved, "the shake never moved the camera");
        // The shake lasts 0.2 + 0.3 s, about 15 frames, so it is over well within these 30. The
        // hero has gone from 3 to 8 by then.
        Step(30);
        Assert.False(shake.IsShake);
        Assert.Equal(new Vector3(8, 0, -10), f.Transform.Position);
    }

    // a name kept over the hero: drawn centred on the hero's screen point (through the canvas's scale) on the
    // frame the camera moved, not a frame late
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_world_anchored_label_is_drawn_over_its_target_as_the_camera_follows(float scale)
    {
        _hero.Position = new Vector3(1, 1, 0);
        var f = Follow(0.3f);
        var canvasGo = new GameObject("canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().ScaleFactor = scale;
        var labelGo = new GameObject("name");
        var rt = labelGo.AddComponent<RectTransform>();
        rt.SetParent(canvasGo.Transform, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        // The pivot is at the middle of the bottom edge, so the point being followed is where the
        // label's bottom centre must be drawn.
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(80, 20);
        labelGo.AddComponent<Text>().Content = "Hero";
        var follower = labelGo.AddComponent<WorldPointFollower>();
        follower.Target = _hero;
        follower.WorldOffset = new Vector3(0, 0.5f, 0);
        Step();
        for (int i = 0; i < 20; i++)
        {
            _hero.Position += new Vector3(0.3f, 0.1f, 0);
            Step();
            // The expected point is computed after the step, from the camera's new position, so a
            // label placed before the camera moved would miss it.
            var cam = Camera.Main!;
            var at = cam.WorldToScreenPoint(_hero.Position + new Vector3(0, 0.5f, 0));
            var drawn = EngineLoop.DrawList.Items.ToArray().Single(c => c.Kind == DrawKind.Text && c.Source?.Name == "name").Rect;
            Assert.Equal(at.X, drawn.X + drawn.Width / 2, 1);
            // the draw list counts y down from the top; the label stands on the point
            Assert.Equal(Screen.Height - at.Y, drawn.YMax, 1);
        }
        Assert.True(f.Transform.Position.X > 3, "the camera never moved, so the test shows nothing");
    }
}
