namespace StreetHoldout.Verifier;

/// <summary>
/// The two Redis streams between the service and the verifier processes (the README's section on the service describes them too).
/// The service adds each record to the queue; verifiers of the group "verifiers" take them, add their answer to
/// the verdicts stream, and only then acknowledge and delete the record, so a verifier that dies mid-replay leaves
/// its record pending until another claims it. The service's group "service" takes the verdicts the same way.
/// </summary>
public static class RunStreams
{
    public const string VerifierGroup = "verifiers";
    public const string ServiceGroup = "service";

    /// <summary>Fields of a queued record: its run ID and its bytes.</summary>
    public const string RunField = "run";
    public const string RecordField = "record";

    /// <summary>Fields of a verdict besides the run ID.</summary>
    public const string KindField = "kind";
    public const string KillsField = "kills";
    public const string WaveField = "wave";
    public const string FramesField = "frames";
    public const string GameOverField = "over";
    public const string ReasonField = "reason";
    public const string BuildField = "build";

    public static string Queue(string prefix) => prefix + ":runs:queue";

    public static string Verdicts(string prefix) => prefix + ":runs:verdicts";

    /// <summary>How many times each queued record was taken (by its entry ID), so that one that kills every verifier is given up.</summary>
    public static string Tries(string prefix) => prefix + ":runs:tries";
}
