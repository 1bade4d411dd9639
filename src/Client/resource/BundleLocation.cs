namespace EmberMarch.Client;

/// <summary>Where the resource system finds a bundle; the hot update fills it in with its record.</summary>
public interface IBundleLocator
{
    /// <summary>The base location of a bundle (name without suffix), or null under the built-in resources scheme.</summary>
    string? GetFinalUrl(string bundleName);

    /// <summary>A bundle from that location could not be opened.</summary>
    void ReportUnreadable(string bundleName);

    /// <summary>What to check of the bundle's file before it is opened (null: nothing); returns why not to open it.</summary>
    Func<string, string?>? ContentCheck(string bundleName) => null;
}

public static class BundleLocation
{
    private sealed class PackagedOnly : IBundleLocator
    {
        public string? GetFinalUrl(string bundleName) =>
            ResourceConfig.GameConfig.LocalResScheme == ELocalResourceScheme.Resource ? null : PathManager.GetLocalBundleIOPath();
        public void ReportUnreadable(string bundleName) { }
    }

    /// <summary>Before anything fills it in, every bundle comes from the packaged folder.</summary>
    public static IBundleLocator Current { get; set; } = new PackagedOnly();
}
