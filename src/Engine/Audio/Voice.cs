/*
 * Mixes one sound into an interleaved stereo block, resampling by linear interpolation and
 * applying volume, pan and distance. Start must come before Mix; it resets the state and points
 * the window either at the clip's own samples or at a reusable stream buffer. Mix then walks the
 * fractional read position through that window, calling EnsureWindow, Refill and Seek to decode
 * more when streaming. The stored length can shrink if a stream ends early, and reaching it either
 * wraps the position or stops the voice.
 */
using NVorbis;

namespace EmberMarch.Engine;

/// <summary>One playing sound in the mixer's pool: a clip, its read position and its gains.</summary>
internal sealed class Voice
{
    private const int StreamWindowFrames = 4096;
    /// <summary>
    /// Shared by the voices and raised on each start, so a larger StartedAt means a later start; it
    /// is an order number, not a time.
    /// </summary>
    private static long _starts;

    private AudioClip? _clip;
    private double _pos;
    /// <summary>
    /// Gains reached at the end of the last mixed block, from which the next block's glide sets
    /// out.
    /// </summary>
    private float _prevL, _prevR;
    private bool _gainsSet;
    // the decoded stretch [_windowStart, _windowStart + _windowFrames) of the clip
    private float[] _window = [];
    private float[] _streamBuffer = [];
    private long _windowStart;
    private int _windowFrames;
    /// <summary>
    /// Taken from the clip, then lowered when decoding runs out sooner.
    /// </summary>
    private long _totalFrames;
    private VorbisReader? _reader;

    public bool Active;
    public bool Paused;
    public bool OneShot;
    public AudioSource? Owner;
    public AudioGroup Group;
    public long StartedAt;
    public float VolumeScale;
    private float _pitch, _pan;
    private bool _loop, _atPoint;
    private Vector3 _point;

    public AudioClip? Clip => _clip;

    public double PositionFrames
    {
        get => _pos;
        set
        {
            // The value is held to the last frame at most, so setting a position cannot itself end
            // the sound. A stream must also decode again from there, whereas an in-memory window
            // already covers the clip.
            if (_clip is null) return;
            _pos = Math.Clamp(value, 0, Math.Max(0, _totalFrames - 1));
            if (_reader is not null) Seek((long)_pos);
        }
    }

    public void Start(AudioClip clip, AudioSource? owner, AudioGroup group, float volume, float pitch, float pan, bool loop, bool oneShot)
    {
        Stop();
        _clip = clip; Owner = owner; Group = group; VolumeScale = volume; _pitch = pitch; _pan = pan; _loop = loop;
        OneShot = oneShot; Paused = false; _pos = 0; _gainsSet = false; _atPoint = false;
        _totalFrames = clip.SampleFrames;
        StartedAt = ++_starts;
        if (clip.Streaming)
        {
            _reader = clip.OpenStream();
            int need = StreamWindowFrames * clip.Channels;
            // The buffer only grows, so it can be longer than this clip needs; Read rounds to
            // whole frames for that reason.
            if (_streamBuffer.Length < need) _streamBuffer = new float[need];
            _window = _streamBuffer;
            _windowStart = 0; _windowFrames = 0;
        }
        else
        {
            _window = clip.Samples!;
            _windowStart = 0; _windowFrames = (int)clip.SampleFrames;
        }
        Active = _totalFrames > 0;
        // An empty clip is released at once, including the reader just opened.
        if (!Active) Stop();
    }

    /// <summary>
    /// Call after Start, which clears the point. Mix uses it only when the voice has no owner.
    /// </summary>
    public void SetPoint(Vector3 point) { _atPoint = true; _point = point; }

    public void Stop()
    {
        Active = false; Paused = false; Owner = null; _clip = null;
        _reader?.Dispose();
        _reader = null;
        // the stream buffer stays for the next stream; a clip's own samples are let go
        _window = [];
    }

    /// <summary>
    /// Adds to outp instead of overwriting it, so voices can share a block. If the sound ends
    /// midway, the rest of the block is left untouched.
    /// </summary>
    public void Mix(Span<float> outp, float gain, bool hasListener, Vector3 listenerAt)
    {
        if (Paused || _clip is null) return;
        var clip = _clip;
        float volume = VolumeScale, pitch = _pitch, pan = _pan, atten = 1f;
        bool loop = _loop;
        if (Owner is { } o)
        {
            volume *= o.Mute ? 0f : o.Volume;
            // Pitch and pan are read from the owner for each block and replace the values given to
            // Start, while volume multiplies with VolumeScale. A one-shot keeps its own loop flag.
            pitch = o.Pitch;
            pan = o.PanStereo;
            if (!OneShot) loop = o.Loop;
            // SpatialBlend fades between no attenuation and full rolloff: a rolloff of 0.4 at
            // blend 0.5 gives 1 + (0.4 - 1) * 0.5 = 0.7.
            if (hasListener && o.SpatialBlend > 0 && !o.IsDestroyed)
                atten = 1f + (AudioSource.Rolloff(Distance(o.Transform.Position, listenerAt), o.MinDistance, o.MaxDistance) - 1f) * o.SpatialBlend;
        }
        else if (_atPoint && hasListener)
            atten = AudioSource.Rolloff(Distance(_point, listenerAt), 1f, AudioSource.DefaultMaxDistance);
        float v = gain * volume * atten;
        pan = Math.Clamp(pan, -1f, 1f);
        // Panning only lowers the opposite side: pan 0.5 gives left half and right full gain, and
        // the centre leaves both full.
        float targetL = v * (pan > 0 ? 1 - pan : 1), targetR = v * (pan < 0 ? 1 + pan : 1);
        // The first block starts at its target gains, since there is no earlier level to glide
        // from.
        if (!_gainsSet) { _prevL = targetL; _prevR = targetR; _gainsSet = true; }

        int frames = outp.Length / 2;
        // a changed gain glides over the block instead of stepping, which would click
        float gl = _prevL, gr = _prevR, dl = (targetL - _prevL) / frames, dr = (targetR - _prevR) / frames;
        _prevL = targetL; _prevR = targetR;
        // Clip frames advanced per output frame: a clip at half the mixer's rate with pitch 1
        // moves 0.5.
        double step = (double)clip.Frequency / AudioMixer.SampleRate * Math.Clamp(pitch, 0.01f, 8f);
        int ch = clip.Channels;
        int k = 0;
        while (k < frames)
        {
            long idx = (long)_pos;
            if (idx >= _totalFrames)
            {
                if (loop && _totalFrames > 0)
                {
                    // Wrapping keeps the fraction so the loop stays in step: position 1000.25 in a
                    // 1000-frame clip becomes 0.25.
                    _pos -= Math.Floor(_pos / _totalFrames) * _totalFrames;
                    if (_reader is not null) Seek((long)_pos);
                    continue;
                }
                Stop();
                return;
            }
            if (!EnsureWindow(idx)) continue; // the stream ended early; its real length is known now
            var w = _window;
            long last = _windowStart + _windowFrames - 1;
            int n;
            // Counts the output frames that can be made before the position reaches the last
            // frame, so the inner loops may read s + 1 unchecked. With last 10, position 8.5 and
            // step 1, n is 2: 8.5 and 9.5 are read, and 10.5 is left to the next turn.
            if (idx < last) n = Math.Min(frames - k, Math.Max(1, (int)Math.Ceiling((last - _pos) / step)));
            else
            {
                // the window's last frame: interpolate towards the next window, the loop's start, or itself
                if (_reader is not null && idx + 1 < _totalFrames) { Refill(idx); continue; }
                int bi = loop ? 0 : (int)(idx - _windowStart);
                int ai = (int)(idx - _windowStart) * ch;
                float t = (float)(_pos - idx);
                float a0 = w[ai], b0 = w[bi * ch];
                // Mono feeds both sides; beyond two channels only the first two are heard.
                float a1 = ch > 1 ? w[ai + 1] : a0, b1 = ch > 1 ? w[bi * ch + 1] : b0;
                outp[k * 2] += (a0 + (b0 - a0) * t) * gl;
                outp[k * 2 + 1] += (a1 + (b1 - a1) * t) * gr;
                gl += dl; gr += dr; k++;
                _pos += step;
                continue;
            }
            double pos = _pos;
            long ws = _windowStart;
            int end = k + n;
            if (ch == 1)
                for (; k < end; k++)
                {
                    long i = (long)pos;
                    int s = (int)(i - ws);
                    float t = (float)(pos - i);
                    float x = w[s] + (w[s + 1] - w[s]) * t;
                    outp[k * 2] += x * gl;
                    outp[k * 2 + 1] += x * gr;
                    gl += dl; gr += dr;
                    pos += step;
                }
            else
                for (; k < end; k++)
                {
                    long i = (long)pos;
                    int s = (int)(i - ws) * ch;
                    float t = (float)(pos - i);
                    float l = w[s] + (w[s + ch] - w[s]) * t;
                    float r = w[s + 1] + (w[s + ch + 1] - w[s + 1]) * t;
                    outp[k * 2] += l * gl;
                    outp[k * 2 + 1] += r * gr;
                    gl += dl; gr += dr;
                    pos += step;
                }
            _pos = pos;
        }
    }

    /// <summary>
    /// Z is ignored, so depth does not change loudness.
    /// </summary>
    private static float Distance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Makes the window hold frame <paramref name="idx"/>; false when the stream turned out shorter.</summary>
    private bool EnsureWindow(long idx)
    {
        if (idx >= _windowStart && idx < _windowStart + _windowFrames) return true;
        if (_reader is null) { _totalFrames = _windowStart + _windowFrames; return false; }
        if (idx < _windowStart) { Seek(idx); }
        // Reads forward window by window, because a large step can jump past the end of the
        // current one. An empty window, as after Start, also enters here.
        while (idx >= _windowStart + _windowFrames)
        {
            _windowStart += _windowFrames;
            _windowFrames = Read(0);
            if (_windowFrames == 0) { _totalFrames = _windowStart; return false; }
        }
        return true;
    }

    /// <summary>Keeps frame <paramref name="idx"/> (the window's last) as the first and decodes on after it.</summary>
    private void Refill(long idx)
    {
        int ch = _clip!.Channels;
        // Carrying the frame over puts it and its successor in one window for interpolation. The
        // reader stands just after idx, which holds only if idx is the window's last frame.
        Array.Copy(_window, (int)(idx - _windowStart) * ch, _window, 0, ch);
        _windowStart = idx;
        int read = Read(ch);
        _windowFrames = 1 + read;
        // With nothing left, idx becomes the clip's final frame, so Mix does not ask for a refill
        // again.
        if (read == 0) _totalFrames = idx + 1;
    }

    private int Read(int offset)
    {
        int ch = _clip!.Channels;
        // Fills from offset, in samples, with whole frames only and returns frames. It repeats
        // because one ReadSamples call may deliver less than asked.
        int want = (_window.Length - offset) / ch * ch, got = 0;
        while (got < want)
        {
            int n = _reader!.ReadSamples(_window, offset + got, want - got);
            if (n <= 0) break;
            got += n;
        }
        return got / ch;
    }

    private void Seek(long frame)
    {
        _reader!.SeekTo(frame);
        _windowStart = frame; _windowFrames = 0;
        _windowFrames = Read(0);
    }
}
