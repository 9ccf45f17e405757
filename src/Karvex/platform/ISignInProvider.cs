namespace Karvex.Platform;

/// <summary>The answer of a sign-in provider: success with the user's id, name and e-mail, or the failure reason.</summary>
public sealed record SignInResult(bool success, string userId, string displayName, string email, string error);

/// <summary>A social sign-in provider ("google", "facebook").</summary>
public interface ISignInProvider
{
    string providerName { get; }
    bool isSignedIn { get; }
    void SignIn(Action<SignInResult> onResult);
    void SignOut();
}
