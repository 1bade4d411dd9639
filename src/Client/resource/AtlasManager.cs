/*
 * Caches sprite atlases by short name and supplies them when the engine asks for one that is not
 * in memory. Init must come before LoadAtlas, as it creates the table and subscribes to the
 * engine's event. A request from that event starts a routine on the host component, and the
 * routine loads through LoadAtlas and hands the atlas to the engine's callback. Synchronous and
 * asynchronous loads both store their outcome through Record.
 */
using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Loaded sprite atlases by short name; answers the engine's requests for atlases not in memory.</summary>
public class AtlasManager : Singleton<AtlasManager>
{
    /// <summary>
    /// Survives CleanUp, but not Dispose.
    /// </summary>
    private readonly List<string> _keep = ["common"];
    /// <summary>
    /// Null before Init and after Dispose. A null value under a name records a load that gave no
    /// atlas.
    /// </summary>
    private Dictionary<string, SpriteAtlas?>? _atlases;
    private bool _subscribed;

    /// <summary>The long-lived component the answer routines run on (the boot component once it exists).</summary>
    public static ScriptComponent? RoutineHost { get; set; }

    public IReadOnlyDictionary<string, SpriteAtlas?>? LoadedAtlases => _atlases;

    public static string GetAtlasPath(string atlasName) => PathManager.AtlasPath + atlasName + PathManager.AtlasPostfix;

    public int Init()
    {
        _atlases = new Dictionary<string, SpriteAtlas?>(StringComparer.Ordinal);
        // Off then on: a fresh engine world drops its listeners, and a second Init must not add a second one.
        AtlasLateBinding.AtlasRequested -= RequestAtlas;
        AtlasLateBinding.AtlasRequested += RequestAtlas;
        _subscribed = true;
        return 0;
    }

    public SpriteAtlas? LoadAtlas(string atlasName)
    {
        var atlases = _atlases ?? throw new InvalidOperationException("AtlasManager is not initialised");
        // A recorded name is answered from the table alone: a failed load or an atlas no longer
        // alive gives null, with no second attempt while the name stays recorded.
        if (atlases.TryGetValue(atlasName, out var known)) return EngineObject.IsAlive(known) ? known : null;
        var atlas = ResourceManager.Instance.Load(GetAtlasPath(atlasName)) as SpriteAtlas;
        Record(atlasName, atlas);
        return atlas;
    }

    public Sprite? LoadSprite(string atlasName, string spriteName) => LoadAtlas(atlasName)?.GetSprite(spriteName);

    public ResObjRequest? LoadAtlasAsync(string atlasName)
    {
        // Declared ahead of the call so that the callback can read the request which that same
        // call returns.
        ResObjRequest? req = null;
        req = ResourceManager.Instance.LoadAssetAsync(GetAtlasPath(atlasName), () => Record(atlasName, req?.MainObj as SpriteAtlas));
        return req;
    }

    public void CleanUp()
    {
        if (_atlases is null) return;
        // The loop removes entries, so it walks a copy of the keys.
        foreach (var name in _atlases.Keys.ToArray())
        {
            if (_keep.Contains(name)) continue;
            Log.Info(string.Format("Atlas removed : {0}", name));
            var atlas = _atlases[name];
            if (EngineObject.IsAlive(atlas)) Resources.UnloadAsset(atlas);
            _atlases.Remove(name);
        }
    }

    public void Dispose()
    {
        if (_subscribed) { AtlasLateBinding.AtlasRequested -= RequestAtlas; _subscribed = false; }
        if (_atlases is null) return;
        foreach (var atlas in _atlases.Values)
            if (EngineObject.IsAlive(atlas)) Resources.UnloadAsset(atlas);
        _atlases.Clear();
        _atlases = null;
    }

    private void Record(string atlasName, SpriteAtlas? atlas)
    {
        // An asynchronous load may finish after Dispose; its result is then not recorded.
        if (_atlases is null) return;
        _atlases[atlasName] = atlas;
        Log.Info(string.Format("Atlas added : {0}", atlasName));
    }

    private void RequestAtlas(string tag, Action<SpriteAtlas?> callback)
    {
        Log.Info(string.Format("Atlas requested : {0}", tag));
        // A blank tag names no atlas, so it is answered with null here and no routine is started.
        if (string.IsNullOrEmpty(tag) || tag == "\t")
        {
            callback(null);
            return;
        }
        Host().StartRoutine(Answer(tag, callback));
    }

    private IEnumerator Answer(string tag, Action<SpriteAtlas?> callback)
    {
        // GetAtlasPath appends the postfix itself, so a tag that already carries it would
        // otherwise end up with it twice.
        var atlas = LoadAtlas(tag.Replace(PathManager.AtlasPostfix, ""));
        if (atlas is not null)
        {
            Log.Info(string.Format("Atlas applied : {0}", tag));
            callback(atlas);
        }
        // The yield makes this method an iterator; all the work above it is done in the first
        // step.
        yield return null;
    }

    private static ScriptComponent Host()
    {
        // A host that is missing, inactive or disabled is replaced by a new object kept across
        // scene changes, which later requests reuse through RoutineHost.
        if (RoutineHost is not null && RoutineHost.IsActiveAndEnabled) return RoutineHost;
        var go = new GameObject("AtlasManagerRoutines");
        EngineObject.KeepAcrossScenes(go);
        return RoutineHost = go.AddComponent<ResourceRoutineHost>();
    }
}

/// <summary>Runs the resource system's routines when no boot component is there to carry them.</summary>
public sealed class ResourceRoutineHost : ScriptComponent { }
