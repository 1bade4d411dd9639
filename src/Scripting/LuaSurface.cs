using System.Reflection;
using EmberMarch.Scripting.Binding;

namespace EmberMarch.Scripting;

/// <summary>
/// What Lua really reaches of a native type, as the binding builds it (exclusions and sandbox rules applied):
/// for references, editor annotations and checks, never for calls.
/// </summary>
public static class LuaSurface
{
    public enum Kind { Constructor, Method, Property, Field, EnumValue }

    /// <summary>One bound member: every overload Lua may call under this name, or the property or field read.</summary>
    public sealed record Member(string Name, Kind Kind, bool IsStatic, bool Writable, IReadOnlyList<MemberInfo> Infos, long EnumValue = 0);

    /// <summary>The name a type has under CS (nested types with dots).</summary>
    public static string LuaName(Type t) => LuaEnv.LuaName(t);

    /// <summary>The members Lua reaches on <paramref name="t"/>, inherited ones included (see each info's declaring type), in name order.</summary>
    public static List<Member> Describe(Type t, bool sandboxed)
    {
        var b = TypeBinding.Get(t, sandboxed);
        var result = new List<Member>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        foreach (var (name, value) in b.EnumValues) result.Add(new Member(name, Kind.EnumValue, true, false, [t.GetField(name)!], value));
        if (b.Ctor >= 0)
        {
            var ctors = t.GetConstructors().Where(c => !BindingRules.IsExcluded(t, c, sandboxed)).Cast<MemberInfo>().ToList();
            result.Add(new Member("new", Kind.Constructor, true, false, ctors));
        }
        void Methods(IEnumerable<KeyValuePair<string, int>> names, bool isStatic)
        {
            foreach (var name in names.Select(n => n.Key).Distinct())
            {
                var overloads = t.GetMethods(all).Where(m => m.Name == name && m.IsStatic == isStatic && !m.IsSpecialName
                    && !BindingRules.IsExcluded(t, m, sandboxed)).Cast<MemberInfo>().ToList();
                if (overloads.Count > 0) result.Add(new Member(name, Kind.Method, isStatic, false, overloads));
            }
        }
        Methods(b.Methods, false);
        Methods(b.StaticMethods, true);
        void Values(IEnumerable<KeyValuePair<string, int>> getters, IEnumerable<KeyValuePair<string, int>> setters, bool isStatic)
        {
            var writable = setters.Select(s => s.Key).ToHashSet(StringComparer.Ordinal);
            foreach (var name in getters.Select(g => g.Key).Distinct())
            {
                // the most derived one, as the binding reads it
                MemberInfo? m = (MemberInfo?)t.GetProperties(all).Where(p => p.Name == name && p.GetIndexParameters().Length == 0).OrderByDescending(p => Depth(p.DeclaringType)).FirstOrDefault()
                    ?? t.GetFields(all).Where(f => f.Name == name).OrderByDescending(f => Depth(f.DeclaringType)).FirstOrDefault();
                if (m is null) continue;
                result.Add(new Member(name, m is PropertyInfo ? Kind.Property : Kind.Field, isStatic, writable.Contains(name), [m]));
            }
        }
        Values(b.Getters, b.Setters, false);
        Values(b.StaticGetters, b.StaticSetters, true);
        static int Depth(Type? d) { int n = 0; for (; d != null; d = d.BaseType) n++; return n; }
        return result.OrderBy(m => m.Kind == Kind.EnumValue ? 0 : 1).ThenBy(m => m.Kind == Kind.EnumValue ? m.EnumValue : 0)
            .ThenBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.IsStatic).ToList();
    }
}
