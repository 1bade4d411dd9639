/*
 * Runs inside the intermediate scene, frees what the previous scene left unused and then loads the
 * scene whose name SceneManager holds. Under a bundle scheme it first waits for that scene's
 * bundle. The load operation goes back to SceneManager, whose Update copies its progress into the
 * request that callers poll.
 */
using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Lives in "Loading": finds where the requested scene comes from and starts its final load.</summary>
public class SceneLoader : ScriptComponent
{
    protected override void Start() => StartRoutine(LoadTarget());

    private IEnumerator LoadTarget()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
        string name = SceneManager.Instance.CurSceneName ?? "";
        string target = name;
        // "Startup" and "Login" are built in code, so they load by name under any scheme.
        if (name is not ("Startup" or "Login") && ResourceConfig.IsBundleScheme)
        {
            string bundleName = ResourceUtils.GetSceneBundleName(name);
            string? url = BundleLocation.Current.GetFinalUrl(bundleName);
            var req = AssetBundleManager.Instance.GetSceneBundle(url ?? "", bundleName);
            yield return new WaitAsyncJob(req);
            if (req.MainObj is not AssetBundle bundle || !EngineObject.IsAlive(bundle)
                || !bundle.IsStreamedSceneAssetBundle || bundle.GetAllScenePaths().Length == 0)
            {
                Log.Error("LoadScene Error : " + name);
                yield break;
            }
            // Loads the first path the bundle lists, not the requested name; the check above
            // ensures there is one.
            target = bundle.GetAllScenePaths()[0];
        }
        SceneManager.Instance.CurOpration = Scenes.LoadSceneAsync(target);
    }
}
