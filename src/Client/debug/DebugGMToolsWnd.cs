using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Game-master tools: the account line, the stored local user name, and a forced reconnect.</summary>
public class DebugGMToolsWnd : DebugWndBase
{
    public const string AccountChunk = "if Account.MyPlayer.baseData ~=nil and next(Account.MyPlayer.baseData) then return Account.MyPlayer.baseData.pid else return 'nil'end";

    public DebugInputField? gmInput;
    public Button? gmButton;
    public Text? userID;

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

    public void OnReLoginButtonPressed() => DebugLuaInspectorWnd.GameplayEnv().DoString("ApplicationDriver.TouchNetError()", "chunk");
}
