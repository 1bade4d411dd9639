/*
 * Keeps one shared request per bundle name and the table of which bundles each one directly needs.
 * Init builds that table from the manifest; resource requests then take a shared request from
 * GetBundle and start its load themselves. A bundle request calls LoadDependents before it opens
 * its file and UnLoadDependents when disposed, so loading and release both walk down the
 * dependency chain one level per request. The scene bundle is held apart from the shared ones.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The manifest's dependency table, one shared request per bundle, and dependency counting.
/// Counts cover dependency links only: a bundle a resource asked for goes when that resource goes.
/// </summary>
public class AssetBundleManager : Singleton<AssetBundleManager>
{
    public const string CommonAtlasBundle = "spriteatlas/commonatlas";

    /// <summary>
    /// RemoveBundle and CleanUp pass over these names, even when no dependent is left; Dispose does
    /// not consult the list.
    /// </summary>
    private readonly List<string> _keep = [CommonAtlasBundle];
    private readonly Dictionary<string, BundleCreateFromFileRequest> _loaded = new(StringComparer.Ordinal);
    private Dictionary<string, string[]>? _dependencies;
    private BundleCreateFromFileRequest? _curSceneBundle;

    public IReadOnlyDictionary<string, BundleCreateFromFileRequest> LoadedBundles => _loaded;
    public IReadOnlyDictionary<string, string[]>? Dependencies => _dependencies;
    public BundleCreateFromFileRequest? CurSceneBundle => _curSceneBundle;

    public int Init()
    {
        // Without a manifest the previous table stays as it was. While there is no table at all,
        // LoadDependents and UnLoadDependents do nothing.
        if (ResourceManager.Instance.Load(PathManager.assetBundleManifestPath) is not AssetBundleManifest manifest) return -1;
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var full in manifest.GetAllAssetBundles())
            table[ResourceUtils.GetBundleNameFromFullName(full)] =
                manifest.GetDirectDependencies(full).Select(ResourceUtils.GetBundleNameFromFullName).ToArray();
        _dependencies = table;
        return 0;
    }

    // The parameter names are spelled this way on purpose: scripts pass them by name.
    public BundleCreateFromFileRequest GetBundle(string bundelName)
    {
        // An entry may exist before its load has begun: the caller checks HasResult and starts the
        // load, and later callers get the same request.
        if (!_loaded.TryGetValue(bundelName, out var req))
        {
            req = new BundleCreateFromFileRequest();
            _loaded[bundelName] = req;
        }
        return req;
    }

    public BundleCreateFromFileRequest GetSceneBundle(string url, string sceneBundleName)
    {
        var req = new BundleCreateFromFileRequest();
        // Held outside _loaded, so RemoveBundle cannot find it; CleanUp is what disposes it.
        _curSceneBundle = req;
        req.LoadObjAsync([url, sceneBundleName]);
        return req;
    }

    public void RemoveBundle(string bundelName)
    {
        if (_keep.Contains(bundelName) || !_loaded.TryGetValue(bundelName, out var req)) return;
        // Out of the container first, so releasing its dependencies never comes back to it.
        _loaded.Remove(bundelName);
        req.Dispose();
    }

    public void LoadDependents(string bundelName)
    {
        if (_dependencies is null) return;
        if (!_dependencies.TryGetValue(bundelName, out var deps))
        {
            Log.Error(string.Format("Error Dependent bundelName : {0}", bundelName));
            return;
        }
        foreach (var dep in deps)
        {
            // Dependencies load synchronously, and each one's LoadObj comes back here for its own.
            // One that is still loading asynchronously is only counted, not started again.
            if (!_loaded.TryGetValue(dep, out var req))
            {
                req = new BundleCreateFromFileRequest();
                req.LoadObj([BundleLocation.Current.GetFinalUrl(dep), dep]);
                _loaded[dep] = req;
            }
            else if (!req.HasResult && !req.IsLoading)
            {
                // Registered but unloaded since (scene clean-up): a dependent needs it in memory again.
                req.LoadObj([BundleLocation.Current.GetFinalUrl(dep), dep]);
            }
            // One count per dependent: if A and B both need C, C stands at 2; releasing A leaves
            // 1, and releasing B reaches 0 and removes C.
            req.DepRefCnt++;
        }
    }

    public void UnLoadDependents(string bundelName)
    {
        if (_dependencies is null || !_dependencies.TryGetValue(bundelName, out var deps)) return;
        foreach (var dep in deps)
        {
            if (!_loaded.TryGetValue(dep, out var req)) continue;
            req.DepRefCnt--;
            if (req.DepRefCnt <= 0) RemoveBundle(dep);
        }
    }

    public void CleanUp()
    {
        if (_curSceneBundle is not null)
        {
            _curSceneBundle.Dispose();
            _curSceneBundle = null;
        }
        if (_dependencies is null) return;
        // This unloads the bundles themselves but leaves their requests and counts in _loaded,
        // which is why LoadDependents has a branch that loads a registered request again.
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            if (_dependencies.ContainsKey(bundle.Name) && !_keep.Contains(bundle.Name)) bundle.Unload(true);
    }

    public void Dispose()
    {
        // With the table gone first, the UnLoadDependents call inside each request's Dispose
        // returns at once, so no request is removed through the cascade while this loop disposes
        // them all.
        _dependencies?.Clear();
        _dependencies = null;
        foreach (var req in _loaded.Values.ToArray()) req.Dispose();
        _loaded.Clear();
    }
}
