namespace EmberMarch.Engine;

/// <summary>
/// The application's built-in resources: files below <see cref="RootFolder"/>, named by their path
/// below it without extension ("GameConfig/gameconfig" is GameConfig/gameconfig.xml). Loaded assets
/// are shared while something holds them.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, WeakReference<EngineObject>> Cache = new(StringComparer.Ordinal);
    private static string? _root;

    /// <summary>The built-in resources folder; defaults to "Resources" beside the application. The host may set it.</summary>
    public static string RootFolder
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set { _root = value is null ? null : Path.GetFullPath(value); Cache.Clear(); }
    }

    internal static void ResetCache() => Cache.Clear();

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The asset at the resource path as the type, or null when there is none.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var cached = Cached(path);
        if (cached is not null) return AssetDecoder.AsType(cached, type);
        if (!TryFind(path, out string file, out AssetKind kind)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The resource '{path}' could not be read: {e.Message}");
            return null;
        }
        return AssetDecoder.AsType(Finish(path, kind, bytes), type);
    }

    /// <summary>The asset at the resource path when it is loaded already, else null; never reads a file.</summary>
    public static EngineObject? LoadedAsset(string path) => string.IsNullOrEmpty(path) ? null : Cached(path);

    public static ResourceLoadOperation LoadAsync(string path) => LoadAsync(path, typeof(EngineObject));
    public static ResourceLoadOperation LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>Reads the file off the main thread; the asset is made in a later frame's load phase.</summary>
    public static ResourceLoadOperation LoadAsync(string path, Type type)
    {
        var req = new ResourceLoadOperation();
        var cached = string.IsNullOrEmpty(path) ? null : Cached(path);
        if (cached is not null) { req.CompleteNextFrame(AssetDecoder.AsType(cached, type)); return req; }
        string root = RootFolder;
        req.Start(Task.Run(() =>
        {
            if (!TryFind(root, path, out string file, out AssetKind kind)) return ((Holder?)null, "");
            try { return (new Holder(kind, File.ReadAllBytes(file)), ""); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ((Holder?)null, e.Message); }
        }), h =>
        {
            var again = Cached(path);
            return AssetDecoder.AsType(again ?? Finish(path, h.Kind, h.Bytes), type);
        }, error => { if (error.Length > 0) Log.Error($"The resource '{path}' could not be read: {error}"); });
        return req;
    }

    private sealed record Holder(AssetKind Kind, byte[] Bytes);

    /// <summary>Destroys one loaded asset; its next load reads it again.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null) return;
        if (asset is GameObject or Component or AssetBundle)
        {
            Log.Error("UnloadAsset may only be used on individual assets and can not be used on GameObject's / Components / AssetBundles");
            return;
        }
        foreach (var kv in Cache.ToArray())
            if (kv.Value.TryGetTarget(out var o) && ReferenceEquals(o, asset)) Cache.Remove(kv.Key);
        DestroyAsset(asset);
    }

    /// <summary>Drops every loaded resource nothing refers to any more; done in the next load phase.</summary>
    public static LoadOperation UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        foreach (var kv in Cache.ToArray())
            if (!kv.Value.TryGetTarget(out var o) || o.IsDestroyed) Cache.Remove(kv.Key);
        var op = new ResourceLoadOperation();
        op.CompleteNextFrame(null);
        return op;
    }

    /// <summary>Resource paths currently held in memory (live objects only).</summary>
    public static int LoadedCount
    {
        get { int n = 0; foreach (var w in Cache.Values) if (w.TryGetTarget(out var o) && !o.IsDestroyed) n++; return n; }
    }

    /// <summary>
    /// Registers every scene document (".scene") below the built-in resources with <see cref="Scenes"/>
    /// under its file name; a name already registered (a scene built in code) is left alone.
    /// Returns the names registered.
    /// </summary>
    public static List<string> RegisterBuiltInScenes()
    {
        var names = new List<string>();
        string root = RootFolder;
        if (!Directory.Exists(root)) return names;
        foreach (var file in Directory.EnumerateFiles(root, "*.scene", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (Scenes.IsRegistered(name)) continue;
            string resPath = Path.GetRelativePath(root, file).Replace('\\', '/');
            resPath = resPath[..^".scene".Length];
            Scenes.Register(name, _ =>
            {
                if (Load<SceneAsset>(resPath) is { } scene) scene.Build(Scenes.GetActiveScene());
                else Log.Error($"Scene '{name}' could not be read from the built-in resources.");
            });
            names.Add(name);
        }
        return names;
    }

    internal static void DestroyAsset(EngineObject o)
    {
        if (o is SpriteAtlas atlas) atlas.DestroyWithTexture();
        else o.IsDestroyed = true;
    }

    private static EngineObject? Cached(string path) =>
        Cache.TryGetValue(path, out var w) && w.TryGetTarget(out var o) && !o.IsDestroyed ? o : null;

    private static EngineObject? Finish(string path, AssetKind kind, byte[] bytes)
    {
        string dir = path.Contains('/') ? path[..path.LastIndexOf('/')] : "";
        string assetName = Path.GetFileName(path);
        Func<string, Type, EngineObject?> resolve = (n, t) => Load(n, t) ?? (dir.Length > 0 && !n.Contains('/') ? Load(dir + "/" + n, t) : null);
        var obj = AssetDecoder.Decode(kind, assetName, bytes, resolve, out string error);
        if (obj is null) { Log.Error($"The resource '{path}' could not be decoded: {error}"); return null; }
        Cache[path] = new WeakReference<EngineObject>(obj);
        return obj;
    }

    private static bool TryFind(string path, out string file, out AssetKind kind) => TryFind(RootFolder, path, out file, out kind);

    private static bool TryFind(string root, string path, out string file, out AssetKind kind)
    {
        file = ""; kind = 0;
        string rel = path.Replace('\\', '/').Trim('/');
        if (rel.Length == 0 || rel.Split('/').Any(p => p is "." or ".." || p.Length == 0)) return false;
        string full = Path.Combine(root, rel);
        string? dir = Path.GetDirectoryName(full);
        string stem = Path.GetFileName(full);
        if (dir is null || !Directory.Exists(dir) || stem.IndexOfAny(['*', '?']) >= 0) return false;
        string? best = null;
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(f) != stem) continue;
            var k = AssetDecoder.KindOfExtension(Path.GetExtension(f));
            if (k is null) continue;
            // Stable choice when two files share the name: the first by ordinal file name.
            if (best is null || string.CompareOrdinal(f, best) < 0) { best = f; kind = k.Value; }
        }
        if (best is null) return false;
        file = best;
        return true;
    }
}
