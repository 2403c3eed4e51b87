using System.Collections.Generic;

namespace StreetHoldout.Service.Wire;

/// <summary>The body of a score write: member order and names are what game clients send.</summary>
public sealed class WriteScoreRequestBody
{
    public int TransactionId { get; set; }

    public int Score { get; set; }

    public string Extra { get; set; } = string.Empty;
}

/// <summary>One user's entry on a board.</summary>
public sealed class UserInfo
{
    public int ResultCode { get; set; }

    public string UserId { get; set; } = string.Empty;

    public int Score { get; set; }

    public int Rank { get; set; }

    public int PreRank { get; set; }

    public string Extra { get; set; } = string.Empty;

    /// <summary>When the best score was reached, ISO 8601 in UTC.</summary>
    public string Date { get; set; } = string.Empty;

    /// <summary>Ours, where scores are checked: whether the score is verified by the replay of its run.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public bool? Verified { get; set; }

    /// <summary>Ours, on a read of one user: the user's newest score while it is still being checked.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public int? PendingScore { get; set; }
}

public sealed class SingleUserInfoResponse
{
    public ResponseHeader Header { get; set; } = new();

    public int TransactionId { get; set; }

    public UserInfo UserInfo { get; set; } = new();
}

public sealed class UserInfosByRange
{
    public int ResultCode { get; set; }

    public int Factor { get; set; }

    public List<UserInfo> UserInfos { get; set; } = [];
}

public sealed class MultiUserInfoResponse
{
    public ResponseHeader Header { get; set; } = new();

    public int TransactionId { get; set; }

    public UserInfosByRange UserInfosByRange { get; set; } = new();
}

public sealed class WriteScoreResponseResultInfo
{
    public int ResultCode { get; set; }

    public string UserId { get; set; } = string.Empty;
}

public sealed class WriteScoreResponse
{
    public ResponseHeader Header { get; set; } = new();

    public int TransactionId { get; set; }

    public WriteScoreResponseResultInfo ResultInfo { get; set; } = new();
}
