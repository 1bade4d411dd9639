/*
 * Models a scene object as a component list with its transform placed in slot 0, a switch of its
 * own, and a cached flag that tells whether it is active given its ancestors. The tree itself
 * lives in Transform, so walks to children go through _transform. SetActive and
 * Transform.SetParent both call RefreshHierarchyActive, which updates the cache from the top down
 * and tells components. Searches read that cache to leave out inactive objects, and the downward
 * ones visit an object before its children.
 */
namespace EmberMarch.Engine;

/// <summary>A scene object: a name, tag, layer, active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private string _tag = "Untagged";

    internal Scene? SceneInternal;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components) : this(name, Scenes.SceneForNewObjects, components) { }

    internal GameObject(string name, Scene? scene, Type[] components)
    {
        this.Name = name;
        // A RectTransform among the requested types settles the kind of transform up front; the
        // loop below skips transform types because one is already in place.
        bool ui = components.Any(t => typeof(RectTransform).IsAssignableFrom(t));
        _transform = ui ? new RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        // A new object is a root with its own switch on, so the cache starts true. It is set
        // before components are added because attaching a script registers it with the engine
        // loop, and IsActiveAndEnabled reads this flag.
        _activeInHierarchy = true;
        scene ??= Scenes.SceneForNewObjects;
        scene.AddRoot(this);
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    public Transform Transform => _transform;
    public Scene Scene => SceneInternal ?? throw new InvalidOperationException("object has no scene");
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public string Tag
    {
        get => _tag;
        // Null and empty both store "Untagged", so _tag is not null and CompareTag(null) is false.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(_tag, t, StringComparison.Ordinal);

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be between 0 and 31");
            _layer = value;
        }
    }

    internal IReadOnlyList<Component> ComponentsView => _components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchyActive();
    }

    /// <summary>Recomputes the cached active-in-hierarchy flag here and below, notifying components of changes.</summary>
    internal void RefreshHierarchyActive()
    {
        var parent = _transform.Parent;
        bool now = _activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        // Descendants depend on this object only through the cached flag, so an unchanged value
        // ends the walk. When a parent is switched off above a child that is already off, the
        // child computes false again and its subtree gets no second notice.
        if (now == _activeInHierarchy) return;
        // Stored before the callbacks, which may read ActiveInHierarchy, and before the children,
        // which compute theirs from it.
        _activeInHierarchy = now;
        // Copy: OnEnable/OnDisable may add or remove components.
        var snapshot = _components.ToArray();
        foreach (var c in snapshot)
            if (!c.IsDestroyed) c.OnHierarchyActiveChanged(now);
        for (int i = 0; i < _transform.ChildCount; i++)
            _transform.GetChild(i).GameObject.RefreshHierarchyActive();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // A plain transform is upgraded in place. Asking for Transform, or for RectTransform
            // when it already is one, returns the existing instance; a transform subclass the
            // object does not have throws.
            if (type == typeof(RectTransform) && _transform is not RectTransform) return ReplaceTransformWithRect();
            if (type.IsInstanceOfType(_transform)) return _transform;
            throw new InvalidOperationException("an object has exactly one transform");
        }
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        _components.Add(c);
        // Runs after the list is updated, so GetComponent can already find the component while it
        // registers.
        c.OnAttached();
        return c;
    }

    /// <summary>
    /// Attaches first, so the new transform is tied to this object before TakeOver raises change
    /// notifications. The old one is flagged as destroyed directly, which makes stale references to
    /// it compare equal to null while the object itself lives on.
    /// </summary>
    private RectTransform ReplaceTransformWithRect()
    {
        var old = _transform;
        var rt = new RectTransform();
        rt.Attach(this);
        rt.TakeOver(old);
        _transform = rt;
        _components[0] = rt;
        old.IsDestroyed = true;
        return rt;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in list order. T may be an interface, since the constraint is only
    /// class, and components flagged as destroyed but still listed are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        if (IsDestroyed) return null;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (IsDestroyed) return null;
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// Compares the exact runtime type's short or full name, case-sensitively; unlike the overloads
    /// that take a type, a base class name does not find a derived component.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        if (IsDestroyed) return null;
        foreach (var c in _components)
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        if (IsDestroyed) return [];
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return [.. list];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentInChildren(typeof(T), includeInactive) as T;

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        // An inactive object has no active descendants, so the whole branch can be cut here.
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy)) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            var found = _transform.GetChild(i).GameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponentsInChildren(typeof(T), includeInactive, list);
        return [.. list];
    }

    /// <summary>
    /// Callers pass typeof(T) as the type, and the extra pattern match supplies the typed reference
    /// to add. One list is handed down the recursion, so no arrays are built per level.
    /// </summary>
    internal void CollectComponentsInChildren<T>(Type type, bool includeInactive, List<T> into) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy)) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c) && c is T t) into.Add(t);
        for (int i = 0; i < _transform.ChildCount; i++)
            _transform.GetChild(i).GameObject.CollectComponentsInChildren(type, includeInactive, into);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            // Skips rather than stops, because an inactive object can have an active ancestor:
            // with a switched-off child under an active parent, the child is passed over and the
            // parent is searched.
            if (!includeInactive && !go._activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = _transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return [.. list];
    }

    /// <summary>
    /// An active object by name, or by a path of names separated by '/'. A path that starts with '/'
    /// must begin at a root; otherwise its first name may match at any depth.
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // "/A/B/C" gives absolute true, first "A" and rest "B/C"; "A" alone gives absolute false
        // and rest null.
        bool absolute = nameOrPath.StartsWith('/');
        string path = nameOrPath.TrimStart('/');
        int slash = path.IndexOf('/');
        string first = slash >= 0 ? path[..slash] : path;
        string? rest = slash >= 0 ? path[(slash + 1)..] : null;
        foreach (var scene in Scenes.LoadedScenesIncludingPersistent())
            foreach (var root in scene.RootsView)
            {
                var hit = FindPath(root, first, rest, absolute);
                if (hit is not null) return hit;
            }
        return null;
    }

    private static GameObject? FindPath(GameObject go, string first, string? rest, bool rootOnly)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == first)
        {
            if (rest is null) return go;
            var t = go.Transform.Find(rest);
            // Transform.Find also returns inactive objects, so the end of the path is checked
            // here. If the rest fails, the search goes on below unless only roots may match.
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        if (rootOnly) return null;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var hit = FindPath(go.Transform.GetChild(i).GameObject, first, rest, false);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Goes scene by scene and depth first through active objects, so a match deep under an early
    /// root wins over a later root.
    /// </summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var scene in Scenes.LoadedScenesIncludingPersistent())
            foreach (var root in scene.RootsView)
            {
                var hit = FindTag(root, tag);
                if (hit is not null) return hit;
            }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.CompareTag(tag)) return go;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var hit = FindTag(go.Transform.GetChild(i).GameObject, tag);
            if (hit is not null) return hit;
        }
        return null;
    }
}
