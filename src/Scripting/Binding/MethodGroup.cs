using System.Text;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting.Binding;

/// <summary>A compiled call of one overload; arguments start at a fixed stack index.</summary>
internal delegate int Invoker(IntPtr L, LuaEnv env, int top);

internal sealed class Overload
{
    public required ParamCheck[] Checks;
    public required string[] Names;
    public required int Required;
    public required ParamCheck? ParamsElement;
    public required System.Linq.Expressions.Expression<Invoker> Body;
    private Invoker? _compiled;

    /// <summary>Compiled on the first call: most overloads of a bound type are never used.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Invoke(IntPtr L, LuaEnv env, int top) => (_compiled ??= Body.Compile())(L, env, top);

    public required bool HasOutputs;
    public int Score;
}

/// <summary>All overloads of one member name; picks one by the Lua types of the arguments.</summary>
internal sealed class MethodGroup
{
    private readonly string _name;
    private readonly int _argBase;
    private readonly Overload[] _overloads;

    public MethodGroup(string name, int argBase, IEnumerable<Overload> overloads)
    {
        _name = name;
        _argBase = argBase;
        _overloads = overloads.OrderBy(o => o.Score).ToArray();
    }

    public bool HasOutputs => _overloads.Any(o => o.HasOutputs);

    /// <summary>For indexers: whether any overload's key takes a string (else string keys are member names only).</summary>
    public bool FirstParamTakesStrings => _overloads.Any(o => o.Checks.Length > 0 && o.Checks[0].TakesStrings);

    /// <summary>Lua argument count (self included) when every overload takes the same fixed count, else -1.</summary>
    public int FixedArity
    {
        get
        {
            int n = _overloads[0].Checks.Length;
            foreach (var o in _overloads)
                if (o.Checks.Length != n || o.Required != n || o.ParamsElement != null) return -1;
            return n + _argBase - 1;
        }
    }

    public int Call(IntPtr L, LuaEnv env)
    {
        int top = lua_gettop(L);
        int nargs = top - _argBase + 1;
        var ovs = _overloads;
        if (ovs.Length == 1)
        {
            var o = ovs[0];
            int bad = Mismatch(o, L, env, nargs, allowExtra: true);
            if (bad != 0) throw BadArgument(o, L, env, bad, nargs);
            return o.Invoke(L, env, top);
        }
        // strict types first (a number is not taken as a string), then Lua's coercions, then extra arguments ignored
        for (int pass = 0; pass < 3; pass++)
            foreach (var o in ovs)
                if (Mismatch(o, L, env, nargs, allowExtra: pass == 2, strict: pass == 0) == 0) return o.Invoke(L, env, top);
        throw NoOverload(L, env, nargs);
    }

    /// <summary>0 when the overload takes the arguments, else the 1-based position of the first bad one (-1: count).</summary>
    private int Mismatch(Overload o, IntPtr L, LuaEnv env, int nargs, bool allowExtra, bool strict = false)
    {
        var checks = o.Checks;
        if (nargs < o.Required) return -1;
        if (nargs > checks.Length && o.ParamsElement == null && !allowExtra) return -1;
        int n = Math.Min(nargs, checks.Length);
        for (int i = 0; i < n; i++)
            if (!checks[i].Accepts(L, _argBase + i, env, strict)) return i + 1;
        if (o.ParamsElement != null)
            for (int i = checks.Length; i < nargs; i++)
                if (!o.ParamsElement.Accepts(L, _argBase + i, env, strict)) return i + 1;
        return 0;
    }

    private LuaArgumentException BadArgument(Overload o, IntPtr L, LuaEnv env, int bad, int nargs)
    {
        if (bad < 0)
            return new LuaArgumentException($"bad argument count to '{_name}' ({o.Required} expected, got {Math.Max(nargs, 0)})");
        bool inParams = bad > o.Checks.Length;
        string expected = inParams ? o.ParamsElement!.Expected : o.Checks[bad - 1].Expected;
        string pname = inParams ? o.Names[^1] : o.Names[bad - 1];
        return new LuaArgumentException($"bad argument #{bad} '{pname}' to '{_name}' ({expected} expected, got {Conv.Describe(L, _argBase + bad - 1, env)})");
    }

    private LuaArgumentException NoOverload(IntPtr L, LuaEnv env, int nargs)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < nargs; i++) { if (i > 0) sb.Append(", "); sb.Append(Conv.Describe(L, _argBase + i, env)); }
        return new LuaArgumentException($"no overload of '{_name}' takes ({sb})");
    }
}
