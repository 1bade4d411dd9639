/*
 * Checks that Lua reaches static members declared on a generic base class through the derived
 * type's name, for reading, writing and calling.
 */
using EmberMarch.Scripting;

namespace EmberMarch.Scripting.Tests;

public abstract class OneOf<T> where T : class, new()
{
    private static T? _instance;
    public static T Instance => _instance ??= new T();
    /// <summary>
    /// Each closed generic type has its own copy, so this counts Registry objects alone.
    /// </summary>
    public static int Made;
    public static string Describe() => typeof(T).Name;
}

public sealed class Registry : OneOf<Registry>
{
    public int Count = 3;
    public Registry() { Made++; }
}

public class InheritedStaticsTests
{
    [Fact]
    public void Statics_declared_on_a_base_class_are_reached_through_the_derived_type()
    {
        using var env = new LuaEnv();
        env.ExposeType(typeof(Registry));
        var r = env.DoString("""
            local R = CS.EmberMarch.Scripting.Tests.Registry
            local a, b = R.Instance, R.Instance
            R.Made = R.Made + 10
            return rawequal(a, b), a.Count, R.Describe(), R.Made
            """);
        // One construction plus the script's 10 makes 11; a second instance would make it 12.
        Assert.Equal(new object?[] { true, 3L, "Registry", 11L }, r);
    }
}
