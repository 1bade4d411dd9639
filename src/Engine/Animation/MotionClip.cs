namespace EmberMarch.Engine;

public enum ClipWrap { Once = 0, Loop = 1 }

/// <summary>A call to a method of the animated object's components at a moment of a clip.</summary>
public struct AnimationEventData
{
    public float Time;
    public string FunctionName;
    public string? StringParameter;
    public int IntParameter;
    public float FloatParameter;
}

/// <summary>A named timeline for the legacy <see cref="ClipPlayer"/> component: its length, wrap and events.</summary>
public sealed class MotionClip : EngineObject
{
    private readonly List<AnimationEventData> _events = new();

    public MotionClip(string name, float length, ClipWrap wrap = ClipWrap.Once)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name; Length = Math.Max(0f, length); Wrap = wrap;
    }

    public float Length { get; set; }
    public ClipWrap Wrap { get; set; }
    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEventData> Events => _events;

    public void AddEvent(AnimationEventData e)
    {
        ArgumentException.ThrowIfNullOrEmpty(e.FunctionName);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
    }
}

/// <summary>One clip inside an <see cref="ClipPlayer"/>: its playback time and speed.</summary>
public sealed class ClipState
{
    internal ClipState(string name, MotionClip clip) { Name = name; Clip = clip; }

    public string Name { get; }
    public MotionClip Clip { get; }
    /// <summary>Playback rate; 1 is normal, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;
    public float Time { get; set; }
    public bool Playing { get; internal set; }
    public float Length => Clip.Length;
}
