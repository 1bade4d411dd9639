using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The highest content version this device accepted from a signed CDN folder, kept in the preferences folder
/// (not the persistent one, which the update empties) so an older signed folder replayed later is refused.
/// Only signed versions are kept: an unsigned one could be raised by anyone and would then lock out real updates.
/// </summary>
public static class AcceptedContentVersion
{
    public const string FileName = "accepted-content-version.txt";

    public static string FilePath => Path.Combine(DevicePaths.PreferencesPath, FileName);

    /// <summary>The version kept, or null when none was kept yet (or the file cannot be read, which is logged).</summary>
    public static ResourceVersion? Read()
    {
        string path = FilePath;
        string text;
        try { text = File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Can not read {path} : {e.Message}"); return null; }
        if (text.Length == 0) return null;
        var parts = text.Split('.');
        if (parts.Length == 3 && int.TryParse(parts[0], out int major) && int.TryParse(parts[1], out int minor) && int.TryParse(parts[2], out int build))
            return new ResourceVersion(major, minor, build);
        Log.Error($"Bad accepted content version in {path} : \"{text}\"; it is replaced by the next signed version");
        return null;
    }

    /// <summary>Keeps the version when it is higher than the one kept. False (logged) when it could not be written.</summary>
    public static bool Raise(ResourceVersion version)
    {
        if (Read() is { } kept && kept >= version) return true;
        string path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, version + "\n");
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Can not write {path} : {e.Message}");
            return false;
        }
    }
}
