using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Keeps other builds' content off this one: bundles a run of another build downloaded into the shared
/// persistent folder are removed, and a CDN folder published for another packaged build is not applied.
/// </summary>
internal static class BuildContentGuard
{
    /// <summary>Beside the downloaded bundles: the id of the build they were downloaded for.</summary>
    public const string StampFile = "build_id.txt";

    public static string StampPath => PathManager.GetPersistentIOPath() + StampFile;

    /// <summary>
    /// Before anything reads the persistent bundles. Only the downloaded bundles and their record go; the
    /// player's preferences and databases stay.
    /// </summary>
    public static void ForgetOtherBuilds(GameConfigHandler local)
    {
        if (BuildIdentity.IdOf(local) is not { } mine) return;
        string? stamped = null;
        try { if (File.Exists(StampPath)) stamped = File.ReadAllText(StampPath).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Can not read {StampPath} : {e.Message}"); }
        if (stamped == mine) return;
        bool had = File.Exists(ResourceUpdater.RecordPath) || Directory.Exists(PathManager.GetPersistentBundleIOPath());
        try
        {
            if (had)
            {
                File.Delete(ResourceUpdater.RecordPath);
                if (Directory.Exists(PathManager.GetPersistentBundleIOPath())) Directory.Delete(PathManager.GetPersistentBundleIOPath(), recursive: true);
                Log.Warning($"The downloaded bundles in {PathManager.GetPersistentIOPath()} belong to {(stamped is null ? "an unknown build" : "build " + stamped)}; they are removed so build {mine} runs on its own content");
            }
            Directory.CreateDirectory(PathManager.GetPersistentIOPath());
            File.WriteAllText(StampPath, mine + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The downloaded bundles of another build could not be removed from {PathManager.GetPersistentIOPath()}: {e.Message}");
        }
    }

    /// <summary>Why the CDN must not be applied to this build, or null. A CDN configuration that cannot be read is left to the update check.</summary>
    public static string? RefuseCdn(GameConfigHandler local, byte[]? cdnConfig)
    {
        if (cdnConfig is null) return null;
        try { return BuildIdentity.ForeignCdn(local, new GameConfigHandler(System.Text.Encoding.UTF8.GetString(cdnConfig))); }
        catch (GameConfigException) { return null; }
    }
}
