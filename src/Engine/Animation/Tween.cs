namespace EmberMarch.Engine;

public enum TweenLoop { Restart = 0, Yoyo = 1 }

/// <summary>
/// A value animated over scaled time. Tweens run on a small driver behaviour added to the target's
/// object, so they pause with it and die with it.
/// </summary>
public sealed class Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private float _from, _to, _elapsed;
    private bool _begun;

    internal Tween(Func<float> get, Action<float> set, float to, float duration)
    {
        _get = get; _set = set; _to = to; Duration = duration;
    }

    public float Duration { get; }
    /// <summary>Further passes after the first; -1 repeats forever.</summary>
    public int Loops { get; private set; }
    public TweenLoop LoopKind { get; private set; }
    public bool IsActive { get; private set; } = true;
    public int CompletedPasses { get; private set; }

    public Tween SetLoops(int loops, TweenLoop kind = TweenLoop.Restart) { Loops = loops; LoopKind = kind; return this; }
    public void Kill() => IsActive = false;

    internal void Step(float dt)
    {
        if (!IsActive) return;
        if (!_begun) { _from = _get(); _begun = true; }
        _elapsed += dt;
        while (IsActive)
        {
            if (Duration > 0 && _elapsed < Duration) { _set(MathX.LerpUnclamped(_from, _to, _elapsed / Duration)); return; }
            _set(_to);
            CompletedPasses++;
            if (Loops >= 0 && CompletedPasses > Loops) { IsActive = false; return; }
            _elapsed = Duration > 0 ? _elapsed - Duration : 0;
            if (LoopKind == TweenLoop.Yoyo) (_from, _to) = (_to, _from);
            else _set(_from);
            if (Duration <= 0) return;
        }
    }

    /// <summary>Fades the alpha of a UI element's colour to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween FadeAlpha(UIVisual target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new Tween(() => target.Color.A, a => { var c = target.Color; c.A = a; target.Color = c; }, to, duration);
        Driver(target.GameObject).Add(t);
        return t;
    }

    /// <summary>Animates any float through a getter and setter, driven on <paramref name="owner"/>.</summary>
    public static Tween To(GameObject owner, Func<float> get, Action<float> set, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var t = new Tween(get, set, to, duration);
        Driver(owner).Add(t);
        return t;
    }

    private static TweenDriver Driver(GameObject go) => go.GetComponent<TweenDriver>() ?? go.AddComponent<TweenDriver>();
}

/// <summary>Steps the tweens of its object every frame.</summary>
public sealed class TweenDriver : ScriptComponent
{
    private readonly List<Tween> _tweens = new();

    public int ActiveCount => _tweens.Count;

    internal void Add(Tween t) => _tweens.Add(t);

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Step(dt);
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
