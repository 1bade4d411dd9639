namespace EmberMarch.Engine;

public enum PlatformKind { Linux = 13, Windows = 2, MacOS = 1, Android = 11, IOS = 8 }

/// <summary>Application-wide settings and facts.</summary>
public static class Application
{
    private static int _targetFrameRate = -1;

    /// <summary>Frames per second the host paces to; -1 means the platform default (60 on desktop).</summary>
    public static int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value <= 0 ? -1 : value;
    }

    public static bool RunInBackground { get; set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPlaying => true;
    public static string Version { get; set; } = "1.0.0";
    /// <summary>The product's name, set by the host; it names the per-user data folder.</summary>
    public static string ProductName { get; set; } = "";
    /// <summary>The product's reverse-domain identifier, set by the host.</summary>
    public static string Identifier { get; set; } = "";

    public static PlatformKind Platform =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows :
        OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;

    public static bool IsMobile => false;
    public static bool IsEditor => false;

    public static string PackagedPath => DevicePaths.PackagedPath;
    public static string PersistentPath => DevicePaths.PersistentDataPath;
    public static string DataPath => DevicePaths.DataPath;

    /// <summary>Frames per second the host should pace to.</summary>
    public static int EffectiveFrameRate => _targetFrameRate > 0 ? _targetFrameRate : 60;

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => EngineLoop.QuitRequested = true;

    internal static void Reset()
    {
        _targetFrameRate = -1;
        RunInBackground = false;
        IsFocused = true;
        Screen.Reset();
        GraphicsSettings.AsyncUploadBufferSize = 4;
    }
}

/// <summary>Screen size and power settings. The host writes the size.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 96f;
    /// <summary>Seconds of inactivity before the screen dims; see <see cref="ScreenSleep"/>.</summary>
    public static int SleepMode { get; set; } = ScreenSleep.SystemSetting;
    internal static void Reset() { Width = 1280; Height = 720; Dpi = 96f; SleepMode = ScreenSleep.SystemSetting; }
}

public static class ScreenSleep
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class GraphicsSettings
{
    /// <summary>Buffer for asynchronous texture and mesh uploads, in megabytes.</summary>
    public static int AsyncUploadBufferSize { get; set; } = 4;
}
