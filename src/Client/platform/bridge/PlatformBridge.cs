using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Everything the SDK layer needs from the phone: the Java side, the sign-in, store and analytics packages
/// and the advertising identifier. A build registers one implementation; on the desktop that is the set of
/// simulators, on a phone it would be the packages themselves.
/// </summary>
public interface IPlatformBridge
{
    /// <summary>The platform the packages behave as; receipts and publisher data depend on it.</summary>
    PlatformKind Platform { get; }

    IJavaRuntime Java { get; }
    IAppleSignIn AppleSignIn { get; }
    IFacebookSdk Facebook { get; }
    IStorePurchasing Store { get; }
    IAppsFlyerSdk AppsFlyer { get; }
    IAdvertisingIdSource AdvertisingId { get; }
}

/// <summary>The bridge in use. The build registers a default; tests and hosts may set their own.</summary>
public static class PlatformBridge
{
    private static volatile IPlatformBridge? _current;
    private static Func<IPlatformBridge>? _defaultFactory;

    public static IPlatformBridge Current
    {
        get => _current ??= _defaultFactory?.Invoke()
            ?? throw new InvalidOperationException("no platform bridge is registered");
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>How to make the bridge when none was set.</summary>
    public static void RegisterDefault(Func<IPlatformBridge> factory) =>
        _defaultFactory = factory ?? throw new ArgumentNullException(nameof(factory));

    /// <summary>Drops the bridge in use; the next access makes a fresh default.</summary>
    public static void Reset() => _current = null;
}
