/*
 * Checks the particle emitter's simulation and the draw commands made from it. Emitter builds a
 * silent baseline that a test alters, Step advances the world by 1/30 s frames, and Batch fetches
 * the emitter's command from the latest draw list. A burst at time 0 is born at the end of the
 * first frame with age 0, so after n frames such a particle is (n - 1)/30 s old; many of the
 * numbers below rest on that. The camera set up in the constructor turns one world unit into 100
 * px.
 */
using EmberMarch.Engine;

namespace EmberMarch.Media.Tests;

public sealed class ParticleTests : MediaTestBase
{
    /// <summary>
    /// Kept for the sorting test, which changes its culling mask.
    /// </summary>
    private readonly Camera _cam;

    public ParticleTests()
    {
        Screen.Width = 800; Screen.Height = 600;
        _cam = new GameObject("cam").AddComponent<Camera>();
        _cam.OrthographicSize = 3; // 100 px per unit, the world origin at (400, 300)
    }

    /// <summary>
    /// Makes an emitter that emits nothing by itself: no rate, one cycle of 1 s, and still
    /// particles that live 1 s and measure 0.2 units. The setup runs last, so it overrides this
    /// baseline, and before the first Step, so a burst at time 0 is not missed.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleEmitter>? setup = null)
    {
        var e = new GameObject("fx").AddComponent<ParticleEmitter>();
        e.RateOverTime = 0; e.Looping = false; e.Duration = 1;
        e.StartSpeed = new FloatRange(0); e.StartLifetime = new FloatRange(1); e.StartSize = new FloatRange(0.2f);
        e.Shape = EmitterShape.Point;
        setup?.Invoke(e);
        return e;
    }

    /// <summary>
    /// Reads the list built by the last frame, so call it after Step. It fails if the emitter drew
    /// nothing or drew more than once.
    /// </summary>
    private DrawCommand Batch(ParticleEmitter e)
    {
        var items = EngineLoop.DrawList.Items.ToArray().Where(c => ReferenceEquals(c.Source, e)).ToArray();
        return Assert.Single(items); // one command per emitter
    }

    [Fact]
    public void A_burst_appears_at_once_lives_its_lifetime_and_dies_on_the_frame_it_ends()
    {
        var e = Emitter(x => x.AddBurst(0, 50));
        Step();
        Assert.Equal(50, e.ParticleCount);
        Assert.Equal(50 * 6, Batch(e).IndexCount);
        Step(29); // 29/30 s old
        Assert.Equal(50, e.ParticleCount);
        Assert.True(e.IsAlive);
        // The 31st frame brings the age to exactly 30/30 s, and a particle is removed on reaching
        // its lifetime, not a frame later.
        Step();
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive); // not looping: the cycle ended too
        Assert.DoesNotContain(EngineLoop.DrawList.Items.ToArray(), c => ReferenceEquals(c.Source, e));
    }

    [Fact]
    public void Lifetimes_picked_from_a_range_end_within_it_and_rate_emission_adds_up()
    {
        // The seed fixes the random lifetimes, so the counts below repeat from run to run.
        var e = Emitter(x => { x.StartLifetime = new FloatRange(0.5f, 1f); x.AddBurst(0, 200); x.Seed = 7; });
        Step(14); // 14/30 s: none has died
        Assert.Equal(200, e.ParticleCount);
        Step(10); // 0.8 s: some have
        // At an age of 23/30 s, about 0.77, some 53% of the lifetimes between 0.5 and 1 are over.
        // That leaves around 93 of 200, and the range is wide enough for any fair spread.
        Assert.InRange(e.ParticleCount, 40, 160);
        Step(7); // 1 s after their birth: all
        Assert.Equal(0, e.ParticleCount);

        var rate = Emitter(x => { x.RateOverTime = 30; x.Looping = true; x.StartLifetime = new FloatRange(10); });
        Step(45); // 1.5 s at 30 a second
        // 45 expected, with one either way for rounding in the summed fractions. Lives of 10 s
        // mean none has died yet.
        Assert.InRange(rate.ParticleCount, 44, 46);
    }

    [Fact]
    public void Size_colour_and_alpha_follow_their_curves_over_life()
    {
        var e = Emitter(x =>
        {
            x.AddBurst(0, 1);
            x.SizeOverLifetime = new ParticleCurve(1, 3);
            x.ColorOverLifetime = new ColorGradient(Color.White, new Color(1, 0, 0, 1));
            x.AlphaOverLifetime = new ParticleCurve().AddKey(0, 1).AddKey(0.5f, 0.5f).AddKey(1, 0);
        });
        Step(); // born at the end of this frame: age 0
        var at0 = Batch(e);
        // Size 0.2 times the curve's first value 1, at 100 px a unit, is 20 px.
        Assert.Equal(20f, at0.Rect.Width, 3);
        Assert.Equal(new Color(1, 1, 1, 1), at0.Vertices![0].Color);
        Step(15); // age 0.5
        var half = Batch(e);
        // Halfway along, the curve from 1 to 3 gives 2, which doubles the width.
        Assert.Equal(40f, half.Rect.Width, 2);
        var c = half.Vertices![0].Color;
        // The gradient's midpoint from white to red is (1, 0.5, 0.5) with alpha 1; the alpha
        // curve's middle key then brings alpha to 0.5 and leaves the colour channels as they are.
        Assert.Equal(1f, c.R, 3); Assert.Equal(0.5f, c.G, 3); Assert.Equal(0.5f, c.B, 3); Assert.Equal(0.5f, c.A, 3);
        // The particle stays centred on (400, 300), so a 40 px square starts 20 px before it.
        Assert.Equal(new Rect(380, 280, 40, 40), half.Rect);
        // at the end of life (the particle is gone by then): the curves' last keys
        Assert.Equal(3f, e.SizeOverLifetime!.Evaluate(1));
        Assert.Equal(0f, e.AlphaOverLifetime!.Evaluate(1));
        Assert.Equal(new Color(1, 0, 0, 1), e.ColorOverLifetime!.Evaluate(1));
        // Halfway between the keys (0, 1) and (0.5, 0.5), which shows that keys are joined by
        // straight lines.
        Assert.Equal(0.75f, e.AlphaOverLifetime.Evaluate(0.25f), 5);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 1.5f)]
    public void World_particles_stay_where_they_were_born_local_ones_move_with_the_emitter(ParticleSpace space, float expectedX)
    {
        var e = Emitter(x => { x.SimulationSpace = space; x.AddBurst(0, 1); x.StartLifetime = new FloatRange(5); });
        // The particle is born before the emitter starts to move.
        Step();
        // Fifteen moves of 0.1 add up to the 1.5 units a local particle must show.
        for (int i = 0; i < 15; i++) { e.Transform.Position += new Vector3(0.1f, 0, 0); Step(); }
        Assert.Equal(expectedX, e.GetParticlePosition(0).X, 4);
        // The drawn place has to agree with the reported one: 400 px for the world case, 550 px
        // for the local one.
        Assert.Equal(400 + expectedX * 100, Batch(e).Rect.Center.X, 2);
    }

    [Fact]
    public void Gravity_bends_the_path_and_speed_follows_the_emitter_rotation()
    {
        var e = Emitter(x =>
        {
            x.Shape = EmitterShape.Cone; x.ConeAngle = 0; x.StartSpeed = new FloatRange(2); x.AddBurst(0, 1); x.StartLifetime = new FloatRange(5);
            x.Gravity = new Vector3(0, -4, 0);
        });
        e.Transform.EulerAngles = new Vector3(0, 0, -90); // up turned to +x
        Step();
        // 30 frames after birth make exactly one second of flight.
        Step(30);
        var p = e.GetParticlePosition(0);
        // Speed 2 for 1 s along +x. Gravity does not turn with the emitter, or it would have
        // changed x instead of y.
        Assert.Equal(2f, p.X, 1);
        // The exact fall is 4 * 1 / 2 = 2 units. Stepping by frames gives about 1.93 or 2.07,
        // depending on whether position or velocity is updated first, and the range admits both.
        Assert.InRange(p.Y, -2.2f, -1.8f); // about -g t^2 / 2
    }

    [Theory]
    [InlineData(EmitterShape.Point)]
    [InlineData(EmitterShape.Circle)]
    [InlineData(EmitterShape.Box)]
    [InlineData(EmitterShape.Cone)]
    public void Shapes_place_and_aim_particles_inside_their_bounds(EmitterShape shape)
    {
        var e = Emitter(x =>
        {
            x.Shape = shape; x.ShapeRadius = 1; x.ShapeSize = new Vector2(2, 0.5f); x.ConeAngle = 30;
            x.StartSpeed = new FloatRange(1); x.StartLifetime = new FloatRange(5); x.AddBurst(0, 300); x.Seed = 3;
        });
        Step(); // born this frame, not moved yet
        var at = Enumerable.Range(0, e.ParticleCount).Select(e.GetParticlePosition).ToArray();
        Step(); // one frame of flight: the direction
        // The move over one frame times 30 is the velocity, and at speed 1 that is the direction.
        // Index i means the same particle in both readings because none dies in between.
        var dir = Enumerable.Range(0, e.ParticleCount).Select(i => (e.GetParticlePosition(i) - at[i]) * 30f).ToArray();
        switch (shape)
        {
            case EmitterShape.Point:
                Assert.All(at, p => Assert.Equal(0f, p.Length, 5));
                // A point aims all round, so some particles must go down and some up.
                Assert.Contains(dir, d => d.Y < -0.9f); Assert.Contains(dir, d => d.Y > 0.9f);
                break;
            case EmitterShape.Circle:
                Assert.All(at, p => Assert.True(p.Length <= 1.0001f));
                // At least one lands near the rim, so the disc is filled and not just its middle.
                Assert.Contains(at, p => p.Length > 0.9f);
                break;
            case EmitterShape.Box:
                // ShapeSize is the full size, so the limits are half of (2, 0.5), with a little
                // slack for rounding.
                Assert.All(at, p => Assert.True(Math.Abs(p.X) <= 1.0001f && Math.Abs(p.Y) <= 0.2501f));
                Assert.All(dir, d => Assert.Equal(1f, d.Y, 3));
                break;
            case EmitterShape.Cone:
                // ConeAngle is measured from the axis to the side: at 30 degrees the upward part
                // is at least cos 30, about 0.866.
                Assert.All(dir, d => Assert.True(d.Y >= MathF.Cos(MathF.PI / 6) - 1e-3f, $"{d} outside the cone"));
                // The sideways part can reach sin 30 = 0.5, so passing 0.4 both ways shows the
                // cone is used nearly to its edges.
                Assert.Contains(dir, d => d.X < -0.4f); Assert.Contains(dir, d => d.X > 0.4f);
                break;
        }
    }

    [Fact]
    public void Emit_stop_clear_and_play_drive_the_emitter_by_hand()
    {
        var e = Emitter(x => { x.PlayOnAwake = false; x.RateOverTime = 30; x.Looping = true; x.StartLifetime = new FloatRange(1); });
        Step(5);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
        // Emit works on an emitter that is not playing, and its particles exist at once, without a
        // Step.
        e.Emit(7);
        Assert.Equal(7, e.ParticleCount);
        Assert.True(e.IsAlive);
        e.Play();
        Step(10);
        // The seven from Emit plus ten frames at 30 a second.
        Assert.Equal(17, e.ParticleCount);
        e.Stop();
        Step(20);
        Assert.Equal(10, e.ParticleCount); // the seven reached their second; the ten from the rate play out
        Step(10);
        Assert.Equal(0, e.ParticleCount);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        // The cap holds for Emit too: of the nine asked for, four are dropped without an error.
        e.MaxParticles = 5;
        e.Emit(9);
        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void An_emitter_sorts_among_sprites_by_layer_and_order()
    {
        var sprite = new GameObject("s").AddComponent<SpriteVisual>();
        sprite.Sprite = Sprite.Create(new Texture(10, 10), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10);
        sprite.SortingOrder = 5;
        var e = Emitter(x => x.AddBurst(0, 3));
        e.SortingOrder = 6;
        Step();
        // The list is in drawing order, so the lower SortingOrder comes first and ends up behind.
        Assert.Same(sprite, EngineLoop.DrawList[0].Source);
        Assert.Same(e, EngineLoop.DrawList[1].Source);
        e.SortingOrder = 4;
        Step();
        Assert.Same(e, EngineLoop.DrawList[0].Source);
        // An emitter given no texture draws with the shared white one.
        Assert.Same(Texture.White, EngineLoop.DrawList[0].Texture);
        // The mask leaves out layer 3 alone, so once the emitter moves there only the sprite
        // remains.
        _cam.CullingMask = ~(1 << 3);
        e.GameObject.Layer = 3;
        Step();
        Assert.Equal(1, EngineLoop.DrawList.Count);
    }

    [Fact]
    public void Ten_thousand_live_particles_update_and_draw_without_allocating()
    {
        // Lives of 100 s keep the count at 10000 throughout, while the motion, size curve and
        // gradient put their work into the measured loop.
        var e = Emitter(x => { x.MaxParticles = 10000; x.AddBurst(0, 10000); x.StartLifetime = new FloatRange(100); x.Shape = EmitterShape.Circle; x.ShapeRadius = 2; x.StartSpeed = new FloatRange(0.1f, 0.5f); x.SizeOverLifetime = new ParticleCurve(1, 0); x.ColorOverLifetime = new ColorGradient(Color.White, Color.Transparent); });
        Step(3);
        Assert.Equal(10000, e.ParticleCount);
        // the emitter's own work of a frame: simulate, then the draw list build (the rest of the frame loop is not its)
        for (int i = 0; i < 5; i++) { e.Simulate(1 / 30f); DrawListBuilder.Build(EngineLoop.DrawList); }
        // Counting starts after the five warm-up rounds, so buffers that grow on first use are not
        // charged. The counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { e.Simulate(1 / 30f); DrawListBuilder.Build(EngineLoop.DrawList); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(10000 * 6, Batch(e).IndexCount);
    }
}
