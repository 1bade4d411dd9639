using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The local, CDN and central resource versions. The start-up screen's label shows the version of the content
/// the game runs on: the local one until the update to the central one is through. Lives on the boot object,
/// so scripts can read the version for the whole run; the screen only lends its label.
/// </summary>
public class VersionCore : SingletonComponent<VersionCore>
{
    private ResourceVersion? _running;

    public Text? Text;
    public ResourceVersion? LocalResVersion { get; set; }
    public ResourceVersion? CDNResVersion { get; set; }
    /// <summary>The CDN copy of the configuration exactly as downloaded (what a manifest signature covers).</summary>
    public byte[]? CDNConfigBytes { get; set; }

    /// <summary>The version the client considers current (the CDN's when it is newer), whether or not its content is here yet.</summary>
    public ResourceVersion? CentralVersion { get; private set; }

    /// <summary>
    /// The version of the content in use, as the label shows it: the local one, and the central one once its
    /// update went through (<see cref="UpdateCompleted"/>). A label must not claim content the player has not got.
    /// </summary>
    public ResourceVersion? RunningVersion
    {
        get => _running;
        private set
        {
            _running = value;
            if (EngineObject.IsAlive(Text) && value is not null) Text!.Content = "v" + value;
        }
    }

    protected override void Awake() => Text ??= GetComponent<Text>();

    public void CheckLocalResVersion() => LocalResVersion = ResourceConfig.GameConfig.BuildVersion;

    public IEnumerator CheckCDNResVersion()
    {
        string path = PathManager.GameConfigPath + PathManager.GameConfigExtension;
        var request = ResourceUtils.LoadCDNResourceAsync(path, out var resource, UpdateSettings.Current.CdnPolicy());
        if (request is not null)
        {
            yield return new WaitAsyncJob(request);
            if (request.MainObj is DataResource { Text: { } text } data)
            {
                CDNConfigBytes = data.Data;
                // a copy that is not a configuration counts as a failed download
                try { CDNResVersion = new GameConfigHandler(text).BuildVersion; }
                catch (GameConfigException e) { Log.Warning("CDN configuration is not valid: " + e.Message); }
            }
        }
        resource.Unload();
    }

    public void UpdateCentralVersion()
    {
        CentralVersion = CDNResVersion is not null && LocalResVersion is not null && CDNResVersion > LocalResVersion ? CDNResVersion : LocalResVersion;
        if (_running is null) RunningVersion = LocalResVersion;
    }

    /// <summary>The update check is through and every bundle of the central version is in place: the label shows it.</summary>
    internal void UpdateCompleted() => RunningVersion = CentralVersion;

    /// <summary>The central version as major·10⁶ + minor·10³ + build; throws before the version check has set it.</summary>
    public int GetVersionInt() => CentralVersion is { } v
        ? v.Major * 1000000 + v.Minor * 1000 + v.Build
        : throw new InvalidOperationException("the central resource version is not known yet: the version check has not run");
}
