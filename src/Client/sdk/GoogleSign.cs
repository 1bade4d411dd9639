using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Google sign-in through the native platform library.</summary>
public sealed class GoogleSign : Singleton<GoogleSign>
{
    /// <summary>Gets the player data map of a sign-in, or null for a sign-out.</summary>
    public delegate void GoogleSignCallback(object? playerData);

    // Set on the main thread, called from the library's thread.
    private volatile GoogleSignCallback? _curCallBack;

    /// <summary>The callback of the sign-in or sign-out in progress; a new call replaces it.</summary>
    public GoogleSignCallback? curCallBack
    {
        get => _curCallBack;
        set => _curCallBack = value;
    }

    public void SignIn(GoogleSignCallback onSignedActtion)
    {
        curCallBack = onSignedActtion;
        AndroidSDKTools.Instance.curSDKName = AndroidSDKTools.GoogleSignName;
        using var lib = AndroidSDKTools.Instance.GetToolsObject();
        lib.Call("Sign", AndroidSDKTools.GoogleSignName, new NativeSignListener());
    }

    public void SignOut(GoogleSignCallback signOutCallBack)
    {
        curCallBack = signOutCallBack;
        using var lib = AndroidSDKTools.Instance.GetToolsObject();
        lib.Call("SignOut");
    }

    public void GoogleSignEnd(Dictionary<string, object?> playerData) => curCallBack?.Invoke(playerData);

    public void ReturnSignOutForActivity() => curCallBack?.Invoke(null);
}

/// <summary>What the listener and the message receiver both do with the library's reports.</summary>
internal static class SignReport
{
    public static void SignResult(string? jsonData)
    {
        // The report carries the session id; the log gets it masked.
        Log.Info("获得登录返回消息--->" + SecretMask.MaskJson(jsonData));
        if (string.IsNullOrEmpty(jsonData))
        {
            Log.Error("GoogleSignTest:TestPrint---->jasonData = null");
            return;
        }
        var data = SDKJson.ReadObject(jsonData);
        if (data is null)
        {
            Log.Error("GoogleSignTest:TestPrint---->_data = null");
            return;
        }
        GoogleSign.Instance.GoogleSignEnd(data);
    }

    public static void SignOutResult()
    {
        Log.Info("获得退出消息");
        GoogleSign.Instance.ReturnSignOutForActivity();
    }
}

/// <summary>The listener handed to the library's Sign; the library may call it on any of its threads.</summary>
public sealed class NativeSignListener : JavaListenerProxy
{
    public NativeSignListener() : base(JavaNames.SignListenerInterface) { }

    public void SignResult(string jsonData) => SignReport.SignResult(jsonData);

    public void SignOutResult() => SignReport.SignOutResult();
}

/// <summary>Receives the library's reports when they come as engine messages, on the main thread.</summary>
public sealed class MyChannelSign : ScriptComponent
{
    public static MyChannelSign? Instance { get; private set; }

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ReturnSignForActivity(string jsonData) => SignReport.SignResult(jsonData);

    public void ReturnSignOutForActivity() => SignReport.SignOutResult();
}
