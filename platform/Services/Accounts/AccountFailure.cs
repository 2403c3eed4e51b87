using System;

namespace StreetHoldout.Platform.Services.Accounts;

/// <summary>An account operation's failure inside the client, carried to its completion as an <see cref="AccountError"/>.</summary>
internal sealed class AccountFailure : Exception
{
    public AccountFailure(int code, string message)
        : base(message)
    {
        Code = code;
    }

    public int Code { get; }

    public AccountError ToError() => new(Code, Message);
}
