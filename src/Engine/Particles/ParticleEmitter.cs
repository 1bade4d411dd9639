namespace EmberMarch.Engine;

/// <summary>
/// Emits, moves and draws particles: a rate per second and timed bursts within a cycle of
/// <see cref="Duration"/>, start values picked from ranges, size, colour and alpha curves over each life,
/// gravity, an emission shape, local or world space. Particles live in a fixed pool of
/// <see cref="MaxParticles"/> and draw as one command of textured quads; a frame allocates nothing.
/// Simulated in <see cref="Update"/> with the scaled frame time.
/// </summary>
public sealed class ParticleEmitter : WorldBatch
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, Spin;
        public Color Color;
    }

    private Particle[] _particles = new Particle[1000];
    private int _count;
    private readonly QuadBuffer _quads = new();
    private readonly List<ParticleBurst> _bursts = new();
    private int[] _burstsDone = [];
    private Random _random = new(0);
    private int _seed;
    private double _cycleTime;
    private float _rateCarry;
    private bool _playing, _emitting, _started;

    public Sprite? Sprite { get; set; }
    /// <summary>Tint multiplied into every particle's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The most particles alive at once; changing it drops the living ones.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == _particles.Length) return;
            _particles = new Particle[value];
            _count = 0;
        }
    }

    /// <summary>Length of one emission cycle in seconds; bursts are timed within it.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public FloatRange StartLifetime { get; set; } = new(5f);
    /// <summary>World units per second, along the shape's direction.</summary>
    public FloatRange StartSpeed { get; set; } = new(5f);
    public float StartSpeedMultiplier { get; set; } = 1f;
    /// <summary>Edge length in world units.</summary>
    public FloatRange StartSize { get; set; } = new(1f);
    /// <summary>Degrees, clockwise on screen.</summary>
    public FloatRange StartRotation { get; set; } = new(0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f);
    /// <summary>Each particle starts with a colour picked between these two.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color StartColorB { get; set; } = Color.White;

    /// <summary>Size multiplier over life; null keeps the start size.</summary>
    public ParticleCurve? SizeOverLifetime { get; set; }
    /// <summary>Colour (and alpha) multiplier over life.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }
    /// <summary>Alpha multiplier over life.</summary>
    public ParticleCurve? AlphaOverLifetime { get; set; }
    /// <summary>World units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    /// <summary>Circle radius; the cone's base radius.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Box width and height.</summary>
    public Vector2 ShapeSize { get; set; } = new(1f, 1f);
    /// <summary>Cone spread in degrees either side of the emitter's up axis.</summary>
    public float ConeAngle { get; set; } = 25f;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>Seed of the emitter's random picks; setting it restarts the sequence.</summary>
    public int Seed { get => _seed; set { _seed = value; _random = new Random(value); } }

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Still emitting, or particles are still alive.</summary>
    public new bool IsAlive => _emitting || _count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => (float)_cycleTime;

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;
    public void AddBurst(float time, int count, int cycles = 1, float interval = 0.01f) => AddBurst(new ParticleBurst(time, count, cycles, interval));
    public void AddBurst(ParticleBurst burst) { _bursts.Add(burst); _burstsDone = new int[_bursts.Count]; }
    public void ClearBursts() { _bursts.Clear(); _burstsDone = []; }

    public void Play()
    {
        if (!_playing) { _cycleTime = 0; _rateCarry = 0; Array.Clear(_burstsDone); }
        _playing = _emitting = true;
    }

    /// <summary>Stops emitting; living particles play out.</summary>
    public void Stop() { _emitting = false; _playing = false; }

    /// <summary>Removes every living particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as many as the pool holds).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    protected internal override void Start()
    {
        _started = true;
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_started && PlayOnAwake) Play();
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var g = Gravity * dt;
        var ps = _particles;
        for (int i = 0; i < _count;)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            // a life ends on the frame its age reaches the lifetime (within float rounding of the frame times)
            if (p.Age >= p.Lifetime - 1e-5f) { ps[i] = ps[--_count]; continue; }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        if (_emitting) Emission(dt);
    }

    private void Emission(float dt)
    {
        double from = _cycleTime, to = from + dt;
        for (int b = 0; b < _bursts.Count; b++)
        {
            var burst = _bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (_burstsDone[b] < cycles && burst.Time + _burstsDone[b] * burst.Interval < to + 1e-6)
            {
                Emit(burst.Count);
                _burstsDone[b]++;
            }
        }
        _rateCarry += RateOverTime * dt;
        int n = (int)_rateCarry;
        _rateCarry -= n;
        Emit(n);
        _cycleTime = to;
        if (_cycleTime + 1e-6 >= Duration)
        {
            if (Looping) { _cycleTime -= Duration; Array.Clear(_burstsDone); }
            else { _emitting = false; _playing = false; }
        }
    }

    private void Spawn()
    {
        ref var p = ref _particles[_count++];
        var r = _random;
        float angle = Transform.EulerAngles.Z * (MathF.PI / 180f);
        // up (0, 1) turned by the emitter's rotation
        Vector2 up = new(-MathF.Sin(angle), MathF.Cos(angle));
        Vector2 offset, dir;
        switch (Shape)
        {
            case EmitterShape.Point:
                {
                    float a = r.NextSingle() * MathF.Tau;
                    offset = Vector2.Zero; dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    break;
                }
            case EmitterShape.Circle:
                {
                    float a = r.NextSingle() * MathF.Tau, d = ShapeRadius * MathF.Sqrt(r.NextSingle());
                    dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    offset = dir * d;
                    break;
                }
            case EmitterShape.Box:
                {
                    float x = (r.NextSingle() - 0.5f) * ShapeSize.X, y = (r.NextSingle() - 0.5f) * ShapeSize.Y;
                    offset = new Vector2(x * up.Y + y * up.X, -x * up.X + y * up.Y);
                    dir = up;
                    break;
                }
            default:
                {
                    float spread = (r.NextSingle() * 2f - 1f) * ConeAngle * (MathF.PI / 180f);
                    float c = MathF.Cos(spread), s = MathF.Sin(spread);
                    dir = new Vector2(up.X * c - up.Y * s, up.X * s + up.Y * c);
                    float across = (r.NextSingle() * 2f - 1f) * ShapeRadius;
                    offset = new Vector2(up.Y * across, -up.X * across);
                    break;
                }
        }
        float speed = StartSpeed.Pick(r) * StartSpeedMultiplier;
        var local = new Vector3(offset.X, offset.Y, 0);
        p.Position = SimulationSpace == ParticleSpace.World ? Transform.Position + local : local;
        p.Velocity = new Vector3(dir.X * speed, dir.Y * speed, 0);
        p.Age = 0;
        p.Lifetime = Math.Max(1e-4f, StartLifetime.Pick(r));
        p.Size = StartSize.Pick(r);
        p.Rotation = StartRotation.Pick(r);
        p.Spin = AngularVelocity.Pick(r);
        float blend = r.NextSingle();
        var a0 = StartColor; var b0 = StartColorB;
        p.Color = new Color(a0.R + (b0.R - a0.R) * blend, a0.G + (b0.G - a0.G) * blend, a0.B + (b0.B - a0.B) * blend, a0.A + (b0.A - a0.A) * blend);
    }

    /// <summary>World position of the particle at <paramref name="index"/> (0..<see cref="ParticleCount"/>-1).</summary>
    public Vector3 GetParticlePosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        var p = _particles[index].Position;
        return SimulationSpace == ParticleSpace.World ? p : Transform.Position + p;
    }

    /// <summary>Age ÷ lifetime of the particle at <paramref name="index"/>.</summary>
    public float GetParticleLife(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _particles[index].Age / _particles[index].Lifetime;
    }

    internal override void AddTo(DrawList list, in WorldView view)
    {
        if (_count == 0) return;
        var sprite = Sprite is { IsDestroyed: false } s ? s : null;
        var texture = sprite?.Texture ?? Texture.White;
        var uv = sprite is null ? new Rect(0, 0, 1, 1) : Image.FlipV(sprite.Uv);
        // a sprite keeps its aspect: the particle size is its width
        float aspect = sprite is null || sprite.Rect.Width <= 0 ? 1f : sprite.Rect.Height / sprite.Rect.Width;
        var origin = SimulationSpace == ParticleSpace.World ? Vector3.Zero : Transform.Position;
        float ppu = view.PixelsPerUnit;
        var tint = Color;
        var sizeCurve = SizeOverLifetime; var gradient = ColorOverLifetime; var alphaCurve = AlphaOverLifetime;
        _quads.Begin(_count);
        var ps = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref ps[i];
            float t = p.Age / p.Lifetime;
            float size = p.Size * (sizeCurve?.Evaluate(t) ?? 1f);
            var c = p.Color * tint;
            if (gradient is not null) c *= gradient.Evaluate(t);
            if (alphaCurve is not null) c.A *= alphaCurve.Evaluate(t);
            float hw = size * ppu / 2f;
            _quads.AddRotated(view.ScreenX(origin.X + p.Position.X), view.ScreenY(origin.Y + p.Position.Y), hw, hw * aspect, p.Rotation, uv, c);
        }
        list.Add(_quads.Command(texture, SharedMaterial, this));
    }
}
