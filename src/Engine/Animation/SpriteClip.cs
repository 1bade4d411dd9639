namespace EmberMarch.Engine;

public enum SpriteLoopMode { Once = 0, Loop = 1, PingPong = 2 }

/// <summary>Frames of atlas sprites shown at a frame rate, with named events on given frames.</summary>
public sealed class SpriteClip : EngineObject
{
    private readonly Sprite[] _frames;
    private readonly List<(int Frame, string Name)> _events = new();

    public SpriteClip(string name, Sprite[] frames, float frameRate = 12f, SpriteLoopMode loopMode = SpriteLoopMode.Loop)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Length == 0) throw new ArgumentException("a clip needs at least one frame", nameof(frames));
        if (!(frameRate > 0)) throw new ArgumentOutOfRangeException(nameof(frameRate), "the frame rate must be positive");
        Name = name ?? ""; _frames = (Sprite[])frames.Clone(); FrameRate = frameRate; LoopMode = loopMode;
    }

    /// <summary>
    /// A clip of the atlas sprites named <paramref name="prefix"/> followed by a number ("walk_0", "walk_1", ...),
    /// in the order of their numbers; null when the atlas has none.
    /// </summary>
    public static SpriteClip? FromAtlas(SpriteAtlas atlas, string prefix, float frameRate = 12f, SpriteLoopMode loopMode = SpriteLoopMode.Loop)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(prefix);
        var numbered = new List<(int N, string Name)>();
        foreach (var n in atlas.SpriteNames)
            if (n.Length > prefix.Length && n.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(n.AsSpan(prefix.Length), out int k) && k >= 0)
                numbered.Add((k, n));
        if (numbered.Count == 0) return null;
        numbered.Sort((a, b) => a.N.CompareTo(b.N));
        var frames = new Sprite[numbered.Count];
        for (int i = 0; i < frames.Length; i++) frames[i] = atlas.GetSprite(numbered[i].Name)!;
        return new SpriteClip(prefix.TrimEnd('_', '-'), frames, frameRate, loopMode);
    }

    public int FrameCount => _frames.Length;
    public float FrameRate { get; set; }
    public SpriteLoopMode LoopMode { get; set; }
    /// <summary>Seconds one pass takes.</summary>
    public float Length => _frames.Length / FrameRate;

    public Sprite GetFrame(int index) => _frames[index];

    /// <summary>Raises the event <paramref name="name"/> each time the clip shows frame <paramref name="frame"/>.</summary>
    public void AddEvent(int frame, string name)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)frame, (uint)_frames.Length, nameof(frame));
        ArgumentNullException.ThrowIfNull(name);
        _events.Add((frame, name));
    }

    internal List<(int Frame, string Name)> Events => _events;

    /// <summary>
    /// The frame shown <paramref name="time"/> seconds in, and whether a clip that plays once has ended.
    /// Ping-pong runs 0..n-1..1 and again, not repeating its turning frames.
    /// </summary>
    public int FrameAt(double time, out bool ended)
    {
        ended = false;
        int n = _frames.Length;
        long step = (long)Math.Floor(time * FrameRate + 1e-6);
        if (step < 0) step = 0;
        switch (LoopMode)
        {
            case SpriteLoopMode.Loop: return (int)(step % n);
            case SpriteLoopMode.PingPong:
                {
                    if (n == 1) return 0;
                    long period = 2L * n - 2, p = step % period;
                    return (int)(p < n ? p : period - p);
                }
            default:
                if (step >= n) { ended = true; return n - 1; }
                return (int)step;
        }
    }
}
