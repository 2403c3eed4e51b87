using System;
using StreetHoldout.Service.Storage;

namespace StreetHoldout.Service.Verification;

/// <summary>Where a claimed score stands. The numbers are stored.</summary>
public enum RunClaimState
{
    /// <summary>The score or its record has not arrived yet.</summary>
    Waiting = 0,

    /// <summary>Both are there and the record waits for its check.</summary>
    Queued = 1,

    /// <summary>The record's replay reached the score.</summary>
    Verified = 2,

    /// <summary>The record reached less, or could not be played.</summary>
    Rejected = 3,

    /// <summary>Recorded by a build no checker here plays; kept for a later check.</summary>
    UnknownBuild = 4,

    /// <summary>The check could not finish; kept for a later one.</summary>
    Unchecked = 5,
}

/// <summary>
/// One score write and the run record that should prove it, joined by the user and the write's transaction ID.
/// Either may come first.
/// </summary>
public sealed record RunClaim(
    string RunId,
    BoardKey Board,
    string UserId,
    int TransactionId,
    int? Score,
    string? Extra,
    DateTimeOffset At,
    bool HasRecord,
    RunClaimState State,
    int Kills,
    int Wave,
    string Reason,
    string? Build)
{
    /// <summary>Still to be decided: its score waits for a record or for the check.</summary>
    public bool IsPending => State is RunClaimState.Waiting or RunClaimState.Queued;

    /// <summary>The ID of the claim of a write: the board, the user and the transaction.</summary>
    public static string IdOf(BoardKey board, string userId, int transactionId) =>
        $"{board.AppKey}/{board.Factor.ToString(System.Globalization.CultureInfo.InvariantCulture)}/{userId}/{transactionId.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
