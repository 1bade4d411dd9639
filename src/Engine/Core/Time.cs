namespace EmberMarch.Engine;

/// <summary>Frame timing, written by the engine loop at the start of each frame.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (fixed step length inside FixedUpdate).</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public static float Elapsed => (float)TimeAsDouble;
    internal static double TimeAsDouble { get; set; }
    public static float UnscaledElapsed => (float)UnscaledTimeAsDouble;
    internal static double UnscaledTimeAsDouble { get; set; }
    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
    public static double RealtimeSinceStartupAsDouble => EngineLoop.Clock.Now;
    public static int FrameCount { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float FixedElapsed => (float)FixedTimeAsDouble;
    internal static double FixedTimeAsDouble { get; set; }
    /// <summary>Upper bound of scaled time one frame may add, so a long stall does not run hundreds of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    internal static bool InFixedStep { get; set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        TimeAsDouble = UnscaledTimeAsDouble = FixedTimeAsDouble = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        InFixedStep = false;
    }
}
