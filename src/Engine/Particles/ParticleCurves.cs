namespace EmberMarch.Engine;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> (equal for a constant).</summary>
public struct FloatRange
{
    public float Min, Max;
    public FloatRange(float constant) { Min = Max = constant; }
    public FloatRange(float min, float max) { Min = min; Max = max; }
    public readonly float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

/// <summary>A value over a particle's life (0 at birth, 1 at death): keys joined by straight lines, flat past the ends.</summary>
public sealed class ParticleCurve
{
    private float[] _times = [];
    private float[] _values = [];

    public ParticleCurve() { }
    /// <summary>From <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public ParticleCurve(float start, float end) { AddKey(0, start); AddKey(1, end); }

    public int KeyCount => _times.Length;

    /// <summary>Adds a key, keeping them ordered by time; a key at a time already present replaces it.</summary>
    public ParticleCurve AddKey(float time, float value)
    {
        int i = Array.IndexOf(_times, time);
        if (i >= 0) { _values[i] = value; return this; }
        int at = 0;
        while (at < _times.Length && _times[at] < time) at++;
        _times = [.. _times[..at], time, .. _times[at..]];
        _values = [.. _values[..at], value, .. _values[at..]];
        return this;
    }

    /// <summary>The value at <paramref name="t"/>; 1 with no keys.</summary>
    public float Evaluate(float t)
    {
        var ts = _times;
        if (ts.Length == 0) return 1f;
        if (t <= ts[0]) return _values[0];
        for (int i = 1; i < ts.Length; i++)
            if (t <= ts[i])
            {
                float f = (t - ts[i - 1]) / (ts[i] - ts[i - 1]);
                return _values[i - 1] + (_values[i] - _values[i - 1]) * f;
            }
        return _values[^1];
    }
}

/// <summary>A colour over a particle's life: colour keys and alpha keys, each joined by straight lines.</summary>
public sealed class ColorGradient
{
    private readonly ParticleCurve _r = new(), _g = new(), _b = new(), _a = new();

    public ColorGradient() { }
    public ColorGradient(Color start, Color end) { AddColorKey(0, start); AddColorKey(1, end); AddAlphaKey(0, start.A); AddAlphaKey(1, end.A); }

    public ColorGradient AddColorKey(float time, Color color)
    {
        _r.AddKey(time, color.R); _g.AddKey(time, color.G); _b.AddKey(time, color.B);
        return this;
    }

    public ColorGradient AddAlphaKey(float time, float alpha) { _a.AddKey(time, alpha); return this; }

    public Color Evaluate(float t) => new(_r.Evaluate(t), _g.Evaluate(t), _b.Evaluate(t), _a.Evaluate(t));
}

/// <summary>A number of particles emitted at a time into each cycle, repeated <see cref="Cycles"/> times <see cref="Interval"/> apart.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float Interval;
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f) { Time = time; Count = count; Cycles = cycles; Interval = interval; }
}

public enum EmitterShape { Point = 0, Circle = 1, Box = 2, Cone = 3 }

public enum ParticleSpace { Local = 0, World = 1 }
