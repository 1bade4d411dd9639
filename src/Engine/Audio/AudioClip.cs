using NVorbis;

namespace EmberMarch.Engine;

/// <summary>
/// A sound: PCM samples held in memory (WAV, short Ogg Vorbis, or made in code), or an Ogg Vorbis file
/// kept compressed and decoded while it plays (<see cref="Streaming"/>), as music is.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Ogg Vorbis clips up to this long are decoded in full at load; longer ones stream.</summary>
    public const double DecodeInFullSeconds = 5.0;

    private readonly float[]? _samples;
    private readonly byte[]? _encoded;

    private AudioClip(string name, float[]? samples, byte[]? encoded, int channels, int frequency, long frames)
    {
        Name = name; _samples = samples; _encoded = encoded;
        Channels = channels; Frequency = frequency; SampleFrames = frames;
    }

    /// <summary>Interleaved channels: 1 (mono) or 2 (stereo); more are mixed by their first two.</summary>
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public long SampleFrames { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)SampleFrames / Frequency);
    /// <summary>Decoded while it plays, a small window at a time, instead of held decoded in memory.</summary>
    public bool Streaming => _encoded is not null;

    internal float[]? Samples => _samples;

    /// <summary>A clip of interleaved samples in -1..1 (copied).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(channels, frequency);
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count is not a multiple of the channel count", nameof(samples));
        return new AudioClip(name ?? "", (float[])samples.Clone(), null, channels, frequency, samples.Length / channels);
    }

    /// <summary>A clip from the bytes of a WAV or Ogg Vorbis file; null with the reason when they hold neither.</summary>
    public static AudioClip? FromFileBytes(byte[] data, string name, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (WavCodec.IsWav(data))
        {
            var pcm = WavCodec.Decode(data, out int channels, out int rate, out error);
            return pcm is null ? null : new AudioClip(name, pcm, null, channels, rate, pcm.Length / channels);
        }
        if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') return FromOgg(data, name, out error);
        error = "neither a WAV (RIFF/WAVE) nor an Ogg Vorbis file";
        return null;
    }

    private static AudioClip? FromOgg(byte[] data, string name, out string error)
    {
        error = "";
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            Check(channels, rate);
            long frames = reader.TotalSamples;
            if (frames <= 0 || (double)frames / rate > DecodeInFullSeconds)
                return new AudioClip(name, null, data, channels, rate, Math.Max(0, frames));
            var pcm = new float[frames * channels];
            int read = 0;
            while (read < pcm.Length)
            {
                int n = reader.ReadSamples(pcm, read, pcm.Length - read);
                if (n <= 0) break;
                read += n;
            }
            if (read < pcm.Length) Array.Resize(ref pcm, read - read % channels);
            return new AudioClip(name, pcm, null, channels, rate, pcm.Length / channels);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or EndOfStreamException or NotSupportedException or IndexOutOfRangeException)
        {
            error = "the Ogg Vorbis data could not be decoded: " + e.Message;
            return null;
        }
    }

    /// <summary>A decoder positioned at the start, for a voice that streams this clip.</summary>
    internal VorbisReader OpenStream() =>
        new(new MemoryStream(_encoded ?? throw new InvalidOperationException("the clip does not stream"), writable: false), closeOnDispose: true);

    /// <summary>Copies decoded interleaved samples from a frame on; returns the frames copied.</summary>
    public int GetData(float[] destination, long fromFrame)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_samples is null || fromFrame < 0 || fromFrame >= SampleFrames) return 0;
        int n = (int)Math.Min(destination.Length / Channels, SampleFrames - fromFrame);
        Array.Copy(_samples, fromFrame * Channels, destination, 0, n * Channels);
        return n;
    }

    private static void Check(int channels, int frequency)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), "1 to 8 channels");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), "1 kHz to 384 kHz");
    }
}
