using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using StackExchange.Redis;

namespace StreetHoldout.Service.Storage.Redis;

/// <summary>
/// The store for many service instances: everything in one Redis (or one cluster), nothing that an instance
/// keeps for itself. A board is a sorted set beside a hash of its entries and a name index; every change that
/// reads before it writes is one Lua script (see <see cref="RedisScripts"/>). Redis answers rank and range reads
/// from the sorted set in O(log n). While Redis cannot be reached, every call throws
/// <see cref="StoreUnavailableException"/> at once (the service answers 503); the connection comes back by itself.
/// </summary>
public sealed class RedisStore : IServiceStore, ISharedRateCounters
{
    private const int CredentialsKeptPerAccount = 10;
    private const int ClientLogsKept = 10_000;

    /// <summary>A search ranks the matching names itself up to this many; more, and it walks the board best first.</summary>
    private const int SearchMatchesRanked = 1000;
    private const int SearchWalkChunk = 1000;

    /// <summary>A revoked token is remembered this long past its expiry, for instances whose clocks run behind.</summary>
    private static readonly TimeSpan RevocationMargin = TimeSpan.FromHours(1);

    private readonly ConnectionMultiplexer _connection;
    private readonly IDatabase _db;
    private readonly RedisKeys _keys;

    private RedisStore(ConnectionMultiplexer connection, string prefix)
    {
        _connection = connection;
        _db = connection.GetDatabase();
        _keys = new RedisKeys(prefix);
    }

    /// <summary>
    /// Connects with a StackExchange.Redis configuration string (such as "127.0.0.1:6379,password=...").
    /// A Redis that is down at start is not an error: the store answers "unavailable" until it is up.
    /// </summary>
    public static RedisStore Connect(string configuration, string keyPrefix = "sh")
    {
        if (string.IsNullOrWhiteSpace(configuration))
        {
            throw new InvalidOperationException("The Redis store needs a configuration string (Store:Redis), such as 127.0.0.1:6379.");
        }

        ConfigurationOptions options;
        try
        {
            options = ConfigurationOptions.Parse(configuration);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException($"Store:Redis is not a Redis configuration string: {e.Message}", e);
        }

        if (!configuration.Contains("abortConnect=", StringComparison.OrdinalIgnoreCase))
        {
            options.AbortOnConnectFail = false;
        }

        // Requests fail at once while Redis is away instead of queueing until their time-out: the client gets
        // its 503 and retries later, and nothing piles up in the instance's memory.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ClientName ??= "street-holdout";
        return new RedisStore(ConnectionMultiplexer.Connect(options), keyPrefix);
    }

    /// <summary>Where the keys are, so that benchmarks and operators can find them.</summary>
    internal RedisKeys Keys => _keys;

    public Task<ScoreWriteOutcome> WriteScoreAsync(BoardKey board, string userId, int score, string extra, DateTimeOffset at, CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var result = await _db.ScriptEvaluateAsync(
                RedisScripts.WriteScore,
                [_keys.Rank(board), _keys.Entries(board), _keys.Sequence(board), _keys.Names(board)],
                [userId, score, at.ToUnixTimeMilliseconds(), SearchName.Of(extra), extra]).ConfigureAwait(false);
            return (int)result switch
            {
                0 => ScoreWriteOutcome.Kept,
                1 => ScoreWriteOutcome.Created,
                _ => ScoreWriteOutcome.Improved,
            };
        });

    public Task<bool> RemoveEntryAsync(BoardKey board, string userId, CancellationToken cancellationToken) =>
        Guard(async () => (int)await _db.ScriptEvaluateAsync(
            RedisScripts.RemoveEntry,
            [_keys.Rank(board), _keys.Entries(board), _keys.Names(board)],
            [userId]).ConfigureAwait(false) == 1);

    public Task<RankedEntry?> FindEntryAsync(BoardKey board, string userId, CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var result = await _db.ScriptEvaluateAsync(RedisScripts.FindEntry, [_keys.Rank(board), _keys.Entries(board)], [userId]).ConfigureAwait(false);
            if (result.IsNull)
            {
                return null;
            }

            var parts = (RedisResult[])result!;
            return PackedEntry.Parse((byte[])parts[1]!).Ranked(userId, (int)parts[0] + 1);
        });

    public Task<IReadOnlyList<RankedEntry>> ReadRangeAsync(BoardKey board, int start, int size, CancellationToken cancellationToken)
    {
        if (start < 1 || size < 1)
        {
            return Task.FromResult<IReadOnlyList<RankedEntry>>([]);
        }

        return Guard(() => ReadRangeCoreAsync(board, start, size));
    }

    public Task<int> CountAsync(BoardKey board, CancellationToken cancellationToken) =>
        Guard(async () => (int)await _db.SortedSetLengthAsync(_keys.Rank(board)).ConfigureAwait(false));

    public Task<IReadOnlyList<RankedEntry>> SearchByNameAsync(BoardKey board, string namePrefix, int limit, CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var folded = SearchName.Fold(namePrefix);
            var result = await _db.ScriptEvaluateAsync(
                RedisScripts.SearchByName,
                [_keys.Names(board), _keys.Rank(board), _keys.Entries(board)],
                [folded, SearchMatchesRanked]).ConfigureAwait(false);
            if (!result.IsNull)
            {
                var parts = (RedisResult[])result!;
                var found = new List<RankedEntry>(parts.Length / 3);
                for (var i = 0; i + 2 < parts.Length; i += 3)
                {
                    found.Add(PackedEntry.Parse((byte[])parts[i + 2]!).Ranked((string)parts[i + 1]!, (int)parts[i] + 1));
                }

                found.Sort((a, b) => a.Rank.CompareTo(b.Rank));
                return found.Count > limit ? found.GetRange(0, limit) : (IReadOnlyList<RankedEntry>)found;
            }

            // So many names match that the best of them are near the top: walk the board best first.
            var walked = new List<RankedEntry>();
            for (var start = 1; walked.Count < limit; start += SearchWalkChunk)
            {
                var chunk = await ReadRangeCoreAsync(board, start, SearchWalkChunk).ConfigureAwait(false);
                foreach (var entry in chunk)
                {
                    if (SearchName.Of(entry.Extra).StartsWith(folded, StringComparison.Ordinal) && walked.Count < limit)
                    {
                        walked.Add(entry);
                    }
                }

                if (chunk.Count < SearchWalkChunk)
                {
                    break;
                }
            }

            return (IReadOnlyList<RankedEntry>)walked;
        });

    public Task CreateAccountAsync(string userId, byte[] credentialHash, DateTimeOffset at, CancellationToken cancellationToken) =>
        Guard(() => _db.ScriptEvaluateAsync(
            RedisScripts.CreateAccount,
            [_keys.Account(userId), _keys.Credentials(userId)],
            [at.ToUnixTimeMilliseconds(), Convert.ToHexString(credentialHash)]));

    public Task<AccountRecord?> FindAccountAsync(string userId, CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var fields = await _db.HashGetAsync(_keys.Account(userId), ["created", "banned"]).ConfigureAwait(false);
            return fields[0].IsNull ? null : new AccountRecord(userId, DateTimeOffset.FromUnixTimeMilliseconds((long)fields[0]), fields[1] == "1");
        });

    public Task<bool> HasCredentialAsync(string userId, byte[] credentialHash, CancellationToken cancellationToken) =>
        Guard(async () => (await _db.SortedSetScoreAsync(_keys.Credentials(userId), Convert.ToHexString(credentialHash)).ConfigureAwait(false)).HasValue);

    public Task AddCredentialAsync(string userId, byte[] credentialHash, DateTimeOffset at, CancellationToken cancellationToken) =>
        Guard(() => _db.ScriptEvaluateAsync(
            RedisScripts.AddCredential,
            [_keys.Credentials(userId)],
            [at.ToUnixTimeMilliseconds(), Convert.ToHexString(credentialHash), CredentialsKeptPerAccount]));

    public Task<string> FindOrCreateExternalAccountAsync(string provider, string subject, string newUserId, DateTimeOffset at, CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var identities = _keys.ExternalIdentities(provider);
            if ((string?)await _db.HashGetAsync(identities, subject).ConfigureAwait(false) is { } existing)
            {
                return existing;
            }

            // The account first, then the claim on the subject: if another instance claimed it in between, this
            // account goes again and theirs is the one. An instance that stops between the two leaves only an
            // account that nothing leads to.
            await _db.ScriptEvaluateAsync(RedisScripts.CreateAccount, [_keys.Account(newUserId), _keys.Credentials(newUserId)], [at.ToUnixTimeMilliseconds(), string.Empty]).ConfigureAwait(false);
            if (await _db.HashSetAsync(identities, subject, newUserId, When.NotExists).ConfigureAwait(false))
            {
                return newUserId;
            }

            await _db.KeyDeleteAsync(_keys.Account(newUserId)).ConfigureAwait(false);
            return (string)(await _db.HashGetAsync(identities, subject).ConfigureAwait(false))!;
        });

    public Task<bool> SetBannedAsync(string userId, bool banned, CancellationToken cancellationToken) =>
        Guard(async () => (int)await _db.ScriptEvaluateAsync(RedisScripts.SetBanned, [_keys.Account(userId)], [banned ? 1 : 0]).ConfigureAwait(false) == 1);

    public Task RevokeTokenAsync(string tokenId, DateTimeOffset expiresAt, CancellationToken cancellationToken) =>
        Guard(() =>
        {
            // Kept for the token's remaining life and a margin beyond it, counted on Redis's clock from now.
            var remaining = expiresAt - DateTimeOffset.UtcNow;
            return _db.StringSetAsync(_keys.RevokedToken(tokenId), 1, new Expiration((remaining > TimeSpan.Zero ? remaining : TimeSpan.Zero) + RevocationMargin), ValueCondition.Always);
        });

    public Task<bool> IsTokenRevokedAsync(string tokenId, CancellationToken cancellationToken) =>
        Guard(() => _db.KeyExistsAsync(_keys.RevokedToken(tokenId)));

    public Task AppendClientLogAsync(ClientLogRecord record, CancellationToken cancellationToken) =>
        Guard(() => _db.ScriptEvaluateAsync(RedisScripts.AppendClientLog, [_keys.ClientLogs], [ClientLogLine(record), ClientLogsKept]));

    public Task PingAsync(CancellationToken cancellationToken) => Guard(() => _db.PingAsync());

    public Task<(long Count, TimeSpan Remaining)> CountRequestAsync(string key, TimeSpan window, CancellationToken cancellationToken) =>
        Guard(async () =>
        {
            var parts = (RedisResult[])(await _db.ScriptEvaluateAsync(RedisScripts.CountInWindow, [_keys.RateWindow(key)], [(long)window.TotalMilliseconds]).ConfigureAwait(false))!;
            return ((long)parts[0], TimeSpan.FromMilliseconds((long)parts[1]));
        });

    /// <summary>How many lines the log collection holds (for tests and operators).</summary>
    internal Task<long> CountClientLogsAsync() => Guard(() => _db.ListLengthAsync(_keys.ClientLogs));

    /// <summary>
    /// Loads many entries at once into an empty board, for seeding benchmarks and test boards. Entries come best
    /// first; they are reached in that order.
    /// </summary>
    internal async Task SeedAsync(BoardKey board, IEnumerable<(string UserId, int Score, string Extra)> bestFirst, DateTimeOffset at)
    {
        if (await _db.KeyExistsAsync(_keys.Rank(board)).ConfigureAwait(false))
        {
            throw new InvalidOperationException("Seeding needs an empty board.");
        }

        var atMs = at.ToUnixTimeMilliseconds();
        var chunk = new List<(string UserId, int Score, string Extra)>(10_000);
        var pending = new List<Task>();
        foreach (var item in bestFirst)
        {
            chunk.Add(item);
            if (chunk.Count == chunk.Capacity)
            {
                pending.Add(SeedChunkAsync(board, [.. chunk], atMs));
                chunk.Clear();
                if (pending.Count >= 8)
                {
                    await Task.WhenAll(pending).ConfigureAwait(false);
                    pending.Clear();
                }
            }
        }

        if (chunk.Count > 0)
        {
            pending.Add(SeedChunkAsync(board, [.. chunk], atMs));
        }

        await Task.WhenAll(pending).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _connection.CloseAsync().ConfigureAwait(false);
        await _connection.DisposeAsync().ConfigureAwait(false);
    }

    private async Task<IReadOnlyList<RankedEntry>> ReadRangeCoreAsync(BoardKey board, int start, int size)
    {
        var first = (long)start - 1;
        var result = await _db.ScriptEvaluateAsync(RedisScripts.ReadRange, [_keys.Rank(board), _keys.Entries(board)], [first, size]).ConfigureAwait(false);
        var parts = (RedisResult[])result!;
        var list = new List<RankedEntry>(parts.Length / 2);
        for (var i = 0; i + 1 < parts.Length; i += 2)
        {
            list.Add(PackedEntry.Parse((byte[])parts[i + 1]!).Ranked((string)parts[i]!, start + (i / 2)));
        }

        return list;
    }

    private async Task SeedChunkAsync(BoardKey board, (string UserId, int Score, string Extra)[] chunk, long atMs)
    {
        // The chunk's reach numbers are taken together; chunks are sent in order, so they ascend best first.
        var last = await _db.StringIncrementAsync(_keys.Sequence(board), chunk.Length).ConfigureAwait(false);
        var first = last - chunk.Length + 1;
        var members = new SortedSetEntry[chunk.Length];
        var names = new SortedSetEntry[chunk.Length];
        var entries = new HashEntry[chunk.Length];
        for (var i = 0; i < chunk.Length; i++)
        {
            var (userId, score, extra) = chunk[i];
            var name = SearchName.Of(extra);
            members[i] = new SortedSetEntry(RankMember(first + i, userId), score);
            names[i] = new SortedSetEntry(name + "\0" + userId, 0);
            entries[i] = new HashEntry(userId, PackedEntry.Pack(score, first + i, 0, atMs, name, extra));
        }

        await Task.WhenAll(
            _db.SortedSetAddAsync(_keys.Rank(board), members),
            _db.SortedSetAddAsync(_keys.Names(board), names),
            _db.HashSetAsync(_keys.Entries(board), entries)).ConfigureAwait(false);
    }

    /// <summary>The sorted-set member of a user with a reach number, as the scripts make it.</summary>
    private static string RankMember(long sequence, string userId) =>
        (9007199254740991L - sequence).ToString("D16", CultureInfo.InvariantCulture) + userId;

    private static string ClientLogLine(ClientLogRecord record)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("at", record.At.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("level", record.Level);
            json.WriteString("appId", record.AppId);
            if (record.UserId != null)
            {
                json.WriteString("userId", record.UserId);
            }

            json.WriteString("message", record.Message);
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    // StackExchange.Redis completes a batch of replies one after another on its own thread, and an awaiting
    // continuation would run there inline; the request's own work (its reply) goes to the thread pool instead,
    // so the next reply of the batch is not kept waiting behind it.
    private static async Task<T> Guard<T>(Func<Task<T>> work)
    {
        try
        {
            return await work().ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        }
        catch (Exception e) when (IsPassing(e))
        {
            throw Unavailable(e);
        }
    }

    /// <summary>Faults of the connection or of a Redis that is starting, full or read-only: they pass.</summary>
    private static bool IsPassing(Exception e) => e is RedisConnectionException or RedisTimeoutException or RedisServerException or ObjectDisposedException;

    private static StoreUnavailableException Unavailable(Exception e) => new($"Redis is unavailable: {e.GetType().Name}: {e.Message}", e);
}
