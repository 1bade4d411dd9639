using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The console root: shown only when the configuration asks for it, starting as the popup.</summary>
public class DebugManager : ScriptComponent
{
    public DebugWnd? debugWnd;
    public DebugPopup? debugPopup;

    /// <summary>Where the console reads its configuration; the local one the boot component read, unless a host replaces it.</summary>
    public static Func<GameConfigHandler?> ConfigSource { get; set; } = LocalConfig;

    /// <summary>The local configuration the boot component read (the resource system holds it).</summary>
    public static GameConfigHandler? LocalConfig() => ResourceConfig.HasConfig ? ResourceConfig.GameConfig : null;

    protected override void Start()
    {
        if (ConfigSource()?.ShowLogWindow != true)
        {
            // the log tab woke with the scene; a console that is off collects nothing
            debugWnd?.logWnd?.StopReceiving();
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        debugWnd?.Init();
        // the memory figures go with the other readouts: off unless the configuration shows system information
        debugWnd?.gmToolsWnd?.ShowReadouts(ConfigSource()?.ShowSysInfo == true);
        ShowPopup();
    }

    public void ShowPopup()
    {
        debugWnd?.Hide();
        debugPopup?.Show();
    }

    public void ShowWindow()
    {
        debugWnd?.Show();
        debugPopup?.Hide();
    }
}
