using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// The local, CDN and central resource versions; the central one is shown on the start-up screen. Lives on
/// the boot object, so scripts can read the version for the whole run; the screen only lends its label.
/// </summary>
public class VersionCore : SingletonComponent<VersionCore>
{
    private ResourceVersion? _central;

    public Text? Text;
    public ResourceVersion? LocalResVersion { get; set; }
    public ResourceVersion? CDNResVersion { get; set; }
    /// <summary>The CDN copy of the configuration exactly as downloaded (what a manifest signature covers).</summary>
    public byte[]? CDNConfigBytes { get; set; }

    public ResourceVersion? CentralVersion
    {
        get => _central;
        private set
        {
            _central = value;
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

    public void UpdateCentralVersion() =>
        CentralVersion = CDNResVersion is not null && LocalResVersion is not null && CDNResVersion > LocalResVersion ? CDNResVersion : LocalResVersion;

    /// <summary>The central version as major·10⁶ + minor·10³ + build; throws before the version check has set it.</summary>
    public int GetVersionInt() => CentralVersion is { } v
        ? v.Major * 1000000 + v.Minor * 1000 + v.Build
        : throw new InvalidOperationException("the central resource version is not known yet: the version check has not run");
}
