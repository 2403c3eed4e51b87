using System;

namespace StreetHoldout.Verifier;

/// <summary>What became of a record.</summary>
public enum RunVerdictKind
{
    /// <summary>Played to its last frame: the kills and wave are what the run really reached.</summary>
    Replayed,

    /// <summary>Not a record this verifier can play (size, form, version, checksum) or not what a game can play.</summary>
    Refused,

    /// <summary>Recorded by another build of the game; only a verifier of that build can play it.</summary>
    UnknownBuild,

    /// <summary>Stopped at its frame, time or memory budget.</summary>
    OverBudget,

    /// <summary>The replay broke down (a fault in the game, not in the record).</summary>
    Failed,
}

/// <summary>The verifier's answer for one record.</summary>
/// <param name="Kills">Replayed: the kills at the record's last frame.</param>
/// <param name="Wave">Replayed: the wave index (from 0) at the last frame.</param>
/// <param name="Frames">The frames that were played.</param>
/// <param name="GameOver">Replayed: the game is over at the last frame, as every record's last frame must be.</param>
/// <param name="Reason">Why, for every answer but a full replay; the record's own claim for a replay.</param>
/// <param name="Build">The build identity the record names (hexadecimal), when it could be read.</param>
public sealed record RunVerdict(RunVerdictKind Kind, int Kills, int Wave, int Frames, bool GameOver, string Reason, string? Build)
{
    /// <summary>The replay reached a game over with at least this many kills: a score of this is real.</summary>
    public bool Reaches(int score) => Kind == RunVerdictKind.Replayed && GameOver && Kills >= score;

    public override string ToString() => Kind == RunVerdictKind.Replayed
        ? $"replayed {Frames} frames to {Kills} kills in wave {Wave + 1}{(GameOver ? ", game over" : ", not over")}"
        : $"{Kind}: {Reason}";
}

/// <summary>How much a record may ask of the verifier. Every record is hostile until it has been played.</summary>
public sealed record VerifierLimits
{
    /// <summary>A record's bytes; hours of play take tens of kilobytes.</summary>
    public int MaxBytes { get; init; } = 1024 * 1024;

    /// <summary>Frames of play: eight hours at 60 a second.</summary>
    public long MaxFrames { get; init; } = 8L * 3600 * 60;

    /// <summary>Wall time of one replay; a replay plays an hour in a few seconds.</summary>
    public TimeSpan MaxTime { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Bytes one replay may allocate in all.</summary>
    public long MaxAllocatedBytes { get; init; } = 2L * 1024 * 1024 * 1024;

    /// <summary>Components the replay's world may hold at once (a wave holds a few hundred).</summary>
    public int MaxComponents { get; init; } = 20_000;
}
