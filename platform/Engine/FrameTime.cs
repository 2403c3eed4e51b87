namespace StreetHoldout.Platform;

/// <summary>The frame clock that components read. Only the frame step advances it; game code never reads the wall clock.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of play since the world began, summed from frame times; it stands still while paused.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds since the world began, paused or not: the clock of the pause layer.</summary>
    public double UnpausedTime { get; private set; }

    /// <summary>
    /// Number of frames stepped so far, counting the current one from its very start (a scene load and the input
    /// phase already see the new number), so whatever is made in a frame knows the frame it was made in.
    /// </summary>
    public long FrameCount { get; private set; }

    /// <summary>The first thing a frame does.</summary>
    internal void BeginFrame() => FrameCount++;

    /// <summary>
    /// The Time phase: the frame's seconds. While paused the play clock keeps its value; the frame's seconds
    /// are still given to what runs in the pause layer.
    /// </summary>
    internal void Advance(float deltaTime, bool paused)
    {
        DeltaTime = deltaTime;
        UnpausedTime += deltaTime;
        if (!paused)
        {
            Time += deltaTime;
        }
    }
}
