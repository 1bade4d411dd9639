namespace EmberMarch.Engine;

/// <summary>Keeps everything the mixer writes, for tests and headless renders; <see cref="ToWav"/> gives it as a file's bytes.</summary>
public sealed class AudioCapture : IAudioOutput
{
    private float[] _samples = new float[AudioMixer.SampleRate * 2];
    private int _count;

    /// <summary>Stops keeping sound past this many seconds (older sound stays).</summary>
    public float MaxSeconds { get; set; } = 600f;

    public int FrameCount => _count / 2;
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _count);

    public void Write(ReadOnlySpan<float> stereo)
    {
        int room = (int)Math.Min(int.MaxValue / 2, (long)(MaxSeconds * AudioMixer.SampleRate) * 2) - _count;
        var take = stereo[..Math.Min(stereo.Length, Math.Max(0, room))];
        if (_count + take.Length > _samples.Length) Array.Resize(ref _samples, Math.Max(_samples.Length * 2, _count + take.Length));
        take.CopyTo(_samples.AsSpan(_count));
        _count += take.Length;
    }

    public void Clear() => _count = 0;

    /// <summary>A 16-bit stereo WAV file of what was captured.</summary>
    public byte[] ToWav() => WavCodec.Encode(Samples, 2, AudioMixer.SampleRate);
}
