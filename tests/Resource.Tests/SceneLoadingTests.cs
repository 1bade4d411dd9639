/*
 * Drives scene switches through the scene manager under three resource schemes and checks the
 * active scene, the request and the log that result. The scene tests build their world with
 * SceneWorld, call Load and step frames by hand until the request or an expected log line settles.
 * A switch passes through the Loading scene, whose SceneLoader starts the final load. The last
 * test stands apart: it instantiates a prefab from a bundle and checks shader rebinding and a
 * reference between components.
 */
using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class SceneLoadingTests
{
    /// <summary>
    /// Registers the three built-in scenes and, under the bundle schemes, puts the manifest and
    /// bundles on disk before the resource manager is initialised. Level9 is left out of both,
    /// which makes it the missing bundle. The caller disposes the world returned.
    /// </summary>
    private static World SceneWorld(ELocalResourceScheme scheme)
    {
        var w = new World(scheme);
        Scenes.Register("Loading", _ => new GameObject("Loader").AddComponent<SceneLoader>());
        Scenes.Register("Login", _ => new GameObject("LoginRoot"));
        Scenes.Register("Town", _ => new GameObject("TownRoot"));
        if (scheme != ELocalResourceScheme.Resource)
        {
            Bundles.WriteManifest(w.BundleDir, false, ("scene/battle/level12", []), ("scene/town", []));
            var doc = Encoding.UTF8.GetBytes("""{"objects":[{"id":1,"name":"Arena"}]}""");
            Bundles.Write(w.BundleDir, "scene/battle/level12_bundle",
                new AssetBundleWriter("scene/battle/level12").AddScene("Scene/Battle/Level12/Level12.scene", doc), false);
            // A bundle named like a scene bundle that holds no scene.
            Bundles.WriteText(w.BundleDir, "scene/town", false, ("x", "y"));
        }
        // Init returns an enumerator; running it to its end here completes the set-up without
        // stepping a frame.
        var init = ResourceManager.Instance.Init();
        while (init.MoveNext()) { }
        return w;
    }

    [Fact]
    public void Under_the_resource_scheme_a_switch_passes_through_loading_and_reports_its_final_load()
    {
        using var w = SceneWorld(ELocalResourceScheme.Resource);
        var req = SceneManager.Instance.Load("Town");
        Assert.Same(req, SceneManager.Instance.CurRequset);
        var seen = new List<(float, bool, string)>();
        w.StepUntil(() =>
        {
            seen.Add((req.Progress, req.IsDone, Scenes.GetActiveScene().Name));
            return req.IsDone;
        });
        Assert.Equal(1f, req.Progress);
        Assert.Equal("Town", Scenes.GetActiveScene().Name);
        Assert.Null(SceneManager.Instance.CurOpration);
        // Nothing moves before "Loading" has started the final load.
        Assert.All(seen.Where(s => s.Item3 != "Loading"), s => Assert.True(s.Item1 == 0 || s.Item3 == "Town"));
        Assert.Contains(seen, s => s.Item3 == "Loading" && s.Item1 == 0 && !s.Item2);
        // Compares the full ordered list, so a repeated load or one reported out of turn fails as
        // well.
        Assert.Equal(["Load Scene Completed! : Loading", "Load Scene Completed! : Town"], w.Log.Infos.Where(l => l.StartsWith("Load Scene Completed!")));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_level_under_a_bundle_scheme_loads_from_scene_battle_by_the_path_the_bundle_lists()
    {
        using var w = SceneWorld(ELocalResourceScheme.AssetBundle);
        var req = SceneManager.Instance.Load("Level12");
        w.StepUntil(() => req.IsDone);
        var scene = Scenes.GetActiveScene();
        Assert.Equal("Scene/Battle/Level12/Level12.scene", scene.Path);
        Assert.NotNull(GameObject.Find("Arena"));
        Assert.Contains(w.Log.Infos, l => l.StartsWith("async load bundle[scene/battle/level12]"));

        // The next switch cleans the scene bundle up.
        var bundle = (AssetBundle)AssetBundleManager.Instance.CurSceneBundle!.MainObj!;
        SceneManager.Instance.Load("Login");
        w.Step();
        // The C# reference is still held, so the bool conversion is what shows the bundle is gone,
        // one frame after the switch.
        Assert.False(bundle);
    }

    [Fact]
    public void Login_is_always_built_in()
    {
        using var w = SceneWorld(ELocalResourceScheme.AssetBundleEncrypted);
        var req = SceneManager.Instance.Load("Login");
        w.StepUntil(() => req.IsDone);
        Assert.Equal("Login", Scenes.GetActiveScene().Name);
        Assert.DoesNotContain(w.Log.Infos, l => l.Contains("load bundle[scene"));
    }

    /// <summary>
    /// Level9 has no bundle at all. Town has one without a scene and is also registered as a
    /// built-in scene, so ending in Loading shows that a failed bundle load does not fall back to
    /// it.
    /// </summary>
    [Theory]
    [InlineData("Level9")]
    [InlineData("Town")]
    public void A_scene_bundle_that_is_missing_or_holds_no_scene_leaves_the_game_in_loading(string name)
    {
        using var w = SceneWorld(ELocalResourceScheme.AssetBundle);
        var req = SceneManager.Instance.Load(name);
        // The request stays unfinished on failure, so the wait is on the error line; five more
        // frames then give a late completion the chance to show.
        w.StepUntil(() => w.Log.Errors.Contains("LoadScene Error : " + name));
        w.Step(5);
        Assert.Contains("LoadScene Error : " + name, w.Log.Errors);
        Assert.Equal("Loading", Scenes.GetActiveScene().Name);
        Assert.False(req.IsDone);
        Assert.Equal(0, req.Progress);
    }

    [Fact]
    public void Shader_reloader_rebinds_bundle_materials_to_the_application_shaders()
    {
        using var w = new World();
        var own = Shader.Register("Custom/Glow");
        var doc = """
            {"objects":[
              {"id":1,"name":"Fx","components":[{"type":"ShaderReloader"}]},
              {"id":2,"name":"Child","parent":1,"components":[{"type":"SpriteVisual","id":5,"fields":{"SharedMaterial":{"asset":"glow"}}}]},
              {"id":3,"name":"Lights","components":[{"type":"SceneAssetBundleLightmaps","fields":{"RendererInfos":[{"Target":{"ref":5},"LightmapIndex":2,"LightmapScaleOffset":[1,1,0.5,0.25]}]}}]}
            ]}
            """;
        var writer = new AssetBundleWriter("fx")
            .Add("glow", AssetKind.Material, Encoding.UTF8.GetBytes("""{"shader":"Custom/Glow"}"""))
            .Add("fx", AssetKind.Prefab, Encoding.UTF8.GetBytes(doc));
        ClientContentTypes.Register();
        var bundle = AssetBundle.LoadFromFile(Bundles.Write(w.BundleDir, "fx_bundle", writer, false))!;
        var mat = bundle.LoadAsset<Material>("glow")!;
        // Without this the later Same would prove nothing: the bundle's material starts with a
        // shader object other than the registered one.
        Assert.NotSame(own, mat.Shader);
        // No frame is stepped between here and the checks, so the rebinding has to happen during
        // Instantiate, and on the same material object loaded above.
        var fx = bundle.LoadAsset<Prefab>("fx")!.Instantiate()!;
        Assert.Empty(w.Log.Errors);
        Assert.Same(own, mat.Shader);

        var lights = GameObject.Find("Lights")!.GetComponent<SceneAssetBundleLightmaps>()!;
        var info = Assert.Single(lights.RendererInfos);
        // The ref 5 in the document is the id of the Child's SpriteVisual, which sits under
        // another root object.
        Assert.Same(GameObject.Find("Child")!.GetComponent<SpriteVisual>(), info.Target);
        Assert.Equal((2, new Vector4(1, 1, 0.5f, 0.25f)), (info.LightmapIndex, info.LightmapScaleOffset));
    }
}
