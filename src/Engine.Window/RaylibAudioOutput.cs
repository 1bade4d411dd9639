using Raylib_cs;

namespace EmberMarch.Engine.Window;

/// <summary>
/// Feeds the mixer's output to the sound device through a raylib audio stream, from the main thread: each
/// frame's samples go into a ring, and every device buffer that has been played is refilled from it (silence
/// when the ring runs dry). Without a sound device it logs one line and drops the sound.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const string NoDeviceLine = "No sound device: the game runs without sound.";
    private const int DeviceBufferFrames = 4096;
    // at most half a second waits for the device; more means the device stalled, and the oldest goes
    private const int RingFrames = AudioMixer.SampleRate / 2;

    private readonly float[] _ring = new float[RingFrames * 2];
    private readonly float[] _chunk = new float[DeviceBufferFrames * 2];
    private int _read, _count; // in samples
    private AudioStream _stream;
    private bool _open;

    /// <summary>Opens the default sound device, or logs <see cref="NoDeviceLine"/> once when there is none.</summary>
    public RaylibAudioOutput()
    {
        if (!DeviceLikelyPresent())
        {
            Log.Info(NoDeviceLine);
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info(NoDeviceLine);
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
        _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        Raylib.PlayAudioStream(_stream);
        _open = true;
    }

    /// <summary>A device was opened and takes the sound.</summary>
    public bool HasDevice => _open;

    /// <summary>
    /// Whether opening a device is worth trying: on Linux a sound server's socket or an ALSA device node must
    /// exist, since otherwise the audio library settles for a device that plays into nothing.
    /// </summary>
    public static bool DeviceLikelyPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (!_open) return;
        Push(stereo);
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int n = Math.Min(_count, _chunk.Length);
            Pop(_chunk.AsSpan(0, n));
            _chunk.AsSpan(n).Clear();
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, DeviceBufferFrames);
        }
    }

    private void Push(ReadOnlySpan<float> s)
    {
        if (s.Length > _ring.Length) s = s[^_ring.Length..];
        int over = _count + s.Length - _ring.Length;
        if (over > 0) { _read = (_read + over) % _ring.Length; _count -= over; }
        int write = (_read + _count) % _ring.Length;
        int first = Math.Min(s.Length, _ring.Length - write);
        s[..first].CopyTo(_ring.AsSpan(write));
        s[first..].CopyTo(_ring);
        _count += s.Length;
    }

    private void Pop(Span<float> d)
    {
        int first = Math.Min(d.Length, _ring.Length - _read);
        _ring.AsSpan(_read, first).CopyTo(d);
        _ring.AsSpan(0, d.Length - first).CopyTo(d[first..]);
        _read = (_read + d.Length) % _ring.Length;
        _count -= d.Length;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
