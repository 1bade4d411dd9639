/*
 * Queues each sign-in answer on the shared scheduler: Login counts the request and fixes its
 * outcome, and the queued step later hands the callback either the user id with a newly built
 * token or the configured error.
 */
using System.Security.Cryptography;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Desktop simulator of Sign in with Apple: answers each login once, after the configured delay.</summary>
public sealed class AppleSignInSimulator : IAppleSignIn
{
    private readonly SimulatorScheduler _scheduler;

    public AppleSignInSimulator(SimulatorScheduler scheduler, SimulatorSettings.AppleSettings settings)
    {
        _scheduler = scheduler;
        Settings = settings;
    }

    public SimulatorSettings.AppleSettings Settings { get; }

    public int LoginCalls { get; private set; }

    public void Login(Action<AppleSignInResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        LoginCalls++;
        // Read now, so changing the outcome during the delay does not affect this login; UserId
        // and Error are read only when the answer runs.
        var outcome = Settings.Outcome;
        if (outcome == SimulatedOutcome.NoAnswer) return;
        _scheduler.After(Settings.Delay, () =>
        {
            Log.Info("[Sign in with Apple simulator] answered " + outcome);
            // Cancel has no branch of its own: every answered outcome but Succeed reports
            // Settings.Error.
            callback(outcome == SimulatedOutcome.Succeed
                ? new AppleSignInResult(Settings.UserId, IdentityToken(Settings.UserId), null)
                : new AppleSignInResult(null, null, Settings.Error));
        });
    }

    // Shaped like a signed token (header.claims.signature) and fresh for each sign-in.
    private static string IdentityToken(string userId)
    {
        static string Part(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var header = Part("{\"alg\":\"RS256\",\"kid\":\"sim\"}"u8.ToArray());
        var claims = Part(System.Text.Encoding.UTF8.GetBytes($"{{\"sub\":\"{userId}\",\"iss\":\"simulator\"}}"));
        // The last part is random bytes, not computed from the other two, so tokens for one user
        // differ.
        return header + "." + claims + "." + Part(RandomNumberGenerator.GetBytes(32));
    }
}
