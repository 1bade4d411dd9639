namespace EmberMarch.Engine;

/// <summary>A stored object tree; <see cref="Instantiate"/> builds a copy in the active scene.</summary>
public sealed class Prefab : EngineObject
{
    private readonly Func<string, Type, EngineObject?>? _assets;

    internal Prefab(string name, SceneDocument document, Func<string, Type, EngineObject?>? assets)
    {
        this.Name = name; Document = document; _assets = assets;
    }

    public SceneDocument Document { get; }

    /// <summary>Builds the prefab's objects; returns the first root, named after the prefab as an instance is.</summary>
    public GameObject? Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) { Log.Error("The Object you want to instantiate is null."); return null; }
        var roots = Document.Instantiate(_assets, parent);
        if (roots.Count == 0) return null;
        roots[0].Name += "(Clone)";
        return roots[0];
    }

    public static GameObject? Instantiate(Prefab? prefab, Transform? parent = null)
    {
        if (!IsAlive(prefab)) { Log.Error("The Object you want to instantiate is null."); return null; }
        return prefab!.Instantiate(parent);
    }
}

/// <summary>A scene stored as a document; a scene bundle registers one per scene path.</summary>
public sealed class SceneAsset : EngineObject
{
    private readonly Func<string, Type, EngineObject?>? _assets;

    internal SceneAsset(string name, SceneDocument document, Func<string, Type, EngineObject?>? assets)
    {
        this.Name = name; Document = document; _assets = assets;
    }

    public SceneDocument Document { get; }

    /// <summary>A scene builder for <see cref="Scenes.Register"/>.</summary>
    public void Build(Scene scene) => Document.Instantiate(_assets);
}

/// <summary>Every bundle of a build with its direct dependencies, in build order.</summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly List<string> _bundles = new();
    private readonly Dictionary<string, string[]> _deps = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        Name = "AssetBundleManifest";
        foreach (var (bundle, deps) in bundles)
            if (_deps.TryAdd(bundle, [.. deps])) _bundles.Add(bundle);
    }

    public string[] GetAllAssetBundles() => [.. _bundles];

    public string[] GetDirectDependencies(string assetBundleName) =>
        assetBundleName is not null && _deps.TryGetValue(assetBundleName, out var d) ? [.. d] : [];

    /// <summary>Direct and indirect dependencies, each once, deepest first.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        void Walk(string b)
        {
            foreach (var d in GetDirectDependencies(b))
                if (seen.Add(d)) { Walk(d); result.Add(d); }
        }
        Walk(assetBundleName);
        return [.. result];
    }
}
