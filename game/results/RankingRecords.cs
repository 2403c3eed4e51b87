using System.Text.Json;
using System.Text.Json.Serialization;

namespace StreetHoldout.Game.Results;

/// <summary>The leaderboard's wire records; the JSON member names are the field names.</summary>
public sealed partial class RankingProxy
{
    /// <summary>The body of a score write; sent compact, members in this order.</summary>
    public sealed class WriteScoreRequestBody
    {
        /// <summary>Unix time of the write in seconds; with the user it names the write, so a retry is recognised.</summary>
        public int transactionId;
        public int score;

        /// <summary>The display name, a comma and the country index, such as "Usr42,10".</summary>
        public string extra = string.Empty;

        public override string ToString() => JsonSerializer.Serialize(this, RankingJson.Indented.WriteScoreRequestBody);
    }

    /// <summary>The first member of every reply.</summary>
    public sealed class ResponseHeader
    {
        public int resultCode;
        public string? resultMessage;
        public bool isSuccessful;

        public override string ToString() => JsonSerializer.Serialize(this, RankingJson.Indented.ResponseHeader);
    }

    /// <summary>One user's entry on the board.</summary>
    public sealed class UserInfo
    {
        public int resultCode;
        public string? userId;
        public int score;

        /// <summary>1 for the best.</summary>
        public int rank;

        /// <summary>The rank before the last change; 0 means none.</summary>
        public int preRank;
        public string? extra;
        public string? date;

        /// <summary>
        /// Ours beside the protocol: whether the score is verified by the replay of its run; null where the
        /// service does not check scores.
        /// </summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public bool? verified;

        /// <summary>
        /// Ours, on the user's own entry: the user's newest score while it is still being checked (the entry itself
        /// has rank 0 when that score is the user's only one); null when nothing is being checked.
        /// </summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public int? pendingScore;

        public override string ToString() => JsonSerializer.Serialize(this, RankingJson.Indented.UserInfo);
    }

    public sealed class SingleUserInfoResponse
    {
        public ResponseHeader? header;
        public int transactionId;
        public UserInfo? userInfo;

        public override string ToString() => JsonSerializer.Serialize(this, RankingJson.Indented.SingleUserInfoResponse);
    }

    public sealed class UserInfosByRange
    {
        public int resultCode;
        public int factor;

        /// <summary>In rank order, as the service sends them.</summary>
        public UserInfo?[]? userInfos;

        public override string ToString() => JsonSerializer.Serialize(this, RankingJson.Indented.UserInfosByRange);
    }

    public sealed class MultiUserInfoResponse
    {
        public ResponseHeader? header;
        public int transactionId;
        public UserInfosByRange? userInfosByRange;

        public override string ToString() => JsonSerializer.Serialize(this, RankingJson.Indented.MultiUserInfoResponse);
    }

    public sealed class WriteScoreResponseResultInfo
    {
        public int resultCode;
        public string? userId;

        public override string ToString() => JsonSerializer.Serialize(this, RankingJson.Indented.WriteScoreResponseResultInfo);
    }

    public sealed class WriteScoreResponse
    {
        public ResponseHeader? header;
        public int transactionId;
        public WriteScoreResponseResultInfo? resultInfo;
    }

    /// <summary>Ours: the answer to a run record's upload.</summary>
    public sealed class RunUploadResponse
    {
        public ResponseHeader? header;
        public string? runId;
        public string? state;
    }

    public delegate void WriteScoreResponseCallback(WriteScoreResponse res);

    public delegate void LoadMyRankingResponseCallback(SingleUserInfoResponse res);

    public delegate void AdjacentRankingResponseCallback(MultiUserInfoResponse res);
}

/// <summary>
/// Source-generated JSON for the leaderboard's records: public fields, names as declared, members that a record
/// does not name are skipped on reading.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RankingProxy.WriteScoreRequestBody))]
[JsonSerializable(typeof(RankingProxy.WriteScoreResponse))]
[JsonSerializable(typeof(RankingProxy.SingleUserInfoResponse))]
[JsonSerializable(typeof(RankingProxy.MultiUserInfoResponse))]
[JsonSerializable(typeof(RankingProxy.RunUploadResponse))]
internal sealed partial class RankingJson : JsonSerializerContext
{
    /// <summary>The same records written indented, for their text form.</summary>
    public static RankingJson Indented { get; } = new(new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });
}
