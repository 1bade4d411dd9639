using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Tools.LuaRun;

/// <summary>
/// Resources for a script: with --resources, a content folder (or a Resource-scheme build's Resources folder)
/// loads as the game's built-in resources; without it, the first load says how to give one.
/// </summary>
internal static class ResourceSetup
{
    public const string Hint = "LuaRun: no resources are loaded; pass --resources DIR (a content folder or a Resource-scheme build's Resources folder)";

    /// <summary>Null when the folder is in use, else why not.</summary>
    public static string? Use(string folder)
    {
        if (!Directory.Exists(folder)) return $"no folder '{folder}'";
        EngineLoop.Initialize(new ManualClock());
        ResourceConfig.SetBuiltInResourcesRoot(folder);
        string configFile = Path.Combine(folder, PathManager.GameConfigPath + PathManager.GameConfigExtension);
        var config = new GameConfigHandler(File.Exists(configFile) ? File.ReadAllText(configFile) : """
            <root><version major_version="1" minor_version="0" build_version="0" /><deploy hostName="127.0.0.1" port="0" type="0" ip="127.0.0.1" /><switches sdk_channel="ActualSDK" nativeLibTag="0" show_sysinfo="false" show_logwindow="false" res_scheme="Resource" cdn_mode="None" /></root>
            """);
        // loose files only, nothing downloaded: the script sees the folder as it is
        config.LocalResScheme = ELocalResourceScheme.Resource;
        config.CdnMode = ECDNMode.None;
        ResourceConfig.GameConfig = config;
        var init = ResourceManager.Instance.Init();
        while (init.MoveNext()) { }
        return ResourceManager.Instance.IsInit ? null : "the resource manager did not start";
    }

    /// <summary>Prints <see cref="Hint"/> once, when a script loads before any resources were given.</summary>
    public static IDisposable HintOnFirstLoad(TextWriter stderr)
    {
        bool said = false;
        LogCallback listener = (condition, _, type) =>
        {
            if (said || type != LogKind.Error || !condition.StartsWith(ResourceManager.NotInitialisedLine, StringComparison.Ordinal)) return;
            said = true;
            stderr.WriteLine(Hint);
        };
        Log.MessageReceived += listener;
        return new Unsubscribe(() => Log.MessageReceived -= listener);
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
