/*
 * Checks world and local placement, parenting and sibling order of Transform, with expected values
 * worked out by hand. No Step is needed: positions are right as soon as a property or parent is
 * set. Near compares by distance, since rotation and scale leave rounding errors.
 */
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

public class TransformTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_through_parents()
    {
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        p.LocalRotation = Quaternion.Euler(0, 0, 90);
        var c = new GameObject("c").Transform;
        c.SetParent(p, worldPositionStays: false);
        c.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(10, 2, 0), c.Position); // (1,0) scaled by 2, rotated 90° about z
        Near(new Vector3(1, 0, 0), p.InverseTransformPoint(c.Position));
        // Setting the world position solves for the local one: (10, 4) less the parent's (10, 0)
        // is (0, 4), turned back by 90° is (4, 0), divided by the scale 2 is (2, 0).
        c.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), c.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_world_placement()
    {
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(5, 5, 0);
        p.LocalScale = new Vector3(2, 2, 1);
        var keep = new GameObject("keep").Transform;
        keep.Position = new Vector3(1, 1, 0);
        keep.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 1, 0), keep.Position);
        // (1 - 5) / 2 = -2; the world scale stays 1 although the parent scales by 2.
        Near(new Vector3(-2, -2, 0), keep.LocalPosition);
        Near(Vector3.One, keep.WorldScale);

        var reset = new GameObject("reset").Transform;
        reset.Position = new Vector3(1, 1, 0);
        reset.SetParent(p, worldPositionStays: false);
        Near(new Vector3(1, 1, 0), reset.LocalPosition);
        // The local (1, 1) is kept, so the world place becomes 5 + 1 * 2 = 7.
        Near(new Vector3(7, 7, 0), reset.Position);

        // keep is already a child of p, so this would close a loop; the refused call must leave
        // the child list as it was.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(keep));
        Assert.Equal(2, p.ChildCount);
        Assert.DoesNotContain(keep.GameObject, Scenes.GetActiveScene().GetRootGameObjects());
        keep.SetParent(null);
        Assert.Contains(keep.GameObject, Scenes.GetActiveScene().GetRootGameObjects());
        Near(new Vector3(1, 1, 0), keep.Position);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new GameObject("p").Transform;
        var a = new GameObject("a").Transform; a.SetParent(p);
        var b = new GameObject("b").Transform; b.SetParent(p);
        b.SetAsFirstSibling();
        Assert.Same(b, p.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
    }
}
