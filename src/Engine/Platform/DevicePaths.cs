namespace EmberMarch.Engine;

/// <summary>
/// The device folders. Desktop defaults: packaged = app/Packaged, data = app/Data, persistent = the
/// per-user data folder named after <see cref="Application.ProductName"/>, preferences = a folder beside
/// the persistent one (so emptying downloaded content never takes the player's settings with it).
/// The host sets the product name and may override each folder from its command line.
/// </summary>
public static class DevicePaths
{
    private static string? _streaming, _persistent, _data, _preferences;

    public static string AppDirectory => AppContext.BaseDirectory.TrimEnd('/', '\\');

    /// <summary>Read-only content shipped beside the application (no trailing separator).</summary>
    public static string PackagedPath
    {
        get => _streaming ??= Normalize(Path.Combine(AppDirectory, "Packaged"));
        set => _streaming = Normalize(value);
    }

    /// <summary>Writable folder that survives updates (no trailing separator). Created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistent == null)
            {
                string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "user-data");
                _persistent = Normalize(Path.Combine(root, RequireProductName()));
            }
            Directory.CreateDirectory(_persistent);
            return _persistent;
        }
        set => _persistent = Normalize(value);
    }

    /// <summary>The application data folder (no trailing separator).</summary>
    public static string DataPath
    {
        get => _data ??= Normalize(Path.Combine(AppDirectory, "Data"));
        set => _data = Normalize(value);
    }

    /// <summary>
    /// Writable folder for the preferences store (no trailing separator): "&lt;persistent&gt;.preferences"
    /// beside the persistent folder unless set. Never inside the persistent folder, which the update may empty.
    /// </summary>
    public static string PreferencesPath
    {
        get => _preferences ?? PersistentDataPath + ".preferences";
        set => _preferences = Normalize(value);
    }

    /// <summary>Forget overrides (tests).</summary>
    public static void ResetToDefaults() => _streaming = _persistent = _data = _preferences = null;

    private static string RequireProductName() =>
        string.IsNullOrWhiteSpace(Application.ProductName)
            ? throw new InvalidOperationException("Application.ProductName is not set: the host names the product before the persistent folder is used")
            : Application.ProductName;

    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
