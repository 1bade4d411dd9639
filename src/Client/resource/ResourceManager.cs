using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The registry of loaded resources by exact resource path.</summary>
public class ResourceManager : Singleton<ResourceManager>
{
    private static readonly string CommonAtlasPath = PathManager.AtlasPath + "common" + PathManager.AtlasPostfix;
    private readonly List<string> _keep = [CommonAtlasPath];

    /// <summary>The line a load before <see cref="Init"/> logs, followed by the resource path.</summary>
    public const string NotInitialisedLine = "ResourceManager is not initialised, can not load : ";

    public Dictionary<string, Resource>? LoadedRes { get; private set; }
    public bool IsInit { get; private set; }

    /// <summary>A step-wise routine that completes within its first step; read <see cref="IsInit"/> after it.</summary>
    public IEnumerator Init()
    {
        ResourceConfig.InstallResourceTextLoader();
        LoadedRes = new Dictionary<string, Resource>(StringComparer.Ordinal);
        AtlasManager.Instance.Init();
        bool failed = false;
        if (ResourceConfig.IsBundleScheme && AssetBundleManager.Instance.Init() != 0)
        {
            Log.Error("AssetBundle 初始化失败!");
            failed = true;
        }
        IsInit = !failed;
        yield break;
    }

    public EngineObject? Load(string resPath)
    {
        var res = GetResource(resPath);
        if (res is null) return null;
        if (res.Request is { } req && !req.HasResult)
            res.Load(BundleLocation.Current.GetFinalUrl(ResourceUtils.GetBundleNameFromPath(resPath)), resPath);
        return res.Request?.MainObj is { } o && EngineObject.IsAlive(o) ? o : null;
    }

    public ResObjRequest? LoadAssetAsync(string resPath, Action? onComplete = null)
    {
        var res = GetResource(resPath);
        var req = res?.Request;
        if (req is null || req.HasResult) return req;
        string? url = BundleLocation.Current.GetFinalUrl(ResourceUtils.GetBundleNameFromPath(resPath));
        if (onComplete is not null) req.OnComplete += onComplete;
        return res!.LoadAsync(url, resPath);
    }

    public void RemoveResource(string resPath)
    {
        if (_keep.Contains(resPath)) return;
        if (LoadedRes is null || !LoadedRes.TryGetValue(resPath, out var res))
        {
            Log.Error(string.Format("Can not remove Resource : {0}", resPath));
            return;
        }
        res.Unload();
        LoadedRes.Remove(resPath);
    }

    public void CleanUp()
    {
        AtlasManager.Instance.CleanUp();
        if (LoadedRes is not null)
            foreach (var res in LoadedRes.Values.ToArray())
                if (res.ResPath is not null) RemoveResource(res.ResPath);
        if (ResourceConfig.IsBundleScheme) AssetBundleManager.Instance.CleanUp();
    }

    public void Dispose()
    {
        if (LoadedRes is not null)
        {
            foreach (var res in LoadedRes.Values.ToArray()) res.Unload();
            LoadedRes.Clear();
            LoadedRes = null;
        }
        AtlasManager.Instance.Dispose();
        // by whether a bundle manager exists, not by the scheme: the configuration may never have loaded
        if (AssetBundleManager.HaveInstance()) AssetBundleManager.Instance.Dispose();
    }

    private Resource? GetResource(string resPath)
    {
        var registry = LoadedRes;
        if (registry is null || resPath is null)
        {
            // Between Dispose and the next Init there is no registry; a load then is a caller's mistake, not a crash.
            Log.Error(NotInitialisedLine + resPath);
            return null;
        }
        if (registry.TryGetValue(resPath, out var res)) return res;
        res = ResourceConfig.Scheme != ELocalResourceScheme.Resource ? new BundleResource() : new NormalResource();
        registry[resPath] = res;
        return res;
    }
}

/// <summary>The thin static front used by the script loader.</summary>
public static class LoaderBase
{
    public static EngineObject? LoadAsset(string path) => ResourceManager.Instance.Load(path);
    public static ResObjRequest? LoadAssetAsync(string path) => ResourceManager.Instance.LoadAssetAsync(path, null);
}
