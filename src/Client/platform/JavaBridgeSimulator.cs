using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>What the simulated engine player class answers for its current activity.</summary>
public enum SimulatedActivity
{
    /// <summary>An activity object, as on a phone once the game is running.</summary>
    Available = 0,
    /// <summary>The field reads null, as before the activity exists.</summary>
    Missing = 1,
    /// <summary>Reading the field throws a Java exception.</summary>
    Broken = 2,
}

/// <summary>
/// Desktop simulator of the Java side of the bridge: the classes an Android build would find, with their
/// static fields and methods and the objects they make. It holds the engine's player class (its current
/// activity, selected by <see cref="Activity"/>) and the native platform library
/// (<see cref="NativeLibSimulator"/>). Everything here is process-wide; <see cref="Reset"/> restores the defaults.
/// </summary>
public static class JavaBridgeSimulator
{
    /// <summary>The engine's Java player class; its static field <see cref="ActivityField"/> is the current activity.</summary>
    public const string PlayerClassName = JavaNames.PlayerClass;
    public const string ActivityField = JavaNames.ActivityField;
    public const string ActivityClassName = JavaNames.ActivityClass;

    /// <summary>Environment switch for the activity: "available", "missing" or "broken" (letter case ignored).</summary>
    public const string ActivityVariable = "EMBERMARCH_SIM_ACTIVITY";

    private static readonly object Gate = new();
    private static Dictionary<string, SimulatedJavaClass> _classes = new(StringComparer.Ordinal);
    private static SimulatedJavaObject? _activity;
    private static SimulatedActivity _activityMode;
    private static int _generation;
    private static int _liveProxies;

    static JavaBridgeSimulator() => Reset();

    /// <summary>What reading the current activity gives. Starts from <see cref="ActivityVariable"/>, else Available.</summary>
    public static SimulatedActivity Activity
    {
        get { lock (Gate) return _activityMode; }
        set { lock (Gate) _activityMode = value; }
    }

    /// <summary>Proxies made since the last <see cref="Reset"/> and not yet disposed.</summary>
    public static int LiveProxyCount => Volatile.Read(ref _liveProxies);

    public static NativeLibSimulator NativeLib { get; private set; } = null!;

    /// <summary>This simulator as the bridge's Java runtime.</summary>
    public static IJavaRuntime Runtime { get; } = new RuntimeView();

    private sealed class RuntimeView : IJavaRuntime
    {
        public IJavaClass? FindClass(string className) => JavaBridgeSimulator.FindClass(className);
        public int TrackProxy() => JavaBridgeSimulator.TrackProxy();
        public void ReleaseProxy(int token) => JavaBridgeSimulator.ReleaseProxy(token);
    }

    /// <summary>Parses a switch value (see <see cref="ActivityVariable"/>); for a command line or the environment.</summary>
    public static bool TryParseActivity(string? text, out SimulatedActivity mode)
    {
        mode = SimulatedActivity.Available;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "available": return true;
            case "missing": mode = SimulatedActivity.Missing; return true;
            case "broken": mode = SimulatedActivity.Broken; return true;
            default: return false;
        }
    }

    /// <summary>Back to the built-in classes, a fresh native library and the activity switch from the environment.</summary>
    public static void Reset()
    {
        var lib = new NativeLibSimulator();
        var classes = new Dictionary<string, SimulatedJavaClass>(StringComparer.Ordinal);
        var player = new SimulatedJavaClass(PlayerClassName);
        player.StaticField(ActivityField, ReadActivity);
        classes.Add(player.Name, player);
        classes.Add(ActivityClassName, new SimulatedJavaClass(ActivityClassName));
        var libClass = lib.BuildClass();
        classes.Add(libClass.Name, libClass);

        var fromEnv = Environment.GetEnvironmentVariable(ActivityVariable);
        if (!TryParseActivity(fromEnv, out var mode) && !string.IsNullOrWhiteSpace(fromEnv))
            Log.Warning($"{ActivityVariable}='{fromEnv}' is not available, missing or broken; using available");

        lock (Gate)
        {
            _classes = classes;
            _activity = null;
            _activityMode = mode;
            NativeLib = lib;
            _generation++;
            Volatile.Write(ref _liveProxies, 0);
        }
    }

    /// <summary>Adds or replaces a simulated class.</summary>
    public static void Register(SimulatedJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (Gate) _classes[javaClass.Name] = javaClass;
    }

    public static SimulatedJavaClass? FindClass(string className)
    {
        lock (Gate) return _classes.GetValueOrDefault(className);
    }

    private static object? ReadActivity()
    {
        lock (Gate)
        {
            switch (_activityMode)
            {
                case SimulatedActivity.Missing: return null;
                case SimulatedActivity.Broken:
                    throw new JavaException("java.lang.IllegalStateException", "simulated failure reading " + PlayerClassName + "." + ActivityField);
                default:
                    // One activity per run, as on a phone.
                    return _activity ??= new SimulatedJavaObject(_classes[ActivityClassName]);
            }
        }
    }

    internal static int TrackProxy()
    {
        lock (Gate)
        {
            _liveProxies++;
            return _generation;
        }
    }

    internal static void ReleaseProxy(int generation)
    {
        lock (Gate)
        {
            // A proxy from before the last reset no longer counts.
            if (generation == _generation) _liveProxies--;
        }
    }
}

/// <summary>A simulated Java class: constructor, static fields and static methods.</summary>
public sealed class SimulatedJavaClass : IJavaClass
{
    private readonly Dictionary<string, Func<object?>> _staticFields = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), Func<object?[], object?>> _staticMethods = new();
    private readonly Func<SimulatedJavaClass, object?[], SimulatedJavaObject>? _constructor;

    /// <param name="constructor">Builds an instance; null means the class has no public constructor.</param>
    public SimulatedJavaClass(string name, Func<SimulatedJavaClass, object?[], SimulatedJavaObject>? constructor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _constructor = constructor;
    }

    public string Name { get; }

    public SimulatedJavaClass StaticField(string name, Func<object?> read)
    {
        _staticFields[name] = read;
        return this;
    }

    public SimulatedJavaClass StaticMethod(string name, int arity, Func<object?[], object?> body)
    {
        _staticMethods[(name, arity)] = body;
        return this;
    }

    public object? ReadStatic(string field) =>
        _staticFields.TryGetValue(field, out var read)
            ? read()
            : throw new JavaException("java.lang.NoSuchFieldError", $"{Name}.{field}");

    public object? InvokeStatic(string method, object?[] args) =>
        _staticMethods.TryGetValue((method, args.Length), out var body)
            ? body(args)
            : throw new JavaException("java.lang.NoSuchMethodError", $"static {Name}.{method} with {args.Length} argument(s)");

    public IJavaObject Construct(object?[] args) =>
        _constructor is not null
            ? _constructor(this, args)
            : throw new JavaException("java.lang.NoSuchMethodError", $"{Name} has no public constructor");
}

/// <summary>A simulated Java object: instance methods and fields.</summary>
public sealed class SimulatedJavaObject : IJavaObject
{
    private readonly Dictionary<(string, int), Func<object?[], object?>> _methods = new();
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);

    public SimulatedJavaObject(SimulatedJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        JavaClass = javaClass;
    }

    public SimulatedJavaClass JavaClass { get; }

    IJavaClass IJavaObject.JavaClass => JavaClass;

    public SimulatedJavaObject Method(string name, int arity, Func<object?[], object?> body)
    {
        _methods[(name, arity)] = body;
        return this;
    }

    public SimulatedJavaObject Field(string name, Func<object?> read)
    {
        _fields[name] = read;
        return this;
    }

    public object? Invoke(string method, object?[] args) =>
        _methods.TryGetValue((method, args.Length), out var body)
            ? body(args)
            : throw new JavaException("java.lang.NoSuchMethodError", $"{JavaClass.Name}.{method} with {args.Length} argument(s)");

    public object? ReadField(string field) =>
        _fields.TryGetValue(field, out var read)
            ? read()
            : throw new JavaException("java.lang.NoSuchFieldError", $"{JavaClass.Name}.{field}");
}
