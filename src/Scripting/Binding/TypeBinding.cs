/*
 * Builds the native functions through which Lua reaches the members of a .NET type. The
 * constructor walks the type by reflection, filters its members and registers an id with LuaEnv
 * for each one kept. Methods and constructors are gathered by name into a MethodGroup of overloads
 * from BuildOverload, while properties, fields and array elements become single NativeFn lambdas.
 * These expression trees share the parameters PL, PEnv and PTop and the same helpers: ReadArg
 * converts a stack slot to a .NET value, PushValue goes the other way, and SelfOf fetches the
 * receiver.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace EmberMarch.Scripting.Binding;

/// <summary>
/// The members of one type, compiled once into native functions. Lua calls reach them through ids; no
/// reflection happens per call.
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// GetOrAdd may run its factory more than once under contention. The Lazy makes concurrent
    /// callers share one construction, which matters because the constructor registers ids as it
    /// runs. The flag is part of the key because the two variants hold different members.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, bool), Lazy<TypeBinding>> Cache = new();

    /// <summary>Drops built bindings of a type (and of types derived from it) so the next environment rebuilds them.</summary>
    internal static void Forget(string typeFullName)
    {
        // Each key's base chain is climbed until a name matches, so derived types go too, as do
        // both sandbox variants. Only cache entries are removed; ids registered earlier are left
        // alone.
        foreach (var key in Cache.Keys)
            for (Type? b = key.Item1; b != null; b = b.BaseType)
                if (b.FullName == typeFullName) { Cache.TryRemove(key, out _); break; }
    }

    /// <summary>The binding of a type; the sandboxed variant leaves out sandbox exclusions and checks guarded path arguments.</summary>
    public static TypeBinding Get(Type t, bool sandboxed = false) =>
        Cache.GetOrAdd((t, sandboxed), static k => new Lazy<TypeBinding>(() => new TypeBinding(k.Item1, k.Item2))).Value;

    public readonly Type Type;
    public readonly bool Sandboxed;
    public readonly string Name;
    /// <summary>
    /// Each pair holds a member name and the id that LuaEnv.RegisterFn returned for it.
    /// </summary>
    public readonly List<KeyValuePair<string, int>> Methods = new(), Getters = new(), Setters = new(),
        StaticMethods = new(), StaticGetters = new(), StaticSetters = new(), Operators = new();
    /// <summary>
    /// Here the number is the constant's own value, not a function id.
    /// </summary>
    public readonly List<KeyValuePair<string, long>> EnumValues = new();
    /// <summary>
    /// -1 means the type has no such function.
    /// </summary>
    public int IndexGet = -1, IndexSet = -1, Ctor = -1, Call = -1;
    /// <summary>
    /// Comes from the get_Item group, so it stays false for arrays and for types without a usable
    /// indexer getter.
    /// </summary>
    public bool IndexTakesStrings;
    /// <summary>
    /// Shared by all bindings and therefore used under its own lock. It maps a registered id back
    /// to its group.
    /// </summary>
    private static readonly Dictionary<int, MethodGroup> Groups = new();

    /// <summary>
    /// Expression trees match parameters by reference, not by name. Every helper must use these
    /// instances, and each lambda must list them as its parameters, or compiling it fails with an
    /// undefined variable.
    /// </summary>
    internal static readonly ParameterExpression PL = Expression.Parameter(typeof(IntPtr), "L");
    internal static readonly ParameterExpression PEnv = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression PTop = Expression.Parameter(typeof(int), "top");

    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_UnaryNegation"] = "__unm", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le", ["op_Modulus"] = "__mod",
    };

    /// <summary>
    /// Builds the name recursively: a list of int? arrays becomes List&lt;Int32?[]&gt;.
    /// </summary>
    public static string FriendlyName(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return FriendlyName(u) + "?";
        if (t.IsArray) return FriendlyName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        string n = t.Name;
        int tick = n.IndexOf('`');
        return (tick > 0 ? n[..tick] : n) + "<" + string.Join(",", t.GetGenericArguments().Select(FriendlyName)) + ">";
    }

    private TypeBinding(Type t, bool sandboxed)
    {
        Type = t;
        Sandboxed = sandboxed;
        Name = LuaEnv.LuaName(t);
        string shortName = FriendlyName(t);

        if (t.IsEnum)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
                EnumValues.Add(new(f.Name, Convert.ToInt64(f.GetRawConstantValue())));

        var instanceMethods = t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => Usable(m, sandboxed));
        // Stack slot 1 holds the receiver of an instance method, so its arguments start at 2.
        // Static methods and constructors start at 1.
        foreach (var (name, id) in GenericGroups(shortName, 2, t.GetMethods(BindingFlags.Public | BindingFlags.Instance), sandboxed))
            Methods.Add(new(name, id));
        // statics of base classes too: scripts reach singletons as Derived.Instance
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var (name, id) in GenericGroups(shortName, 1, t.GetMethods(statics), sandboxed))
            StaticMethods.Add(new(name, id));
        // GetMethods also returns property accessors, which is how an indexer shows up here as
        // get_Item and set_Item.
        foreach (var g in instanceMethods.GroupBy(m => m.Name))
        {
            int id = RegisterGroup(shortName + "." + g.Key, 2, g.Select(m => (MethodBase)m), sandboxed);
            if (id >= 0) Methods.Add(new(g.Key, id));
            if (g.Key == "get_Item" && id >= 0) { IndexGet = id; lock (Groups) IndexTakesStrings = Groups[id].FirstParamTakesStrings; }
            if (g.Key == "set_Item") IndexSet = id;
            // The group for a delegate's Invoke also serves as the id for calling the delegate
            // object itself.
            if (g.Key == "Invoke" && typeof(Delegate).IsAssignableFrom(t)) Call = id;
        }
        foreach (var g in t.GetMethods(statics).Where(m => Usable(m, sandboxed)).GroupBy(m => m.Name))
        {
            int id = RegisterGroup(shortName + "." + g.Key, 1, g.Select(m => (MethodBase)m), sandboxed);
            if (id < 0) continue;
            StaticMethods.Add(new(g.Key, id));
            // Operator methods are static, so their operands start at slot 1, where Lua puts the
            // operands of a metamethod.
            if (OperatorNames.TryGetValue(g.Key, out var op)) Operators.Add(new(op, id));
        }
        if (!t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t))
        {
            var ctors = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(m => Usable(m, sandboxed)).Cast<MethodBase>().ToList();
            // Reflection does not list a struct's implicit parameterless constructor. Passing t
            // lets RegisterGroup add one, even when ctors is empty.
            if (ctors.Count > 0 || t.IsValueType) Ctor = RegisterGroup(shortName + ".new", 1, ctors, sandboxed, t.IsValueType ? t : null);
        }

        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | statics))
        {
            // Indexers take parameters and are already covered by the get_Item and set_Item
            // groups.
            if (p.GetIndexParameters().Length > 0 || BindingRules.IsExcluded(p.DeclaringType!, p, sandboxed) || IsObsoleteError(p)) continue;
            if (p.PropertyType.IsByRefLike || p.PropertyType.IsPointer || p.PropertyType.IsByRef) continue;
            // A property may have only one accessor, so whichever exists tells whether it is
            // static.
            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            string member = shortName + "." + p.Name;
            if (p.GetMethod is { IsPublic: true })
                (isStatic ? StaticGetters : Getters).Add(new(p.Name, LuaEnv.RegisterFn(NativeEntry.Lazy(member, WrapKind.Raw, -1, BuildGetter(t, member, p, isStatic)))));
            // The setter has its own exclusion test, so a property can be readable from Lua
            // without being writable.
            if (p.SetMethod is { IsPublic: true } setter && !BindingRules.IsExcluded(p.DeclaringType!, setter, sandboxed))
                (isStatic ? StaticSetters : Setters).Add(new(p.Name, LuaEnv.RegisterFn(NativeEntry.Lazy(member, WrapKind.Raw, -1, BuildSetter(t, member, p, p.PropertyType, isStatic, sandboxed)))));
        }
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | statics))
        {
            // Enum constants are already in EnumValues, so an enum's fields are passed over.
            if (t.IsEnum || BindingRules.IsExcluded(f.DeclaringType!, f, sandboxed) || IsObsoleteError(f)) continue;
            if (f.FieldType.IsByRefLike || f.FieldType.IsPointer) continue;
            string member = shortName + "." + f.Name;
            (f.IsStatic ? StaticGetters : Getters).Add(new(f.Name, LuaEnv.RegisterFn(NativeEntry.Lazy(member, WrapKind.Raw, -1, BuildGetter(t, member, f, f.IsStatic)))));
            // Readonly and const fields get a getter only.
            if (!f.IsInitOnly && !f.IsLiteral)
                (f.IsStatic ? StaticSetters : Setters).Add(new(f.Name, LuaEnv.RegisterFn(NativeEntry.Lazy(member, WrapKind.Raw, -1, BuildSetter(t, member, f, f.FieldType, f.IsStatic, sandboxed)))));
        }
        // Only one-dimensional arrays qualify, because the element functions take a single index.
        // The counts 2 and 3 below stand for array and index, and for array, index and value.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            IndexGet = LuaEnv.RegisterFn(NativeEntry.Lazy(shortName + "[]", WrapKind.One, 2, BuildArrayGet(t, shortName + "[]")));
            IndexSet = LuaEnv.RegisterFn(NativeEntry.Lazy(shortName + "[]", WrapKind.One, 3, BuildArraySet(t, shortName + "[]")));
        }
    }

    /// <summary>Generic methods whose name has no other overload: called with their type arguments first.</summary>
    private static IEnumerable<(string, int)> GenericGroups(string shortName, int argBase, MethodInfo[] all, bool sandboxed)
    {
        foreach (var g in all.GroupBy(m => m.Name))
        {
            // One non-generic overload is enough to skip the name here; its non-generic overloads
            // are then bound through RegisterGroup.
            if (g.Any(m => !m.IsGenericMethodDefinition)) continue;
            var defs = g.Where(m => !BindingRules.IsExcluded(m.DeclaringType!, m, sandboxed) && !IsObsoleteError(m)).ToArray();
            if (defs.Length == 0) continue;
            var group = new GenericMethodGroup(shortName + "." + g.Key, argBase, defs, sandboxed);
            // The definition is chosen only when the call arrives, so neither the argument count
            // nor the presence of extra results is known yet. Hence -1 and Multi.
            yield return (g.Key, LuaEnv.RegisterFn(new NativeEntry(shortName + "." + g.Key, WrapKind.Multi, -1, group.Call)));
        }
    }

    /// <summary>
    /// Called by GenericMethodGroup once the type arguments are known. It registers no id, since
    /// the generic group's own entry already leads to the result.
    /// </summary>
    internal static MethodGroup MakeGroup(string member, int argBase, MethodInfo m, bool sandboxed) => new(member, argBase, [BuildOverload(member, argBase, m, sandboxed)]);

    /// <summary>
    /// Members whose Obsolete attribute only warns stay bound.
    /// </summary>
    private static bool IsObsoleteError(MemberInfo m) => m.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true };

    private static bool Usable(MethodBase m, bool sandboxed)
    {
        // Open generic methods are turned away here, as they cannot be called without type
        // arguments; GenericGroups handles them.
        if (m.ContainsGenericParameters || BindingRules.IsExcluded(m.DeclaringType!, m, sandboxed) || IsObsoleteError(m)) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRefLike || mi.ReturnType.IsPointer || mi.ReturnType.IsByRef)) return false;
        foreach (var p in m.GetParameters())
        {
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // ref and out parameters are judged by their element type and may pass, but in
            // parameters are refused.
            if (pt.IsByRefLike || pt.IsPointer || p.ParameterType.IsByRef && p.IsIn) return false;
        }
        return true;
    }

    /// <summary>
    /// Builds the overloads of one name, registers a single entry for them and returns its id, or
    /// -1 when there is nothing to call. Callers must test for -1 before they look the id up in
    /// Groups.
    /// </summary>
    private static int RegisterGroup(string member, int argBase, IEnumerable<MethodBase> methods, bool sandboxed, Type? structType = null)
    {
        var overloads = new List<Overload>();
        foreach (var m in methods) overloads.Add(BuildOverload(member, argBase, m, sandboxed));
        // The default constructor is added only when no declared one can be called without checked
        // arguments, so the two never compete.
        if (structType != null && !overloads.Any(o => o.Checks.Length == 0)) overloads.Add(BuildDefaultCtor(structType));
        if (overloads.Count == 0) return -1;
        var group = new MethodGroup(member, argBase, overloads);
        WrapKind wrap = group.HasOutputs ? WrapKind.Multi : WrapKind.One;
        // A fixed argument count is passed on only for a group without ref or out results; a Multi
        // entry gets -1.
        int id = LuaEnv.RegisterFn(new NativeEntry(member, wrap, wrap == WrapKind.One ? group.FixedArity : -1, group.Call));
        lock (Groups) Groups[id] = group;
        return id;
    }

    private static Overload BuildDefaultCtor(Type t)
    {
        // Expression.New with just a type needs no declared constructor when the type is a struct.
        // The closing constant 1 is the number of values pushed, the return value each Invoker and
        // NativeFn must give.
        var body = Expression.Block(PushValue(t, Expression.New(t)), Expression.Constant(1));
        return new Overload
        {
            Checks = [], Names = [], Required = 0, ParamsElement = null, HasOutputs = false,
            Body = Expression.Lambda<Invoker>(body, PL, PEnv, PTop),
        };
    }

    // ---------------- expression building ----------------

    internal static Expression ReadArg(Type pt, Expression idx)
    {
        // Does no type check of its own: a ParamCheck must have accepted the slot first, and the
        // cases here have to stay in step with its kinds. A nullable such as int? is not primitive
        // and falls through to Conv.ToObj.
        Type t = pt;
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
            return Expression.Convert(Expression.Call(typeof(Conv), nameof(Conv.ToDouble), null, PL, idx), t);
        // Expression.Convert does not check for overflow, so a number outside the target's range
        // wraps: 300 read as a byte gives 44.
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(IntPtr) && t != typeof(UIntPtr))
            return Expression.Convert(Expression.Call(typeof(Conv), nameof(Conv.ToInt64), null, PL, idx), t);
        if (t == typeof(bool)) return Expression.Call(typeof(Conv), nameof(Conv.ToBool), null, PL, idx);
        if (t == typeof(string)) return Expression.Call(typeof(Conv), nameof(Conv.ToStr), null, PL, idx);
        if (t == typeof(byte[])) return Expression.Call(typeof(Conv), nameof(Conv.ToBytes), null, PL, idx, PEnv);
        if (t.IsEnum) return Expression.Call(typeof(Conv), nameof(Conv.ToEnum), [t], PL, idx, PEnv);
        return Expression.Call(typeof(Conv), nameof(Conv.ToObj), [t], PL, idx, PEnv);
    }

    /// <summary>
    /// The counterpart of ReadArg. Each call pushes one value, and callers rely on that when they
    /// count results.
    /// </summary>
    internal static Expression PushValue(Type t, Expression v)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
            return Expression.Call(typeof(Conv), nameof(Conv.PushDouble), null, PL, Expression.Convert(v, typeof(double)));
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(IntPtr) && t != typeof(UIntPtr))
            return Expression.Call(typeof(Conv), nameof(Conv.PushInt64), null, PL, Expression.Convert(v, typeof(long)));
        if (t == typeof(bool)) return Expression.Call(typeof(Conv), nameof(Conv.PushBool), null, PL, v);
        if (t == typeof(string)) return Expression.Call(typeof(Conv), nameof(Conv.PushStr), null, PL, v);
        if (t == typeof(byte[])) return Expression.Call(typeof(Conv), nameof(Conv.PushBytes), null, PL, v);
        // Enums reach Lua as plain integers: a byte-backed constant with value 3 is pushed as 3.
        if (t.IsEnum)
            return Expression.Call(typeof(Conv), nameof(Conv.PushInt64), null, PL,
                Expression.Convert(Expression.Convert(v, Enum.GetUnderlyingType(t)), typeof(long)));
        // Converting to object boxes a struct, so Lua receives a copy, detached from the field or
        // property it was read from.
        return Expression.Call(typeof(Conv), nameof(Conv.PushObj), null, PL, PEnv, Expression.Convert(v, typeof(object)));
    }

    // o is T ? (T)o : throw — with the exact type in the compiled code, not a shared generic
    private static Expression SelfOf(Type t, string member)
    {
        // value types are exact instantiations already (and a throw under a struct member access cannot compile)
        if (t.IsValueType) return Expression.Call(typeof(Conv), nameof(Conv.Self), [t], PL, PEnv, Expression.Constant(member));
        // The variable lets the object be fetched once, then tested and cast. Expression.Throw is
        // given type t because both branches of the condition must have the same type.
        var o = Expression.Variable(typeof(object), "o");
        return Expression.Block(t, [o],
            Expression.Assign(o, Expression.Call(typeof(Conv), nameof(Conv.SelfObject), null, PL, PEnv)),
            Expression.Condition(Expression.TypeIs(o, t),
                Expression.Convert(o, t),
                Expression.Throw(Expression.Call(typeof(Conv), nameof(Conv.BadSelf), null, PL, PEnv, Expression.Constant(member), Expression.Constant(t, typeof(Type))), t)));
    }

    /// <summary>
    /// A struct receiver is unboxed into a local variable, so changes made to it would be lost.
    /// This boxes the changed value and puts it back in place of the object at slot 1.
    /// </summary>
    private static Expression WriteBackSelf(Expression self) =>
        Expression.Call(PEnv, typeof(LuaEnv).GetMethod(nameof(LuaEnv.ReplaceUserObject), BindingFlags.Instance | BindingFlags.NonPublic)!,
            PL, Expression.Constant(1), Expression.Convert(self, typeof(object)));

    /// <summary>
    /// Walks the parameters once and builds two things in step: the checks MethodGroup runs before
    /// the call, and the expressions that read the same slots. For void M(int a, out int b, string
    /// c = "x") with argBase 2, a reads slot 2, c reads slot 3, Required is 1 and b comes back as
    /// the single result.
    /// </summary>
    private static Overload BuildOverload(string member, int argBase, MethodBase m, bool sandboxed)
    {
        var ps = m.GetParameters();
        bool isCtor = m is ConstructorInfo;
        bool isInstance = !m.IsStatic && !isCtor;
        Type decl = m.DeclaringType!;
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new Expression[ps.Length];
        var checks = new List<ParamCheck>();
        var names = new List<string>();
        var outputs = new List<ParameterExpression>();
        ParamCheck? paramsElem = null;
        int required = 0;
        int luaIdx = argBase;
        ParameterExpression? self = null;
        if (isInstance)
        {
            // The call and the later write-back must use the same variable, or a struct's changes
            // would not be seen.
            self = Expression.Variable(decl, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, SelfOf(decl, member)));
        }
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            Type pt = p.ParameterType;
            // A by-ref argument needs a variable the callee can write to. That variable is also an
            // output, so its final value is returned to Lua after the call.
            if (pt.IsByRef)
            {
                Type et = pt.GetElementType()!;
                var v = Expression.Variable(et, p.Name);
                vars.Add(v);
                outputs.Add(v);
                args[i] = v;
                // ref parameters are read from the stack and count as required. out parameters
                // take no Lua argument, so luaIdx does not move and the next parameter uses the
                // same slot.
                if (!p.IsOut)
                {
                    body.Add(Expression.Assign(v, OptionalRead(et, luaIdx, Expression.Default(et))));
                    checks.Add(ParamCheck.For(et));
                    names.Add(p.Name ?? "arg");
                    required = checks.Count;
                    luaIdx++;
                }
                continue;
            }
            // A params array adds a name but no entry in checks and does not raise required, so
            // zero extra arguments are fine. MethodGroup relies on this name being last when it
            // reports a bad extra argument.
            if (i == ps.Length - 1 && pt.IsArray && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                Type et = pt.GetElementType()!;
                paramsElem = ParamCheck.For(et);
                names.Add(p.Name ?? "args");
                args[i] = Expression.Call(typeof(Conv), nameof(Conv.ToParams), [et], PL, Expression.Constant(luaIdx), PTop, PEnv);
                continue;
            }
            checks.Add(ParamCheck.For(pt));
            names.Add(p.Name ?? "arg");
            if (p.HasDefaultValue)
            {
                // Reflection reports null for a default such as default(SomeStruct), which
                // Expression.Default turns into a proper value. The Convert lets a constant 5
                // serve an int? parameter.
                Expression dflt = p.DefaultValue is null or DBNull ? Expression.Default(pt) : Expression.Convert(Expression.Constant(p.DefaultValue), pt);
                args[i] = OptionalRead(pt, luaIdx, dflt);
            }
            else
            {
                args[i] = ReadArg(pt, Expression.Constant(luaIdx));
                // Set to the count so far rather than incremented, so every argument up to the
                // last mandatory one is required.
                required = checks.Count;
            }
            // The guard wraps the finished read, so a default value passes through it as well.
            if (sandboxed) args[i] = GuardPath(decl, isCtor ? ".ctor" : m.Name, p.Name, pt, args[i], member);
            luaIdx++;
        }

        int results = 0;
        if (isCtor)
        {
            var newExpr = Expression.New((ConstructorInfo)m, args);
            body.Add(PushValue(decl, newExpr));
            results = 1;
        }
        else
        {
            var mi = (MethodInfo)m;
            Expression call = Expression.Call(isInstance ? self : null, mi, args);
            if (mi.ReturnType != typeof(void))
            {
                // The call is evaluated inside the push, so the return value lands on the stack
                // before any outputs.
                body.Add(PushValue(mi.ReturnType, call));
                results = 1;
            }
            else body.Add(call);
            // Must follow the call, since only then does self hold the changes the method made.
            if (isInstance && decl.IsValueType) body.Add(WriteBackSelf(self!));
        }
        // Outputs follow in parameter order: bool TryGet(string key, out int value) gives Lua two
        // results, the bool and then the value.
        foreach (var o in outputs) { body.Add(PushValue(o.Type, o)); results++; }
        body.Add(Expression.Constant(results));
        var lambda = Expression.Lambda<Invoker>(Expression.Block(vars, body), PL, PEnv, PTop);
        var ov = new Overload
        {
            Checks = checks.ToArray(),
            Names = names.ToArray(),
            Required = required,
            ParamsElement = paramsElem,
            Body = lambda,
            HasOutputs = outputs.Count > 0,
        };
        // MethodGroup tries lower scores first. (int, string) scores 0 + 2 = 2 and (double,
        // string) 1 + 2 = 3, while a params array adds 10 and so tends to come after fixed
        // signatures.
        ov.Score = checks.Sum(c => c.Rank) + (paramsElem != null ? 10 : 0);
        return ov;
    }

    /// <summary>
    /// Presence is judged by position alone: an explicit nil still lies within top and is read as
    /// an argument, so the fallback applies only when the call stopped short of this slot.
    /// </summary>
    private static Expression OptionalRead(Type t, int luaIdx, Expression fallback) =>
        Expression.Condition(Expression.LessThanOrEqual(Expression.Constant(luaIdx), PTop), ReadArg(t, Expression.Constant(luaIdx)), fallback, t);

    private static Expression<NativeFn> BuildGetter(Type t, string member, MemberInfo m, bool isStatic)
    {
        Expression target = isStatic ? null! : SelfOf(t, member);
        // A const field has no storage to load from, so its value is built into the lambda as a
        // constant.
        Expression value = m is PropertyInfo p
            ? Expression.Property(isStatic ? null : target, p)
            : ((FieldInfo)m).IsLiteral
                ? Expression.Constant(((FieldInfo)m).GetRawConstantValue(), ((FieldInfo)m).FieldType)
                : Expression.Field(isStatic ? null : target, (FieldInfo)m);
        Type vt = m is PropertyInfo pp ? pp.PropertyType : ((FieldInfo)m).FieldType;
        var body = Expression.Block(PushValue(vt, value), Expression.Constant(1));
        return Expression.Lambda<NativeFn>(body, PL, PEnv);
    }

    private static Expression<NativeFn> BuildSetter(Type t, string member, MemberInfo m, Type vt, bool isStatic, bool sandboxed)
    {
        // static setters get the value as argument 1 (s(v)); instance ones as argument 2 (s(o, v))
        int valueIdx = isStatic ? 1 : 2;
        // The type check is the first step of the body, so a bad value throws before the receiver
        // is fetched or anything is assigned.
        var check = ParamCheck.For(vt);
        var value = ReadArg(vt, Expression.Constant(valueIdx));
        if (sandboxed) value = GuardPath(m.DeclaringType!, m.Name, "value", vt, value, member);
        var checkCall = Expression.Call(typeof(TypeBinding), nameof(CheckValue), null, PL, PEnv,
            Expression.Constant(valueIdx), Expression.Constant(check), Expression.Constant(member));
        var body = new List<Expression> { checkCall };
        var vars = new List<ParameterExpression>();
        if (isStatic)
            body.Add(Expression.Assign(m is PropertyInfo p ? Expression.Property(null, p) : Expression.Field(null, (FieldInfo)m), value));
        else
        {
            // The assignment goes to a local variable so that, for a struct, the changed copy can
            // be written back to slot 1 afterwards.
            var self = Expression.Variable(t, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, SelfOf(t, member)));
            body.Add(Expression.Assign(m is PropertyInfo p ? Expression.Property(self, p) : Expression.Field(self, (FieldInfo)m), value));
            if (t.IsValueType) body.Add(WriteBackSelf(self));
        }
        // A setter leaves nothing on the stack, so it reports zero results.
        body.Add(Expression.Constant(0));
        return Expression.Lambda<NativeFn>(Expression.Block(vars, body), PL, PEnv);
    }

    /// <summary>A guarded path parameter's read wrapped in the sandbox's check; any other read unchanged.</summary>
    private static Expression GuardPath(Type declaring, string memberName, string? parameterName, Type parameterType, Expression read, string member)
    {
        // Only string parameters for which BindingRules names a path use are wrapped.
        if (parameterType != typeof(string) || BindingRules.PathUseOf(declaring, memberName, parameterName) is not { } use) return read;
        return Expression.Call(typeof(Conv), nameof(Conv.GuardPath), null, PEnv, read, Expression.Constant(use), Expression.Constant(member));
    }

    /// <summary>
    /// Called from the compiled setters and array writes. The test is not strict, so a number is
    /// accepted for a string member.
    /// </summary>
    internal static void CheckValue(IntPtr L, LuaEnv env, int idx, ParamCheck check, string member)
    {
        if (!check.Accepts(L, idx, env))
            throw new LuaArgumentException($"bad value for '{member}' ({check.Expected} expected, got {Conv.Describe(L, idx, env)})");
    }

    private static Expression<NativeFn> BuildArrayGet(Type t, string member)
    {
        Type et = t.GetElementType()!;
        // The index is used as given, so 0 is the first element, unlike the usual Lua convention.
        // One outside the array raises the runtime's IndexOutOfRangeException.
        var idx = Expression.Convert(Expression.Call(typeof(TypeBinding), nameof(ArrayIndex), null, PL, PEnv, Expression.Constant(member)), typeof(int));
        var body = Expression.Block(PushValue(et, Expression.ArrayIndex(SelfOf(t, member), idx)), Expression.Constant(1));
        return Expression.Lambda<NativeFn>(body, PL, PEnv);
    }

    private static Expression<NativeFn> BuildArraySet(Type t, string member)
    {
        Type et = t.GetElementType()!;
        var idx = Expression.Convert(Expression.Call(typeof(TypeBinding), nameof(ArrayIndex), null, PL, PEnv, Expression.Constant(member)), typeof(int));
        // Slot 3 holds the new value, after the array and the index. It is checked before the
        // array is fetched. Arrays are reference types, so no write-back is needed.
        var checkCall = Expression.Call(typeof(TypeBinding), nameof(CheckValue), null, PL, PEnv,
            Expression.Constant(3), Expression.Constant(ParamCheck.For(et)), Expression.Constant(member));
        var body = Expression.Block(checkCall,
            Expression.Assign(Expression.ArrayAccess(SelfOf(t, member), idx), ReadArg(et, Expression.Constant(3))),
            Expression.Constant(0));
        return Expression.Lambda<NativeFn>(body, PL, PEnv);
    }

    internal static long ArrayIndex(IntPtr L, LuaEnv env, string member)
    {
        // Uses the ordinary int check, so 2.0 works as an index while 2.5, nil or a string is
        // refused.
        if (!ParamCheck.For(typeof(int)).Accepts(L, 2, env))
            throw new LuaArgumentException($"bad index to '{member}' (integer expected, got {Conv.Describe(L, 2, env)})");
        return Conv.ToInt64(L, 2);
    }
}
