/*
 * Checks the client's particle helpers against real emitters. GameUtility's setters are applied to
 * a small hierarchy and to a single emitter whose flight is then measured, and UIParticle is
 * driven with a screen click. UIParticle is a singleton that would outlive the test, so that test
 * clears it in a finally block.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Media.Tests;

public sealed class ParticleHelperTests : MediaTestBase
{
    [Fact]
    public void The_particle_helpers_set_every_emitter_below_the_object_inactive_ones_too()
    {
        var root = new GameObject("fx");
        var a = root.AddComponent<ParticleEmitter>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var b = child.AddComponent<ParticleEmitter>();
        // Switched off only after its emitter is added, so the helpers have to search inactive
        // children as well.
        child.SetActive(false);
        // Stands outside the hierarchy and must keep its values.
        var other = new GameObject("other").AddComponent<ParticleEmitter>();

        GameUtility.SetParticleSizeLimit(root, 0.3f);
        GameUtility.SetParticleStartSpeed(root, 2.5f);
        GameUtility.SetStartSpeedMultiplier(root, 4f);
        foreach (var e in new[] { a, b })
        {
            // The single number becomes both ends of the range, leaving nothing to chance.
            Assert.Equal((0.3f, 0.3f), (e.StartSize.Min, e.StartSize.Max));
            Assert.Equal((2.5f, 2.5f), (e.StartSpeed.Min, e.StartSpeed.Max));
            Assert.Equal(4f, e.StartSpeedMultiplier);
        }
        Assert.Equal(1f, other.StartSize.Max);
        Assert.Equal(1f, other.StartSpeedMultiplier);
        // a missing object is no error
        GameUtility.SetParticleSizeLimit(null, 1);
        // The variable still refers to an object, but one the engine has destroyed; the helper
        // must accept that just as it accepts null.
        EngineObject.DestroyImmediate(root);
        GameUtility.SetParticleStartSpeed(root, 1);
    }

    [Fact]
    public void A_multiplied_start_speed_moves_particles_that_much_faster()
    {
        var e = new GameObject("fx").AddComponent<ParticleEmitter>();
        // A cone of angle 0 aims straight up, and five seconds of life outlast the one second
        // measured.
        e.RateOverTime = 0; e.Shape = EmitterShape.Cone; e.ConeAngle = 0; e.StartLifetime = new FloatRange(5);
        GameUtility.SetParticleStartSpeed(e.GameObject, 1f);
        GameUtility.SetStartSpeedMultiplier(e.GameObject, 3f);
        e.Emit(1);
        Step(30);
        // Speed 1 times multiplier 3 over 30 frames, which is 1 s, gives 3 units.
        Assert.Equal(3f, e.GetParticlePosition(0).Y, 2);
    }

    [Fact]
    public void A_click_bursts_UIParticle_s_emitter_at_the_click_and_still_calls_Lua()
    {
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        // Size 3 is half the view height, so 600 px cover 6 units, or 100 px a unit. The click at
        // (500, 400) lies 100 px from the centre (400, 300) on both axes, which is (1, 1) in the
        // world.
        cam.OrthographicSize = 3;
        Screen.Width = 800; Screen.Height = 600;
        var p = UIParticle.Instance;
        try
        {
            p.UICamera = cam;
            var emitter = new GameObject("click").AddComponent<ParticleEmitter>();
            // Without this the emitter's own emission could add to the nine particles counted
            // below.
            emitter.PlayOnAwake = false;
            p.ClickEmitter = emitter;
            p.ClickBurst = 9;
            Vector3? got = null;
            p.SetLuaFunc(v => got = v);
            p.PlayClickParticle(new Vector2(500, 400));
            Assert.Equal(new Vector3(1, 1, 0), got);
            Assert.Equal(9, emitter.ParticleCount);
            Assert.Equal(new Vector3(1, 1, 0), emitter.Transform.Position);
            Step();
            // A particle is a quad of two triangles, so it takes six indices.
            Assert.Contains(EngineLoop.DrawList.Items.ToArray(), c => ReferenceEquals(c.Source, emitter) && c.IndexCount == 9 * 6);
        }
        finally
        {
            EngineObject.Destroy(p.GameObject);
            UIParticle.ClearSingleton();
        }
    }
}
