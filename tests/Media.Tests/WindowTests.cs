using EmberMarch.Engine;
using EmberMarch.Engine.Window;
using StbImageSharp;

namespace EmberMarch.Media.Tests;

/// <summary>
/// One window for all the window tests: raylib keeps one window per process, and opening and closing it
/// again and again is not what it is made for. It opens on the first test that needs it.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private WindowHost? _host;
    private string? _skip;
    private bool _tried;

    /// <summary>The log lines written while the window opened.</summary>
    public readonly List<string> OpeningLog = new();

    public WindowHost Get(int width, int height)
    {
        if (!_tried)
        {
            _tried = true;
            _skip = VirtualDisplay.Ensure();
            if (_skip is null)
            {
                LogCallback capture = (c, _, _) => OpeningLog.Add(c);
                Log.MessageReceived += capture;
                try { _host = new WindowHost("media test", width, height); }
                catch (InvalidOperationException e) { _skip = "the display could not give a GL window: " + e.Message; }
                finally { Log.MessageReceived -= capture; }
            }
        }
        Skip.If(_skip is not null, _skip);
        return _host!;
    }

    public void Dispose() => _host?.Dispose();
}

/// <summary>The media features in a real window under a (virtual) display, checked on the screenshot.</summary>
public sealed class WindowTests(WindowFixture window) : MediaTestBase, IClassFixture<WindowFixture>
{
    private WindowHost Open() => window.Get(640, 360);

    [SkippableFact]
    public void Without_a_sound_device_the_window_logs_one_line_and_plays_silence()
    {
        Skip.If(RaylibAudioOutput.DeviceLikelyPresent(), "this machine has a sound device");
        var host = Open();
        Assert.False(host.Audio.HasDevice);
        Assert.Single(window.OpeningLog, l => l == RaylibAudioOutput.NoDeviceLine);
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = AudioClip.Create("dc", Enumerable.Repeat(0.5f, 4800).ToArray(), 1, 48000);
        src.Play();
        for (int i = 0; i < 5; i++) { host.BeginFrame(); Clock.Advance(Frame); EngineLoop.Step(); }
        Assert.Same(host.Audio, AudioMixer.Output); // the silent device still takes the mix
        Assert.DoesNotContain(Logs, l => l.Text == RaylibAudioOutput.NoDeviceLine); // said once, when the window opened
        Assert.Empty(Errors);
    }

    /// <summary>Runs frames in the window on the manual clock and returns the last one as RGB pixels.</summary>
    private (byte[] Rgb, int W, int H) Shoot(WindowHost host, int frames)
    {
        for (int i = 0; i < frames; i++) { host.BeginFrame(); Clock.Advance(Frame); EngineLoop.Step(); }
        string shot = Path.Combine(TempDir, "shot.png");
        host.SaveScreenshot(shot);
        if (Environment.GetEnvironmentVariable("MEDIA_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, Guid.NewGuid().ToString("N")[..6] + ".png"), true);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        return (image.Data, image.Width, image.Height);
    }

    private static int Count(byte[] rgb, int w, Rect area, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                int i = (y * w + x) * 3;
                if (match(rgb[i], rgb[i + 1], rgb[i + 2])) n++;
            }
        return n;
    }

    [SkippableFact]
    public void Particles_are_visible_in_the_window_where_the_emitter_is()
    {
        var host = Open();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.05f, 0.05f, 0.1f, 1);
        cam.OrthographicSize = 3; // 60 px per unit in a 360 px high window
        var fire = new GameObject("fire").AddComponent<ParticleEmitter>();
        fire.Transform.Position = new Vector3(-3, -1, 0); // left half
        fire.StartColor = fire.StartColorB = new Color(1, 0.6f, 0.1f, 1);
        fire.RateOverTime = 100; fire.StartSpeed = new FloatRange(1, 2); fire.StartSize = new FloatRange(0.3f);
        fire.StartLifetime = new FloatRange(1); fire.ConeAngle = 20;
        var (rgb, w, h) = Shoot(host, 20);
        bool Orange(byte r, byte g, byte b) => r > 200 && g > 100 && g < 190 && b < 80;
        int left = Count(rgb, w, new Rect(0, 0, w / 2, h), Orange);
        int right = Count(rgb, w, new Rect(w / 2, 0, w / 2, h), Orange);
        Assert.True(left > 500, $"{left} orange pixels in the left half");
        Assert.Equal(0, right);
        Assert.Empty(Errors);
    }

    [SkippableFact]
    public void Tiles_are_drawn_in_the_window_cell_by_cell_from_two_textures()
    {
        var host = Open();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        cam.OrthographicSize = 3; // 60 px per unit in a 640x360 window: the view is 10.67 x 6 units
        cam.Transform.Position = new Vector3(0, 0, -10);
        var grass = new Texture(8, 8); grass.Fill(new Color(0.2f, 0.8f, 0.2f, 1));
        var stone = new Texture(8, 8); stone.Fill(new Color(0.5f, 0.5f, 0.55f, 1));
        var map = new GameObject("map").AddComponent<TileMap>();
        map.Transform.Position = new Vector3(-6, -3, 0);
        map.SetSize(12, 6);
        map.DefineTile(1, Sprite.Create(grass, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8));
        map.DefineTile(2, Sprite.Create(stone, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8), solid: true);
        var ground = map.AddLayer("ground");
        ground.Fill(0, 0, 6, 6, 1);  // left half grass
        ground.Fill(6, 0, 6, 6, 2);  // right half stone
        ground.SetTile(2, 2, 0);     // one hole: the background shows through
        var (rgb, w, h) = Shoot(host, 3);
        bool Green(byte r, byte g, byte b) => g > 180 && r < 80 && b < 80;
        bool Grey(byte r, byte g, byte b) => Math.Abs(r - 128) < 12 && Math.Abs(b - 140) < 12;
        int leftGreen = Count(rgb, w, new Rect(0, 0, w / 2 - 1, h), Green);
        int rightGrey = Count(rgb, w, new Rect(w / 2 + 1, 0, w / 2 - 1, h), Grey);
        Assert.True(leftGreen > (w / 2 - 1) * h * 0.9, $"{leftGreen} green pixels on the left");
        Assert.True(rightGrey > (w / 2 - 1) * h * 0.95, $"{rightGrey} grey pixels on the right");
        // the hole: cell (2, 2) is world x -4..-3, y -1..0, screen x 80..140, y 180..240
        Assert.Equal(0, Count(rgb, w, new Rect(85, 185, 50, 50), Green));
        Assert.Empty(Errors);
    }

    [SkippableFact]
    public void The_followed_hero_is_drawn_in_the_middle_with_the_frame_its_clip_is_on()
    {
        var host = Open();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        cam.OrthographicSize = 3;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var follow = cam.GameObject.AddComponent<FollowCamera>();
        follow.Damping = 0;
        Texture Solid(Color c) { var t = new Texture(8, 8); t.Fill(c); return t; }
        var frames = new[] { Solid(Color.Red), Solid(Color.Blue) }.Select(t => Sprite.Create(t, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8)).ToArray();
        var hero = new GameObject("hero");
        hero.Transform.Position = new Vector3(40, 25, 0); // far from where the camera starts
        hero.AddComponent<SpriteVisual>();
        var anim = hero.AddComponent<SpriteAnimator>();
        anim.AddClip(new SpriteClip("blink", frames, 10));
        anim.DefaultClip = "blink";
        follow.Target = hero.Transform;
        bool Red(byte r, byte g, byte b) => r > 200 && g < 40 && b < 40;
        bool Blue(byte r, byte g, byte b) => b > 200 && r < 40 && g < 40;
        var (rgb, w, h) = Shoot(host, 2); // 1/30 s in: frame 0
        var middle = new Rect(w / 2 - 20, h / 2 - 20, 40, 40);
        Assert.Equal(1600, Count(rgb, w, middle, Red));
        (rgb, w, h) = Shoot(host, 3); // 0.167 s: frame 1
        Assert.Equal(1600, Count(rgb, w, middle, Blue));
        Assert.Equal(60 * 60, Count(rgb, w, new Rect(0, 0, w, h), Blue)); // one unit square, nothing else
        Assert.Empty(Errors);
    }
}
