using EmberMarch.Scripting.Binding;
using EmberMarch.Scripting.Sandbox;

namespace EmberMarch.Scripting;

public sealed partial class LuaEnv
{
    // containers and callback shapes whose instances are as reachable as their type arguments
    private static readonly HashSet<Type> ContainerGenerics =
    [
        typeof(List<>), typeof(List<>.Enumerator), typeof(Dictionary<,>), typeof(Dictionary<,>.Enumerator),
        typeof(Dictionary<,>.KeyCollection), typeof(Dictionary<,>.ValueCollection), typeof(HashSet<>), typeof(Queue<>),
        typeof(Stack<>), typeof(KeyValuePair<,>), typeof(Nullable<>), typeof(IEnumerable<>), typeof(IEnumerator<>),
        typeof(ICollection<>), typeof(IList<>), typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>),
        typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>),
        typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>),
        typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>), typeof(Func<,,,,,>),
    ];

    private readonly Dictionary<Type, bool> _reachable = new();

    /// <summary>
    /// Whether scripts of this sandboxed environment may see a type: exposed by name, one of the sandbox's
    /// object-only types, an array of a reachable type, or a container, callback or exposed generic type
    /// (an engine event of T, say) over reachable types.
    /// </summary>
    internal bool IsReachable(Type t)
    {
        if (_reachable.TryGetValue(t, out bool known)) return known;
        bool ok;
        if (_exposed.TryGetValue(LuaName(t), out Type? e) && e == t) ok = true;
        else if (_sandbox!.ObjectOnlyTypes.Contains(t) || t.IsPrimitive || t == typeof(Action)) ok = true;
        else if (t.HasElementType) ok = t.IsArray && IsReachable(t.GetElementType()!);
        else if (t.IsConstructedGenericType)
        {
            Type definition = t.GetGenericTypeDefinition();
            ok = ContainerGenerics.Contains(definition) || _exposedGenerics.Contains(definition);
            foreach (Type a in t.GenericTypeArguments) ok = ok && IsReachable(a);
        }
        else ok = false;
        _reachable[t] = ok;
        return ok;
    }

    /// <summary>The bindings an object of an unexposed type shows: its nearest exposed base class, then its exposed interfaces.</summary>
    private TypeBinding[] ViewBindings(Type t)
    {
        var list = new List<TypeBinding>();
        for (Type? b = t.BaseType; b != null && b != typeof(object); b = b.BaseType)
            if (IsReachable(b)) { list.Add(TypeBinding.Get(b, sandboxed: true)); break; }
        foreach (Type i in t.GetInterfaces())
            if (IsReachable(i)) list.Add(TypeBinding.Get(i, sandboxed: true));
        list.Add(TypeBinding.Get(typeof(object), sandboxed: true));
        return [.. list];
    }

    /// <summary>Members of several bindings by name, the first binding's member winning.</summary>
    private static List<KeyValuePair<string, int>> Merge(TypeBinding[] bs, Func<TypeBinding, List<KeyValuePair<string, int>>> members)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var merged = new List<KeyValuePair<string, int>>();
        foreach (var b in bs)
            foreach (var kv in members(b))
                if (seen.Add(kv.Key)) merged.Add(kv);
        return merged;
    }
}

public sealed partial class LuaEnv
{
    /// <summary>
    /// A path a native module was handed: resolved through the sandbox of the environment that owns the
    /// state (a Lua error when it lies outside), unchanged for a trusted environment.
    /// </summary>
    internal static string ContentPath(IntPtr L, string path, PathUse use, string what)
    {
        LuaSandbox? sandbox = FromState(L)?._sandbox;
        if (sandbox == null) return path;
        return use == PathUse.Write ? sandbox.Folders.ResolveWrite(path, what) : sandbox.Folders.ResolveRead(path, what);
    }
}
