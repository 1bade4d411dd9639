/*
 * Finds by reflection which per-frame methods a script type overrides and caches the answer by
 * type; the ScriptComponent constructor stores it in Hooks.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace EmberMarch.Engine;

/// <summary>Which per-frame methods a behaviour type overrides, worked out once per type.</summary>
internal readonly struct LifecycleMask
{
    public readonly bool FixedUpdate, Update, LateUpdate;

    private LifecycleMask(bool f, bool u, bool l) { FixedUpdate = f; Update = u; LateUpdate = l; }

    private static readonly ConcurrentDictionary<Type, LifecycleMask> Cache = new();

    public static LifecycleMask For(Type t) => Cache.GetOrAdd(t, static type => new LifecycleMask(
        Overrides(type, nameof(ScriptComponent.FixedUpdate)),
        Overrides(type, nameof(ScriptComponent.Update)),
        Overrides(type, nameof(ScriptComponent.LateUpdate))));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be ScriptComponent's, so a method that merely hides Update with
        // "new" does not count. The second test rejects the inherited empty body, while an
        // override in an intermediate class is accepted.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(ScriptComponent) && m.DeclaringType != typeof(ScriptComponent);
    }
}
