/*
 * Sorts a .NET parameter type into a Kind and tests Lua stack values against it. For caches an
 * immutable check per type, and Make does the sorting on first use. Accepts answers for one stack
 * slot without converting the value, while Rank feeds the overload order and Expected names the
 * type in error messages.
 */
using System.Collections.Concurrent;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting.Binding;

/// <summary>Which Lua values a parameter type takes; used for overload choice and argument errors.</summary>
internal sealed unsafe class ParamCheck
{
    private enum Kind { Routine, Any, Double, Integer, Bool, String, Bytes, Enum, Table, Function, Delegate, TypeObj, Userdata, Array, ObjectOrTable }

    private static readonly ConcurrentDictionary<Type, ParamCheck> Cache = new();

    private readonly Kind _kind;
    private readonly Type _type;
    private readonly bool _nilOk;

    private ParamCheck(Kind kind, Type type, bool nilOk) { _kind = kind; _type = type; _nilOk = nilOk; }

    public static ParamCheck For(Type t) => Cache.GetOrAdd(t, Make);

    private static ParamCheck Make(Type target)
    {
        Type? under = Nullable.GetUnderlyingType(target);
        Type t = under ?? target;
        bool nilOk = under != null || !t.IsValueType;
        // The order of the cases matters. object must come before the IsAssignableFrom(LuaTable)
        // test, which it would also pass, and byte[] must come before IsArray, or it would take
        // tables instead of strings. For int?, under is int, so the kind is Integer with nilOk
        // true.
        Kind k =
            t == typeof(object) ? Kind.Any :
            t == typeof(double) || t == typeof(float) || t == typeof(decimal) ? Kind.Double :
            t.IsEnum ? Kind.Enum :
            t.IsPrimitive && t != typeof(bool) && t != typeof(IntPtr) && t != typeof(UIntPtr) ? Kind.Integer :
            t == typeof(bool) ? Kind.Bool :
            t == typeof(string) ? Kind.String :
            t == typeof(byte[]) ? Kind.Bytes :
            t == typeof(LuaTable) ? Kind.Table :
            t == typeof(LuaFunctionRef) ? Kind.Function :
            typeof(Delegate).IsAssignableFrom(t) ? Kind.Delegate :
            t == typeof(Type) ? Kind.TypeObj :
            t == typeof(System.Collections.IEnumerator) ? Kind.Routine :
            t.IsArray ? Kind.Array :
            t.IsAssignableFrom(typeof(LuaTable)) ? Kind.ObjectOrTable :
            Kind.Userdata;
        // Nil counts as false for a bool parameter, though Accepts refuses it in strict mode.
        if (t == typeof(bool)) nilOk = true;
        return new ParamCheck(k, t, nilOk);
    }

    /// <summary>Lower ranks are tried first among overloads that take the same values.</summary>
    public int Rank => _kind switch { Kind.Integer => 0, Kind.Userdata => 0, Kind.Double => 1, Kind.Enum => 1, Kind.String => 2, Kind.Any => 5, Kind.ObjectOrTable => 4, _ => 2 };

    /// <summary>
    /// Shows the type without its nullable wrapper, so int? is reported as Int32.
    /// </summary>
    public string Expected => TypeBinding.FriendlyName(_type);

    /// <summary>Whether string keys can reach an indexer with this key type.</summary>
    public bool TakesStrings => _kind is Kind.String or Kind.Any or Kind.Enum;

    public bool Accepts(IntPtr L, int idx, LuaEnv env, bool strict = false)
    {
        int lt = lua_type(L, idx);
        // A missing argument has a type below nil, so absent and nil values are both decided here.
        if (lt <= TNIL) return _nilOk && !(strict && _kind == Kind.Bool) || _kind == Kind.Any;
        switch (_kind)
        {
            case Kind.Any: return true;
            case Kind.Double: return lt == TNUMBER;
            case Kind.Integer:
                if (lt != TNUMBER) return false;
                if (lua_isinteger(L, idx) != 0) return true;
                double d = lua_tonumberx(L, idx, null);
                // A float passes when it has no fraction: 3.0 is taken, 3.5 is not.
                return d == Math.Floor(d);
            case Kind.Bool: return lt == TBOOLEAN;
            // Strict mode turns numbers away so that an overload with a numeric parameter can win
            // before Lua's number-to-string coercion is considered.
            case Kind.String: return lt == TSTRING || lt == TNUMBER && !strict;
            case Kind.Bytes: return lt == TSTRING || lt == TUSERDATA && env.ToUserObject(L, idx) is byte[];
            case Kind.Enum: return lt == TNUMBER || lt == TSTRING || lt == TUSERDATA && _type.IsInstanceOfType(env.ToUserObject(L, idx));
            case Kind.Table: return lt == TTABLE;
            case Kind.Function: return lt == TFUNCTION;
            case Kind.Delegate: return lt == TFUNCTION || lt == TUSERDATA && _type.IsInstanceOfType(env.ToUserObject(L, idx));
            // Leaves the decision to env.ToType, whatever the Lua type of the value.
            case Kind.TypeObj: return env.ToType(L, idx) != null;
            case Kind.Routine: return lt == TFUNCTION || lt == TUSERDATA && env.ToUserObject(L, idx) is System.Collections.IEnumerator;
            case Kind.Array: return lt == TTABLE || lt == TUSERDATA && _type.IsInstanceOfType(env.ToUserObject(L, idx));
            case Kind.ObjectOrTable: return lt == TTABLE || lt == TUSERDATA && _type.IsInstanceOfType(env.ToUserObject(L, idx));
            default: return lt == TUSERDATA && _type.IsInstanceOfType(env.ToUserObject(L, idx));
        }
    }
}
