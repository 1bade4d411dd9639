namespace EmberMarch.Client;

/// <summary>The Sign in with Apple package's answer: an error, or the user id and identity token.</summary>
public sealed record AppleSignInResult(string? UserId, string? IdentityToken, string? Error);

/// <summary>The Sign in with Apple package.</summary>
public interface IAppleSignIn
{
    /// <summary>Shows the sign-in; the callback runs once, on the main thread.</summary>
    void Login(Action<AppleSignInResult> callback);
}
