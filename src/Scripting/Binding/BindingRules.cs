using System.Reflection;

namespace EmberMarch.Scripting.Binding;

/// <summary>Members that bindings leave out. Environments created after a rule is added see it.</summary>
public static class BindingRules
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Excluded = new(StringComparer.Ordinal);

    /// <summary>Leaves out a member; with parameter types (full names) only that overload.</summary>
    public static void Exclude(string typeFullName, string memberName, params string[] parameterTypeFullNames)
    {
        lock (Gate) Excluded.Add(Key(typeFullName, memberName, parameterTypeFullNames.Length == 0 ? null : parameterTypeFullNames));
        TypeBinding.Forget(typeFullName);
    }

    internal static bool IsExcluded(Type declaring, MemberInfo m)
    {
        string type = declaring.FullName ?? declaring.Name;
        string name = m is ConstructorInfo ? ".ctor" : m.Name;
        lock (Gate)
        {
            if (Excluded.Count == 0) return false;
            if (Excluded.Contains(Key(type, name, null))) return true;
            if (m is MethodBase mb)
                return Excluded.Contains(Key(type, name, mb.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name).ToArray()));
        }
        return false;
    }

    private static string Key(string type, string member, string[]? ps) => ps == null ? type + "::" + member : type + "::" + member + "(" + string.Join(",", ps) + ")";
}
