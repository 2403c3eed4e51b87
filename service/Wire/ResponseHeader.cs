namespace StreetHoldout.Service.Wire;

/// <summary>The first member of every reply, success or error.</summary>
public sealed class ResponseHeader
{
    public int ResultCode { get; set; }

    public string ResultMessage { get; set; } = string.Empty;

    public bool IsSuccessful { get; set; }

    public static ResponseHeader Ok() => new() { ResultCode = ResultCodes.Success, ResultMessage = "SUCCESS", IsSuccessful = true };

    public static ResponseHeader Error(int code, string message) => new() { ResultCode = code, ResultMessage = message, IsSuccessful = false };
}

/// <summary>A reply that carries nothing but its header (errors, sign-out, bans, log entries).</summary>
public sealed class HeaderOnlyResponse
{
    public ResponseHeader Header { get; set; } = new();
}
