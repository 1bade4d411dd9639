/*
 * Builds, for each delegate type, an expression tree that pushes the delegate's arguments, calls
 * the Lua function and reads back at most one result. Create looks up or compiles that factory,
 * then binds it to one function reference. Each invocation of the delegate brackets its stack use
 * with Begin and End on the environment's main state.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting.Binding;

/// <summary>Turns a Lua function into a delegate of any shape; one compiled factory per delegate type.</summary>
internal static class DelegateFactory
{
    /// <summary>
    /// The function is an argument of the factory and not part of the key, so cached entries hold
    /// no Lua references.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> Factories = new();

    public static Delegate Create(Type delegateType, LuaFunctionRef fn) => Factories.GetOrAdd(delegateType, Build)(fn);

    private static Func<LuaFunctionRef, Delegate> Build(Type dt)
    {
        MethodInfo invoke = dt.GetMethod("Invoke") ?? throw new ArgumentException(dt + " is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef)) throw new NotSupportedException($"{dt}: ref and out parameters cannot be given to Lua functions");
        var fref = Expression.Parameter(typeof(LuaFunctionRef), "fn");
        var lps = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var baseTop = Expression.Variable(typeof(int), "baseTop");
        // the shared stack-access parameters, so the push and read helpers of the bindings apply here too
        var pl = TypeBinding.PL;
        var penv = TypeBinding.PEnv;

        var callBody = new List<Expression>();
        foreach (var p in lps) callBody.Add(TypeBinding.PushValue(p.Type, p));
        Type rt = invoke.ReturnType;
        int nres = rt == typeof(void) ? 0 : 1;
        // The lookup matches only a non-public instance method: making PCall public would turn it
        // into null and break every Build.
        callBody.Add(Expression.Call(penv, typeof(LuaEnv).GetMethod(nameof(LuaEnv.PCall), BindingFlags.Instance | BindingFlags.NonPublic)!,
            baseTop, Expression.Constant(lps.Length), Expression.Constant(nres)));
        // Begin leaves the handler at baseTop + 1 and the function at baseTop + 2; the call
        // replaces function and arguments with the result. With baseTop 4, the result is read at
        // 6.
        Expression result = rt == typeof(void) ? Expression.Empty() : ReadResult(rt, Expression.Add(baseTop, Expression.Constant(2)));
        var resultVar = rt == typeof(void) ? null : Expression.Variable(rt, "result");
        if (resultVar != null) callBody.Add(Expression.Assign(resultVar, result));

        var begin = Expression.Assign(baseTop, Expression.Call(typeof(DelegateFactory), nameof(Begin), null, fref));
        // The push and read expressions refer to these two variables, so both must be set before
        // the call body runs.
        var setup = Expression.Block(
            Expression.Assign(penv, Expression.Property(fref, nameof(LuaRef.Env))),
            Expression.Assign(pl, Expression.Property(penv, nameof(LuaEnv.MainState))));
        var finallyExpr = Expression.Call(typeof(DelegateFactory), nameof(End), null, fref, baseTop);
        var blockVars = new List<ParameterExpression> { baseTop, pl, penv };
        if (resultVar != null) blockVars.Add(resultVar);
        // The result is stored in a local inside the try because End runs before the block yields
        // its value. Begin stays outside, as End needs the baseTop it returns.
        var body = Expression.Block(blockVars,
            begin, setup,
            Expression.TryFinally(Expression.Block(typeof(void), callBody), finallyExpr),
            resultVar ?? (Expression)Expression.Empty());
        var inner = Expression.Lambda(dt, body, lps);
        // The inner lambda closes over fn, so compilation happens once per type and each later
        // Create only makes a new closure.
        var outer = Expression.Lambda<Func<LuaFunctionRef, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fref);
        return outer.Compile();
    }

    // a missing result reads as nil, which gives the type's default
    private static Expression ReadResult(Type rt, Expression idx) => TypeBinding.ReadArg(rt, idx);

    /// <summary>Pushes the message handler and the function; returns the top below them.</summary>
    internal static int Begin(LuaFunctionRef fn)
    {
        LuaEnv env = fn.Env;
        int top = env.BeginCall();
        IntPtr L = env.MainState;
        lua_rawgeti(L, LUA_REGISTRYINDEX, fn.CheckedRef);
        return top;
    }

    /// <summary>
    /// Takes the value Begin returned for the same fn; the generated finally calls it even when the
    /// call or the result conversion throws.
    /// </summary>
    internal static void End(LuaFunctionRef fn, int baseTop) => fn.Env.EndCall(baseTop);
}
