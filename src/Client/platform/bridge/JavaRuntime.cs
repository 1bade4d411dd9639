namespace EmberMarch.Client;

/// <summary>Java class and member names both sides of the bridge agree on.</summary>
public static class JavaNames
{
    /// <summary>The engine's Java player class; its static field <see cref="ActivityField"/> is the current activity.</summary>
    public const string PlayerClass = "com.embermarch.engine.EnginePlayer";
    public const string ActivityField = "currentActivity";
    public const string ActivityClass = "android.app.Activity";

    /// <summary>The application's native platform library and its sign-in listener interface.</summary>
    public const string NativeLib = "com.tidewell.nativelib.NativeLib";
    public const string SignListenerInterface = "com.tidewell.nativelib.NativeSignListener";
}

/// <summary>A Java exception that crossed the bridge; <see cref="JavaClassName"/> is the Java exception class.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string message) : base(javaClassName + ": " + message)
        => JavaClassName = javaClassName;

    public string JavaClassName { get; }
}

/// <summary>The Java virtual machine as the proxies see it: classes by name and counted references.</summary>
public interface IJavaRuntime
{
    IJavaClass? FindClass(string className);

    /// <summary>Takes a reference for a new proxy; the token goes back to <see cref="ReleaseProxy"/>.</summary>
    int TrackProxy();

    void ReleaseProxy(int token);
}

public interface IJavaClass
{
    string Name { get; }
    object? ReadStatic(string field);
    object? InvokeStatic(string method, object?[] args);
    IJavaObject Construct(object?[] args);
}

public interface IJavaObject
{
    IJavaClass JavaClass { get; }
    object? Invoke(string method, object?[] args);
    object? ReadField(string field);
}
