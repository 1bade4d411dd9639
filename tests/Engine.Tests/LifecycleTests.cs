/*
 * Checks when the engine calls the life-cycle methods of a component, from creation through frames
 * to destruction. Recorder components write each call into a shared journal; the tests step the
 * manual clock by chosen lengths and clear the journal between phases, so that a comparison covers
 * one phase only. Spawner and Thrower provoke two special cases from inside an Update: creating a
 * component and failing.
 */
using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// The journal is static and would otherwise still hold entries from an earlier test.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    [Fact]
    public void A_component_goes_through_creation_frame_and_destruction_in_order()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Both calls happen inside AddComponent, while Start waits for the first frame.
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);

        Recorder.Journal.Clear();
        Step(1, 0.02); // exactly one fixed step
        Assert.Equal(["r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], Recorder.Journal);

        Recorder.Journal.Clear();
        EngineObject.Destroy(go);
        Assert.True(r.Enabled); // destruction waits for the end of the frame
        // A frame of zero length adds no fixed step. The object still gets its Update and
        // LateUpdate before the pending destruction is carried out.
        Step(1, 0.0);
        Assert.Equal(["r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], Recorder.Journal);
        // The variable still holds a reference; the engine's own == operator makes a destroyed
        // object equal to null.
        Assert.True(r == null);
        Assert.True(go == null);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_in_steps_of_two_hundredths()
    {
        new GameObject("a").AddComponent<Recorder>();
        // Gets Start out of the way without adding any time towards a fixed step.
        Step(1, 0.0);
        Recorder.Journal.Clear();
        Step(1, 0.05); // 2 fixed steps, 0.01 carried
        Assert.Equal(2, Recorder.Journal.Count(j => j == "r.FixedUpdate"));
        Recorder.Journal.Clear();
        Step(1, 0.01); // carried 0.01 + 0.01 = one step
        Assert.Equal(1, Recorder.Journal.Count(j => j == "r.FixedUpdate"));
        // With the scale at zero, 0.1 s of real time gives no fixed step and a zero delta, yet
        // Update still runs.
        Time.TimeScale = 0;
        Recorder.Journal.Clear();
        Step(1, 0.1);
        Assert.DoesNotContain("r.FixedUpdate", Recorder.Journal);
        Assert.Contains("r.Update", Recorder.Journal);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_awake_waits_for_first_activation()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // Done before AddComponent, so the component joins a child that is inactive through its
        // parent although its own flag is still set.
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal); // inactive: no Awake yet
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["r.OnDisable"], Recorder.Journal);
        Recorder.Journal.Clear();
        Step(3);
        Assert.Empty(Recorder.Journal); // nothing runs while inactive
        // Disabled while the hierarchy is inactive, so activating the parent again must not bring
        // OnEnable.
        r.Enabled = false;
        parent.SetActive(true);
        Assert.Empty(Recorder.Journal); // disabled behaviour stays quiet
        r.Enabled = true;
        // Start appears only now because no frame has yet run with the component active and
        // enabled. A frame of 0.01 s is shorter than a fixed step, so FixedUpdate is absent.
        Step(1, 0.01);
        Assert.Equal(["r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void Update_runs_in_creation_order_and_components_added_during_update_start_next_frame()
    {
        var a = new GameObject("a").AddComponent<Recorder>(); a.Id = "a";
        // Created between a and b, so the spawn happens in the middle of the update pass.
        var spawner = new GameObject("s").AddComponent<Spawner>();
        var b = new GameObject("b").AddComponent<Recorder>(); b.Id = "b";
        Step();
        Recorder.Journal.Clear();
        spawner.SpawnNext = true;
        Step();
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            Recorder.Journal.Where(j => j[0] is 'a' or 'b' && !j.EndsWith("FixedUpdate")).ToList());
        // Awake and OnEnable run inside AddComponent, before the spawner names it
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal.Where(j => j.StartsWith("r.")).ToList());
        // The spawned component gets neither Start nor an update in the frame that created it.
        Assert.DoesNotContain(Recorder.Journal, j => j.StartsWith("n."));
        Recorder.Journal.Clear();
        Step();
        Assert.Equal("n.Start", Recorder.Journal.First(j => j.StartsWith("n.")));
    }

    private sealed class Spawner : ScriptComponent
    {
        public bool SpawnNext;
        protected internal override void Update()
        {
            if (!SpawnNext) return;
            // Cleared so that only one frame spawns.
            SpawnNext = false;
            var r = new GameObject("n").AddComponent<Recorder>();
            r.Id = "n";
        }
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        // Created before the recorder, so by creation order it throws first and the recorder's
        // Update shows that the pass went on.
        new GameObject("bad").AddComponent<Thrower>();
        var ok = new GameObject("ok").AddComponent<Recorder>();
        Recorder.Journal.Clear();
        Step();
        Assert.Contains("r.Update", Recorder.Journal);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    private sealed class Thrower : ScriptComponent
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Destroyed_objects_and_components_read_as_missing_everywhere()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var r = child.AddComponent<Recorder>();
        var other = root.AddComponent<Recorder>();

        EngineObject.DestroyImmediate(other);
        Assert.True(other == null);
        // Uses the conversion to bool, which is false for a destroyed object.
        Assert.False(other);
        Assert.Null(root.GetComponent<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>());

        // Destroying the root takes the child and its components with it, at once and without a
        // step.
        EngineObject.DestroyImmediate(root);
        Assert.True(child == null);
        Assert.True(r == null);
        Assert.False(EngineObject.IsAlive(r));
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.Null(GameObject.Find("child"));
        Assert.Empty(Scenes.GetActiveScene().GetRootGameObjects());
        // Calling a method through the stale reference gives null instead of throwing.
        Assert.Null(child!.GetComponent<Recorder>());
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_much_scaled_time()
    {
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.1f);
        // Two frames are about 0.067 s, short of the 0.1 s delay; four are about 0.133 s, past it.
        // The boundary at three frames is not tested, as rounding could decide it.
        Step(2);
        Assert.True(go);
        Step(2);
        Assert.False(go);
    }
}
