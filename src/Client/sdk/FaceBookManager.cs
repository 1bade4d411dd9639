/*
 * Passes calls to the Facebook SDK of the current platform bridge and turns its answers into the
 * delegates declared here. Init comes first: it activates the app and reports whether the SDK is
 * ready, and FBLogin refuses to start before that. GetMyInfo in turn needs a logged-in user. Event
 * and purchase methods only pack their arguments into a parameter map and forward it, while the
 * app link is left in a static field instead of being handed to a callback.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Front end to the Facebook SDK: initialisation, login, the player's profile, app events and app links.</summary>
public sealed class FaceBookManager : ScriptComponent
{
    public delegate void OnFBInit(bool success);
    public delegate void OnFBLoginSucced(FacebookAccessToken accessToken);
    public delegate void OnFBLoginFaild(FacebookLoginResult result);
    public delegate void OnGotFBMyInfo(string result);

    public const string MyInfoQuery = "me?fields=id,name,picture";

    private static readonly string[] ReadPermissions = ["public_profile", "email"];

    /// <summary>The last app-link URL received.</summary>
    public static string? appLinkUrl;

    /// <summary>
    /// Looked up on each access, so a changed bridge is picked up; methods with callbacks copy it
    /// to a local so that the callback asks the same SDK that was called.
    /// </summary>
    private static IFacebookSdk Sdk => PlatformBridge.Current.Facebook;

    /// <summary>
    /// FBInit is required and a null throws. When the SDK is already initialised it runs before
    /// Init returns; otherwise it runs from the SDK's own callback.
    /// </summary>
    public static void Init(OnFBInit FBInit)
    {
        ArgumentNullException.ThrowIfNull(FBInit);
        var sdk = Sdk;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            FBInit(true);
            return;
        }
        sdk.Init(() =>
        {
            // The SDK's callback carries no outcome, so success is read back from IsInitialized.
            if (sdk.IsInitialized)
            {
                sdk.ActivateApp();
                FBInit(true);
            }
            else
            {
                Log.Info("Failed to Initialize the Facebook SDK");
                FBInit(false);
            }
        }, OnHideGame);
    }

    // The game stands still while the SDK covers it.
    private static void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1 : 0;

    /// <summary>
    /// Serves both as the log line and as the error text in the failed login result.
    /// </summary>
    public const string NotInitialisedError = "the Facebook SDK is not initialised";

    public static void FBLogin(OnFBLoginSucced onFBLoginSucced, OnFBLoginFaild onFBLoginFaild)
    {
        var sdk = Sdk;
        // the SDK refuses a login before its initialisation; that is a failed login, not an exception
        if (!sdk.IsInitialized)
        {
            Log.Info("FBLoginFaild");
            Log.Info(NotInitialisedError);
            onFBLoginFaild?.Invoke(new FacebookLoginResult(null, NotInitialisedError, false, null));
            return;
        }
        sdk.LogInWithReadPermissions(ReadPermissions, result =>
        {
            // The outcome is judged by the SDK's state rather than by the result. Both the login
            // flag and a token are needed, because the success callback is given the token.
            var token = sdk.CurrentAccessToken;
            if (sdk.IsLoggedIn && token is not null)
            {
                Log.Info("FBLoginSucceed");
                onFBLoginSucced?.Invoke(token);
            }
            else
            {
                Log.Info("FBLoginFaild");
                Log.Info(SecretMask.MaskJson(result.RawResult));
                onFBLoginFaild?.Invoke(result);
            }
        });
    }

    public static void FBLogOut() => Sdk.LogOut();

    /// <summary>
    /// Without a login this only logs and returns; the callback is not called. After a request, a
    /// missing raw result reaches the callback as empty text.
    /// </summary>
    public static void GetMyInfo(OnGotFBMyInfo onGotFBMyInfo)
    {
        var sdk = Sdk;
        if (!sdk.IsLoggedIn)
        {
            Log.Info("Not Login in");
            return;
        }
        sdk.GraphRequest(MyInfoQuery, "GET", result =>
        {
            Log.Info(result.RawResult);
            onGotFBMyInfo?.Invoke(result.RawResult ?? string.Empty);
        });
    }

    public static bool FBIsInitialized() => Sdk.IsInitialized;

    public static bool FBIsLoggedIn() => Sdk.IsLoggedIn;

    public static void LogCompleteRegistrationEvent(string registrationMethod) =>
        Sdk.LogAppEvent("fb_mobile_complete_registration", null,
            new Dictionary<string, object> { ["fb_registration_method"] = registrationMethod ?? string.Empty });

    public static void LogAppEvent(string eventName) =>
        Sdk.LogAppEvent(eventName, null, new Dictionary<string, object> { ["Success"] = 1 });

    public static void LogAppEvent(string eventName, int level, int success) =>
        Sdk.LogAppEvent(eventName, null, new Dictionary<string, object> { ["Level"] = level, ["Success"] = success });

    /// <summary>
    /// The gold amount goes in the SDK's value argument, not in the map, and the flag is sent as a
    /// number: 30 gold, item 7 and true give value 30, purchased_item 7, Success 1.
    /// </summary>
    public static void LogAppPurchasedEvent(string eventName, float numGold, int storeItem, bool success) =>
        Sdk.LogAppEvent(eventName, numGold, new Dictionary<string, object> { ["purchased_item"] = storeItem, ["Success"] = success ? 1 : 0 });

    public static void LogAppPurchase(float logPurchase, string priceCurrency, string itemInfo) =>
        Sdk.LogPurchase(logPurchase, priceCurrency, new Dictionary<string, object> { ["ItemInfo"] = itemInfo ?? string.Empty });

    /// <summary>
    /// The link is not returned: appLinkUrl keeps its earlier value until the SDK's callback runs,
    /// then takes the Url of that result.
    /// </summary>
    public static void FBGetAPPLinkUrl() =>
        Sdk.FetchDeferredAppLink(result =>
        {
            Log.Info(result.RawResult);
            Log.Info("Ref: " + result.Ref);
            Log.Info("TargetUrl: " + result.TargetUrl);
            Log.Info("Url: " + result.Url);
            appLinkUrl = result.Url;
        });
}
