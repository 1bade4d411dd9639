using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Tells the player to restart when a downloaded bundle broke while the game ran (it is fetched again at the next start).</summary>
public static class BundleRepairNotice
{
    private static Action<string>? _handler;

    /// <summary>Takes the texts while the start-up Lua is still up; the popup may open any time later.</summary>
    public static void Attach(IUpdatePrompts prompts)
    {
        string title = UpdateTexts.Get(prompts, "Title_Tip");
        string body = UpdateTexts.Get(prompts, "Tips_RestartNeeded");
        string ok = UpdateTexts.Get(prompts, "Btn_OK");
        var updater = ResourceUpdater.Instance;
        if (_handler is not null) updater.RestartNeeded -= _handler;
        // found while the game still starts (by the background pass): the notice outlives the switch to the first scene
        _handler = _ => EngineObject.KeepAcrossScenes(ConfirmPopup.Show("UIConfirmPop", title, body, ok));
        updater.RestartNeeded += _handler;
    }
}
