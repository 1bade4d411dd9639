namespace EmberMarch.Engine;

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, string path)
    {
        this.Name = name;
        this.Path = path;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }
    /// <summary>The path the scene was registered under (a bundle's scene path, or the name for built-in scenes).</summary>
    public string Path { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => _roots.Count;

    internal List<GameObject> RootsView => _roots;

    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(GameObject go)
    {
        go.SceneInternal = this;
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}
