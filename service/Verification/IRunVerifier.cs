namespace StreetHoldout.Service.Verification;

/// <summary>What became of a run record that the service had checked.</summary>
public enum RunCheckOutcome
{
    /// <summary>Played to its end: the kills and wave are what the run reached.</summary>
    Replayed,

    /// <summary>Not a record that can be played (damaged, foreign, too large, or impossible for a game).</summary>
    Refused,

    /// <summary>Recorded by a game build this checker cannot play; kept for a checker that can.</summary>
    UnknownBuild,

    /// <summary>The checker could not finish (a budget or a fault of its own); kept for a later check.</summary>
    NotChecked,
}

/// <summary>The answer of a check.</summary>
/// <param name="GameOver">Replayed: the game is over at the record's last frame.</param>
/// <param name="Build">The game build the record names, when it could be read.</param>
public sealed record RunCheck(RunCheckOutcome Outcome, int Kills, int Wave, bool GameOver, string Reason, string? Build);

/// <summary>
/// Plays a run record and says what it reached. The service defines what it asks; a host plugs in something
/// that can play the game (the desktop plugs the game's verifier in), and at scale verifier processes answer
/// through the Redis queue instead. Called on a worker thread, any number at once; a check may take seconds.
/// </summary>
public interface IRunVerifier
{
    RunCheck Check(byte[] record);
}
