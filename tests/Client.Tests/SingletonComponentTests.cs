/*
 * Checks how SingletonComponent finds, creates and forgets its component, and how the EngineExtend
 * helpers change game objects. Both classes initialise the engine loop in their constructor, so
 * each test starts from a newly set-up engine. The stored singleton is static and has to be
 * cleared separately.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class SingletonComponentTests
{
    public sealed class Probe : SingletonComponent<Probe> { }

    public SingletonComponentTests()
    {
        EngineLoop.Initialize(new ManualClock());
        // The stored component is static and would otherwise carry over from an earlier test.
        Probe.ClearSingleton();
    }

    [Fact]
    public void Finds_an_existing_component_else_creates_one_named_after_the_type()
    {
        var existing = new GameObject("placed").AddComponent<Probe>();
        Assert.Same(existing, Probe.Instance);
        Assert.True(Probe.HaveInstance());

        // Destroying the object is enough for HaveInstance to turn false; no ClearSingleton call
        // is needed.
        EngineObject.DestroyImmediate(existing.GameObject);
        Assert.False(Probe.HaveInstance());
        var other = new GameObject("second").AddComponent<Probe>();
        Assert.Same(other, Probe.Instance); // a destroyed one is replaced by another loaded one

        EngineObject.DestroyImmediate(other.GameObject);
        // Both earlier probes are destroyed, so the search finds nothing and Instance creates a
        // new object.
        var created = Probe.Instance;
        Assert.Equal(typeof(Probe).FullName, created.GameObject.Name);
        Assert.Equal("Untitled", created.GameObject.Scene.Name); // not moved to the surviving scene
    }

    [Fact]
    public void Clearing_forgets_the_stored_component()
    {
        var first = Probe.Instance;
        Probe.ClearSingleton();
        Assert.False(Probe.HaveInstance());
        Assert.Same(first, Probe.Instance); // still in the scene, so found again
    }
}

public class EngineExtendTests
{
    public EngineExtendTests() => EngineLoop.Initialize(new ManualClock());

    private sealed class Extra : ScriptComponent { }

    [Fact]
    public void Object_helpers_reparent_scale_and_add_once()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Position = new Vector3(3, 0, 0);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(5, 0, 0);
        // Local values are reset rather than the world position kept: keeping x = 5 under a parent
        // at 3 with scale 2 would give a local x of (5 - 3) / 2 = 1, not 0.
        EngineExtend.SetParentAndScale(child, parent.Transform);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        EngineExtend.SetParentAndScale((GameObject?)null, parent.Transform); // no-op

        var a = EngineExtend.SafeAddComponent<Extra>(child);
        Assert.Same(a, EngineExtend.SafeAddComponent<Extra>(child));
        EngineExtend.RemoveAllComponent(child);
        // A frame is stepped before the check, which leaves room for removal to be deferred. The
        // Transform has to survive.
        EngineLoop.StepFrames(new ManualClock(), 1, 0);
        Assert.Null(child.GetComponent<Extra>());
        Assert.NotNull(child.Transform);

        // The size and pivot helpers need a RectTransform, so it is requested at creation; a plain
        // Transform fails the cast below.
        var ui = new GameObject("ui", typeof(RectTransform));
        EngineExtend.SetSizeDelta(ui, 30, 40);
        Assert.Equal(new Vector2(30, 40), EngineExtend.GetSizeDelta(ui));
        EngineExtend.SetPivot(ui.Transform, 0, 1);
        Assert.Equal(new Vector2(0, 1), ((RectTransform)ui.Transform).Pivot);
        Assert.Throws<InvalidCastException>(() => EngineExtend.SetPivot(child.Transform, 0, 0));
        Assert.Equal(new PackedColor(255, 181, 99, 255), (PackedColor)EngineExtend.textGold);
    }
}
