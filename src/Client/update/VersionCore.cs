using System.Collections;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The local, CDN and central resource versions; the central one is shown on the start-up screen.</summary>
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
            if (Text is not null && value is not null) Text.Content = "v" + value;
        }
    }

    protected override void Awake() => Text ??= GetComponent<Text>();

    public void CheckLocalResVersion() => LocalResVersion = ResourceConfig.GameConfig.BuildVersion;

    public IEnumerator CheckCDNResVersion()
    {
        string path = PathManager.GameConfigPath + PathManager.GameConfigExtension;
        var request = ResourceUtils.LoadCDNResourceAsync(path, out var resource);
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

    public int GetVersionInt() => CentralVersion is null ? 0 : CentralVersion.Major * 1000000 + CentralVersion.Minor * 1000 + CentralVersion.Build;
}
