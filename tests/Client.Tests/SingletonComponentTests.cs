using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

public class SingletonComponentTests
{
    public sealed class Probe : SingletonComponent<Probe> { }

    public SingletonComponentTests()
    {
        EngineLoop.Initialize(new ManualClock());
        Probe.ClearSingleton();
    }

    [Fact]
    public void Finds_an_existing_component_else_creates_one_named_after_the_type()
    {
        var existing = new GameObject("placed").AddComponent<Probe>();
        Assert.Same(existing, Probe.Instance);
        Assert.True(Probe.HaveInstance());

        EngineObject.DestroyImmediate(existing.gameObject);
        Assert.False(Probe.HaveInstance());
        var other = new GameObject("second").AddComponent<Probe>();
        Assert.Same(other, Probe.Instance); // a destroyed one is replaced by another loaded one

        EngineObject.DestroyImmediate(other.gameObject);
        var created = Probe.Instance;
        Assert.Equal(typeof(Probe).FullName, created.gameObject.name);
        Assert.Equal("Untitled", created.gameObject.scene.name); // not moved to the surviving scene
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

    private sealed class Extra : MonoBehaviour { }

    [Fact]
    public void Object_helpers_reparent_scale_and_add_once()
    {
        var parent = new GameObject("p");
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.transform.position = new Vector3(3, 0, 0);
        var child = new GameObject("c");
        child.transform.position = new Vector3(5, 0, 0);
        EngineExtend.SetParentAndScale(child, parent.transform);
        Assert.Equal(Vector3.zero, child.transform.localPosition);
        Assert.Equal(Vector3.one, child.transform.localScale);
        EngineExtend.SetParentAndScale((GameObject?)null, parent.transform); // no-op

        var a = EngineExtend.SafeAddComponent<Extra>(child);
        Assert.Same(a, EngineExtend.SafeAddComponent<Extra>(child));
        EngineExtend.RemoveAllComponent(child);
        EngineLoop.StepFrames(new ManualClock(), 1, 0);
        Assert.Null(child.GetComponent<Extra>());
        Assert.NotNull(child.transform);

        var ui = new GameObject("ui", typeof(RectTransform));
        EngineExtend.SetSizeDelta(ui, 30, 40);
        Assert.Equal(new Vector2(30, 40), EngineExtend.GetSizeDelta(ui));
        EngineExtend.SetPivot(ui.transform, 0, 1);
        Assert.Equal(new Vector2(0, 1), ((RectTransform)ui.transform).pivot);
        Assert.Throws<InvalidCastException>(() => EngineExtend.SetPivot(child.transform, 0, 0));
        Assert.Equal(new Color32(255, 181, 99, 255), (Color32)EngineExtend.textGold);
    }
}
