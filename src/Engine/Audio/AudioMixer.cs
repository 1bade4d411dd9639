namespace EmberMarch.Engine;

/// <summary>The mixer's groups; each has a volume the player sets, kept in the preferences.</summary>
public enum AudioGroup { Music = 0, Effects = 1, UI = 2 }

/// <summary>Takes the mixer's output every frame: the window's sound device, a capture, or nothing.</summary>
public interface IAudioOutput
{
    /// <summary>Interleaved stereo samples at <see cref="AudioMixer.SampleRate"/>; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>
/// The engine's sound mixer: a fixed pool of voices mixed in C# into a stereo buffer once per frame (after
/// LateUpdate), as many sample frames as real time has passed, then handed to <see cref="Output"/>. Group and
/// master volumes live in the preferences. Mixing allocates nothing; it runs without an output too, so clips
/// end on time in headless runs. Main thread only.
/// </summary>
public static class AudioMixer
{
    public const int SampleRate = 48000;
    public const int MaxVoices = 64;
    /// <summary>The longest stretch one frame mixes; a longer stall drops the rest rather than mixing seconds at once.</summary>
    public const float MaxFrameSeconds = 0.25f;

    private const string VolumeKey = "Audio.Volume.";
    private static readonly Voice[] Voices = CreateVoices();
    private static readonly float[] Block = new float[(int)(SampleRate * MaxFrameSeconds) * 2];
    private static readonly float[] GroupVolumes = [1f, 1f, 1f];
    private static float _master = 1f;
    private static bool _volumesLoaded;
    private static double _carry;

    /// <summary>Where mixed sound goes; null mixes into silence.</summary>
    public static IAudioOutput? Output { get; set; }

    /// <summary>Voices playing now (paused ones included).</summary>
    public static int ActiveVoices
    {
        get { int n = 0; foreach (var v in Voices) if (v.Active) n++; return n; }
    }

    /// <summary>Sample frames mixed since the engine started.</summary>
    public static long FramesMixed { get; private set; }

    public static float MasterVolume
    {
        get { LoadVolumes(); return _master; }
        set { LoadVolumes(); _master = Clamp01(value); Preferences.SetFloat(VolumeKey + "Master", _master); }
    }

    public static float GetGroupVolume(AudioGroup group) { LoadVolumes(); return GroupVolumes[Index(group)]; }

    /// <summary>Sets a group's volume (0..1) and keeps it in the preferences.</summary>
    public static void SetGroupVolume(AudioGroup group, float volume)
    {
        LoadVolumes();
        GroupVolumes[Index(group)] = Clamp01(volume);
        Preferences.SetFloat(VolumeKey + group, GroupVolumes[Index(group)]);
    }

    /// <summary>Plays a clip once, not tied to any object.</summary>
    public static void PlayOneShot(AudioClip clip, AudioGroup group = AudioGroup.Effects, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = Acquire();
        if (v is null) return;
        v.Start(clip, null, group, volume, 1f, 0f, loop: false, oneShot: true);
    }

    /// <summary>Mixes <paramref name="stereo"/>.Length / 2 frames of everything playing into the span (overwritten).</summary>
    public static void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        FramesMixed += frames;
        if (frames == 0 || !AnyActive()) return;
        // volumes come from the preferences on first need, so a world with no sound never reads them
        LoadVolumes();
        var listener = AudioListener.Current;
        var listenerAt = listener is not null ? listener.Transform.Position : Vector3.Zero;
        foreach (var v in Voices)
        {
            if (!v.Active) continue;
            float gain = _master * GroupVolumes[(int)v.Group];
            v.Mix(stereo[..(frames * 2)], gain, listener is not null, listenerAt);
        }
    }

    private static bool AnyActive()
    {
        foreach (var v in Voices) if (v.Active) return true;
        return false;
    }

    /// <summary>The frame loop's step: mixes the frames real time has moved on and writes them to the output.</summary>
    internal static void Advance(float unscaledSeconds)
    {
        _carry += Math.Min(unscaledSeconds, MaxFrameSeconds) * SampleRate;
        int frames = (int)_carry;
        if (frames <= 0) return;
        _carry -= frames;
        var block = Block.AsSpan(0, Math.Min(frames * 2, Block.Length));
        Render(block);
        try { Output?.Write(block); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static Voice? Acquire()
    {
        foreach (var v in Voices) if (!v.Active) return v;
        // every voice busy: the oldest one-shot makes room, else the sound is dropped
        Voice? oldest = null;
        foreach (var v in Voices) if (v.OneShot && (oldest is null || v.StartedAt < oldest.StartedAt)) oldest = v;
        oldest?.Stop();
        return oldest;
    }

    internal static void StopAll(AudioSource source)
    {
        foreach (var v in Voices) if (v.Active && ReferenceEquals(v.Owner, source)) v.Stop();
    }

    internal static Voice? MainVoice(AudioSource source)
    {
        foreach (var v in Voices) if (v.Active && !v.OneShot && ReferenceEquals(v.Owner, source)) return v;
        return null;
    }

    internal static void Reset()
    {
        foreach (var v in Voices) v.Stop();
        Output = null;
        _carry = 0;
        FramesMixed = 0;
        _volumesLoaded = false;
    }

    private static void LoadVolumes()
    {
        if (_volumesLoaded) return;
        _volumesLoaded = true;
        _master = Clamp01(Preferences.GetFloat(VolumeKey + "Master", 1f));
        foreach (var g in Enum.GetValues<AudioGroup>()) GroupVolumes[(int)g] = Clamp01(Preferences.GetFloat(VolumeKey + g, 1f));
    }

    private static int Index(AudioGroup group) =>
        (int)group is >= 0 and <= 2 ? (int)group : throw new ArgumentOutOfRangeException(nameof(group));

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static Voice[] CreateVoices()
    {
        var v = new Voice[MaxVoices];
        for (int i = 0; i < v.Length; i++) v[i] = new Voice();
        return v;
    }
}
