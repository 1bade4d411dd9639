/*
 * Compares the cost of crossing between Lua and .NET in both directions through raw KeraLua, the
 * binding layer and NLua. Setup creates one Lua state per library and compiles the loops in
 * advance, so the benchmarks time running code, not parsing. Raw functions are kept as registry
 * keys made by RawRef and run by RunRaw; the other two libraries keep function objects. Loops that
 * are compared do the same arithmetic, so their results should agree.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using EmberMarch.Scripting;

namespace EmberMarch.Bench;

public static class ScriptTarget
{
    public static double Add(double a, double b) => a + b;
}

public sealed class ScriptHolder
{
    public double Value { get; set; } = 1.5;
}

/// <summary>
/// The binding layer against raw KeraLua (a C function from a static delegate, a plain lua_pcall) and
/// against NLua on the same Lua→native call. Each benchmark is one whole loop of N operations.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class ScriptingBenchmarks
{
    /// <summary>
    /// One benchmark covers the whole loop, so a mean of 10 ms over Calls is 10 ns per call, and 1
    /// ms over Reads is 10 ns per read.
    /// </summary>
    public const int Calls = 1_000_000;
    public const int Reads = 100_000;

    private KeraLua.Lua _raw = null!;
    private LuaEnv _env = null!;
    private NLua.Lua _nlua = null!;
    /// <summary>
    /// Registry keys, valid in the _raw state alone.
    /// </summary>
    private int _rawCallLoop, _rawReadLoop, _rawLuaFn, _rawIndexLoop;
    private LuaFunctionRef _ourCallLoop = null!, _ourReadLoop = null!;
    private NLua.LuaFunction _nluaCallLoop = null!;
    private Func<double, double, double> _luaAdd = null!;
    private static double s_field = 1.5;

    // the raw functions use the state object directly (no lookup from the pointer), the cheapest KeraLua form
    private static KeraLua.Lua s_raw = null!;

    /// <summary>
    /// Held in a static field because Lua keeps just a native pointer to the delegate, which the
    /// garbage collector does not see. The return value tells Lua how many results were pushed.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawAdd = _ =>
    {
        var lua = s_raw;
        lua.PushNumber(lua.ToNumber(1) + lua.ToNumber(2));
        return 1;
    };

    private static readonly KeraLua.LuaFunction RawField = _ =>
    {
        s_raw.PushNumber(s_field);
        return 1;
    };

    // the honest property baseline: a userdata whose __index is a C function that finds the member by name in
    // a table, finds the object behind the userdata and reads its property, what the binding does per read
    private static readonly ScriptHolder[] s_objects = [new ScriptHolder()];

    /// <summary>
    /// Called with the userdata at index 1 and the key at index 2. RawGet replaces the copied key
    /// with the member number from the upvalue table, and the integer in the userdata's memory
    /// selects the object. The key "Value" gives member 1 and pushes 1.5; a key missing from the
    /// table falls through to nil.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawIndex = _ =>
    {
        var lua = s_raw;
        lua.PushCopy(2);
        if (lua.RawGet(KeraLua.Lua.UpValueIndex(1)) == KeraLua.LuaType.Number)
        {
            long member = lua.ToInteger(-1);
            var o = s_objects[Marshal.ReadInt32(lua.ToUserData(1))];
            lua.Pop(1);
            if (member == 1) { lua.PushNumber(o.Value); return 1; }
        }
        lua.PushNil();
        return 1;
    };

    [GlobalSetup]
    public void Setup()
    {
        _raw = new KeraLua.Lua();
        // The static callbacks cannot reach the instance field, so this must be set before Lua
        // calls any of them.
        s_raw = _raw;
        _raw.PushCFunction(RawAdd);
        _raw.SetGlobal("add");
        _raw.PushCFunction(RawField);
        _raw.SetGlobal("getfield");
        // The local copy turns add into an upvalue, which spares the loop a global lookup per
        // call. s keeps the last sum, so the loop returns 1,000,002.
        _rawCallLoop = RawRef($"local add = add return function() local s = 0 for i = 1, {Calls} do s = add(i, 2) end return s end");
        _rawReadLoop = RawRef($"local f = getfield return function() local s = 0 for i = 1, {Reads} do s = s + f() end return s end");
        _rawLuaFn = RawRef("return function(a, b) return a + b end");
        // The four bytes hold an index into s_objects, here 0, rather than a reference to the
        // object.
        Marshal.WriteInt32(_raw.NewUserData(4), 0);
        _raw.NewTable();
        _raw.PushString("__index");
        _raw.NewTable();
        _raw.PushString("Value");
        _raw.PushInteger(1);
        _raw.RawSet(-3);
        // Pops the member table and binds it as upvalue 1, where RawIndex looks it up. The stack
        // then holds the userdata, its metatable, the "__index" key and the closure, which the
        // next three calls consume.
        _raw.PushCClosure(RawIndex, 1);
        _raw.RawSet(-3);
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("rawobj");
        _rawIndexLoop = RawRef($"local o = rawobj return function() local s = 0 for i = 1, {Reads} do s = s + o.Value end return s end");

        _env = new LuaEnv();
        // The type is exposed before the script below looks it up under CS.
        _env.ExposeType(typeof(ScriptTarget));
        _env.SetGlobal("holder", new ScriptHolder());
        _ourCallLoop = (LuaFunctionRef)_env.DoString($"local add = CS.EmberMarch.Bench.ScriptTarget.Add return function() local s = 0 for i = 1, {Calls} do s = add(i, 2) end return s end")[0]!;
        _ourReadLoop = (LuaFunctionRef)_env.DoString($"local o = holder return function() local s = 0 for i = 1, {Reads} do s = s + o.Value end return s end")[0]!;
        _luaAdd = ((LuaFunctionRef)_env.DoString("return function(a, b) return a + b end")[0]!).ToDelegate<Func<double, double, double>>();

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("add", typeof(ScriptTarget).GetMethod(nameof(ScriptTarget.Add)));
        _nluaCallLoop = (NLua.LuaFunction)_nlua.DoString($"local add = add return function() local s = 0 for i = 1, {Calls} do s = add(i, 2) end return s end")[0];
    }

    /// <summary>
    /// Expects a chunk that returns one function. Ref pops it, so the stack stays level however
    /// many functions are registered.
    /// </summary>
    private int RawRef(string code)
    {
        _raw.DoString(code);
        return _raw.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    private double RunRaw(int fnRef)
    {
        _raw.RawGetInteger(KeraLua.LuaRegistry.Index, fnRef);
        // No arguments and one result. The result is popped after reading, so repeated runs do not
        // grow the stack.
        if (_raw.PCall(0, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        double r = _raw.ToNumber(-1);
        _raw.Pop(1);
        return r;
    }

    [Benchmark(Description = "Lua→native 1M static calls: raw KeraLua")]
    public double LuaToNative_Raw() => RunRaw(_rawCallLoop);

    [Benchmark(Description = "Lua→native 1M static calls: binding")]
    public object? LuaToNative_Binding() => _ourCallLoop.Call()[0];

    [Benchmark(Description = "Lua→native 1M static calls: NLua")]
    public object LuaToNative_NLua() => _nluaCallLoop.Call()[0];

    [Benchmark(Description = "native→Lua 1M calls: raw pcall")]
    public double NativeToLua_Raw()
    {
        var lua = _raw;
        double s = 0;
        for (int i = 0; i < Calls; i++)
        {
            // The call consumes the function, so it is pushed anew each time; this lookup is part
            // of the measured cost. The last pass computes 999,999 + 2 = 1,000,001.
            lua.RawGetInteger(KeraLua.LuaRegistry.Index, _rawLuaFn);
            lua.PushNumber(i);
            lua.PushNumber(2);
            if (lua.PCall(2, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException();
            s = lua.ToNumber(-1);
            lua.Pop(1);
        }
        return s;
    }

    [Benchmark(Description = "native→Lua 1M calls: delegate")]
    public double NativeToLua_Delegate()
    {
        var f = _luaAdd;
        double s = 0;
        // Same Lua addition as the raw case, so the difference in time is that of the generated
        // delegate against hand-written stack calls.
        for (int i = 0; i < Calls; i++) s = f(i, 2);
        return s;
    }

    [Benchmark(Description = "100k reads: raw C function returning a field")]
    public double PropertyRead_Raw() => RunRaw(_rawReadLoop);

    [Benchmark(Description = "100k reads: raw userdata __index finding the member and the object")]
    public double PropertyRead_RawIndex() => RunRaw(_rawIndexLoop);

    /// <summary>
    /// Sums 1.5 over Reads, giving 150,000, with the same Lua loop as the raw __index case.
    /// </summary>
    [Benchmark(Description = "100k reads: property of an exposed object")]
    public object? PropertyRead_Binding() => _ourReadLoop.Call()[0];
}
