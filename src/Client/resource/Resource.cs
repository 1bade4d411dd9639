/*
 * Pairs a resource path with the request that loads it, so callers can start, read and release a
 * load without knowing its source. Each subclass creates its request in the constructor, and its
 * load methods record the URL and path, then hand the request a positional argument array. A
 * synchronous load returns the request's object, while an asynchronous one returns the request
 * itself, to be watched for completion. Unloading drops the request for good, so loading again
 * takes a new instance.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>One loadable thing named by a resource path; owns its load request.</summary>
public abstract class Resource
{
    /// <summary>
    /// Null until a load is called; ResourceManager.CleanUp removes entries by this path and skips
    /// those where it is null.
    /// </summary>
    public string? ResPath { get; protected set; }
    public string? URL { get; protected set; }
    public ResObjRequest? Request { get; protected set; }

    /// <summary>
    /// Starts nothing here: it returns what the request already holds, so the WWW classes, which
    /// don't override it, give null until an asynchronous load has delivered.
    /// </summary>
    public virtual EngineObject? Load(string? url, string resPath)
    {
        URL = url; ResPath = resPath;
        return Request?.MainObj;
    }

    public virtual ResObjRequest? LoadAsync(string? url, string resPath)
    {
        URL = url; ResPath = resPath;
        return Request;
    }

    /// <summary>
    /// Disposing clears the request's MainObj; a later load then finds no request and returns null.
    /// A second call only logs again.
    /// </summary>
    public virtual void Unload()
    {
        Request?.Dispose();
        Request = null;
        Log.Info(string.Format("Resorce（{0}） Unload", ResPath));
    }
}

public class NormalResource : Resource
{
    public NormalResource() => Request = new NormalResRequest();

    public override EngineObject? Load(string? url, string resPath)
    {
        URL = url; ResPath = resPath;
        if (Request is null) return null;
        Log.Info(string.Format("Resorce ({0} load", resPath));
        // The URL is recorded but not passed on, since this request gets the path alone.
        Request.LoadObj([resPath]);
        return Request.MainObj;
    }

    public override ResObjRequest? LoadAsync(string? url, string resPath)
    {
        URL = url; ResPath = resPath;
        if (Request is null) return null;
        Log.Info(string.Format("Resorce ({0} loadAsync", resPath));
        Request.LoadObjAsync([resPath]);
        return Request;
    }
}

public class BundleResource : Resource
{
    public BundleResource() => Request = new BundleResRequest();

    public override EngineObject? Load(string? url, string resPath)
    {
        URL = url; ResPath = resPath;
        if (Request is null) return null;
        Log.Info(string.Format("Bundle {0} load", resPath));
        // Order matters: the array is untyped, so swapped entries would still compile.
        Request.LoadObj([url, ResourceUtils.GetBundleNameFromPath(resPath), ResourceUtils.GetAssetName(resPath)]);
        return Request.MainObj;
    }

    public override ResObjRequest? LoadAsync(string? url, string resPath)
    {
        URL = url; ResPath = resPath;
        if (Request is null) return null;
        Log.Info(string.Format("Bundle {0} loadAsync", resPath));
        Request.LoadObjAsync([url, ResourceUtils.GetBundleNameFromPath(resPath), ResourceUtils.GetAssetName(resPath)]);
        return Request;
    }
}

// The name is spelled this way on purpose: scripts call it by name.
public class WWWBundleRescource : Resource
{
    public WWWBundleRescource() => Request = new WWWBundleResRequest();

    public override ResObjRequest? LoadAsync(string? url, string resPath)
    {
        URL = url; ResPath = resPath;
        if (Request is null) return null;
        Log.Info(string.Format("WWW {0} loadAsync", resPath));
        Request.LoadObjAsync([url, ResourceUtils.GetBundleNameFromPath(resPath), ResourceUtils.GetAssetName(resPath)]);
        return Request;
    }
}

public class WWWDataResource : Resource
{
    /// <summary>
    /// A null policy is accepted, and it is set before any load can start.
    /// </summary>
    public WWWDataResource(RetryPolicy? policy = null) => Request = new WWWDataResRequest { Policy = policy };

    public override ResObjRequest? LoadAsync(string? url, string resPath)
    {
        URL = url; ResPath = resPath;
        if (Request is null) return null;
        Log.Info(string.Format("WWW {0} loadAsync", resPath));
        // Passes the whole path, not split into bundle and asset names as for bundles.
        Request.LoadObjAsync([url, resPath]);
        return Request;
    }
}
