using System.Text.Json;
using EmberMarch.Engine;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// Sounds made at content-build time from a recipe file (FOLDER/NAME.synth, JSON): every entry of "sounds"
/// becomes the clip FOLDER/ENTRY, a WAV of one voice sweeping from one pitch to another with an envelope;
/// every entry of "music" a looping tune of notes. The same recipe always gives the same bytes, so an
/// unchanged recipe never makes a bundle look changed.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The clips of a recipe file: resource name (below the recipe's folder) to WAV bytes.</summary>
    public static List<(string Name, byte[] Wav)> Build(string recipeFile)
    {
        var result = new List<(string, byte[])>();
        using var doc = ParseRecipe(recipeFile);
        var root = doc.RootElement;
        try
        {
            if (root.TryGetProperty("sounds", out var sounds))
                foreach (var s in sounds.EnumerateObject()) result.Add((s.Name, WavCodec.Encode(Effect(s.Value), 1, Rate)));
            if (root.TryGetProperty("music", out var music))
                foreach (var m in music.EnumerateObject()) result.Add((m.Name, WavCodec.Encode(Tune(m.Value), 1, Rate)));
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"{recipeFile}: {e.Message}");
        }
        return result;
    }

    private static JsonDocument ParseRecipe(string file)
    {
        try { return JsonDocument.Parse(File.ReadAllBytes(file), Options); }
        catch (JsonException e) { throw new InvalidDataException($"{file}: {e.Message}"); }
    }

    private static float Get(JsonElement e, string name, float fallback) => e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    /// <summary>{"wave": sine|square|triangle|saw|noise, "from": Hz, "to": Hz, "seconds", "volume", "attack", "vibrato"}.</summary>
    private static float[] Effect(JsonElement e)
    {
        string wave = e.TryGetProperty("wave", out var w) ? w.GetString() ?? "sine" : "sine";
        float from = Get(e, "from", 440), to = Get(e, "to", from), seconds = Get(e, "seconds", 0.2f);
        float volume = Get(e, "volume", 0.5f), attack = Get(e, "attack", 0.005f), vibrato = Get(e, "vibrato", 0);
        if (!(seconds > 0 && seconds <= 30)) throw new ArgumentException($"a sound of {seconds} s");
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        uint noise = 22222;
        float held = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            // an exponential sweep sounds even to the ear
            double f = from * Math.Pow(to / from, t) * (1 + vibrato * Math.Sin(2 * Math.PI * 6 * i / Rate));
            double before = phase;
            phase += f / Rate;
            if (Math.Floor(phase * 2) != Math.Floor(before * 2)) { noise = noise * 1664525 + 1013904223; held = (noise >> 8) / 8388608f - 1f; }
            float env = Math.Min(1f, i / (attack * Rate + 1)) * (1 - t) * (1 - t);
            s[i] = Oscillator(wave, phase, held) * env * volume;
        }
        return s;
    }

    /// <summary>{"bpm", "wave", "volume", "notes": "C4 E4 G4 . C5 -", "bass": "..."}: "." rests, "-" holds, one step an eighth.</summary>
    private static float[] Tune(JsonElement e)
    {
        float bpm = Get(e, "bpm", 110), volume = Get(e, "volume", 0.25f);
        string wave = e.TryGetProperty("wave", out var w) ? w.GetString() ?? "triangle" : "triangle";
        var lines = new List<string[]>();
        foreach (var key in new[] { "notes", "bass" })
            if (e.TryGetProperty(key, out var line)) lines.Add(line.GetString()!.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (lines.Count == 0) throw new ArgumentException("a tune needs \"notes\"");
        int steps = lines.Max(l => l.Length);
        int stepFrames = (int)(Rate * 60 / bpm / 2);
        var s = new float[steps * stepFrames];
        foreach (var line in lines)
        {
            double phase = 0, f = 0;
            int noteStart = 0;
            for (int k = 0; k < steps; k++)
            {
                string tok = line[k % line.Length];
                if (tok == ".") f = 0;
                else if (tok != "-") { f = Frequency(tok); noteStart = k * stepFrames; }
                for (int i = 0; i < stepFrames; i++)
                {
                    int at = k * stepFrames + i;
                    if (f == 0) continue;
                    phase += f / Rate;
                    float since = (at - noteStart) / (float)Rate;
                    float env = Math.Min(1f, since / 0.01f) * MathF.Exp(-since * 2.5f);
                    s[at] += Oscillator(wave, phase, 0) * env * volume / lines.Count;
                }
            }
        }
        return s;
    }

    private static float Oscillator(string wave, double phase, float noise)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            "square" => p < 0.5 ? 1f : -1f,
            "triangle" => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            "saw" => (float)(2 * p - 1),
            "noise" => noise,
            "sine" => (float)Math.Sin(2 * Math.PI * p),
            _ => throw new ArgumentException($"unknown wave '{wave}' (sine, square, triangle, saw, noise)"),
        };
    }

    /// <summary>A note name like C4, F#3 or Bb2 in Hz (A4 = 440).</summary>
    public static double Frequency(string note)
    {
        int[] semis = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C
        char letter = char.ToUpperInvariant(note[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"'{note}' is no note");
        int semi = semis[letter - 'A'], i = 1;
        if (i < note.Length && note[i] == '#') { semi++; i++; }
        else if (i < note.Length && note[i] == 'b') { semi--; i++; }
        if (!int.TryParse(note.AsSpan(i), out int octave)) throw new FormatException($"'{note}' has no octave");
        int midi = 12 * (octave + 1) + semi;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
