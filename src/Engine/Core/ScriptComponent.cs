using System.Collections;

namespace EmberMarch.Engine;

/// <summary>
/// A component with a life cycle and an on/off switch. Override the life-cycle methods you need;
/// the engine only calls the per-frame ones a type actually overrides.
/// </summary>
public abstract class ScriptComponent : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObjectOrNull is { ActiveInHierarchy: true } && !IsDestroyed;

    internal bool Awoken;
    internal bool StartQueued;
    /// <summary>Started and enabled in the world: the one flag the per-frame loops read.</summary>
    internal bool Runnable;
    private bool _started, _enabledInWorld;

    internal bool Started
    {
        get => _started;
        set { _started = value; Runnable = value && _enabledInWorld; }
    }

    /// <summary>OnEnable ran and OnDisable has not yet.</summary>
    internal bool EnabledInWorld
    {
        get => _enabledInWorld;
        set { _enabledInWorld = value; Runnable = value && _started; }
    }
    internal readonly LifecycleMask Hooks;

    protected ScriptComponent() => Hooks = LifecycleMask.For(GetType());

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Starts a step-wise routine; it runs to its first wait at once.</summary>
    public Coroutine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || GameObjectOrNull is not { ActiveInHierarchy: true })
        {
            Log.Error($"StartRoutine on '{Name}': the object is inactive or destroyed, so the routine does not run");
            return Coroutine.Finished(this);
        }
        return Routines.Start(this, routine);
    }

    public void StopRoutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Routines.StopAll(this);

    internal override void OnAttached() => EngineLoop.Register(this);
    internal void OnEnabledChanged() => EngineLoop.RefreshEnabled(this);
    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active) Routines.StopAll(this);
        EngineLoop.RefreshEnabled(this);
    }
}
