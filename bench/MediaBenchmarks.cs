/*
 * Times one 60 Hz frame of engine particles, tile map and audio against hand-written loops that do
 * comparable work on flat arrays. Each class stands alone: its Setup initialises the static
 * EngineLoop with a ManualClock, builds a scene and fills the arrays its baseline reads. The
 * particle and tile benchmarks then advance that clock and call EngineLoop.Step, while the audio
 * one calls AudioMixer.Render directly. Ages, camera phase and playback positions carry over from
 * one invocation to the next.
 */
using BenchmarkDotNet.Attributes;
using EmberMarch.Engine;

namespace EmberMarch.Bench;

/// <summary>
/// A frame of 10,000 live particles (simulated and batched into the draw list by the engine loop), against a
/// plain loop over a struct array doing the same motion and writing the same four vertices per particle.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private const int Count = 10_000;
    private readonly ManualClock _clock = new();
    private ParticleEmitter _emitter = null!;
    private (Vector3 Pos, Vector3 Vel, float Age, float Life, float Size)[] _plain = [];
    private MeshVertex[] _vertices = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(_clock);
        Log.ConsoleEnabled = false;
        Screen.Width = 1280; Screen.Height = 720;
        new GameObject("cam").AddComponent<Camera>();
        _emitter = new GameObject("fx").AddComponent<ParticleEmitter>();
        _emitter.MaxParticles = Count; _emitter.RateOverTime = 0; _emitter.Shape = EmitterShape.Circle; _emitter.ShapeRadius = 4;
        // A lifetime of a million seconds keeps particles from expiring during a run, which
        // matters because RateOverTime is 0 and nothing would replace them.
        _emitter.StartLifetime = new FloatRange(1e6f); _emitter.StartSpeed = new FloatRange(0.01f, 0.1f);
        _emitter.Gravity = new Vector3(0, -0.001f, 0);
        _emitter.SizeOverLifetime = new ParticleCurve(1, 0.5f);
        _emitter.ColorOverLifetime = new ColorGradient(Color.White, Color.Red);
        _emitter.Emit(Count);
        EngineLoop.StepFrames(_clock, 2, 1 / 60.0);
        var rng = new Random(1);
        _plain = new (Vector3, Vector3, float, float, float)[Count];
        for (int i = 0; i < Count; i++) _plain[i] = (new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4, 0), new Vector3(0.05f, 0.05f, 0), 0, 1e6f, 0.2f);
        _vertices = new MeshVertex[Count * 4];
    }

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        const float dt = 1 / 60f;
        var g = new Vector3(0, -0.001f, 0) * dt;
        float ppu = 72, acc = 0;
        for (int i = 0; i < _plain.Length; i++)
        {
            ref var p = ref _plain[i];
            p.Age += dt;
            p.Vel += g;
            p.Pos += p.Vel * dt;
            // t is the lived fraction of life and shrinks the quad towards half size, like the 1
            // to 0.5 curve set on the emitter. With t near 0, a size of 0.2 gives h = 0.2 * 72 / 2
            // = 7.2 pixels either side of the centre.
            float t = p.Age / p.Life, h = p.Size * (1 - 0.5f * t) * ppu / 2;
            // The world origin lands at the screen centre and y is negated because pixel y grows
            // downwards, so position (1, 1) becomes (712, 288).
            float x = p.Pos.X * ppu + 640, y = 360 - p.Pos.Y * ppu;
            var c = new Color(1, 1 - t, 1 - t, 1);
            int v = i * 4;
            _vertices[v] = new MeshVertex { Position = new Vector3(x - h, y - h, 0), Color = c };
            _vertices[v + 1] = new MeshVertex { Position = new Vector3(x - h, y + h, 0), Color = c };
            _vertices[v + 2] = new MeshVertex { Position = new Vector3(x + h, y + h, 0), Color = c };
            _vertices[v + 3] = new MeshVertex { Position = new Vector3(x + h, y - h, 0), Color = c };
            acc += x;
        }
        return acc;
    }

    [Benchmark]
    public int EngineFrame()
    {
        _clock.Advance(1 / 60.0);
        EngineLoop.Step();
        return EngineLoop.DrawList.Count;
    }
}

/// <summary>
/// A frame of a 256 x 256 tile map seen through a 1280 x 720 view at 32 px per tile (about 920 tiles in view),
/// against a plain loop writing the same visible quads from a flat id array.
/// </summary>
[MemoryDiagnoser]
public class TileMapBenchmarks
{
    private const int Size = 256;
    private readonly ManualClock _clock = new();
    private Camera _cam = null!;
    private int[] _ids = [];
    private MeshVertex[] _vertices = [];
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(_clock);
        Log.ConsoleEnabled = false;
        Screen.Width = 1280; Screen.Height = 720;
        _cam = new GameObject("cam").AddComponent<Camera>();
        // This is a half height: 720 / 64 = 11.25 units, so 22.5 units fill 720 pixels. The 11.25
        // and 20 (1280 / 64) in PlainLoop must follow the same figures.
        _cam.OrthographicSize = 720 / 64f; // 32 px per unit
        var tex = new Texture(64, 32);
        var map = new GameObject("map").AddComponent<TileMap>();
        map.SetSize(Size, Size);
        map.DefineTile(1, Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32));
        map.DefineTile(2, Sprite.Create(tex, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 32), solid: true);
        var ground = map.AddLayer("ground");
        var rng = new Random(3);
        _ids = new int[Size * Size];
        // About a quarter of the cells get id 2 and the rest id 1. The layer and _ids receive the
        // same id, so both benchmarks draw the same tiles.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) { int id = rng.Next(4) == 0 ? 2 : 1; ground.SetTile(x, y, id); _ids[y * Size + x] = id; }
        // Room for 4096 quads; a view of 40 by 22.5 tiles touches at most 41 * 24 = 984, so
        // PlainLoop needs no capacity check.
        _vertices = new MeshVertex[64 * 64 * 4];
        EngineLoop.StepFrames(_clock, 2, 1 / 60.0);
    }

    /// <summary>
    /// Moves the camera along a slow curve whose centre stays within 38 to 218 on both axes. With a
    /// half width of 20 the view spans 18 to 238 at the widest, so PlainLoop can index the 256-wide
    /// map without clamping.
    /// </summary>
    private Vector3 CameraAt()
    {
        _t += 0.37f;
        return new Vector3(128 + 90 * MathF.Sin(_t * 0.05f), 128 + 90 * MathF.Cos(_t * 0.03f), -10);
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        var c = CameraAt();
        const float ppu = 32;
        int x0 = (int)MathF.Floor(c.X - 20), x1 = (int)MathF.Ceiling(c.X + 20) - 1;
        int y0 = (int)MathF.Floor(c.Y - 11.25f), y1 = (int)MathF.Ceiling(c.Y + 11.25f) - 1;
        int q = 0;
        for (int y = y0; y <= y1; y++)
        {
            // Edges are rounded to whole pixels, and a tile's top comes from the same expression
            // as the bottom of the tile above, so neighbours meet without gaps.
            float top = MathF.Round(360 - (y + 1 - c.Y) * ppu), bottom = MathF.Round(360 - (y - c.Y) * ppu);
            for (int x = x0; x <= x1; x++)
            {
                int id = _ids[y * Size + x];
                if (id == 0) continue;
                float left = MathF.Round((x - c.X) * ppu + 640), right = MathF.Round((x + 1 - c.X) * ppu + 640);
                float u = id == 1 ? 0 : 0.5f;
                int v = q++ * 4;
                _vertices[v] = new MeshVertex { Position = new Vector3(left, top, 0), Color = Color.White, Uv = new Vector2(u, 0) };
                _vertices[v + 1] = new MeshVertex { Position = new Vector3(left, bottom, 0), Color = Color.White, Uv = new Vector2(u, 1) };
                _vertices[v + 2] = new MeshVertex { Position = new Vector3(right, bottom, 0), Color = Color.White, Uv = new Vector2(u + 0.5f, 1) };
                _vertices[v + 3] = new MeshVertex { Position = new Vector3(right, top, 0), Color = Color.White, Uv = new Vector2(u + 0.5f, 0) };
            }
        }
        return q;
    }

    [Benchmark]
    public int EngineFrame()
    {
        _cam.Transform.Position = CameraAt();
        _clock.Advance(1 / 60.0);
        EngineLoop.Step();
        return EngineLoop.DrawList[0].IndexCount;
    }
}

/// <summary>
/// One 60 Hz frame of audio (800 stereo frames at 48 kHz) from 32 voices at different pitches and pans, against
/// a plain loop doing the same linear-interpolated resampling and gain of 32 arrays.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Voices = 32, Frames = AudioMixer.SampleRate / 60;
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Interleaved stereo: left at k * 2, right at k * 2 + 1, hence two floats per frame.
    /// </summary>
    private readonly float[] _out = new float[Frames * 2];
    private float[][] _clips = [];
    /// <summary>
    /// Fractional read position per voice, kept across invocations so that playback goes on where
    /// the last buffer ended.
    /// </summary>
    private readonly double[] _pos = new double[Voices];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(_clock);
        Log.ConsoleEnabled = false;
        DevicePaths.PersistentDataPath = Directory.CreateTempSubdirectory("embermarch-bench-").FullName;
        _clips = new float[Voices][];
        for (int v = 0; v < Voices; v++)
        {
            var s = new float[AudioMixer.SampleRate * 2];
            for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * (0.01f + v * 0.001f)) * 0.1f;
            _clips[v] = s;
            var src = new GameObject("v" + v).AddComponent<AudioSource>();
            src.Clip = AudioClip.Create("c" + v, s, 1, AudioMixer.SampleRate);
            src.Loop = true; src.Pitch = 0.5f + v * 0.03f; src.PanStereo = v / (float)Voices - 0.5f;
            src.Play();
        }
    }

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        Array.Clear(_out);
        for (int v = 0; v < Voices; v++)
        {
            var s = _clips[v];
            double pos = _pos[v], step = 0.5 + v * 0.03;
            // Panning lowers only the far side: voice 0 at -0.5 gives gl = 1 and gr = 0.5, while
            // voice 16 at 0 leaves both at 1.
            float pan = v / (float)Voices - 0.5f, gl = pan > 0 ? 1 - pan : 1, gr = pan < 0 ? 1 + pan : 1;
            for (int k = 0; k < Frames; k++)
            {
                int i = (int)pos;
                // Interpolation reads s[i + 1], so the wrap comes one sample early. With 96,000
                // samples a position of 95,999.25 becomes 0.25; steps stay below 1.5, so one
                // subtraction is enough.
                if (i + 1 >= s.Length) { pos -= s.Length - 1; i = (int)pos; }
                float t = (float)(pos - i), x = s[i] + (s[i + 1] - s[i]) * t;
                _out[k * 2] += x * gl;
                _out[k * 2 + 1] += x * gr;
                pos += step;
            }
            _pos[v] = pos;
        }
        return _out[0];
    }

    [Benchmark]
    public float Mixer()
    {
        AudioMixer.Render(_out);
        return _out[0];
    }
}
