using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Game-master tools: the account line, the stored local user name, a forced reconnect and the device readouts.</summary>
public class DebugGMToolsWnd : DebugWndBase
{
    public const string AccountChunk = "if Account.MyPlayer.baseData ~=nil and next(Account.MyPlayer.baseData) then return Account.MyPlayer.baseData.pid else return 'nil'end";

    public DebugInputField? gmInput;
    public Button? gmButton;
    public Text? userID;
    /// <summary>The device readouts the toggle shows and hides.</summary>
    public DPI? DpiReadout;
    public Device? DeviceReadout;
    public Memory? MemoryReadout;

    public override void Show()
    {
        base.Show();
        var results = DebugLuaInspectorWnd.HasGameplayEnv ? GamePlayLuaCore.Instance.SafeDoString(AccountChunk) : null;
        if (userID is not null) userID.Content = "我的账号ID是:" + DebugLuaInspectorWnd.First(results);
    }

    public void OnGmButtonPressed()
    {
        if (gmInput is null) return;
        if (string.IsNullOrEmpty(gmInput.text)) gmInput.text = GameUtility.GetUserName() ?? string.Empty;
        else GameUtility.SetUserName(gmInput.text);
    }

    /// <summary>Shows the resolution, device and memory readouts when hidden, hides them when shown, for this run only.</summary>
    public void OnSysInfoButtonPressed() =>
        ShowReadouts(!(DpiReadout?.GameObject.ActiveSelf ?? DeviceReadout?.GameObject.ActiveSelf ?? MemoryReadout?.GameObject.ActiveSelf ?? false));

    /// <summary>Shows or hides the readouts together; the configuration stays as it is.</summary>
    public void ShowReadouts(bool on)
    {
        DpiReadout?.Show(on);
        DeviceReadout?.Show(on);
        MemoryReadout?.GameObject.SetActive(on);
    }

    public void OnReLoginButtonPressed() => DebugLuaInspectorWnd.GameplayEnv().DoString("ApplicationDriver.TouchNetError()", "chunk");
}
