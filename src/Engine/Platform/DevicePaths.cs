namespace EmberMarch.Engine;

/// <summary>
/// The three device folders. Desktop defaults: streaming = app/Packaged, data = app/Data,
/// persistent = the per-user data folder; the host may override each from its command line.
/// </summary>
public static class DevicePaths
{
    private static string? _streaming, _persistent, _data;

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
                if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "embermarch-user");
                _persistent = Normalize(Path.Combine(root, "EmberMarch"));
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

    /// <summary>Forget overrides (tests).</summary>
    public static void ResetToDefaults() => _streaming = _persistent = _data = null;

    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
