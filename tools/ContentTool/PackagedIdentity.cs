using EmberMarch.Client;

namespace EmberMarch.Tools.ContentTool;

/// <summary>A CDN folder's configuration names the packaged build its bundles differ from, so no other build takes them.</summary>
public static class PackagedIdentity
{
    public static void Stamp(string packagedBuild, string cdnConfig, List<string> report)
    {
        string packagedConfig = Path.Combine(packagedBuild, "Resources", PathManager.GameConfigPath + PathManager.GameConfigExtension);
        string? id = File.Exists(packagedConfig) ? BuildIdentity.IdOf(new GameConfigHandler(File.ReadAllText(packagedConfig))) : null;
        if (id is null) { report.Add("the packaged build names no build id: any build will take this CDN folder"); return; }
        var config = new GameConfigHandler(File.ReadAllText(cdnConfig));
        config.SetOptionalSetting(BuildIdentity.Element, BuildIdentity.PackagedAttribute, id);
        config.Save(cdnConfig);
        report.Add("for packaged build " + id);
    }
}
