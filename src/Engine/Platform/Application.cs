namespace EmberMarch.Engine;

public enum RuntimePlatform { LinuxPlayer = 13, WindowsPlayer = 2, OSXPlayer = 1, Android = 11, IPhonePlayer = 8 }

/// <summary>Application-wide settings and facts.</summary>
public static class Application
{
    private static int _targetFrameRate = -1;

    /// <summary>Frames per second the host paces to; -1 means the platform default (60 on desktop).</summary>
    public static int targetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value <= 0 ? -1 : value;
    }

    public static bool runInBackground { get; set; }
    public static bool isFocused { get; internal set; } = true;
    public static bool isPlaying => true;
    public static string version { get; set; } = "1.0.0";
    public static string productName { get; set; } = "EmberMarch";
    public static string identifier { get; set; } = "com.embermarch.client";

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;
    public static bool isEditor => false;

    public static string streamingAssetsPath => DevicePaths.StreamingAssetsPath;
    public static string persistentDataPath => DevicePaths.PersistentDataPath;
    public static string dataPath => DevicePaths.DataPath;

    /// <summary>Frames per second the host should pace to.</summary>
    public static int EffectiveFrameRate => _targetFrameRate > 0 ? _targetFrameRate : 60;

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => EngineLoop.QuitRequested = true;

    internal static void Reset()
    {
        _targetFrameRate = -1;
        runInBackground = false;
        isFocused = true;
        Screen.Reset();
        QualitySettings.asyncUploadBufferSize = 4;
    }
}

/// <summary>Screen size and power settings. The host writes the size.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
    /// <summary>Seconds of inactivity before the screen dims; see <see cref="SleepTimeout"/>.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    internal static void Reset() { width = 1280; height = 720; dpi = 96f; sleepTimeout = SleepTimeout.SystemSetting; }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class QualitySettings
{
    /// <summary>Buffer for asynchronous texture and mesh uploads, in megabytes.</summary>
    public static int asyncUploadBufferSize { get; set; } = 4;
}
