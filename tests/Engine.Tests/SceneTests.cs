/*
 * Checks scene loading and the object lookups tied to it. A test registers a builder delegate
 * under a name, and a load runs that delegate to fill the new scene. Outside a frame LoadScene
 * takes effect before it returns; a request made during Update or inside another builder is held
 * until the scene phase, which Step reaches. Replaced objects are destroyed unless
 * KeepAcrossScenes was called on them, and SceneLoaded fires after the builder has finished.
 */
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

public class SceneTests : EngineTestBase
{
    private sealed class Probe : ScriptComponent { }

    [Fact]
    public void Loading_a_scene_replaces_the_current_one_and_keeps_surviving_objects()
    {
        Scenes.Register("A", _ => { new GameObject("inA"); var keep = new GameObject("keeper"); EngineObject.KeepAcrossScenes(keep); });
        Scenes.Register("B", _ => new GameObject("inB").AddComponent<Probe>());
        var loaded = new List<string>();
        Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        Scenes.LoadScene("A");
        var inA = GameObject.Find("inA");
        Assert.NotNull(inA);
        Scenes.LoadScene("B");
        // The variable still holds a reference. The == of engine objects also answers true for a
        // destroyed one, which Assert.Null, a plain reference check, would miss.
        Assert.True(inA == null);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.Equal("B", Scenes.GetActiveScene().Name);
        Assert.Equal(["A", "B"], loaded);
        Assert.NotNull(EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void A_load_requested_during_a_frame_happens_in_the_scene_phase()
    {
        Scenes.Register("Next", _ => new GameObject("next"));
        var go = new GameObject("requester").AddComponent<Requester>();
        Step();
        Assert.True(go.SawOwnObjectAfterRequest);
        Assert.NotNull(GameObject.Find("next"));
        Assert.True(go == null); // the requester lived in the replaced scene
    }

    private sealed class Requester : ScriptComponent
    {
        public bool SawOwnObjectAfterRequest;
        protected internal override void Update()
        {
            Scenes.LoadScene("Next");
            // Runs right after the request in the same Update: the old scene must still be whole
            // at this point.
            SawOwnObjectAfterRequest = GameObject.Find("requester") is not null;
        }
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_completes()
    {
        Scenes.AsyncLoadFrames = 3;
        Scenes.Register("Async", _ => new GameObject("asyncObj"));
        var op = Scenes.LoadSceneAsync("Async")!;
        bool completed = false;
        op.Completed += _ => completed = true;
        Assert.Equal(0f, op.Progress);
        Step();
        // With 3 load frames the first step leaves the operation part way, and the builder has not
        // run yet.
        Assert.InRange(op.Progress, 0.01f, 0.9f);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("asyncObj"));
        Step(2);
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("asyncObj"));
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_is_built_waits_until_that_build_is_done()
    {
        var order = new List<string>();
        Scenes.Register("First", _ =>
        {
            var keep = new GameObject("keep");
            EngineObject.KeepAcrossScenes(keep);
            Scenes.LoadScene("Second"); // e.g. from a boot component's Awake
            new GameObject("lateInFirst");
            order.Add("first built");
        });
        Scenes.Register("Second", _ => order.Add("second built"));
        Scenes.SceneLoaded += (s, _) => order.Add("loaded " + s.Name);
        Scenes.LoadScene("First");
        Assert.Equal(["first built", "loaded First"], order);
        // Created after the nested request, yet it belongs to First, because the running build is
        // not interrupted.
        Assert.Equal("First", GameObject.Find("lateInFirst")!.Scene.Name);
        Step();
        Assert.Equal(["first built", "loaded First", "second built", "loaded Second"], order);
        Assert.Null(GameObject.Find("lateInFirst"));
        Assert.NotNull(GameObject.Find("keep"));
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_an_error()
    {
        Assert.Null(Scenes.LoadSceneAsync("Nowhere"));
        Scenes.LoadScene("Nowhere");
        // Two refused calls leave two errors naming the scene; neither throws, and the
        // asynchronous one returns null in place of an operation.
        Assert.Equal(2, Errors.Count(e => e.Contains("'Nowhere'")));
    }

    [Fact]
    public void Find_object_of_type_skips_inactive_unless_asked()
    {
        var go = new GameObject("p");
        var p = go.AddComponent<Probe>();
        go.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.Same(p, EngineObject.FindObjectOfType<Probe>(includeInactive: true));
    }
}
