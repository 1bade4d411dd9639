/*
 * Keeps a small Facebook session in memory and answers its asynchronous requests through the
 * scheduler after the configured delay. Init must complete with success, or the settings must
 * start the session as initialised, before activation, login and event logging are accepted; the
 * graph and app link requests do not check this. A successful login stores the access token, which
 * decides IsLoggedIn and which later graph requests use. App events and purchases are recorded at
 * once in SentEvents.
 */
using System.Security.Cryptography;
using System.Text.Json;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Desktop simulator of the Facebook SDK: initialisation, app activation, login with read permissions and an
/// access token, the graph "me" request, app events, the deferred app link, and the hide handler around its
/// login screen. It logs what it would send; tokens never reach the log.
/// </summary>
public sealed class FacebookSimulator : IFacebookSdk
{
    private readonly SimulatorScheduler _scheduler;
    /// <summary>
    /// Set by the latest Init. It is still null when AlreadyInitialized lets a login run without
    /// Init, hence the null-conditional calls.
    /// </summary>
    private Action<bool>? _onHide;

    public FacebookSimulator(SimulatorScheduler scheduler, SimulatorSettings.FacebookSettings settings)
    {
        _scheduler = scheduler;
        Settings = settings;
        IsInitialized = settings.AlreadyInitialized;
    }

    public SimulatorSettings.FacebookSettings Settings { get; }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken is not null;
    public FacebookAccessToken? CurrentAccessToken { get; private set; }

    public int InitCalls { get; private set; }
    public int ActivateCalls { get; private set; }
    public IReadOnlyList<string>? LastPermissions { get; private set; }

    /// <summary>Every app event and purchase sent: name, value, parameters.</summary>
    public List<(string Name, float? Value, IReadOnlyDictionary<string, object> Parameters)> SentEvents { get; } = new();

    public void Init(Action onInitComplete, Action<bool> onHide)
    {
        InitCalls++;
        _onHide = onHide;
        _scheduler.After(Settings.Delay, () =>
        {
            // Set before the callback, so the callback can check the result and go straight on to
            // ActivateApp. The callback runs for every outcome, even NoAnswer; anything but
            // Succeed leaves the flag false, also after an earlier success.
            IsInitialized = Settings.Init == SimulatedOutcome.Succeed;
            onInitComplete();
        });
    }

    public void ActivateApp()
    {
        RequireInit();
        ActivateCalls++;
        Log.Info("[Facebook simulator] app activated");
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        RequireInit();
        // A copy, so later changes to the caller's list do not show here; it is recorded even when
        // no answer follows.
        LastPermissions = [.. permissions];
        var outcome = Settings.Login;
        // Leaves before the hide handler hears false, because no later step would send the
        // matching true.
        if (outcome == SimulatedOutcome.NoAnswer) return;
        _onHide?.Invoke(false); // the login screen covers the game
        _scheduler.After(Settings.Delay, () =>
        {
            // The game is told it is visible again before it handles the login result.
            _onHide?.Invoke(true);
            callback(Answer(outcome, permissions));
        });
    }

    public void LogOut() => CurrentAccessToken = null;

    public void GraphRequest(string query, string method, Action<FacebookGraphResult> callback)
    {
        // Taken when the request is made: logging out during the delay does not fail it, and
        // logging in during the delay does not rescue it.
        var token = CurrentAccessToken;
        _scheduler.After(Settings.Delay, () =>
        {
            if (token is null) { callback(new FacebookGraphResult(null, "An active access token must be used to query information about the current user.")); return; }
            // Only the prefix is tested, so "me?fields=id" passes and "friends" is refused.
            // Requested fields are not parsed; the reply holds id, name and picture whatever was
            // asked.
            if (method != "GET" || !query.StartsWith("me", StringComparison.Ordinal)) { callback(new FacebookGraphResult(null, "unsupported graph request: " + method + " " + query)); return; }
            var me = new Dictionary<string, object?>
            {
                ["id"] = token.UserId,
                ["name"] = Settings.UserName,
                ["picture"] = new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["url"] = "https://graph.sim.invalid/" + token.UserId + "/picture" } },
            };
            callback(new FacebookGraphResult(JsonSerializer.Serialize(me), null));
        });
    }

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        RequireInit();
        SentEvents.Add((eventName, valueToSum, parameters));
        // Invariant culture keeps 1.5 written with a point in every locale; an event without a
        // value logs "none".
        Log.Info($"[Facebook simulator] app event {eventName} value={valueToSum?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"} {JsonSerializer.Serialize(parameters)}");
    }

    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> parameters)
    {
        RequireInit();
        // SentEvents receives the amount and parameters as passed; the currency appears only in
        // the log line.
        SentEvents.Add(("fb_mobile_purchase", amount, parameters));
        Log.Info($"[Facebook simulator] purchase {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {currency} {JsonSerializer.Serialize(parameters)}");
    }

    public void FetchDeferredAppLink(Action<FacebookAppLinkResult> callback)
    {
        var url = Settings.AppLinkUrl;
        _scheduler.After(Settings.Delay, () =>
        {
            // Without a configured link the callback still runs, with a null referrer and null
            // URLs in both the result and its JSON.
            string? referrer = url is null ? null : "desktop";
            var raw = JsonSerializer.Serialize(new Dictionary<string, object?> { ["ref"] = referrer, ["target_url"] = url, ["url"] = url });
            callback(new FacebookAppLinkResult(raw, referrer, url, url));
        });
    }

    // The real SDK refuses these calls before it is initialised.
    private void RequireInit()
    {
        if (!IsInitialized) throw new InvalidOperationException("Facebook object is not yet loaded. Did you call FB.Init() first?");
    }

    /// <summary>
    /// Builds the login result and, on success only, replaces CurrentAccessToken before the
    /// caller's callback sees it. Cancel and failure leave an earlier token in place, so IsLoggedIn
    /// can stay true after them.
    /// </summary>
    private FacebookLoginResult Answer(SimulatedOutcome outcome, IReadOnlyList<string> permissions)
    {
        switch (outcome)
        {
            case SimulatedOutcome.Succeed:
                // 24 random bytes give a 48-character hex token, new for each login.
                var token = new FacebookAccessToken(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)), Settings.UserId,
                    DateTime.UtcNow.AddDays(60), [.. permissions]);
                CurrentAccessToken = token;
                return new FacebookLoginResult(JsonSerializer.Serialize(new Dictionary<string, object?>
                {
                    ["access_token"] = token.TokenString,
                    ["user_id"] = token.UserId,
                    ["permissions"] = token.Permissions,
                    ["callback_id"] = "1",
                }), null, false, token);
            case SimulatedOutcome.Cancel:
                return new FacebookLoginResult("{\"cancelled\":true,\"callback_id\":\"1\"}", null, true, null);
            default:
                return new FacebookLoginResult(JsonSerializer.Serialize(new Dictionary<string, object?> { ["error"] = Settings.Error, ["callback_id"] = "1" }),
                    Settings.Error, false, null);
        }
    }
}
