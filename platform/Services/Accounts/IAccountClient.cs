using System;

namespace StreetHoldout.Platform.Services.Accounts;

/// <summary>
/// The game's account service: initialise, sign in again with the provider used last, sign in with a named
/// provider ("google", "twitter" or "guest"), sign out, and send error entries to the service's log. Every
/// completion runs on the main thread, in a later frame's Input phase, never inside the call that started it.
/// </summary>
public interface IAccountClient
{
    /// <summary>Extra diagnostic log lines; off by default.</summary>
    void SetDebugMode(bool on);

    /// <summary>Checks that the service answers as an account service; the completion gets an error value or null.</summary>
    void Initialize(AccountConfiguration configuration, Action<AccountError?> completed);

    /// <summary>Signs in silently with the credential that the last sign-in left on this machine.</summary>
    void LoginForLastLoggedInProvider(Action<LoginResult?, AccountError?> completed);

    /// <summary>Signs in with a provider; "google" and "twitter" open the system browser.</summary>
    void Login(string providerName, Action<LoginResult?, AccountError?> completed);

    /// <summary>Signs out: the token is revoked and the next start does not sign in by itself.</summary>
    void Logout(Action<AccountError?> completed);

    /// <summary>Whether a provider's sign-in is offered (guest always; the others when configured).</summary>
    bool IsProviderAvailable(string providerName);

    /// <summary>The user ID of the sign-in kept on this machine, known before the service answers, or null.</summary>
    string? KnownUserId { get; }

    /// <summary>An error entry for the service's log collection (bounded, sent when the service answers).</summary>
    void SendErrorLog(string message);
}
