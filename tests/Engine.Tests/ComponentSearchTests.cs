/*
 * Builds small parent-child trees and checks which objects the component searches, the name and
 * path lookups and the layer setter accept. The tests run on the engine set up by EngineTestBase
 * and never step a frame, so parenting, activation and lookups have to take effect at once.
 */
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

public class ComponentSearchTests : EngineTestBase
{
    private sealed class Marker : ScriptComponent { }

    [Fact]
    public void Finds_components_on_self_children_and_parents_honouring_inactive()
    {
        // The chain is top > mid > leaf with markers only at the two ends, so a search starting at
        // mid has to move on to find one.
        var top = new GameObject("top");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(top.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var onLeaf = leaf.AddComponent<Marker>();
        var onTop = top.AddComponent<Marker>();

        Assert.Same(onLeaf, leaf.GetComponentInParent<Marker>()); // self counts first
        Assert.Same(onTop, top.GetComponentInChildren<Marker>());
        Assert.Equal(2, top.GetComponentsInChildren<Marker>().Length);

        // Switching off mid also takes leaf out of the active hierarchy, which leaves one marker
        // visible from top. The upward search from leaf then passes leaf and mid and ends at top.
        mid.SetActive(false);
        Assert.Single(top.GetComponentsInChildren<Marker>());
        Assert.Equal(2, top.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Same(onLeaf, mid.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(onTop, leaf.GetComponentInParent<Marker>()); // inactive levels are skipped
        Assert.Same(onLeaf, leaf.GetComponentInParent<Marker>(includeInactive: true));
    }

    [Fact]
    public void Find_by_name_and_path_sees_only_active_objects()
    {
        var a = new GameObject("GameExecutionMachine");
        var b = new GameObject("Systems"); b.Transform.SetParent(a.Transform);
        var c = new GameObject("Canvas"); c.Transform.SetParent(b.Transform);
        Assert.Same(c, GameObject.Find("GameExecutionMachine/Systems/Canvas"));
        Assert.Same(c, GameObject.Find("Systems/Canvas"));
        // A leading slash ties the path to a root object, and Systems has a parent. Without the
        // slash the path may begin at any depth.
        Assert.Null(GameObject.Find("/Systems/Canvas"));
        Assert.Same(c, GameObject.Find("Canvas"));
        Assert.Same(c.Transform, a.Transform.Find("Systems/Canvas"));
        b.SetActive(false);
        Assert.Null(GameObject.Find("Canvas"));
        Assert.NotNull(a.Transform.Find("Systems/Canvas")); // transform search includes inactive
    }

    [Fact]
    public void Layers_are_limited_to_0_to_31()
    {
        var go = new GameObject("x") { Layer = 31 };
        Assert.Equal(31, go.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = -1);
        Assert.Equal("Untagged", go.Tag);
    }
}
