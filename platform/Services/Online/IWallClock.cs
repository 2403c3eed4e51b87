namespace StreetHoldout.Platform.Services.Online;

/// <summary>
/// The real time of day, for the few values that leave the game with a time stamp (a score's transaction ID).
/// Play never reads it: play runs on frame time. The host provides it as a world service; tests give a fixed one.
/// </summary>
public interface IWallClock
{
    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    long UnixTimeSeconds { get; }
}

/// <summary>A clock that says what it is told; for tests and tools.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(long unixTimeSeconds) => UnixTimeSeconds = unixTimeSeconds;

    public long UnixTimeSeconds { get; set; }
}
