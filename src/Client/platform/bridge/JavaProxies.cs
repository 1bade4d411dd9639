using System.Reflection;

namespace EmberMarch.Client;

/// <summary>
/// What the proxies share: a Java class name and static access through it. The Java side is
/// the bridge's <see cref="IJavaRuntime"/>, taken when the proxy is made. Proxies hold a reference on the Java side and must be disposed.
/// </summary>
public abstract class JavaProxyBase : IDisposable
{
    private readonly IJavaRuntime _runtime;
    private readonly int _token;
    private bool _disposed;

    protected JavaProxyBase(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _runtime = PlatformBridge.Current.Java;
        JavaClass = _runtime.FindClass(className)
            ?? throw new JavaException("java.lang.ClassNotFoundException", className);
        _token = _runtime.TrackProxy();
    }

    private protected JavaProxyBase(IJavaRuntime runtime, IJavaClass javaClass)
    {
        _runtime = runtime;
        JavaClass = javaClass;
        _token = runtime.TrackProxy();
    }

    public string ClassName => JavaClass.Name;

    public bool IsDisposed => _disposed;

    internal IJavaClass JavaClass { get; }

    private protected IJavaRuntime Runtime => _runtime;

    public T? GetStatic<T>(string fieldName)
    {
        ThrowIfDisposed();
        return JavaMarshal.ToManaged<T>(Runtime, JavaClass.ReadStatic(fieldName));
    }

    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        return JavaMarshal.ToManaged<T>(Runtime, JavaClass.InvokeStatic(methodName, JavaMarshal.ToJava(args)));
    }

    public void CallStatic(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        JavaClass.InvokeStatic(methodName, JavaMarshal.ToJava(args));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.ReleaseProxy(_token);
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
    private readonly IJavaObject _target;

    /// <summary>Constructs a new Java object through the class's public constructor.</summary>
    public JavaObjectProxy(string className, params object?[] args) : base(className)
    {
        try
        {
            _target = JavaClass.Construct(JavaMarshal.ToJava(args));
        }
        catch
        {
            // No object was made, so the reference taken for it goes back.
            Dispose();
            throw;
        }
    }

    internal JavaObjectProxy(IJavaRuntime runtime, IJavaObject target) : base(runtime, target.JavaClass) => _target = target;

    internal IJavaObject Target
    {
        get { ThrowIfDisposed(); return _target; }
    }

    public T? Call<T>(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        return JavaMarshal.ToManaged<T>(Runtime, _target.Invoke(methodName, JavaMarshal.ToJava(args)));
    }

    public void Call(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        _target.Invoke(methodName, JavaMarshal.ToJava(args));
    }

    public T? Get<T>(string fieldName)
    {
        ThrowIfDisposed();
        return JavaMarshal.ToManaged<T>(Runtime, _target.ReadField(fieldName));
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

/// <summary>Argument and result conversion across the bridge.</summary>
internal static class JavaMarshal
{
    internal static object?[] ToJava(object?[]? args)
    {
        if (args is null) return [null];
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            converted[i] = args[i] switch
            {
                JavaObjectProxy p => p.Target,
                JavaClassProxy => throw new ArgumentException("a class proxy cannot be passed as an argument"),
                null or string or bool or int or long or float or double or JavaListenerProxy => args[i],
                var other => throw new ArgumentException($"a {other.GetType().Name} cannot cross the bridge"),
            };
        }
        return converted;
    }

    internal static T? ToManaged<T>(IJavaRuntime runtime, object? value)
    {
        if (value is null) return default;
        // A Java object comes back as a new reference the caller owns.
        if (value is IJavaObject o)
        {
            var proxy = new JavaObjectProxy(runtime, o);
            if (proxy is T t) return t;
            proxy.Dispose();
            throw new InvalidCastException($"a Java {o.JavaClass.Name} is not a {typeof(T).Name}");
        }
        if (value is T direct) return direct;
        throw new InvalidCastException($"a Java {value.GetType().Name} value is not a {typeof(T).Name}");
    }
}
