using System;

namespace StreetHoldout.Service.Storage;

/// <summary>One leaderboard: an app key and a factor (the board number within the app).</summary>
public readonly record struct BoardKey(string AppKey, int Factor)
{
    public override string ToString() => $"{AppKey}/{Factor}";
}

/// <summary>A user's entry with its rank at the moment it was read.</summary>
public sealed record RankedEntry(string UserId, int Score, int Rank, int PreRank, string Extra, DateTimeOffset ReachedAt);

/// <summary>What a score write did.</summary>
public enum ScoreWriteOutcome
{
    /// <summary>The user had no entry; the score is their first.</summary>
    Created,

    /// <summary>The score beat the user's best and replaced it.</summary>
    Improved,

    /// <summary>The score did not beat the user's best (a lower or equal score, or a retried write): nothing changed.</summary>
    Kept,
}

/// <summary>An account as the write rules need it.</summary>
public sealed record AccountRecord(string UserId, DateTimeOffset CreatedAt, bool Banned);

/// <summary>A line that a game client sent to the log collection.</summary>
public sealed record ClientLogRecord(DateTimeOffset At, string Level, string AppId, string? UserId, string Message);
