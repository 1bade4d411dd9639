using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Scene switches through the intermediate scene "Loading". Lua polls <see cref="CurRequset"/>
/// for the progress of the final load.
/// </summary>
public class SceneManager : SingletonComponent<SceneManager>
{
    public const string LoadingSceneName = "Loading";

    private readonly JobRequest _request = new();

    // The names are spelled this way on purpose: scripts read them by name.
    public LoadOperation? CurOpration { get; set; }
    public JobRequest CurRequset => _request;
    public string? CurSceneName { get; set; }

    protected override void Awake()
    {
        // The loader in "Loading" reads the name and writes the operation after the switch.
        KeepAcrossScenes(GameObject);
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => Scenes.SceneLoaded -= OnSceneLoaded;

    public JobRequest Load(string sceneName)
    {
        _request.Rest();
        CurOpration = null;
        CurSceneName = sceneName;
        StartRoutine(Leave());
        return _request;
    }

    private IEnumerator Leave()
    {
        if (ResourceManager.Instance.LoadedRes is not null) ResourceManager.Instance.CleanUp();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Scenes.LoadSceneAsync(LoadingSceneName);
        yield return null;
    }

    protected override void Update()
    {
        var op = CurOpration;
        if (op is null) return;
        _request.Progress = op.Progress;
        _request.IsDone = op.IsDone;
        if (op.IsDone) CurOpration = null;
    }

    private static void OnSceneLoaded(Scene scene, SceneLoadMode mode) =>
        Log.Info(string.Format("Load Scene Completed! : {0}", scene.Name));
}
