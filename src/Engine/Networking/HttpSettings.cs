namespace EmberMarch.Engine;

/// <summary>
/// Defaults every new <see cref="HttpFetch"/> starts from. A request that never connects, or that stops
/// sending bytes, fails after these times instead of hanging the caller for good.
/// </summary>
public static class HttpSettings
{
    public const double DefaultConnectTimeoutSeconds = 10;
    public const double DefaultIdleTimeoutSeconds = 30;

    private static double _connect = DefaultConnectTimeoutSeconds, _idle = DefaultIdleTimeoutSeconds;

    /// <summary>Seconds to open the connection (0 or less: no limit).</summary>
    public static double ConnectTimeoutSeconds { get => Volatile.Read(ref _connect); set => Volatile.Write(ref _connect, value); }

    /// <summary>Seconds without a byte from the server, headers included (0 or less: no limit).</summary>
    public static double IdleTimeoutSeconds { get => Volatile.Read(ref _idle); set => Volatile.Write(ref _idle, value); }

    public static void ResetToDefaults()
    {
        ConnectTimeoutSeconds = DefaultConnectTimeoutSeconds;
        IdleTimeoutSeconds = DefaultIdleTimeoutSeconds;
    }
}
