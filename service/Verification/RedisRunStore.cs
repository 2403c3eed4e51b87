/*
 * Keeps each claim as one Redis hash and changes it only through two Lua scripts, Save and Decide.
 * Save fills in whichever part arrives, the score or the record, and queues the claim in the call
 * that completes the pair; Decide writes a verdict while the state still allows one. Both scripts
 * return the claim in the order of Fields, which Read turns into a RunClaim, as it does for a
 * plain lookup. The calls that use Redis run inside Guard, so an unreachable or slow server
 * surfaces as StoreUnavailableException. The object itself holds just the connection and the key
 * prefix.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using StackExchange.Redis;
using StreetHoldout.Service.Storage;

namespace StreetHoldout.Service.Verification;

/// <summary>
/// The claims in Redis, for many service instances: a hash per claim, a sorted set of the claims that wait for a
/// check (by when they were made) and a hash of each user's newest claim. All of them share the hash tag
/// "{runs}", so each change is one script in one slot: the step to "queued" and a verdict never interleave.
/// </summary>
public sealed class RedisRunStore : IRunStore
{
    // KEYS: claim, to-check, newest. ARGV: run, app, factor, user, transaction, at (ms), part ("s" or "r"), then
    // score and extra, or the record. Returns the claim's fields (see Fields), whether it has its record, and
    // whether this call queued it.
    private const string Save = """
        local k = KEYS[1]
        if redis.call('EXISTS', k) == 0 then
          redis.call('HSET', k, 'app', ARGV[2], 'factor', ARGV[3], 'user', ARGV[4], 'tx', ARGV[5], 'at', ARGV[6], 'state', '0', 'kills', '0', 'wave', '0', 'reason', '')
        end
        if ARGV[7] == 's' then
          if redis.call('HEXISTS', k, 'score') == 0 then
            redis.call('HSET', k, 'score', ARGV[8], 'extra', ARGV[9], 'at', ARGV[6])
            local owner = ARGV[2] .. '/' .. ARGV[3] .. '/' .. ARGV[4]
            local current = redis.call('HGET', KEYS[3], owner)
            if (not current) or tonumber(string.match(current, '^(%d+)|')) < tonumber(ARGV[5]) then
              redis.call('HSET', KEYS[3], owner, ARGV[5] .. '|' .. ARGV[1])
            end
          end
        elseif redis.call('HEXISTS', k, 'record') == 0 then
          redis.call('HSET', k, 'record', ARGV[8])
        end
        local queued = 0
        if redis.call('HGET', k, 'state') == '0' and redis.call('HEXISTS', k, 'score') == 1 and redis.call('HEXISTS', k, 'record') == 1 then
          redis.call('HSET', k, 'state', '1')
          redis.call('ZADD', KEYS[2], tonumber(redis.call('HGET', k, 'at')), ARGV[1])
          queued = 1
        end
        local out = redis.call('HMGET', k, 'app', 'factor', 'user', 'tx', 'score', 'extra', 'at', 'state', 'kills', 'wave', 'reason', 'build')
        out[13] = redis.call('HEXISTS', k, 'record')
        out[14] = queued
        return out
        """;

    // KEYS: claim, to-check. ARGV: run, state, kills, wave, reason, build. Returns the claim's fields, or nil
    // when it was decided already.
    private const string Decide = """
        local s = redis.call('HGET', KEYS[1], 'state')
        if s ~= '1' and s ~= '4' and s ~= '5' then return false end
        redis.call('HSET', KEYS[1], 'state', ARGV[2], 'kills', ARGV[3], 'wave', ARGV[4], 'reason', ARGV[5], 'build', ARGV[6])
        if ARGV[2] == '2' or ARGV[2] == '3' then redis.call('ZREM', KEYS[2], ARGV[1]) end
        local out = redis.call('HMGET', KEYS[1], 'app', 'factor', 'user', 'tx', 'score', 'extra', 'at', 'state', 'kills', 'wave', 'reason', 'build')
        out[13] = redis.call('HEXISTS', KEYS[1], 'record')
        return out
        """;

    /// <summary>
    /// The order is a contract: both scripts list the same names in their HMGET, and Read picks
    /// values by position, so a new field has to be added in all of these places. It also moves the
    /// flags that the scripts append after the twelfth value.
    /// </summary>
    private static readonly RedisValue[] Fields = ["app", "factor", "user", "tx", "score", "extra", "at", "state", "kills", "wave", "reason", "build"];

    /// <summary>
    /// Owned by this store, which closes it in DisposeAsync.
    /// </summary>
    private readonly ConnectionMultiplexer _connection;
    private readonly IDatabase _db;
    private readonly string _prefix;

    private RedisRunStore(ConnectionMultiplexer connection, string prefix)
    {
        _connection = connection;
        _db = connection.GetDatabase();
        _prefix = prefix;
    }

    /// <summary>Connects as the Redis store does: a Redis that is down at start answers "unavailable" until it is up.</summary>
    public static RedisRunStore Connect(string configuration, string keyPrefix)
    {
        var options = ConfigurationOptions.Parse(configuration);
        // A configuration that names abortConnect keeps its own choice. Otherwise Connect returns
        // even with Redis down, and the multiplexer goes on trying in the background.
        if (!configuration.Contains("abortConnect=", StringComparison.OrdinalIgnoreCase))
        {
            options.AbortOnConnectFail = false;
        }

        // Without a connection a command fails at once instead of waiting in the backlog for a
        // reconnect, and Guard translates that failure for the caller.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ClientName ??= "street-holdout-runs";
        return new RedisRunStore(ConnectionMultiplexer.Connect(options), keyPrefix);
    }

    public Task<RunSave> SaveScoreAsync(BoardKey board, string userId, int transactionId, int score, string extra, DateTimeOffset at, CancellationToken cancellationToken) =>
        SaveAsync(board, userId, transactionId, at, "s", score.ToString(CultureInfo.InvariantCulture), extra);

    /// <summary>
    /// The script reads its ninth argument only for part "s", so the empty value here just fills
    /// the place.
    /// </summary>
    public Task<RunSave> SaveRecordAsync(BoardKey board, string userId, int transactionId, byte[] record, DateTimeOffset at, CancellationToken cancellationToken) =>
        SaveAsync(board, userId, transactionId, at, "r", record, RedisValue.EmptyString);

    public Task<RunClaim?> FindAsync(string runId, CancellationToken cancellationToken) => Guard(async () =>
    {
        var values = await _db.HashGetAsync(Claim(runId), Fields).ConfigureAwait(false);
        // A missing hash still gives twelve values, all null. Save writes "app" when it creates
        // the claim, so a null there means that no claim exists.
        if (values[0].IsNull)
        {
            return null;
        }

        // Asks only whether the record exists, so its bytes are not transferred; ReadRecordAsync
        // fetches them when they are needed.
        var hasRecord = await _db.HashExistsAsync(Claim(runId), "record").ConfigureAwait(false);
        return Read(runId, values, hasRecord);
    });

    /// <summary>
    /// Gives null both for an unknown claim and for one that has only its score so far.
    /// </summary>
    public Task<byte[]?> ReadRecordAsync(string runId, CancellationToken cancellationToken) =>
        Guard(async () => (byte[]?)await _db.HashGetAsync(Claim(runId), "record").ConfigureAwait(false));

    public Task<RunClaim?> DecideAsync(string runId, RunClaimState state, RunCheck check, CancellationToken cancellationToken) => Guard(async () =>
    {
        // The state travels as its number, and the script compares and stores those digits, so
        // renumbering RunClaimState would break the scripts and the claims already stored. States
        // 2 and 3 take the claim off the to-check set; any other state leaves it there to be
        // listed again.
        var result = await _db.ScriptEvaluateAsync(
            Decide,
            [Claim(runId), ToCheck],
            [runId, (int)state, check.Kills, check.Wave, check.Reason, check.Build ?? string.Empty]).ConfigureAwait(false);
        // The script's "return false" arrives as a null result: the claim is unknown, or its state
        // is not 1, 4 or 5.
        return result.IsNull ? null : ReadScriptResult(runId, result);
    });

    public Task<IReadOnlyList<string>> ToCheckAsync(int limit, CancellationToken cancellationToken) => Guard(async () =>
    {
        // Ranks start at 0 and the stop is inclusive, so a limit of 16 reads ranks 0 to 15. The
        // set is scored by the claim's time in milliseconds, which puts the oldest first.
        var ids = await _db.SortedSetRangeByRankAsync(ToCheck, 0, limit - 1).ConfigureAwait(false);
        var list = new List<string>(ids.Length);
        foreach (var id in ids)
        {
            list.Add(id!);
        }

        return (IReadOnlyList<string>)list;
    });

    public Task<RunClaim?> PendingAsync(BoardKey board, string userId, CancellationToken cancellationToken) => Guard(async () =>
    {
        // The field name has to match the "owner" that the Save script joins from app, factor and
        // user, or the lookup finds nothing.
        var newest = (string?)await _db.HashGetAsync(Newest, $"{board.AppKey}/{board.Factor.ToString(CultureInfo.InvariantCulture)}/{userId}").ConfigureAwait(false);
        var bar = newest?.IndexOf('|') ?? -1;
        if (bar < 0)
        {
            return null;
        }

        // The value is the transaction number, a bar and the run id: for "7|abc" the bar is at 1
        // and the id starts at 2.
        var claim = await FindAsync(newest![(bar + 1)..], cancellationToken).ConfigureAwait(false);
        // A verdict does not remove the entry from the newest hash, so the claim found may be
        // decided already and its state is tested here.
        return claim is { IsPending: true } ? claim : null;
    });

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync().ConfigureAwait(false);

    /// <summary>
    /// The doubled braces come out as single ones: prefix "p" and run "x" give "p:{runs}:claim:x".
    /// </summary>
    private RedisKey Claim(string runId) => $"{_prefix}:{{runs}}:claim:{runId}";

    private RedisKey ToCheck => $"{_prefix}:{{runs}}:to-check";

    private RedisKey Newest => $"{_prefix}:{{runs}}:newest";

    private Task<RunSave> SaveAsync(BoardKey board, string userId, int transactionId, DateTimeOffset at, string part, RedisValue first, RedisValue second) => Guard(async () =>
    {
        // The id depends on board, user and transaction, not on the part, so a score and its
        // record meet in the same hash whichever comes first.
        var runId = RunClaim.IdOf(board, userId, transactionId);
        var result = await _db.ScriptEvaluateAsync(
            Save,
            [Claim(runId), ToCheck, Newest],
            [runId, board.AppKey, board.Factor, userId, transactionId, at.ToUnixTimeMilliseconds(), part, first, second]).ConfigureAwait(false);
        // Lua counts from 1, so the script's out[14], the queued flag, is index 13 here.
        return new RunSave(ReadScriptResult(runId, result), (long)((RedisResult[])result!)[13] == 1);
    });

    private static RunClaim ReadScriptResult(string runId, RedisResult result)
    {
        var items = (RedisResult[])result!;
        var values = new RedisValue[12];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = (RedisValue)items[i];
        }

        // Index 12 is the script's out[13], which says whether the record is there.
        return Read(runId, values, (long)items[12] == 1);
    }

    /// <summary>
    /// The score and extra are null while only the record has arrived. The build is missing before
    /// a verdict and empty after one that named none; both become null.
    /// </summary>
    private static RunClaim Read(string runId, RedisValue[] v, bool hasRecord) => new(
        runId,
        new BoardKey(v[0]!, (int)v[1]),
        v[2]!,
        (int)v[3],
        v[4].IsNull ? null : (int)v[4],
        v[5].IsNull ? null : (string?)v[5],
        DateTimeOffset.FromUnixTimeMilliseconds((long)v[6]),
        hasRecord,
        (RunClaimState)(int)v[7],
        (int)v[8],
        (int)v[9],
        v[10].IsNull ? string.Empty : (string)v[10]!,
        v[11].IsNullOrEmpty ? null : (string?)v[11]);

    private static async Task<T> Guard<T>(Func<Task<T>> work)
    {
        try
        {
            // Awaited inside the try, since a task handed back unawaited would fail outside these
            // catches.
            return await work().ConfigureAwait(false);
        }
        catch (RedisConnectionException e)
        {
            throw new StoreUnavailableException("Redis cannot be reached: " + e.Message, e);
        }
        catch (RedisTimeoutException e)
        {
            // A write that timed out may still have run on the server; repeating it is harmless to
            // the claim, because Save keeps the first score and record.
            throw new StoreUnavailableException("Redis did not answer in time: " + e.Message, e);
        }
    }
}
