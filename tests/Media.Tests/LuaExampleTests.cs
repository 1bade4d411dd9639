/*
 * Runs Lua example scripts through a LuaEnv that has the engine assembly exposed, then checks from
 * C# what they built. The constructor points Resources at a folder inside the test's temp folder,
 * and a test writes the files or tracks the atlases its script will look up before it calls Run.
 * Run returns the script's result table, whose entries the tests read as typed values or call as
 * Lua functions. Step then moves the world on between assertions.
 */
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Media.Tests;

/// <summary>The docs/media Lua examples run against the engine as content Lua reaches it.</summary>
public sealed class LuaExampleTests : MediaTestBase
{
    private readonly LuaEnv _env = new();
    private readonly string _resources;

    public LuaExampleTests()
    {
        _env.ExposeAssembly(typeof(GameObject).Assembly, "EmberMarch.Engine");
        _resources = Path.Combine(TempDir, "Resources");
        Directory.CreateDirectory(Path.Combine(_resources, "Audio"));
        Resources.RootFolder = _resources;
    }

    public override void Dispose()
    {
        // The environment and the resource root go first, because the base class then deletes the
        // temp folder that holds the resources.
        _env.Dispose();
        Resources.RootFolder = null!;
        base.Dispose();
    }

    private LuaTable Run(string example)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Examples", example);
        var result = _env.DoString(File.ReadAllText(file), example);
        // Errors the engine only logged, without throwing into Lua, fail the test here, before the
        // result is looked at.
        Assert.Empty(Errors);
        return Assert.IsType<LuaTable>(result[0]);
    }

    [Fact]
    public void Sound_example_plays_music_a_click_and_a_spatial_loop()
    {
        File.Copy(Fixture("tone440-6s.ogg"), Path.Combine(_resources, "Audio", "theme.ogg"));
        // 4800 mono samples at 48000 Hz last 0.1 s. The sign flips after 10 samples, which makes a
        // square wave of 2400 Hz at amplitude 0.3.
        File.WriteAllBytes(Path.Combine(_resources, "Audio", "click.wav"), WavCodec.Encode(new float[4800].Select((_, i) => i % 20 < 10 ? 0.3f : -0.3f).ToArray(), 1, 48000));
        var capture = new AudioCapture();
        AudioMixer.Output = capture;
        var t = Run("sound.lua");
        var music = t.Get<AudioSource>("music")!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Clip!.Streaming);
        // The music, the click and the spatial loop hold one voice apiece.
        Assert.Equal(3, AudioMixer.ActiveVoices);
        Assert.Equal(0.6f, AudioMixer.GetGroupVolume(AudioGroup.Music), 4);
        // Ten frames are a third of a second, well past the click's 0.1 s.
        Step(10);
        Assert.Equal(2, AudioMixer.ActiveVoices); // the click has ended
        Assert.Contains(capture.Samples.ToArray(), v => Math.Abs(v) > 0.1f);
    }

    [Fact]
    public void Particles_example_builds_a_fire_and_sparks_that_draw()
    {
        new GameObject("cam").AddComponent<Camera>();
        var t = Run("particles.lua");
        var fire = t.Get<ParticleEmitter>("fire")!;
        var sparks = t.Get<ParticleEmitter>("sparks")!;
        // Counted before any Step, so the puff's particles must exist as soon as the script
        // returns.
        Assert.Equal(10, t.Get<ParticleEmitter>("puff")!.ParticleCount);
        Step(30);
        Assert.InRange(fire.ParticleCount, 40, 80);
        Assert.Equal(40, sparks.ParticleCount);
        Assert.True(sparks.GetParticlePosition(0).Y < 0.5f + 4); // falling back
        // The emitter goes back into Lua as a global, so that its properties are read through the
        // binding and not from C#.
        _env.SetGlobal("fx", fire);
        Assert.Equal(true, _env.DoString("return fx.IsAlive and fx.IsPlaying")[0]);
        var drawn = EngineLoop.DrawList.Items.ToArray();
        Assert.Contains(drawn, c => ReferenceEquals(c.Source, fire));
        Assert.Contains(drawn, c => ReferenceEquals(c.Source, sparks));
        Step(45); // the puff and the sparks have died; the fire loops on
        Assert.Equal(0, sparks.ParticleCount);
        Assert.False(sparks.IsAlive);
        Assert.True(fire.IsAlive);
    }

    [Fact]
    public void Tile_map_example_loads_a_map_looks_up_cells_and_builds_its_collider()
    {
        Directory.CreateDirectory(Path.Combine(_resources, "Maps"));
        // The map has to be on disk before Run, since the script loads it by way of the resource
        // folder.
        File.WriteAllText(Path.Combine(_resources, "Maps", "town.tilemap"), TileMapTests.MapJson);
        var tex = new Texture(32, 16);
        // Two 16 px tiles side by side fill the 32 px texture. At 32 px a unit a tile is 0.5 units
        // wide.
        AtlasLateBinding.Track(new SpriteAtlas("tilesatlas", tex, [new("grass", new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 32), new("wall", new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f), 32)]));
        new GameObject("cam").AddComponent<Camera>();
        var t = Run("tilemap.lua");
        Assert.Equal(new Cell(2, 1), t.Get<Cell>("cell"));
        Assert.Equal(1L, t.Get<long>("ground"));
        // The centre of cell (2, 1) with half-unit cells: (2 + 0.5) * 0.5 = 1.25 and (1 + 0.5) *
        // 0.5 = 0.75.
        Assert.Equal(new Vector3(1.25f, 0.75f, 0), t.Get<Vector3>("centre"));
        Assert.True(t.Get<bool>("wasSolid"));
        Assert.False(t.Get<bool>("nowSolid"));
        Assert.Equal(1L, t.Get<long>("paths")); // only the wall at (2, 0) is left
        Step();
        // One command per layer: SceneDocumentTests reads a LayerCount of 2 from the same map.
        Assert.Equal(2, EngineLoop.DrawList.Items.ToArray().Count(c => c.Source is TileLayer));
    }

    [Fact]
    public void Sprite_animation_example_follows_the_animator_and_counts_footsteps()
    {
        var sheet = new Texture(64, 16);
        // Eight frames of 8 px fill the 64 px sheet, and the name before the underscore groups
        // them into walk, attack and idle.
        AtlasLateBinding.Track(new SpriteAtlas("heroatlas", sheet, [.. new[] { "walk_0", "walk_1", "walk_2", "walk_3", "attack_0", "attack_1", "idle_0", "idle_1" }
            .Select((n, i) => new SpriteAtlas.PackedSprite(n, new Rect(i * 8, 0, 8, 16), new Vector2(0.5f, 0.5f), 16))]));
        var t = Run("sprite-animation.lua");
        var anim = t.Get<SpriteAnimator>("anim")!;
        Step();
        Assert.Equal("idle", anim.CurrentClipName);
        t.Get<LuaFunctionRef>("walk")!.Call();
        Step(24); // 0.8 s of walking at 10 fps: two passes, two steps each
        Assert.Equal("walk", anim.CurrentClipName);
        Assert.Equal(4L, t.Get<LuaFunctionRef>("steps")!.Call()[0]);
        t.Get<LuaFunctionRef>("attack")!.Call();
        Step();
        Assert.Equal("attack", anim.CurrentClipName);
        Assert.Equal("attack_0", anim.GetComponent<SpriteVisual>()!.Sprite!.Name);
    }

    [Fact]
    public void Follow_camera_example_keeps_the_hero_in_view_inside_the_bounds()
    {
        Screen.Width = 800; Screen.Height = 600;
        var t = Run("follow-camera.lua");
        var follow = t.Get<FollowCamera>("follow")!;
        var hero = t.Get<GameObject>("hero")!;
        Step();
        Assert.Equal(new Vector3(5, 3.5f, -10), follow.Transform.Position);
        hero.Transform.Position = new Vector3(1, 1, 0); // near the corner: the view stops at the bounds
        // Two seconds let the camera settle. It rests at (4, 3) and not over the hero at (1, 1), a
        // point with the same 4 to 3 shape as the 800 by 600 screen.
        Step(60);
        Assert.Equal(4f, follow.Transform.Position.X, 3);
        Assert.Equal(3f, follow.Transform.Position.Y, 3);
    }
}
