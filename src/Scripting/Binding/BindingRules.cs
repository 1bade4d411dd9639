using System.Reflection;

namespace EmberMarch.Scripting.Binding;

/// <summary>What a path-taking parameter does with its path, for environments that run untrusted scripts.</summary>
public enum PathUse
{
    /// <summary>Reads the file or folder.</summary>
    Read,
    /// <summary>Creates, changes or deletes the file or folder.</summary>
    Write,
    /// <summary>
    /// An address or base location: http and https pass; file:// addresses, jar:file:// archives and plain
    /// paths are read like a path; other schemes are refused.
    /// </summary>
    Url,
    /// <summary>A resource path, relative to a content root: never rooted, never climbing out with "..".</summary>
    Resource,
}

/// <summary>Members that bindings leave out. Environments created after a rule is added see it.</summary>
public static class BindingRules
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Excluded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ExcludedInSandbox = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, PathUse> PathParameters = new(StringComparer.Ordinal);

    /// <summary>Leaves out a member; with parameter types (full names) only that overload.</summary>
    public static void Exclude(string typeFullName, string memberName, params string[] parameterTypeFullNames)
    {
        lock (Gate) Excluded.Add(Key(typeFullName, memberName, parameterTypeFullNames.Length == 0 ? null : parameterTypeFullNames));
        TypeBinding.Forget(typeFullName);
    }

    /// <summary>Leaves out a member in sandboxed environments only (".ctor" names constructors, "set_X" a property setter).</summary>
    public static void ExcludeInSandbox(string typeFullName, string memberName, params string[] parameterTypeFullNames)
    {
        lock (Gate) ExcludedInSandbox.Add(Key(typeFullName, memberName, parameterTypeFullNames.Length == 0 ? null : parameterTypeFullNames));
        TypeBinding.Forget(typeFullName);
    }

    /// <summary>
    /// Declares that a string parameter of a member is a file path, folder or address: sandboxed environments
    /// check it against their folders before the call and pass the resolved path on. "value" names a property's value.
    /// </summary>
    public static void GuardPath(string typeFullName, string memberName, string parameterName, PathUse use)
    {
        lock (Gate) PathParameters[typeFullName + "::" + memberName + "#" + parameterName] = use;
        TypeBinding.Forget(typeFullName);
    }

    internal static bool IsExcluded(Type declaring, MemberInfo m, bool sandboxed = false)
    {
        string name = m is ConstructorInfo ? ".ctor" : m.Name;
        lock (Gate)
        {
            if (Matches(Excluded, declaring, name, m)) return true;
            if (!sandboxed || ExcludedInSandbox.Count == 0) return false;
            if (Matches(ExcludedInSandbox, declaring, name, m)) return true;
            // an override is the member it overrides: excluding Type.InvokeMember covers every runtime type's
            if (m is MethodInfo mi && mi.GetBaseDefinition() is { } root && root.DeclaringType is { } rootType && rootType != declaring)
                return Matches(ExcludedInSandbox, rootType, name, m);
        }
        return false;
    }

    private static bool Matches(HashSet<string> set, Type declaring, string name, MemberInfo m)
    {
        if (set.Count == 0) return false;
        string type = declaring.FullName ?? declaring.Name;
        if (set.Contains(Key(type, name, null))) return true;
        return m is MethodBase mb && set.Contains(Key(type, name, mb.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name).ToArray()));
    }

    /// <summary>How a parameter's path is used, or null when it is not a guarded path.</summary>
    internal static PathUse? PathUseOf(Type declaring, string memberName, string? parameterName)
    {
        if (parameterName == null) return null;
        lock (Gate)
        {
            if (PathParameters.Count == 0) return null;
            for (Type? t = declaring; t != null; t = t.BaseType)
                if (PathParameters.TryGetValue((t.FullName ?? t.Name) + "::" + memberName + "#" + parameterName, out var use)) return use;
        }
        return null;
    }

    private static string Key(string type, string member, string[]? ps) => ps == null ? type + "::" + member : type + "::" + member + "(" + string.Join(",", ps) + ")";
}
