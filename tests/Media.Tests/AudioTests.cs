/*
 * Tests sound from decoding to the mixed output by measuring the samples that the mixer produces.
 * The constructor routes the mixer into an AudioCapture, sources play clips made from generated
 * tones or fixture files, and Step advances the engine by 1/30 s, which yields 1600 output frames.
 * Channels then splits the captured stereo, and Rms and Frequency turn it into a level and a pitch
 * to compare. The mixer is static, so volumes and output set in one test are shared state.
 */
using EmberMarch.Engine;

namespace EmberMarch.Media.Tests;

public sealed class AudioTests : MediaTestBase
{
    private readonly AudioCapture _capture = new();

    public AudioTests() => AudioMixer.Output = _capture;

    /// <summary>A sine of <paramref name="hz"/> at amplitude 0.5.</summary>
    private static float[] Sine(double hz, double seconds, int rate, int channels = 1)
    {
        // Samples are interleaved and every channel gets the same value, so one second of stereo
        // at 22050 Hz is 44100 floats.
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate));
        return s;
    }

    /// <summary>
    /// Goes through the same decoder entry point for WAV and Ogg data, and shows the decoder's own
    /// reason if no clip comes back.
    /// </summary>
    private static AudioClip Decode(byte[] file, string name)
    {
        var clip = AssetDecoder.Decode(AssetKind.AudioClip, name, file, null, out string error) as AudioClip;
        Assert.True(clip is not null, error);
        return clip!;
    }

    /// <summary>
    /// Each call decodes a new clip. The two Ogg files differ in length: the one-second tone is
    /// decoded whole, while the six-second tone is expected to stream.
    /// </summary>
    private static AudioClip ClipFor(string kind) => kind switch
    {
        "wav48k" => Decode(WavCodec.Encode(Sine(440, 1, 48000), 1, 48000), "a"),
        "wav22k-stereo" => Decode(WavCodec.Encode(Sine(440, 1, 22050, 2), 2, 22050), "b"),
        "ogg-decoded" => Decode(File.ReadAllBytes(Fixture("tone440-1s.ogg")), "c"),
        "ogg-streamed" => Decode(File.ReadAllBytes(Fixture("tone440-6s.ogg")), "d"),
        _ => throw new ArgumentException(kind),
    };

    private AudioSource Source(AudioClip clip)
    {
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        return src;
    }

    /// <summary>
    /// Splits the captured left-right pairs into two arrays, after leaving out skipFrames pairs.
    /// The count is cut to what was captured, so the default means everything that remains.
    /// </summary>
    private (float[] L, float[] R) Channels(int skipFrames = 0, int frames = int.MaxValue)
    {
        var s = _capture.Samples;
        int n = Math.Min(frames, s.Length / 2 - skipFrames);
        var l = new float[n]; var r = new float[n];
        for (int i = 0; i < n; i++) { l[i] = s[(skipFrames + i) * 2]; r[i] = s[(skipFrames + i) * 2 + 1]; }
        return (l, r);
    }

    private static double Rms(float[] x) => x.Length == 0 ? 0 : Math.Sqrt(x.Sum(v => (double)v * v) / x.Length);

    /// <summary>Frequency from rising zero crossings over the samples.</summary>
    private static double Frequency(float[] x)
    {
        // Rising crossings mark whole periods, so n crossings span n - 1 of them. Ten crossings
        // over 982 frames at 48000 Hz give 9 * 48000 / 982, about 440 Hz. Fewer than two give 0,
        // which also avoids a division by zero.
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < x.Length; i++)
            if (x[i - 1] < 0 && x[i] >= 0) { if (first < 0) first = i; last = i; count++; }
        return count < 2 ? 0 : (count - 1) * (double)AudioMixer.SampleRate / (last - first);
    }

    [Theory]
    [InlineData("wav48k")]
    [InlineData("wav22k-stereo")]
    [InlineData("ogg-decoded")]
    [InlineData("ogg-streamed")]
    public void One_second_of_a_440_Hz_clip_renders_at_440_Hz_and_its_level(string kind)
    {
        var clip = ClipFor(kind);
        Assert.Equal(kind == "ogg-streamed", clip.Streaming);
        Source(clip).Play();
        Step(30);
        Assert.Equal(AudioMixer.SampleRate, _capture.FrameCount);
        // Only the first nine tenths are measured, which keeps the end of the one-second clip out
        // of the figures.
        var (l, r) = Channels(frames: AudioMixer.SampleRate * 9 / 10);
        Assert.InRange(Frequency(l), 437, 443);
        Assert.InRange(Frequency(r), 437, 443);
        // a 0.5 sine: RMS 0.354; Vorbis at its lowest quality keeps it within a few per cent
        Assert.InRange(Rms(l), 0.33, 0.37);
        Assert.InRange(Rms(r), 0.33, 0.37);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A 0.5 sine has an RMS of 0.5 / √2 = 0.3536, and source, group and master volumes multiply
    /// it: 0.3536 * 0.5 * 0.5 = 0.0884. Pan only lowers the side it moves away from, so 0.5 halves
    /// the left channel and leaves the right at full level.
    /// </summary>
    [Theory]
    // volume, pan, group volume, master, expected left RMS, expected right RMS
    [InlineData(1f, 0f, 1f, 1f, 0.3536, 0.3536)]
    [InlineData(0.5f, 0f, 1f, 1f, 0.1768, 0.1768)]
    [InlineData(1f, -1f, 1f, 1f, 0.3536, 0)]
    [InlineData(1f, 0.5f, 1f, 1f, 0.1768, 0.3536)]
    [InlineData(1f, 0f, 0.25f, 1f, 0.0884, 0.0884)]
    [InlineData(0.5f, 0f, 1f, 0.5f, 0.0884, 0.0884)]
    public void Volume_pan_and_the_mixer_volumes_scale_each_channel(float volume, float pan, float group, float master, double left, double right)
    {
        AudioMixer.SetGroupVolume(AudioGroup.Effects, group);
        AudioMixer.MasterVolume = master;
        var src = Source(ClipFor("wav48k"));
        src.Volume = volume; src.PanStereo = pan;
        src.Play();
        Step(15);
        var (l, r) = Channels(frames: AudioMixer.SampleRate / 2);
        // The fixed 1e-4 gives the range some width when the expected level is 0, where two per
        // cent would be nothing.
        Assert.InRange(Rms(l), left * 0.98 - 1e-4, left * 1.02 + 1e-4);
        Assert.InRange(Rms(r), right * 0.98 - 1e-4, right * 1.02 + 1e-4);
    }

    [Fact]
    public void Pitch_two_doubles_the_frequency_and_ends_the_clip_in_half_the_time()
    {
        var src = Source(ClipFor("wav48k"));
        src.Pitch = 2f;
        src.Play();
        Step(12); // 0.4 s
        Assert.True(src.IsPlaying);
        Assert.InRange(Frequency(Channels(frames: AudioMixer.SampleRate * 4 / 10).L), 874, 886);
        Step(4); // past 0.5 s
        Assert.False(src.IsPlaying);
        Assert.Equal(0, AudioMixer.ActiveVoices);
        // Ten frames past the half second are skipped, so the check starts clear of the clip's
        // very last samples.
        var tail = Channels(skipFrames: AudioMixer.SampleRate / 2 + 10).L;
        Assert.All(tail, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_volume_change_while_playing_glides_over_one_block_without_a_step()
    {
        // A constant signal makes each output sample 0.5 times the gain at that moment, so the
        // gain curve can be read directly from the samples.
        var src = Source(AudioClip.Create("dc", Enumerable.Repeat(0.5f, 48000).ToArray(), 1, 48000));
        src.Play();
        Step();
        src.Volume = 0f;
        Step(2);
        var l = Channels().L;
        // The first block plays at full volume, the second carries the glide and the third is
        // silent. A fall from 0.5 to 0 over 1600 frames is about 0.0003 per frame, far below the
        // 0.01 that counts as a step.
        int block = 1600;
        Assert.Equal(0.5f, l[block - 1], 4);
        for (int i = block; i < 2 * block; i++) Assert.True(l[i] <= l[i - 1] + 1e-6f, $"frame {i} rose");
        Assert.True(Math.Abs(l[block] - l[block - 1]) < 0.01f, "the gain stepped");
        Assert.Equal(0f, l[2 * block + 5], 4);
    }

    [Fact]
    public void Pause_holds_the_position_stop_ends_it_and_one_shots_mix_over_the_main_sound()
    {
        var src = Source(ClipFor("wav48k"));
        src.Play();
        Step(6); // 0.2 s
        src.Pause();
        Assert.False(src.IsPlaying);
        float at = src.Time;
        Step(6);
        Assert.Equal(at, src.Time);
        // Six blocks sound before the pause. The first block after it is left out, since the sound
        // may still fade there, and the next four must be silent.
        var paused = Channels(skipFrames: 6 * 1600 + 1600, frames: 4 * 1600).L;
        Assert.All(paused, v => Assert.Equal(0f, v));
        src.UnPause();
        // A one-shot takes a voice of its own beside the main sound, so Stop below ends only the
        // main one, while switching the object off ends both.
        src.PlayOneShot(ClipFor("wav48k"), 0.5f);
        Assert.Equal(2, AudioMixer.ActiveVoices);
        Step(3);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(1, AudioMixer.ActiveVoices); // the one-shot goes on
        src.GameObject.SetActive(false);
        Assert.Equal(0, AudioMixer.ActiveVoices);
    }

    /// <summary>
    /// Gain falls in a straight line from 1 at the minimum distance to 0 at the maximum, and blend
    /// mixes that with the flat 2D level. At distance 6 the fall gives (10 - 6) / (10 - 2) = 0.5,
    /// and half blend makes it 0.5 * 1 + 0.5 * 0.5 = 0.75.
    /// </summary>
    [Theory]
    // distance, blend, expected gain (min 2, max 10)
    [InlineData(1f, 1f, 1.0)]
    [InlineData(6f, 1f, 0.5)]
    [InlineData(12f, 1f, 0.0)]
    [InlineData(6f, 0.5f, 0.75)]
    [InlineData(12f, 0f, 1.0)]
    public void Spatial_sources_fade_linearly_with_2D_distance_to_the_listener(float distance, float blend, double gain)
    {
        new GameObject("ears").AddComponent<AudioListener>().Transform.Position = new Vector3(3, 4, -10);
        var src = Source(ClipFor("wav48k"));
        src.Transform.Position = new Vector3(3 + distance, 4, 0); // z plays no part in 2D
        src.SpatialBlend = blend; src.MinDistance = 2; src.MaxDistance = 10;
        src.Play();
        Step(6);
        Assert.InRange(Rms(Channels().L), 0.3536 * gain - 0.005, 0.3536 * gain + 0.005);
    }

    [Fact]
    public void Group_volumes_are_kept_in_the_preferences()
    {
        AudioMixer.SetGroupVolume(AudioGroup.Music, 0.3f);
        AudioMixer.SetGroupVolume(AudioGroup.UI, 0f);
        Step();
        // Reloading from disk and initialising again means that the volumes read below have to
        // come from what was stored. The Effects group isn't set here and reads 1.
        Preferences.ReloadFromDisk();
        EngineLoop.Initialize(Clock);
        Assert.Equal(0.3f, AudioMixer.GetGroupVolume(AudioGroup.Music));
        Assert.Equal(0f, AudioMixer.GetGroupVolume(AudioGroup.UI));
        Assert.Equal(1f, AudioMixer.GetGroupVolume(AudioGroup.Effects));
    }

    [Fact]
    public void A_looping_music_stream_plays_ten_minutes_with_flat_memory()
    {
        var clip = ClipFor("ogg-streamed");
        Assert.True(clip.Streaming);
        // The capture is limited to one second so that the test's own recording doesn't show up as
        // memory growth.
        _capture.MaxSeconds = 1;
        var src = Source(clip);
        src.Group = AudioGroup.Music; src.Loop = true;
        src.Play();
        Step(30 * 60); // the first minute: decoder and buffers settle
        long before = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 9; i++)
        {
            Step(30 * 60);
            Assert.True(src.IsPlaying);
        }
        // nine more minutes, about 90 loops of the 6 s stream; the decoder's own short-lived garbage is collected
        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(grown < 256 * 1024, $"live memory grew by {grown} bytes over nine minutes");
        // The old samples are dropped and the limit raised, so the last second is recorded whole
        // and shows that the stream still has its pitch after all the loops.
        _capture.Clear();
        _capture.MaxSeconds = 10;
        Step(30);
        Assert.InRange(Frequency(Channels().L), 437, 443);
    }

    [Fact]
    public void Mixing_allocates_nothing_per_frame()
    {
        // Without an output the count below covers the mixing alone and not the recorder.
        AudioMixer.Output = null;
        for (int i = 0; i < 32; i++)
        {
            var s = Source(ClipFor("wav48k"));
            // The 32 voices get pitches from 0.5 to 2.05 and pans from -0.5 to just under 0.5, so
            // resampling and panning are both at work.
            s.Loop = true; s.Pitch = 0.5f + i * 0.05f; s.PanStereo = i / 32f - 0.5f;
            s.Play();
        }
        // A few frames run first, so one-time allocations fall outside the measurement. The mixer
        // is then advanced directly, which leaves out the rest of the engine's frame.
        Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) AudioMixer.Advance(1f / 30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("wav-no-data")]
    [InlineData("wav-adpcm")]
    [InlineData("ogg-truncated")]
    public void Bad_sound_files_fail_to_decode_with_a_reason(string kind)
    {
        // Cutting the WAV at 36 bytes keeps the RIFF and format chunks but loses the data chunk,
        // and 60 bytes of Ogg end before any audio.
        byte[] data = kind switch
        {
            "garbage" => "not a sound"u8.ToArray(),
            "wav-no-data" => WavCodec.Encode(new float[8], 1, 8000)[..36],
            "wav-adpcm" => Adpcm(),
            _ => File.ReadAllBytes(Fixture("tone440-1s.ogg"))[..60],
        };
        var clip = AssetDecoder.Decode(AssetKind.AudioClip, "x", data, null, out string error);
        Assert.Null(clip);
        Assert.NotEqual("", error);

        static byte[] Adpcm()
        {
            var f = WavCodec.Encode(new float[8], 1, 8000);
            // Byte 20 is the low byte of the format tag in a plain WAV header, so the file stays
            // well formed and only its encoding is refused.
            f[20] = 2; // Microsoft ADPCM
            return f;
        }
    }

    [Fact]
    public void Clips_load_from_built_in_resources_and_from_bundles()
    {
        // The resource is loaded by its path below the root without the extension, and keeps the
        // file's own 22050 Hz. The root is static, so it is cleared even when an assertion fails.
        string root = Path.Combine(TempDir, "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        File.Copy(Fixture("tone440-1s.ogg"), Path.Combine(root, "Audio", "tone.ogg"));
        Resources.RootFolder = root;
        try
        {
            var clip = Resources.Load<AudioClip>("Audio/tone");
            Assert.NotNull(clip);
            Assert.Equal(22050, clip!.Frequency);
            Assert.InRange(clip.Length, 0.99f, 1.01f);
        }
        finally { Resources.RootFolder = null!; }

        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("audio")
            .Add("beep", AssetKind.AudioClip, WavCodec.Encode(Sine(440, 0.5, 48000), 1, 48000)).ToArray());
        Assert.NotNull(bundle);
        try
        {
            var beep = bundle!.LoadAsset<AudioClip>("beep");
            Assert.NotNull(beep);
            Assert.Equal(24000, beep!.SampleFrames);
        }
        finally { bundle!.Unload(true); }
    }
}
