using System.Collections;
using System.Reflection;

namespace EmberMarch.Engine;

/// <summary>
/// The legacy clip player: named clips, one playing at a time, each with its own speed. While a clip
/// plays, the events it passes call the method of that name on the object's behaviours (with the
/// event's string, int or float argument when the method takes one).
/// </summary>
public sealed class ClipPlayer : ScriptComponent, IEnumerable<ClipState>
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<ClipState> _states = new();
    private ClipState? _current;
    private bool _fromStart;

    /// <summary>Clip played when the component is enabled, if <see cref="PlayAutomatically"/>.</summary>
    public MotionClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;

    public int ClipCount => _states.Count;
    public bool IsPlaying => _current is { Playing: true };

    public ClipState? this[string name]
    {
        get
        {
            // a loop, not Find: a lambda over the name is a new closure on every look-up
            foreach (var s in _states) if (s.Name == name) return s;
            return null;
        }
    }

    public void AddClip(MotionClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = _states.FindIndex(s => s.Name == name);
        var state = new ClipState(name, clip);
        if (i >= 0) _states[i] = state; else _states.Add(state);
    }

    public MotionClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>Plays the named clip from its start (from its end when its speed is negative); false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null) { Log.Warning($"The animation state {name} could not be played because it couldn't be found!"); return false; }
        if (_current is not null && _current != state) _current.Playing = false;
        _current = state;
        state.Time = state.Speed < 0 ? state.Length : 0f;
        state.Playing = true;
        _fromStart = true;
        return true;
    }

    public bool Play() => Clip is not null && (this[Clip.Name] is not null || AddAndName(Clip)) && Play(Clip.Name);

    private bool AddAndName(MotionClip clip) { AddClip(clip, clip.Name); return true; }

    public void Stop()
    {
        if (_current is not null) { _current.Playing = false; _current.Time = 0; }
        _current = null;
    }

    public bool IsPlayingClip(string name) => _current is { Playing: true } c && c.Name == name;

    protected internal override void OnEnable()
    {
        if (PlayAutomatically && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void Update()
    {
        var s = _current;
        if (s is null || !s.Playing) return;
        float len = s.Length, from = s.Time, to = from + Time.DeltaTime * s.Speed;
        bool inclusive = _fromStart;
        _fromStart = false;
        if (s.Clip.Wrap == ClipWrap.Loop && len > 0)
        {
            if (s.Speed >= 0)
            {
                while (to >= len && s.Playing && _current == s) { Fire(s, from, len, inclusive); from = 0; to -= len; inclusive = true; }
            }
            else
            {
                while (to < 0 && s.Playing && _current == s) { Fire(s, 0, from, inclusive); from = len; to += len; inclusive = true; }
            }
            if (!s.Playing || _current != s) return;
            s.Time = to;
            if (s.Speed >= 0) Fire(s, from, to, inclusive); else Fire(s, to, from, inclusive);
            return;
        }
        float end = MathX.Clamp(to, 0, len);
        if (s.Speed >= 0) Fire(s, from, end, inclusive); else Fire(s, end, from, inclusive);
        if (_current != s) return;
        s.Time = end;
        if (to >= len || to <= 0 && s.Speed < 0) { s.Playing = false; s.Time = 0; }
    }

    // events with a < time <= b (a <= time when inclusive), in time order
    private void Fire(ClipState s, float a, float b, bool inclusive)
    {
        var events = s.Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if ((e.Time > a || inclusive && e.Time == a) && e.Time <= b) Dispatch(e);
        }
    }

    private void Dispatch(in AnimationEventData e)
    {
        bool handled = false;
        foreach (var b in GameObject.GetComponents<ScriptComponent>())
        {
            var m = Find(b.GetType(), e.FunctionName);
            if (m is null) continue;
            handled = true;
            var p = m.GetParameters();
            object?[] args = p.Length == 0 ? []
                : p[0].ParameterType == typeof(string) ? [e.StringParameter ?? string.Empty]
                : p[0].ParameterType == typeof(int) ? [e.IntParameter]
                : [e.FloatParameter];
            try { m.Invoke(b, args); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
        if (!handled) Log.Error($"'{Name}' AnimationEvent '{e.FunctionName}' has no receiver! Are you missing a component?");
    }

    // looked up once per type and name; events are rare enough that the call itself may reflect
    private static MethodInfo? Find(Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out var m)) return m;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        m = type.GetMethods(flags).FirstOrDefault(x => x.Name == name && x.GetParameters() is var p &&
            (p.Length == 0 || p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(int) || p[0].ParameterType == typeof(float))));
        Methods[(type, name)] = m;
        return m;
    }

    public IEnumerator<ClipState> GetEnumerator() => _states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
