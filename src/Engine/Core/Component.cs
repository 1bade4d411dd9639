/*
 * Ties a component to its scene object and forwards transform, tag and component lookups to it, so
 * they search the object and not this component. Attach must come first, because the forwarding
 * members go through GameObject, which throws until then. The empty virtual methods are hooks for
 * subclasses.
 */
namespace EmberMarch.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    /// <summary>
    /// For callers that must cope with an unattached component: gives null where GameObject throws.
    /// </summary>
    internal GameObject? GameObjectOrNull => _gameObject;
    /// <summary>
    /// Only stores the link; OnAttached is not called from here.
    /// </summary>
    internal void Attach(GameObject go) => _gameObject = go;

    public Transform Transform => GameObject.Transform;
    /// <summary>
    /// Once attached, the name is the object's, so setting it renames the object. Before that the
    /// component's own base name is used.
    /// </summary>
    public override string Name { get => _gameObject?.Name ?? base.Name; set { if (_gameObject is not null) _gameObject.Name = value; else base.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string t) => GameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once when attached, before any life-cycle call.</summary>
    internal virtual void OnAttached() { }
    /// <summary>The object's active-in-hierarchy state changed.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }
    /// <summary>Final teardown, after OnDisable/OnDestroy.</summary>
    internal virtual void OnDestroyedInternal() { }
}
