namespace EmberMarch.Client;

/// <summary>Login types of the sign-in requests.</summary>
public static class LoginType
{
    public const int Local = 1;
    public const int Google = 2;
    public const int Apple = 3;
    public const int Facebook = 4;
}

/// <summary>Prepares the social SDK; "success" tells whether it is ready.</summary>
public sealed class InitAccountCenterRequest : SDKRequst
{
    public override void ProcessData(string jasonData)
    {
        _data = new Dictionary<string, object?>();
        FaceBookManager.Init(success => Complete(new Dictionary<string, object?> { ["success"] = success }));
    }
}

/// <summary>Signs in with the login type that is the first element of the JSON array.</summary>
public sealed class LoginRequest : SDKRequst
{
    public const string WrongTypeError = "登录类型错误";

    public override void ProcessData(string jasonData)
    {
        _data = new Dictionary<string, object?>();
        // Text that is not an array with a numeric first element is a wrong type, not an exception for Lua.
        SDKJson.TryReadLoginType(jasonData, out var type);
        switch (type)
        {
            case LoginType.Local:
                Complete(new Dictionary<string, object?>
                {
                    ["user_id"] = GameUtility.GetUserName(),
                    ["session_id"] = string.Empty,
                    ["success"] = true,
                });
                return;
            case LoginType.Google:
                GoogleSign.Instance.SignIn(playerData =>
                {
                    // A sign-out report reaching this callback carries no data and does not end the sign-in.
                    if (playerData is Dictionary<string, object?> map) Complete(map);
                });
                return;
            case LoginType.Apple:
                PlatformBridge.Current.AppleSignIn.Login(r => Complete(new Dictionary<string, object?>
                {
                    ["user_id"] = r.UserId,
                    ["session_id"] = r.IdentityToken,
                    ["success"] = r.Error is null,
                    ["Error"] = r.Error,
                }));
                return;
            case LoginType.Facebook:
                FaceBookManager.FBLogin(
                    token => Complete(new Dictionary<string, object?>
                    {
                        ["user_id"] = token.UserId,
                        ["session_id"] = token.TokenString,
                        ["success"] = true,
                    }),
                    result => Complete(new Dictionary<string, object?>
                    {
                        ["user_id"] = null,
                        ["session_id"] = null,
                        ["success"] = false,
                        ["error"] = result.Error,
                    }));
                return;
            default:
                Complete(new Dictionary<string, object?>
                {
                    ["user_id"] = null,
                    ["session_id"] = null,
                    ["success"] = false,
                    ["error"] = WrongTypeError,
                });
                return;
        }
    }
}

/// <summary>Signs out; done at once for types 1 to 4, without waiting for the provider.</summary>
public sealed class LogoutRequest : SDKRequst
{
    public override void ProcessData(string jasonData)
    {
        if (!SDKJson.TryReadLoginType(jasonData, out var type)) return;
        switch (type)
        {
            case LoginType.Google:
                GoogleSign.Instance.SignOut(_ => IsDone = true);
                break;
            case LoginType.Facebook:
                FaceBookManager.FBLogOut();
                break;
            case LoginType.Local:
            case LoginType.Apple:
                break;
            default:
                return;
        }
        IsDone = true;
    }
}
