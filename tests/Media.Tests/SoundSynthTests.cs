/*
 * Checks that SoundSynth turns note names into pitches and a JSON recipe of sounds and music into
 * WAV clips. The tests write a recipe to the temporary folder, or take the sample content's, and
 * pass its path to SoundSynth.Build. They then compare clip names and bytes, or decode the WAV
 * with AudioClip to measure it.
 */
using EmberMarch.Engine;
using EmberMarch.Tools.ContentTool;

namespace EmberMarch.Media.Tests;

public sealed class SoundSynthTests : MediaTestBase
{
    /// <summary>
    /// Pitches count in semitones from A4: C4 lies 9 below it, so 440 * 2^(-9/12) = 261.626 Hz,
    /// compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#3", 184.997)]
    [InlineData("Bb2", 116.541)]
    public void Note_names_give_equal_tempered_pitches(string note, double hz) => Assert.Equal(hz, SoundSynth.Frequency(note), 2);

    [Fact]
    public void A_recipe_becomes_clips_of_its_length_and_pitch_the_same_every_build()
    {
        string file = Path.Combine(TempDir, "fx.synth");
        // The dash and the dot must each take a time step as a note does, or the tune would miss
        // the one second checked below.
        File.WriteAllText(file, """
            // comments are allowed
            {"sounds": {"beep": {"wave": "sine", "from": 440, "seconds": 0.5, "volume": 0.5, "attack": 0.001}},
             "music": {"tune": {"bpm": 120, "notes": "A4 - . A5", "wave": "sine"}}}
            """);
        var clips = SoundSynth.Build(file);
        Assert.Equal(["beep", "tune"], clips.Select(c => c.Name));
        Assert.Equal(clips.Select(c => c.Wav), SoundSynth.Build(file).Select(c => c.Wav)); // deterministic
        var beep = AudioClip.FromFileBytes(clips[0].Wav, "beep", out _)!;
        Assert.Equal(0.5f, beep.Length, 2);
        var pcm = new float[beep.SampleFrames];
        beep.GetData(pcm, 0);
        int crossings = 0;
        // Upward crossings alone give one count per cycle: 440 Hz * 0.25 s = 110.
        for (int i = 1; i < pcm.Length / 2; i++) if (pcm[i - 1] < 0 && pcm[i] >= 0) crossings++;
        Assert.InRange(crossings, 108, 112); // 440 Hz over the first quarter second
        Assert.True(pcm[..100].Max() > 0.3f);
        Assert.True(Math.Abs(pcm[^1]) < 0.01f); // faded out
        // four eighth notes at 120 bpm: one second
        Assert.Equal(1f, AudioClip.FromFileBytes(clips[1].Wav, "tune", out _)!.Length, 2);
    }

    [Theory]
    [InlineData("""{"sounds": {"x": {"wave": "organ"}}}""", "unknown wave 'organ'")]
    [InlineData("""{"sounds": {"x": {"seconds": 0}}}""", "a sound of 0 s")]
    [InlineData("""{"music": {"m": {"notes": "H4"}}}""", "'H4' is no note")]
    [InlineData("""{"sounds": """, "fx.synth")]
    public void A_bad_recipe_fails_the_build_naming_the_file(string recipe, string reason)
    {
        string file = Path.Combine(TempDir, "fx.synth");
        File.WriteAllText(file, recipe);
        // Assert.Throws accepts only this exact type, so the JSON that breaks off must not surface
        // as the parser's own exception.
        var e = Assert.Throws<InvalidDataException>(() => SoundSynth.Build(file));
        Assert.Contains("fx.synth", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_sample_content_s_recipe_builds_the_game_s_sounds()
    {
        string recipe = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "Audio", "sounds.synth");
        var names = SoundSynth.Build(recipe).Select(c => c.Name).ToArray();
        // The order counts too: a sound added to the recipe or moved in it needs the same change
        // here.
        Assert.Equal(["click", "step", "chest", "hit", "fall", "win", "town_theme"], names);
    }
}
