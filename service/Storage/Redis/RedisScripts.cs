namespace StreetHoldout.Service.Storage.Redis;

/// <summary>
/// The Lua scripts of the Redis store. Redis runs a script whole before anything else, so a score write (best
/// kept, tie order, pre-rank, name index) cannot interleave with another instance's write for the same user.
/// <para>
/// A board's sorted set scores each member by the user's best score; the member is the user's reach number
/// inverted and zero-padded to 16 digits, then the user ID. Redis orders equal scores by member, in reverse for
/// ZREVRANK and ZREVRANGE, so among equal scores the lower reach number (who reached it first) ranks higher.
/// Reach numbers stay below 2^53, where Lua's numbers are exact.
/// </para>
/// </summary>
internal static class RedisScripts
{
    private const string Member = "local function member(seq, user) return string.format('%016d', 9007199254740991 - seq) .. user end\n";

    /// <summary>KEYS: rank, entries, sequence, names. ARGV: user, score, reachedAtMs, searchName, extra. Returns 0 kept, 1 created, 2 improved.</summary>
    public const string WriteScore = Member + """
        local user, score = ARGV[1], tonumber(ARGV[2])
        local old = redis.call('HGET', KEYS[2], user)
        local preRank = 0
        if old then
          local oldScore, oldSeq, nameBytes, rest = string.match(old, '^(%d+),(%d+),%d+,%d+,(%d+),(.*)$')
          if score <= tonumber(oldScore) then return 0 end
          local oldMember = member(tonumber(oldSeq), user)
          preRank = (redis.call('ZREVRANK', KEYS[1], oldMember) or -1) + 1
          redis.call('ZREM', KEYS[1], oldMember)
          redis.call('ZREM', KEYS[4], string.sub(rest, 1, tonumber(nameBytes)) .. '\0' .. user)
        end
        local seq = redis.call('INCR', KEYS[3])
        redis.call('ZADD', KEYS[1], score, member(seq, user))
        redis.call('ZADD', KEYS[4], 0, ARGV[4] .. '\0' .. user)
        redis.call('HSET', KEYS[2], user, string.format('%d,%d,%d,%s,%d,', score, seq, preRank, ARGV[3], #ARGV[4]) .. ARGV[4] .. ARGV[5])
        if preRank > 0 then return 2 end
        return 1
        """;

    /// <summary>KEYS: rank, entries, names. ARGV: user. Returns 1 when the entry was there and is gone, else 0.</summary>
    public const string RemoveEntry = Member + """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if not old then return 0 end
        local oldSeq, nameBytes, rest = string.match(old, '^%d+,(%d+),%d+,%d+,(%d+),(.*)$')
        redis.call('ZREM', KEYS[1], member(tonumber(oldSeq), ARGV[1]))
        redis.call('ZREM', KEYS[3], string.sub(rest, 1, tonumber(nameBytes)) .. '\0' .. ARGV[1])
        redis.call('HDEL', KEYS[2], ARGV[1])
        return 1
        """;

    /// <summary>KEYS: rank, entries. ARGV: user. Returns nil, or the 0-based rank and the packed entry.</summary>
    public const string FindEntry = Member + """
        local value = redis.call('HGET', KEYS[2], ARGV[1])
        if not value then return false end
        local rank = redis.call('ZREVRANK', KEYS[1], member(tonumber(string.match(value, '^%d+,(%d+),')), ARGV[1]))
        if not rank then return false end
        return {rank, value}
        """;

    /// <summary>KEYS: rank, entries. ARGV: first 0-based rank, how many. Returns user, packed entry, user, packed entry, ...</summary>
    public const string ReadRange = """
        local first = tonumber(ARGV[1])
        local members = redis.call('ZREVRANGE', KEYS[1], first, first + tonumber(ARGV[2]) - 1)
        if #members == 0 then return {} end
        local users = {}
        for i, m in ipairs(members) do users[i] = string.sub(m, 17) end
        local values = redis.call('HMGET', KEYS[2], unpack(users))
        local out = {}
        for i, user in ipairs(users) do
          out[2 * i - 1] = user
          out[2 * i] = values[i] or ''
        end
        return out
        """;

    /// <summary>
    /// KEYS: names, rank, entries. ARGV: folded prefix, most matches. Returns nil when more names match than
    /// that (the caller then walks the board best first), else 0-based rank, user, packed entry, ... per match.
    /// </summary>
    public const string SearchByName = Member + """
        local cap = tonumber(ARGV[2])
        local matches = redis.call('ZRANGEBYLEX', KEYS[1], '[' .. ARGV[1], '[' .. ARGV[1] .. '\255', 'LIMIT', 0, cap + 1)
        if #matches > cap then return false end
        local out = {}
        for _, m in ipairs(matches) do
          local user = string.sub(m, string.find(m, '\0', 1, true) + 1)
          local value = redis.call('HGET', KEYS[3], user)
          if value then
            local rank = redis.call('ZREVRANK', KEYS[2], member(tonumber(string.match(value, '^%d+,(%d+),')), user))
            if rank then
              out[#out + 1] = rank
              out[#out + 1] = user
              out[#out + 1] = value
            end
          end
        end
        return out
        """;

    /// <summary>KEYS: account, credentials. ARGV: createdAtMs, credential hash (hex, or empty for none). Fails when the account exists.</summary>
    public const string CreateAccount = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return redis.error_reply('the account exists') end
        redis.call('HSET', KEYS[1], 'created', ARGV[1], 'banned', '0')
        if ARGV[2] ~= '' then redis.call('ZADD', KEYS[2], ARGV[1], ARGV[2]) end
        return 1
        """;

    /// <summary>KEYS: credentials. ARGV: addedAtMs, credential hash (hex), how many to keep (the newest).</summary>
    public const string AddCredential = """
        redis.call('ZADD', KEYS[1], ARGV[1], ARGV[2])
        redis.call('ZREMRANGEBYRANK', KEYS[1], 0, -(tonumber(ARGV[3]) + 1))
        return 1
        """;

    /// <summary>KEYS: account. ARGV: 1 or 0. Returns 0 when there is no such account.</summary>
    public const string SetBanned = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        redis.call('HSET', KEYS[1], 'banned', ARGV[1])
        return 1
        """;

    /// <summary>KEYS: log list. ARGV: the line, how many lines to keep.</summary>
    public const string AppendClientLog = """
        redis.call('LPUSH', KEYS[1], ARGV[1])
        redis.call('LTRIM', KEYS[1], 0, tonumber(ARGV[2]) - 1)
        return 1
        """;

    /// <summary>KEYS: window counter. ARGV: window in ms. Counts one request; returns the count and the ms left in the window.</summary>
    public const string CountInWindow = """
        local n = redis.call('INCR', KEYS[1])
        local ttl = redis.call('PTTL', KEYS[1])
        if ttl < 0 then
          redis.call('PEXPIRE', KEYS[1], ARGV[1])
          ttl = tonumber(ARGV[1])
        end
        return {n, ttl}
        """;
}
