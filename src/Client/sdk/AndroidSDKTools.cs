namespace EmberMarch.Client;

/// <summary>Handle on the application's native platform library and the sign-in provider in use.</summary>
public sealed class AndroidSDKTools : Singleton<AndroidSDKTools>
{
    public const string NativeLibClass = JavaNames.NativeLib;
    public const string GoogleSignName = "GoogleSign";

    /// <summary>The Google login type of the sign-in requests.</summary>
    public const int GoogleLoginType = 2;

    /// <summary>"GoogleSign" while Google sign-in is used, otherwise empty.</summary>
    public string curSDKName = string.Empty;

    public void Init(int type) => curSDKName = type == GoogleLoginType ? GoogleSignName : string.Empty;

    /// <summary>
    /// The library's single instance, fetched anew on every call; the caller owns the returned proxy.
    /// </summary>
    public JavaObjectProxy GetToolsObject()
    {
        // The library wants its class constructed before its accessor is used.
        using var lib = new JavaObjectProxy(NativeLibClass);
        return lib.CallStatic<JavaObjectProxy>("getInstance")
            ?? throw new JavaException("java.lang.NullPointerException", NativeLibClass + ".getInstance() returned null");
    }
}
