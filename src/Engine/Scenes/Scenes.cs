namespace EmberMarch.Engine;

public enum SceneLoadMode { Single = 0, Additive = 1 }

/// <summary>
/// Scene registry and switching. Built-in scenes are registered by name with a builder that creates
/// their objects; loads run in the frame's scene phase, so a switch never happens in the middle of a
/// component callback.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action<Scene>> Registry = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = new();
    private static readonly List<SceneLoadOperation> Pending = new();
    private static Scene _persistent = NewPersistent();
    private static Scene? _active;
    private static Scene? _building;

    /// <summary>Raised after a scene has finished loading.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Frames an asynchronous load takes before it activates (at least 1).</summary>
    public static int AsyncLoadFrames { get; set; } = 2;

    public static int SceneCount => Loaded.Count;

    private static Scene NewPersistent() => new("KeepAcrossScenes", "KeepAcrossScenes") { IsLoaded = true };

    internal static void Reset()
    {
        // A fresh world: whatever the old one held reads as destroyed (no callbacks run).
        foreach (var scene in Loaded) foreach (var root in scene.RootsView) Invalidate(root);
        foreach (var root in _persistent.RootsView) Invalidate(root);
        Registry.Clear();
        Loaded.Clear();
        Pending.Clear();
        _persistent = NewPersistent();
        _active = null;
        _building = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        AsyncLoadFrames = 2;
    }

    private static void Invalidate(GameObject go)
    {
        foreach (var c in go.ComponentsView) c.IsDestroyed = true;
        for (int i = 0; i < go.Transform.ChildCount; i++) Invalidate(go.Transform.GetChild(i).GameObject);
        go.IsDestroyed = true;
    }

    /// <summary>Registers a scene by name (or path). The builder creates the scene's objects.</summary>
    public static void Register(string nameOrPath, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(nameOrPath);
        Registry[nameOrPath] = build;
    }

    public static void Unregister(string nameOrPath) => Registry.Remove(nameOrPath);
    public static bool IsRegistered(string nameOrPath) => Registry.ContainsKey(nameOrPath);
    public static IEnumerable<string> RegisteredNames => Registry.Keys;

    public static Scene GetActiveScene() => _active ??= CreateDefaultScene();
    public static Scene GetSceneAt(int index) => Loaded[index];
    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.Name == name);

    private static Scene CreateDefaultScene()
    {
        var s = new Scene("Untitled", "Untitled") { IsLoaded = true };
        Loaded.Add(s);
        return s;
    }

    /// <summary>The scene new objects go to: the one being built, else the active one.</summary>
    internal static Scene SceneForNewObjects => _building ?? GetActiveScene();

    internal static IEnumerable<Scene> LoadedScenesIncludingPersistent()
    {
        for (int i = 0; i < Loaded.Count; i++) yield return Loaded[i];
        yield return _persistent;
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (ReferenceEquals(root.SceneInternal, _persistent)) return;
        root.SceneInternal?.RemoveRoot(root);
        Transform.SetSceneRecursive(root, _persistent);
        _persistent.AddRoot(root);
    }

    /// <summary>Loads a scene in this frame's scene phase (at once when neither a frame nor a scene build is running).</summary>
    public static void LoadScene(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!Check(nameOrPath)) return;
        var op = new SceneLoadOperation(nameOrPath, mode, framesLeft: 0);
        // never replace a scene while a frame or another scene's build is running: queue for the scene phase
        if (EngineLoop.InFrame || _building is not null) Pending.Add(op);
        else Activate(op);
    }

    /// <summary>Starts an asynchronous load; it advances once per frame and reports progress 0 to 1. Null when the scene is unknown.</summary>
    public static LoadOperation? LoadSceneAsync(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!Check(nameOrPath)) return null;
        var op = new SceneLoadOperation(nameOrPath, mode, Math.Max(1, AsyncLoadFrames));
        Pending.Add(op);
        return op;
    }

    private static bool Check(string nameOrPath)
    {
        if (nameOrPath is not null && Registry.ContainsKey(nameOrPath)) return true;
        Log.Error($"Scene '{nameOrPath}' couldn't be loaded because it has not been added to the build settings or the scene bundle has not been loaded.");
        return false;
    }

    /// <summary>The frame's scene phase: advance asynchronous loads, run due ones in request order.</summary>
    internal static void Advance()
    {
        for (int guard = 0; Pending.Count > 0 && guard < 64; guard++)
        {
            bool any = false;
            for (int i = 0; i < Pending.Count; i++)
            {
                var op = Pending[i];
                if (op.FramesLeft > 0)
                {
                    if (op.AdvancedFrame == Time.FrameCount) continue;
                    op.AdvancedFrame = Time.FrameCount;
                    op.FramesLeft--;
                    op.SetProgress(Math.Min(0.9f, 1f - (float)op.FramesLeft / op.TotalFrames));
                    if (op.FramesLeft > 0 || !op.AllowSceneActivation) continue;
                }
                else if (!op.AllowSceneActivation) continue;
                Pending.RemoveAt(i);
                Activate(op);
                any = true;
                break; // loads may queue more loads; start over
            }
            if (!any) break;
        }
    }

    private static void Activate(SceneLoadOperation op)
    {
        if (!Registry.TryGetValue(op.Target, out var build))
        {
            Log.Error($"Scene '{op.Target}' is no longer available.");
            return;
        }
        if (op.Mode == SceneLoadMode.Single)
        {
            foreach (var old in Loaded.ToArray()) Unload(old);
        }
        string sceneName = Path.GetFileNameWithoutExtension(op.Target);
        var scene = new Scene(sceneName, op.Target);
        Loaded.Add(scene);
        if (op.Mode == SceneLoadMode.Single || _active is null) _active = scene;
        var previous = _building;
        _building = scene;
        try { build(scene); }
        catch (Exception e) { Log.Exception(e); }
        finally { _building = previous; }
        scene.IsLoaded = true;
        op.Finish();
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    private static void Unload(Scene scene)
    {
        foreach (var root in scene.RootsView.ToArray()) EngineLoop.DestroyNow(root);
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (ReferenceEquals(_active, scene)) _active = null;
        SceneUnloaded?.Invoke(scene);
    }

    private sealed class SceneLoadOperation : LoadOperation
    {
        public readonly string Target;
        public readonly SceneLoadMode Mode;
        public readonly int TotalFrames;
        public int FramesLeft;
        public int AdvancedFrame = -1;

        public SceneLoadOperation(string target, SceneLoadMode mode, int framesLeft)
        {
            Target = target; Mode = mode; FramesLeft = framesLeft; TotalFrames = Math.Max(1, framesLeft);
            AdvancedFrame = Time.FrameCount;
        }

        public void SetProgress(float p) => Progress = p;
        public void Finish() => Complete();
    }
}
