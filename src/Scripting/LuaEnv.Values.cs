/*
 * Converts values between .NET and the Lua stack, in both directions. PushObject picks the Lua
 * form from the runtime type of a value, while the ToObject overloads read a stack slot either in
 * its natural .NET form or as a requested target type, and ToArgument adds borrowing for table
 * arguments. Tables and functions cross as registry references taken by RefValue and owned by a
 * LuaTable or LuaFunctionRef. Lua functions can also become delegates, cached by DelegateFor so
 * PushObject can hand the same function back, or coroutine-backed enumerators that LuaRoutine
 * steps through.
 */
using System.Collections;
using EmberMarch.Scripting.Binding;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting;

public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Leads from a delegate made by DelegateFor back to its Lua function, so PushObject returns
    /// that function to Lua instead of wrapping the delegate as userdata. Keys are weak, and an
    /// entry keeps its LuaFunctionRef alive for as long as the delegate lives.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunctionRef> _delegateFns = new();

    /// <summary>Pushes any native value the way Lua sees it.</summary>
    internal void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaRef r:
                // A reference is an index into one state's registry; in another state the same
                // number would name an unrelated value.
                if (r.Env != this) throw new InvalidOperationException("a Lua value of another environment");
                lua_rawgeti(L, LUA_REGISTRYINDEX, r.CheckedRef);
                return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            case short or ushort or uint or sbyte or byte or char: lua_pushinteger(L, Convert.ToInt64(o)); return;
            // Lua integers are signed 64-bit, so the bits are kept and the upper half turns
            // negative: ulong.MaxValue arrives as -1.
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case Delegate del when _delegateFns.TryGetValue(del, out var fref):
                lua_rawgeti(L, LUA_REGISTRYINDEX, fref.CheckedRef);
                return;
            default: PushUserdata(L, o); return;
        }
    }

    /// <summary>The natural native form of a Lua value.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNIL: case TNONE: return null;
            case TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case TNUMBER:
                // Lua 5.4 keeps integer and float subtypes apart: 3 comes back as a long, 3.0 as a
                // double.
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case TSTRING: return ToStr(L, idx);
            case TTABLE: return new LuaTable(this, RefValue(L, idx));
            case TFUNCTION: return new LuaFunctionRef(this, RefValue(L, idx));
            case TUSERDATA: return ToUserObject(L, idx);
            case TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>
    /// Takes a registry reference to the value at idx. luaL_ref pops what it stores, so a copy is
    /// pushed first and the stack ends at its old height. The caller owns the returned index.
    /// </summary>
    internal int RefValue(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Whether the Lua value at idx can be given where a <paramref name="target"/> is expected.</summary>
    internal bool CanConvert(IntPtr L, int idx, Type target) => ParamCheck.For(target).Accepts(L, idx, this);

    /// <summary>
    /// An argument of a native call as a <paramref name="target"/>. A table given where a LuaTable is asked for
    /// is borrowed: its reference is dropped when the call returns, so argument tables never pile up in the
    /// registry for the collector to walk.
    /// </summary>
    internal object? ToArgument(IntPtr L, int idx, Type target)
    {
        // Just the exact type LuaTable is borrowed; a table passed for an object parameter goes
        // through ToObject and gets an ordinary reference.
        if (target == typeof(LuaTable) && lua_type(L, idx) == TTABLE)
        {
            var t = new LuaTable(this, RefValue(L, idx));
            t.MarkBorrowed();
            _borrowedArgs.Add(t);
            return t;
        }
        return ToObject(L, idx, target);
    }

    /// <summary>Releases the argument tables borrowed since <paramref name="mark"/>.</summary>
    internal void ReleaseBorrowed(int mark)
    {
        // Works as a stack so nested calls can share the list: with mark 2 and five entries, 4, 3
        // and 2 are released while 0 and 1 stay for the outer call.
        for (int i = _borrowedArgs.Count - 1; i >= mark; i--) _borrowedArgs[i].ReleaseBorrowed();
        _borrowedArgs.RemoveRange(mark, _borrowedArgs.Count - mark);
    }

    private readonly List<LuaRef> _borrowedArgs = new();

    /// <summary>The Lua value at idx as a <paramref name="target"/>; throws when it does not fit.</summary>
    internal object? ToObject(IntPtr L, int idx, Type target)
    {
        int lt = lua_type(L, idx);
        if (lt == TNIL || lt == TNONE)
        {
            // Nil becomes the default of a plain value type, so int gets 0, while int? and
            // reference types get null.
            if (target.IsValueType && Nullable.GetUnderlyingType(target) == null) return Activator.CreateInstance(target);
            return null;
        }
        Type t = Nullable.GetUnderlyingType(target) ?? target;
        if (t == typeof(object))
            return ToObject(L, idx);
        if (lt == TUSERDATA)
        {
            object? o = ToUserObject(L, idx);
            // Userdata of another type falls through, since later branches such as bool and Type
            // can still take it.
            if (o != null && t.IsInstanceOfType(o)) return o;
        }
        if (t == typeof(string)) return lt is TSTRING or TNUMBER ? ToStr(L, idx) : throw Mismatch(t, lt);
        if (t == typeof(byte[])) return lt == TSTRING ? ToBytes(L, idx) : throw Mismatch(t, lt);
        // Follows Lua truthiness: nil was handled above, so besides false every value counts as
        // true, even 0 and the empty string.
        if (t == typeof(bool)) return lua_toboolean(L, idx) != 0;
        if (t.IsEnum)
        {
            if (lt == TNUMBER) return Enum.ToObject(t, lua_tointegerx(L, idx, null));
            // Names are matched case-sensitively, and an unknown one raises Enum.Parse's own
            // ArgumentException rather than a mismatch.
            if (lt == TSTRING) return Enum.Parse(t, ToStr(L, idx)!);
            throw Mismatch(t, lt);
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            if (lt != TNUMBER) throw Mismatch(t, lt);
            if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
                return Convert.ChangeType(lua_tonumberx(L, idx, null), t);
            // Integral targets go through a 64-bit integer, not a double, and ChangeType checks
            // the range: 300 for a byte throws OverflowException.
            return Convert.ChangeType(Conv.ToInt64(L, idx), t);
        }
        if (t == typeof(LuaTable)) return lt == TTABLE ? new LuaTable(this, RefValue(L, idx)) : throw Mismatch(t, lt);
        if (t == typeof(LuaFunctionRef)) return lt == TFUNCTION ? new LuaFunctionRef(this, RefValue(L, idx)) : throw Mismatch(t, lt);
        if (t == typeof(Type)) return ToType(L, idx) ?? throw Mismatch(t, lt);
        if (typeof(Delegate).IsAssignableFrom(t) && lt == TFUNCTION) return DelegateFor(L, idx, t);
        if (lt == TFUNCTION && t == typeof(System.Collections.IEnumerator)) return MakeRoutine(L, idx);
        // A byte[] never gets here, because the branch above accepts strings alone for it.
        if (t.IsArray && lt == TTABLE) return TableToArray(L, idx, t.GetElementType()!);
        if (lt == TTABLE && t.IsAssignableFrom(typeof(LuaTable))) return new LuaTable(this, RefValue(L, idx));
        throw Mismatch(t, lt);
    }

    private Array TableToArray(IntPtr L, int idx, Type element)
    {
        // The raw length ignores __len. Lua index i + 1 fills slot i, so {10, 20} gives a[0] = 10
        // and a[1] = 20.
        int n = (int)lua_rawlen(L, idx);
        var a = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { a.SetValue(ToObject(L, -1, element), i); }
            finally { lua_settop(L, -2); }
        }
        return a;
    }

    private static LuaArgumentException Mismatch(Type t, int lt) =>
        new(TypeBinding.FriendlyName(t) + " expected, got " + TypeName(lt));

    /// <summary>
    /// Wraps the function in a coroutine and returns a step closure. A yield gives true and its
    /// first value; finishing gives false, and the function's return value is dropped. Level 0
    /// rethrows an error without adding another position to it.
    /// </summary>
    private const string RoutineSource = """
        local f = ...
        local co = coroutine.create(f)
        return function()
          local ok, v = coroutine.resume(co)
          if not ok then error(v, 0) end
          if coroutine.status(co) == 'dead' then return false end
          return true, v
        end
        """;

    /// <summary>A Lua function as a step-wise routine: each step resumes it, each yield gives Current.</summary>
    private LuaRoutine MakeRoutine(IntPtr L, int idx)
    {
        int top = lua_gettop(L);
        if (Native.LuaApi.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(RoutineSource), "=routine") != LUA_OK)
            throw new InvalidOperationException(ToStr(L, -1));
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) { string m = ToStr(L, -1) ?? "?"; lua_settop(L, top); throw new InvalidOperationException(m); }
        // The closure holds the coroutine, so this one reference keeps the whole routine alive.
        var step = new LuaFunctionRef(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        return new LuaRoutine(step);
    }

    /// <summary>One delegate per (Lua function, delegate type), so that RemoveListener finds what AddListener was given.</summary>
    internal Delegate DelegateFor(IntPtr L, int idx, Type delegateType)
    {
        // The function's address serves as its identity. While the cached delegate lives,
        // _delegateFns holds the function's reference, so the address stays tied to it; once the
        // delegate is collected, the lookup fails and the entry is overwritten.
        var key = (lua_topointer(L, idx), delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var fn = new LuaFunctionRef(this, RefValue(L, idx));
        Delegate d = DelegateFactory.Create(delegateType, fn);
        _delegates[key] = new WeakReference<Delegate>(d);
        _delegateFns.AddOrUpdate(d, fn);
        return d;
    }
}


/// <summary>
/// Presents the step closure built by MakeRoutine as an enumerator, turning each true/value result
/// into one MoveNext with its Current.
/// </summary>
internal sealed class LuaRoutine(LuaFunctionRef step) : System.Collections.IEnumerator
{
    public object? Current { get; private set; }

    /// <summary>
    /// Stop once this returns false: another call would resume a dead coroutine, which the step
    /// closure raises as a Lua error.
    /// </summary>
    public bool MoveNext()
    {
        var r = step.Call();
        if (r.Length == 0 || r[0] is not true) { Current = null; return false; }
        Current = r.Length > 1 ? r[1] : null;
        return true;
    }

    public void Reset() => throw new NotSupportedException("a Lua routine cannot restart");
}
