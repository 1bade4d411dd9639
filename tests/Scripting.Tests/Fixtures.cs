/*
 * Supplies the native types that the scripting tests expose to Lua. They cover overloads, ref and
 * out parameters, operators, events, generics, structs and members that throw, and results are
 * shaped so that a script can tell which member ran. Static fields such as Created and Hooks.OnRun
 * keep their values from one test to the next, so tests must compare differences or reset them.
 */
using EmberMarch.Engine;

namespace EmberMarch.Scripting.Tests;

public enum Mood { Calm = 1, Angry = 5 }

public class Gadget
{
    /// <summary>
    /// Goes up once per object, because the other two constructors chain to the parameterless one.
    /// </summary>
    public static int Created;
    public static string Label = "gadget";
    public const int Limit = 7;

    public Gadget() { Created++; }
    public Gadget(string name) : this() { Name = name; }
    public Gadget(int size, string name = "sized") : this() { Size = size; Name = name; }

    public string Name = "";
    public int Size { get; set; }
    public Mood Mood { get; set; } = Mood.Calm;
    public readonly List<int> Items = new();
    public Action? OnPing;
    public event Action<int>? Changed;
    public readonly EngineEvent<string> Shouted = new();

    /// <summary>
    /// The prefix names the overload that was chosen: Describe(3) gives "int:3", while
    /// Describe(3.5) gives "double:3.5" under an invariant culture.
    /// </summary>
    public string Describe(int n) => "int:" + n;
    public string Describe(double n) => "double:" + n;
    public string Describe(string s) => "string:" + s;
    public string Describe(Gadget g) => "gadget:" + g.Name;

    public static double Add(double a, double b) => a + b;
    public static int Sum(params int[] xs) => xs.Sum();
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
    public static void Twice(ref int v) => v *= 2;
    /// <summary>
    /// Reverses a copy, so the caller's array stays as it was.
    /// </summary>
    public static byte[] Reverse(byte[] data) { var c = (byte[])data.Clone(); Array.Reverse(c); return c; }
    public static int Length(string s) => s.Length;
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static string Kind(Type t) => t.Name;
    public static Mood Next(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;

    public void Ping() => OnPing?.Invoke();
    public void RaiseChanged(int v) => Changed?.Invoke(v);

    /// <summary>
    /// Indexes from 0, unlike Lua tables, and List throws when the index is out of range.
    /// </summary>
    public int this[int i] { get => Items[i]; set => Items[i] = value; }
    public static Gadget operator +(Gadget a, Gadget b) => new(a.Name + b.Name);

    public override string ToString() => "Gadget(" + Name + ")";
}

public struct Point2
{
    public double X, Y;
    public Point2(double x, double y) { X = x; Y = y; }
    public double Length => Math.Sqrt(X * X + Y * Y);
    /// <summary>
    /// Changes the struct in place, so a call on a copy leaves the source value unchanged.
    /// </summary>
    public void Scale(double k) { X *= k; Y *= k; }
}

public class Holder
{
    public static WeakReference? LastCreated;
    /// <summary>
    /// The weak reference lets a test see whether the object was collected without keeping it alive
    /// itself.
    /// </summary>
    public static object Make() { var o = new object(); LastCreated = new WeakReference(o); return o; }
}

public static class Generics
{
    public static List<T> Repeat<T>(T value, int count) => Enumerable.Repeat(value, count).ToList();
    public static string Name<T>() => typeof(T).Name;
    public static T Make<T>() where T : new() => new T();
}

public static class RoutineRunner
{
    public static List<object?> Drain(System.Collections.IEnumerator e)
    {
        // Runs the enumerator to its end on the calling thread, so a routine that never finishes
        // would hang here.
        var seen = new List<object?>();
        while (e.MoveNext()) seen.Add(e.Current);
        return seen;
    }

    public static System.Collections.IEnumerator Make(Func<System.Collections.IEnumerator> factory) => factory();
}

public class Guarded
{
    public static int Open() => 1;
    public static int Secret() => 42;
    public static int Pick(int a) => a;
    public static int Pick(string s) => s.Length;
    public double Value { get; set; } = 2.5;
    public static double Twice(double v) => v * 2;
}

public static class Hooks
{
    /// <summary>
    /// A test's way to run its own code in the middle of a Lua call; whoever sets it must set it
    /// back to null.
    /// </summary>
    public static Action? OnRun;
    public static void Run() => OnRun?.Invoke();
}

/// <summary>Members whose bodies throw: the binding must turn each into a Lua error, never a crash or a nil.</summary>
public sealed class Faulty
{
    public double Reading => throw new InvalidOperationException("reading unavailable");
    public int Dial { get => 0; set => throw new InvalidOperationException("dial jammed"); }
    public static string Status { get => throw new InvalidOperationException("status unavailable"); set => throw new InvalidOperationException("status locked"); }
}

/// <summary>Native methods that take table arguments, some of which keep them.</summary>
public class TableSink
{
    public LuaTable? Stored;
    public int Count(LuaTable t) => t.Length;
    /// <summary>
    /// Stores the table as it was passed, without Keep(), so it stops being usable when the call
    /// ends.
    /// </summary>
    public void Store(LuaTable t) => Stored = t;
    public void Keep(LuaTable t) => Stored = t.Keep();
}

public class Throwing
{
    public int Broken => throw new InvalidOperationException("broken getter");
    /// <summary>
    /// Reading works and writing throws, so a test can tell a failing setter from a failing getter.
    /// </summary>
    public int Guarded { get => 1; set => throw new ArgumentException("no such value: " + value); }
}
