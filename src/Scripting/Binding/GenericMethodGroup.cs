/*
 * Lets Lua pick a generic method by passing types as its leading arguments. Call tries each
 * definition in order, reading as many types as it needs, and hands the call to the MethodGroup
 * for that combination. Make closes the definition over the types, and _made keeps the outcome,
 * including null for a combination that breaks a constraint.
 */
using System.Collections.Concurrent;
using System.Reflection;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting.Binding;

/// <summary>
/// Generic methods called with their type arguments first: List.Of(CS.System.Int32, ...). Each
/// instantiation is compiled once and looked up by its type arguments afterwards.
/// </summary>
internal sealed class GenericMethodGroup
{
    private readonly string _name;
    private readonly int _argBase;
    private readonly MethodInfo[] _defs;
    private readonly int[] _arity;
    private readonly ConcurrentDictionary<Key, MethodGroup?> _made = new();

    /// <summary>
    /// Def belongs to the key because two definitions may be closed over the same types.
    /// </summary>
    private readonly record struct Key(int Def, Type T0, Type? T1, Type? T2, Type? T3);

    private readonly bool _sandboxed;

    public GenericMethodGroup(string name, int argBase, MethodInfo[] defs, bool sandboxed)
    {
        _sandboxed = sandboxed;
        _name = name;
        _argBase = argBase;
        // Key has four type slots, so definitions with more type parameters are left out.
        _defs = defs.Where(d => d.GetGenericArguments().Length <= 4).ToArray();
        _arity = _defs.Select(d => d.GetGenericArguments().Length).ToArray();
    }

    public int Call(IntPtr L, LuaEnv env)
    {
        int top = lua_gettop(L);
        for (int d = 0; d < _defs.Length; d++)
        {
            int n = _arity[d];
            // With _argBase 2 and top 3 there are 3 - 2 + 1 = 2 arguments, too few for arity 3.
            if (top - _argBase + 1 < n) continue;
            var ts = new Type?[4];
            bool ok = true;
            for (int i = 0; i < n && ok; i++) ok = (ts[i] = env.ToType(L, _argBase + i)) != null;
            if (!ok) continue;
            var key = new Key(d, ts[0]!, ts[1], ts[2], ts[3]);
            var group = _made.GetOrAdd(key, k => Make(k, n));
            if (group == null) continue;
            return group.Call(L, env);
        }
        throw new LuaArgumentException($"'{_name}' is generic: give its type arguments first ({string.Join(" or ", _arity.Distinct())} expected)");
    }

    private MethodGroup? Make(Key k, int n)
    {
        Type[] args = new[] { k.T0, k.T1, k.T2, k.T3 }.Take(n).ToArray()!;
        MethodInfo m;
        try { m = _defs[k.Def].MakeGenericMethod(args); }
        catch (ArgumentException) { return null; } // constraints not met
        // Ordinary arguments follow the type arguments: base 2 and one type give base 3.
        return TypeBinding.MakeGroup(_name, _argBase + n, m, _sandboxed);
    }
}
