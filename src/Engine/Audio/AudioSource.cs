namespace EmberMarch.Engine;

/// <summary>
/// Plays clips from an object: one main sound (<see cref="Play"/>, pause, stop, loop) and any number of
/// one-shots over it. Volume, pitch, stereo pan and loop are read live while it plays; with a
/// <see cref="SpatialBlend"/> above 0 the sound fades with its 2D distance to the <see cref="AudioListener"/>
/// (full up to <see cref="MinDistance"/>, silent from <see cref="MaxDistance"/>, linear between).
/// </summary>
public sealed class AudioSource : ScriptComponent
{
    public const float DefaultMaxDistance = 20f;

    public AudioClip? Clip { get; set; }
    public AudioGroup Group { get; set; } = AudioGroup.Effects;
    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>Playback rate: 2 is an octave up and twice as fast; kept within 0.01..8.</summary>
    public float Pitch { get; set; } = 1f;
    /// <summary>-1 full left, 0 centre, 1 full right.</summary>
    public float PanStereo { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts the clip when the component becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>0 plays at full volume anywhere; 1 fades fully with distance to the listener.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = DefaultMaxDistance;

    /// <summary>The main sound is playing (not paused, not ended).</summary>
    public bool IsPlaying => AudioMixer.MainVoice(this) is { Paused: false };

    /// <summary>Position of the main sound in seconds; setting it seeks.</summary>
    public float Time
    {
        get => AudioMixer.MainVoice(this) is { Clip: { } c } v ? (float)(v.PositionFrames / c.Frequency) : 0f;
        set { if (AudioMixer.MainVoice(this) is { Clip: { } c } v) v.PositionFrames = value * (double)c.Frequency; }
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        AudioMixer.MainVoice(this)?.Stop();
        if (Clip is null || Clip.IsDestroyed || !IsActiveAndEnabled) return;
        AudioMixer.Acquire()?.Start(Clip, this, Group, 1f, Pitch, PanStereo, Loop, oneShot: false);
    }

    public void Stop() => AudioMixer.MainVoice(this)?.Stop();

    public void Pause() { if (AudioMixer.MainVoice(this) is { } v) v.Paused = true; }

    public void UnPause() { if (AudioMixer.MainVoice(this) is { } v) v.Paused = false; }

    /// <summary>Plays a clip once over whatever this source plays, with this source's settings times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        AudioMixer.Acquire()?.Start(clip, this, Group, volumeScale, Pitch, PanStereo, loop: false, oneShot: true);
    }

    /// <summary>Plays a clip once at a world point, fading with its distance to the listener.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = AudioMixer.Acquire();
        if (v is null) return;
        v.Start(clip, null, AudioGroup.Effects, volume, 1f, 0f, loop: false, oneShot: true);
        v.SetPoint(position);
    }

    /// <summary>Linear fade from full at <paramref name="min"/> to silent at <paramref name="max"/>.</summary>
    internal static float Rolloff(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max || max <= min) return 0f;
        return 1f - (distance - min) / (max - min);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => AudioMixer.StopAll(this);
}

/// <summary>The ears of the scene: spatial sources fade with their distance to the most recently enabled listener.</summary>
public sealed class AudioListener : ScriptComponent
{
    private static readonly List<AudioListener> Listening = new();

    public static AudioListener? Current => Listening.Count > 0 ? Listening[^1] : null;

    internal static void Reset() => Listening.Clear();

    protected internal override void OnEnable() => Listening.Add(this);
    protected internal override void OnDisable() => Listening.Remove(this);
}
