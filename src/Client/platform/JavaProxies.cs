using System.Reflection;

namespace EmberMarch.Client;

/// <summary>A Java exception that crossed the bridge; <see cref="JavaClassName"/> is the Java exception class.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string message) : base(javaClassName + ": " + message)
        => JavaClassName = javaClassName;

    public string JavaClassName { get; }
}

/// <summary>
/// What the proxies share: a Java class name and static access through it. On the desktop the Java
/// side is <see cref="JavaBridgeSimulator"/>. Proxies hold a reference on the Java side and must be disposed.
/// </summary>
public abstract class JavaProxyBase : IDisposable
{
    private readonly int _generation;
    private bool _disposed;

    protected JavaProxyBase(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        JavaClass = JavaBridgeSimulator.FindClass(className)
            ?? throw new JavaException("java.lang.ClassNotFoundException", className);
        _generation = JavaBridgeSimulator.TrackProxy();
    }

    public string ClassName => JavaClass.Name;

    public bool IsDisposed => _disposed;

    internal SimulatedJavaClass JavaClass { get; }

    public T? GetStatic<T>(string fieldName)
    {
        ThrowIfDisposed();
        return JavaBridgeSimulator.ToManaged<T>(JavaClass.ReadStatic(fieldName));
    }

    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        return JavaBridgeSimulator.ToManaged<T>(JavaClass.InvokeStatic(methodName, JavaBridgeSimulator.ToJava(args)));
    }

    public void CallStatic(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        JavaClass.InvokeStatic(methodName, JavaBridgeSimulator.ToJava(args));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        JavaBridgeSimulator.ReleaseProxy(_generation);
        GC.SuppressFinalize(this);
    }

    protected void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}

/// <summary>Static access to one Java class.</summary>
public sealed class JavaClassProxy : JavaProxyBase
{
    public JavaClassProxy(string className) : base(className) { }
}

/// <summary>A reference to one Java object.</summary>
public sealed class JavaObjectProxy : JavaProxyBase
{
    private readonly SimulatedJavaObject _target;

    /// <summary>Constructs a new Java object through the class's public constructor.</summary>
    public JavaObjectProxy(string className, params object?[] args) : base(className)
    {
        try
        {
            _target = JavaClass.Construct(JavaBridgeSimulator.ToJava(args));
        }
        catch
        {
            // No object was made, so the reference taken for it goes back.
            Dispose();
            throw;
        }
    }

    internal JavaObjectProxy(SimulatedJavaObject target) : base(target.JavaClass.Name) => _target = target;

    internal SimulatedJavaObject Target
    {
        get { ThrowIfDisposed(); return _target; }
    }

    public T? Call<T>(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        return JavaBridgeSimulator.ToManaged<T>(_target.Invoke(methodName, JavaBridgeSimulator.ToJava(args)));
    }

    public void Call(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        _target.Invoke(methodName, JavaBridgeSimulator.ToJava(args));
    }

    public T? Get<T>(string fieldName)
    {
        ThrowIfDisposed();
        return JavaBridgeSimulator.ToManaged<T>(_target.ReadField(fieldName));
    }

    /// <summary>True when both proxies refer to the same Java object.</summary>
    public bool IsSameObject(JavaObjectProxy? other) =>
        other is not null && ReferenceEquals(Target, other.Target);
}

/// <summary>
/// A managed object that implements a Java interface, handed to Java as a listener. The Java side calls
/// <see cref="Invoke"/>, on whatever thread it runs; by default that reaches the public method of the same
/// name and argument count.
/// </summary>
public abstract class JavaListenerProxy
{
    protected JavaListenerProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        JavaInterface = javaInterface;
    }

    public string JavaInterface { get; }

    public virtual object? Invoke(string methodName, object?[] args)
    {
        var method = GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length && m.DeclaringType != typeof(JavaListenerProxy))
            ?? throw new JavaException("java.lang.NoSuchMethodError", $"{JavaInterface}.{methodName} with {args.Length} argument(s)");
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
