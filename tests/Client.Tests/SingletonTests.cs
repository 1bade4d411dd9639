/*
 * Checks that Singleton creates its instance on first access, keeps one per closed type and builds
 * a new one after ClearSingleton.
 */
namespace EmberMarch.Client.Tests;

public class SingletonTests
{
    private sealed class Counter : Singleton<Counter>
    {
        /// <summary>
        /// ClearSingleton does not reset this count, so the test compares against the value it read
        /// at the start.
        /// </summary>
        public static int Created;
        public Counter() => Created++;
    }

    private sealed class Other : Singleton<Other> { }

    [Fact]
    public void Creates_lazily_once_per_type_and_ClearSingleton_forgets()
    {
        Counter.ClearSingleton();
        Other.ClearSingleton();
        int before = Counter.Created;

        Assert.False(Counter.HaveInstance());
        var first = Counter.Instance;
        Assert.Same(first, Counter.Instance);
        Assert.Equal(before + 1, Counter.Created);
        Assert.True(Counter.HaveInstance());
        // Each closed generic type has its own static field, so creating Counter leaves Other
        // without an instance.
        Assert.False(Other.HaveInstance());

        Counter.ClearSingleton();
        Assert.False(Counter.HaveInstance());
        Assert.NotSame(first, Counter.Instance);
        Assert.Equal(before + 2, Counter.Created);
    }

    [Fact]
    public void AsyncManager_is_a_singleton()
    {
        AsyncManager.ClearSingleton();
        Assert.Same(AsyncManager.Instance, AsyncManager.Instance);
        Assert.Equal(0, AsyncManager.Instance.PendingCount);
    }
}
