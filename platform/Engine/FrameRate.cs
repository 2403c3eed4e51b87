namespace StreetHoldout.Platform;

/// <summary>The frames the host drew in the last second, for the frame-rate counter; the host keeps it up to date.</summary>
public sealed class FrameRate
{
    public int FramesPerSecond { get; set; }
}
