namespace EmberMarch.Client;

public sealed record FacebookAccessToken(string TokenString, string UserId, DateTime ExpirationTime, IReadOnlyList<string> Permissions);

/// <summary>A login answer; <see cref="RawResult"/> is the SDK's own text of it.</summary>
public sealed record FacebookLoginResult(string? RawResult, string? Error, bool Cancelled, FacebookAccessToken? AccessToken);

public sealed record FacebookGraphResult(string? RawResult, string? Error);

public sealed record FacebookAppLinkResult(string? RawResult, string? Ref, string? TargetUrl, string? Url);

/// <summary>The Facebook SDK. Every callback runs on the main thread.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    FacebookAccessToken? CurrentAccessToken { get; }

    /// <summary>Starts the SDK. <paramref name="onHide"/> gets false when the SDK covers the game, true when it is shown again.</summary>
    void Init(Action onInitComplete, Action<bool> onHide);

    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback);
    void LogOut();
    void GraphRequest(string query, string method, Action<FacebookGraphResult> callback);
    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters);
    void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> parameters);
    void FetchDeferredAppLink(Action<FacebookAppLinkResult> callback);
}
