/*
 * Keeps a scene object's placement as local values and derives the world matrix from them and the
 * parent chain on demand. MarkDirty invalidates the cached matrix here and below, and LocalToWorld
 * rebuilds it on the next read. The tree is held twice, as _parent and as the parent's _children,
 * while an object without a parent is listed in its scene's roots. SetParent keeps these links,
 * the scene and the cached active flags in step; TakeOver and DetachFromParentForDestroy edit the
 * links directly for their narrow cases.
 */
using N = System.Numerics;

namespace EmberMarch.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private N.Matrix4x4 _localToWorld = N.Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform() { }

    public Transform? Parent
    {
        get => _parent is { IsDestroyed: false } ? _parent : null;
        set => SetParent(value, true);
    }

    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> ChildrenView => _children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => _localRotation.EulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        // Solves parent * local = world for local, hence the inverse on the left.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quaternion.Euler(value); }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 WorldScale => _parent is null ? _localScale : Vector3.Scale(_parent.WorldScale, _localScale);

    public Vector3 Right => Rotation * Vector3.Right;
    public Vector3 Up => Rotation * Vector3.Up;
    public Vector3 Forward => Rotation * Vector3.Forward;

    internal N.Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // System.Numerics uses row vectors, so the leftmost matrix acts first: scale,
                // rotation, translation, then the parent. With scale 2 and position (5,0,0), local
                // point (1,0,0) becomes (7,0,0), and a parent moved by (10,0,0) makes it (17,0,0).
                var local = N.Matrix4x4.CreateScale(_localScale.ToNumerics())
                          * N.Matrix4x4.CreateFromQuaternion(_localRotation.ToNumerics())
                          * N.Matrix4x4.CreateTranslation(_localPosition.ToNumerics());
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.From(N.Vector3.Transform(p.ToNumerics(), LocalToWorld));
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // A zero scale on an axis, here or in an ancestor, leaves the matrix without an inverse;
        // the result is then the zero vector, not an exception.
        if (!N.Matrix4x4.Invert(LocalToWorld, out var inv)) return Vector3.Zero;
        return Vector3.From(N.Vector3.Transform(p.ToNumerics(), inv));
    }
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { Rotation = r; Position = p; }
    public void Translate(Vector3 d) => Position += d;
    public void Translate(float x, float y, float z) => Translate(new Vector3(x, y, z));
    public void Rotate(Vector3 euler) => LocalRotation = _localRotation * Quaternion.Euler(euler);
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept, else the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (IsDestroyed) return;
        if (newParent is not null && newParent.IsDestroyed) newParent = null;
        if (ReferenceEquals(newParent, _parent)) return;
        // Walks up from the new parent to catch a cycle, this transform included, before any link
        // changes, so a throw leaves the tree as it was.
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("cannot parent a transform under itself or its descendant");

        Vector3 wp = default, ws = default; Quaternion wr = default;
        // Read now because these getters go through _parent, which changes below.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = WorldScale; }

        var go = GameObject;
        if (_parent is null) go.SceneInternal?.RemoveRoot(go);
        else _parent._children.Remove(this);

        _parent = newParent;
        if (newParent is null) (go.SceneInternal ?? Scenes.SceneForNewObjects).AddRoot(go);
        else
        {
            newParent._children.Add(this);
            var targetScene = newParent.GameObject.SceneInternal;
            if (!ReferenceEquals(go.SceneInternal, targetScene)) SetSceneRecursive(go, targetScene);
        }
        // Needed even when local values are kept, since they give another world placement under
        // the new parent.
        MarkDirty();

        if (worldPositionStays)
        {
            Rotation = wr;
            var ps = newParent?.WorldScale ?? Vector3.One;
            // Local scale is world scale over the parent's: world 2 under a parent of 4 gives 0.5.
            // The field is written directly because the Position setter that follows marks the
            // matrix dirty.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Position = wp;
        }
        // Runs last because it can trigger OnEnable and OnDisable, which then see the finished
        // links and placement.
        go.RefreshHierarchyActive();
    }

    /// <summary>
    /// A zero parent scale gives 0 instead of infinity or NaN, which would spread into the matrix.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.SceneInternal = scene;
        foreach (var c in go.Transform._children) SetSceneRecursive(c.GameObject, scene);
    }

    public int GetSiblingIndex() => _parent is null ? (GameObject.SceneInternal?.RootIndexOf(GameObject) ?? 0) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameObject.SceneInternal?.SetRootIndex(GameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The clamp uses the count after removal: with four children, int.MaxValue becomes 3, the
        // last place, and a negative index becomes 0.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a path of child names separated by '/' (inactive ones included).</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        // Empty parts are skipped, so "A//B" equals "A/B" and "/" returns this transform. Each
        // step takes the first child with the name and does not go back to try a namesake.
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (!c.IsDestroyed && c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public Transform? FindChild(string path) => Find(path);

    public bool IsChildOf(Transform? p)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, p)) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Iterates over a copy because SetParent removes each child from _children.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    protected void MarkDirty()
    {
        // Only a childless transform stops early: its matrix is already invalid and nothing lies
        // below. It skips the notifications too, so its repeated moves between matrix reads are
        // reported once.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
        if (HasColliders2D) BroadPhase2D.TransformMoved(this);
        OnTransformChanged();
    }

    /// <summary>Set while a 2D collider on this object is in the broad phase, which then hears of moves.</summary>
    internal bool HasColliders2D;

    internal virtual void OnTransformChanged() { }

    /// <summary>Used when a plain transform is replaced by a UI rectangle: take over place and children.</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        // Takes the old transform's slot so sibling order holds; a root needs no such step because
        // scenes list the GameObject, which stays the same.
        if (_parent is not null) { int i = _parent._children.IndexOf(old); _parent._children[i] = this; }
        // Links are moved directly, not through SetParent, so the children keep their local values
        // and go through no scene or activation change.
        foreach (var c in old._children) { c._parent = this; _children.Add(c); }
        old._children.Clear();
        MarkDirty();
    }

    /// <summary>
    /// Unlinks only upwards; this transform keeps its own children and its _parent value.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        var go = GameObject;
        if (_parent is null) go.SceneInternal?.RemoveRoot(go);
        else _parent._children.Remove(this);
    }
}
