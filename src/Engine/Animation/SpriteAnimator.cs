namespace EmberMarch.Engine;

/// <summary>
/// Plays sprite clips on the object's <see cref="SpriteVisual"/>. Clips play by name, or follow the
/// <see cref="Animator"/> on the object or the nearest one above it (a sprite child under its character): each frame the first rule whose parameter holds picks the clip (a bool
/// that is true, a float above a threshold), else <see cref="DefaultClip"/>; a set trigger plays its clip
/// once (consuming the trigger) before the rules take over again. The animator's speed scales playback.
/// Frames with events raise <see cref="FrameEvent"/> with the event's name as they are shown.
/// </summary>
public sealed class SpriteAnimator : ScriptComponent
{
    private enum RuleKind { Bool, FloatAbove, FloatBelow, Trigger }
    private readonly record struct Rule(RuleKind Kind, string Parameter, float Threshold, string Clip);

    private readonly List<SpriteClip> _clips = new();
    private readonly List<Rule> _rules = new();
    private SpriteClip? _current;
    private double _time;
    private int _frame = -1;
    private bool _playing, _triggered;

    /// <summary>Raised with an event's name when its frame is shown.</summary>
    public EngineEvent<string> FrameEvent { get; } = new();
    /// <summary>Raised with a clip's name when a clip that plays once reaches its end.</summary>
    public EngineEvent<string> ClipEnded { get; } = new();

    public float Speed { get; set; } = 1f;
    /// <summary>The clip the animator's rules fall back to (and that plays at start when set).</summary>
    public string DefaultClip { get; set; } = "";
    public SpriteClip? CurrentClip => _current;
    public string CurrentClipName => _current?.Name ?? "";
    /// <summary>The frame shown, or -1 before any.</summary>
    public int Frame => _frame;
    public bool IsPlaying => _playing;

    public void AddClip(SpriteClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int i = _clips.FindIndex(c => c.Name == clip.Name);
        if (i >= 0) _clips[i] = clip; else _clips.Add(clip);
    }

    public SpriteClip? GetClip(string name)
    {
        // a loop, not Find: a lambda over the name is a new closure on every clip change
        foreach (var c in _clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Plays the clip from its first frame (restarting it when it plays); false when there is none of that name.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null) { Log.Warning($"SpriteAnimator on '{Name}' has no clip '{name}'."); return false; }
        _current = clip; _time = 0; _frame = -1; _playing = true;
        ShowFrame(0);
        return true;
    }

    /// <summary>Plays the clip unless it is already the one playing.</summary>
    public bool CrossTo(string name) => _playing && _current?.Name == name || Play(name);

    public void Stop() => _playing = false;

    /// <summary>While the bool parameter is true, play <paramref name="clip"/>.</summary>
    public void AddBoolRule(string parameter, string clip) => _rules.Add(new Rule(RuleKind.Bool, parameter, 0, clip));
    /// <summary>While the float parameter is above the threshold, play <paramref name="clip"/>.</summary>
    public void AddFloatAboveRule(string parameter, float threshold, string clip) => _rules.Add(new Rule(RuleKind.FloatAbove, parameter, threshold, clip));
    public void AddFloatBelowRule(string parameter, float threshold, string clip) => _rules.Add(new Rule(RuleKind.FloatBelow, parameter, threshold, clip));
    /// <summary>When the trigger is set, consume it and play <paramref name="clip"/> once through.</summary>
    public void AddTriggerRule(string parameter, string clip) => _rules.Add(new Rule(RuleKind.Trigger, parameter, 0, clip));
    public void ClearRules() => _rules.Clear();

    protected internal override void Start()
    {
        if (!_playing && DefaultClip.Length > 0) Play(DefaultClip);
    }

    protected internal override void Update()
    {
        var animator = _rules.Count > 0 ? GetComponentInParent<Animator>(includeInactive: true) : null;
        if (animator is not null) FollowAnimator(animator);
        if (!_playing || _current is null) return;
        float speed = Speed * (animator?.Speed ?? 1f);
        _time += Time.DeltaTime * speed;
        int f = _current.FrameAt(_time, out bool ended);
        if (f != _frame) ShowFrame(f);
        if (ended)
        {
            _playing = false;
            _triggered = false;
            ClipEnded.Invoke(_current.Name);
        }
    }

    private void FollowAnimator(Animator animator)
    {
        foreach (var r in _rules)
            if (r.Kind == RuleKind.Trigger && animator.IsTriggerSet(r.Parameter))
            {
                animator.ResetTrigger(r.Parameter);
                if (Play(r.Clip)) _triggered = true;
                return;
            }
        if (_triggered && _playing) return; // a triggered clip plays to its end
        _triggered = false;
        foreach (var r in _rules)
        {
            bool holds = r.Kind switch
            {
                RuleKind.Bool => animator.GetBool(r.Parameter),
                RuleKind.FloatAbove => animator.GetFloat(r.Parameter) > r.Threshold,
                RuleKind.FloatBelow => animator.GetFloat(r.Parameter) < r.Threshold,
                _ => false,
            };
            if (holds) { CrossTo(r.Clip); return; }
        }
        if (DefaultClip.Length > 0) CrossTo(DefaultClip);
    }

    private void ShowFrame(int f)
    {
        var clip = _current!;
        // frames skipped within a long frame time still raise their events, in order
        if (_frame >= 0 && f > _frame + 1 && clip.LoopMode != SpriteLoopMode.PingPong)
            for (int k = _frame + 1; k < f; k++) RaiseEvents(clip, k);
        _frame = f;
        if (GetComponent<SpriteVisual>() is { } visual) visual.Sprite = clip.GetFrame(f);
        RaiseEvents(clip, f);
    }

    private void RaiseEvents(SpriteClip clip, int f)
    {
        foreach (var (frame, name) in clip.Events)
            if (frame == f) FrameEvent.Invoke(name);
    }
}
