using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

public class TransformTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_through_parents()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.localScale = new Vector3(2, 2, 2);
        p.localRotation = Quaternion.Euler(0, 0, 90);
        var c = new GameObject("c").transform;
        c.SetParent(p, worldPositionStays: false);
        c.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(10, 2, 0), c.position); // (1,0) scaled by 2, rotated 90° about z
        Near(new Vector3(1, 0, 0), p.InverseTransformPoint(c.position));
        c.position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), c.localPosition);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_world_placement()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(5, 5, 0);
        p.localScale = new Vector3(2, 2, 1);
        var keep = new GameObject("keep").transform;
        keep.position = new Vector3(1, 1, 0);
        keep.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 1, 0), keep.position);
        Near(new Vector3(-2, -2, 0), keep.localPosition);
        Near(Vector3.one, keep.lossyScale);

        var reset = new GameObject("reset").transform;
        reset.position = new Vector3(1, 1, 0);
        reset.SetParent(p, worldPositionStays: false);
        Near(new Vector3(1, 1, 0), reset.localPosition);
        Near(new Vector3(7, 7, 0), reset.position);

        Assert.Throws<InvalidOperationException>(() => p.SetParent(keep));
        Assert.Equal(2, p.childCount);
        Assert.DoesNotContain(keep.gameObject, Scenes.GetActiveScene().GetRootGameObjects());
        keep.SetParent(null);
        Assert.Contains(keep.gameObject, Scenes.GetActiveScene().GetRootGameObjects());
        Near(new Vector3(1, 1, 0), keep.position);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new GameObject("p").transform;
        var a = new GameObject("a").transform; a.SetParent(p);
        var b = new GameObject("b").transform; b.SetParent(p);
        b.SetAsFirstSibling();
        Assert.Same(b, p.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
    }
}
