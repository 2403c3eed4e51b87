using System.Globalization;

namespace StreetHoldout.Platform.Services.Accounts;

/// <summary>
/// What went wrong with an account operation: a number the caller can tell apart and a message for the log.
/// An absent error or code 0 is a success.
/// </summary>
public sealed class AccountError
{
    public AccountError(int code, string message)
    {
        this.code = code;
        this.message = message;
    }

    public int code { get; }

    public string message { get; }

    public static bool IsSuccess(AccountError? error) => error == null || error.code == 0;

    /// <summary>The text form for logs: the code and the message.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"AccountError(code={code}, message={message})");
}

/// <summary>The error codes that callers tell apart. Any other code is the service's own result code.</summary>
public static class AccountErrorCodes
{
    public const int Success = 0;

    /// <summary>The account is banned.</summary>
    public const int BannedMember = 7;

    /// <summary>The service did not answer in time.</summary>
    public const int SocketResponseTimeout = 101;

    /// <summary>The service could not be reached: refused, reset or broken connections, or an endpoint that never came up.</summary>
    public const int SocketError = 110;

    /// <summary>There is nobody to sign in again: no kept credential, a signed-out one, or one the service no longer knows.</summary>
    public const int NoLastLogin = 1001;

    /// <summary>The service answered with something that is not a reply of the account protocol.</summary>
    public const int BadReply = 1002;

    /// <summary>The player closed or refused the provider's sign-in page, or it did not come back in time.</summary>
    public const int ProviderSignInFailed = 1003;

    /// <summary>The provider is not configured on this machine.</summary>
    public const int ProviderNotConfigured = 1004;

    /// <summary>The operation needs a finished initialisation.</summary>
    public const int NotInitialized = 1005;

    /// <summary>A fault inside the client itself (logged in full).</summary>
    public const int UnexpectedFailure = 1006;
}

/// <summary>The signed-in member as a login reports it.</summary>
public sealed record AccountMember(string userId, string provider);

/// <summary>The result of a successful login.</summary>
public sealed record LoginResult(AccountMember member);

/// <summary>What the game tells the account service about itself when it initialises.</summary>
public sealed record AccountConfiguration
{
    /// <summary>The app's ID with the account service: 8 letters and digits.</summary>
    public required string AppId { get; init; }

    public string AppVersion { get; init; } = "1.0";

    /// <summary>The language of the service's own texts.</summary>
    public string DisplayLanguageCode { get; init; } = "ko";

    public string StoreCode { get; init; } = "GG";
}
