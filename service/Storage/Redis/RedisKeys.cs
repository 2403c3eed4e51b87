using StackExchange.Redis;

namespace StreetHoldout.Service.Storage.Redis;

/// <summary>
/// Where everything lives in Redis, under one prefix. The keys of a board share a hash tag, and so do the keys
/// of an account, so each lands in one slot of a Redis cluster: a script may touch only keys of one slot, and
/// boards (and accounts) spread over the cluster's nodes by their tag.
/// </summary>
internal sealed class RedisKeys(string prefix)
{
    public string Prefix { get; } = prefix;

    /// <summary>The board's sorted set: one member per user, scored by the best score.</summary>
    public RedisKey Rank(BoardKey board) => $"{Prefix}:{{b:{board}}}:rank";

    /// <summary>The board's entries: user ID to the packed entry (see <see cref="PackedEntry"/>).</summary>
    public RedisKey Entries(BoardKey board) => $"{Prefix}:{{b:{board}}}:entry";

    /// <summary>The board's reach counter: who reached a score first has the lower number.</summary>
    public RedisKey Sequence(BoardKey board) => $"{Prefix}:{{b:{board}}}:seq";

    /// <summary>The board's names without case, each followed by a zero byte and the user ID, for prefix search.</summary>
    public RedisKey Names(BoardKey board) => $"{Prefix}:{{b:{board}}}:name";

    /// <summary>An account: created (Unix ms) and banned (0 or 1).</summary>
    public RedisKey Account(string userId) => $"{Prefix}:{{u:{userId}}}:account";

    /// <summary>An account's device credentials: the hash (hex) scored by when it was added.</summary>
    public RedisKey Credentials(string userId) => $"{Prefix}:{{u:{userId}}}:credentials";

    /// <summary>A provider's subjects and the users they map to.</summary>
    public RedisKey ExternalIdentities(string provider) => $"{Prefix}:external:{provider}";

    /// <summary>A revoked access token, kept until a little after it would have expired anyway.</summary>
    public RedisKey RevokedToken(string tokenId) => $"{Prefix}:revoked:{tokenId}";

    public RedisKey ClientLogs => $"{Prefix}:client-logs";

    /// <summary>A rate-limit window's counter.</summary>
    public RedisKey RateWindow(string partition) => $"{Prefix}:rate:{partition}";
}
