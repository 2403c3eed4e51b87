namespace StreetHoldout.Service.Wire;

/// <summary>The answer to a run record's upload: its claim and where it stands.</summary>
public sealed class RunUploadResponse
{
    public ResponseHeader Header { get; set; } = new();

    /// <summary>The claim's ID: the board, the user and the score write's transaction ID.</summary>
    public string RunId { get; set; } = string.Empty;

    /// <summary>"waiting" (for its score), "queued", "verified", "rejected", "unknownBuild", "unchecked", or "notChecked" where scores are not checked.</summary>
    public string State { get; set; } = string.Empty;
}
