namespace EmberMarch.Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and converts to false,
/// so code holding a stale reference sees it as missing.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private readonly int _instanceId = Interlocked.Increment(ref _nextId);
    private string _name = string.Empty;

    internal bool IsDestroyed;
    internal bool PendingDestroy;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public int GetInstanceId() => _instanceId;

    public ObjectFlags Flags { get; set; }

    /// <summary>True while the object exists (not destroyed).</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys at the end of this frame, or <paramref name="delay"/> scaled seconds later.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        EngineLoop.ScheduleDestroy(obj!, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        EngineLoop.DestroyNow(obj!);
    }

    /// <summary>Moves the object's root to the scene that survives scene switches.</summary>
    public static void KeepAcrossScenes(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (!IsAlive(go)) return;
        Scenes.MoveToPersistent(go!.Transform.Root.GameObject);
    }

    /// <summary>First component of the type on an active object in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : Component => (T?)FindObjectOfType(typeof(T), false);
    public static T? FindObjectOfType<T>(bool includeInactive) where T : Component => (T?)FindObjectOfType(typeof(T), includeInactive);

    public static Component? FindObjectOfType(Type type, bool includeInactive = false)
    {
        foreach (var scene in Scenes.LoadedScenesIncludingPersistent())
            foreach (var root in scene.RootsView)
            {
                var c = root.GetComponentInChildren(type, includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var result = new List<T>();
        foreach (var scene in Scenes.LoadedScenesIncludingPersistent())
            foreach (var root in scene.RootsView)
                root.CollectComponentsInChildren(typeof(T), includeInactive, result);
        return [.. result];
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.IsDestroyed;
        bool bMissing = b is null || b.IsDestroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => IsAlive(o);
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => _instanceId;
}
