namespace StreetHoldout.Engine;

/// <summary>The frame clock that components read. Only the frame step advances it; game code never reads the wall clock.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the world began, summed from frame times.</summary>
    public double Time { get; private set; }

    /// <summary>Number of frames stepped so far, counting the current one.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float deltaTime)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
    }
}
