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
    public AsyncOperation? CurOpration { get; set; }
    public JobRequest CurRequset => _request;
    public string? CurSceneName { get; set; }

    protected override void Awake()
    {
        // The loader in "Loading" reads the name and writes the operation after the switch.
        DontDestroyOnLoad(gameObject);
        Scenes.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => Scenes.sceneLoaded -= OnSceneLoaded;

    public JobRequest Load(string sceneName)
    {
        _request.Rest();
        CurOpration = null;
        CurSceneName = sceneName;
        StartCoroutine(Leave());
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
        _request.Progress = op.progress;
        _request.IsDone = op.isDone;
        if (op.isDone) CurOpration = null;
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode) =>
        Debug.Log(string.Format("Load Scene Completed! : {0}", scene.name));
}
