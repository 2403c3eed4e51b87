// Long on purpose: every table of the one SQLite file (boards, accounts, credentials, revocations, logs) goes through its one writer connection and the in-memory boards it keeps in step.
using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;

namespace StreetHoldout.Service.Storage;

/// <summary>
/// The store in one SQLite file (WAL, synchronous FULL, so an acknowledged write survives a crash or power loss).
/// Every change goes through one writer connection, one at a time; reads of accounts use pooled connections,
/// which WAL lets run beside the writer. The boards are also held in memory as rank indexes, loaded at open and
/// changed after each committed score write, so rank and range reads never touch the table. One process owns
/// the file at a time (the host's lock file sees to that), since a second one would not see the first one's
/// index changes.
/// </summary>
public sealed class SqliteStore : IServiceStore, IRangeCopier
{
    private const string FileName = "leaderboard.db";
    /// <summary>
    /// Written straight into the trimming SQL of InsertCredential, which runs after each credential
    /// insert, so an eleventh credential pushes out the account's oldest.
    /// </summary>
    private const int CredentialsKeptPerAccount = 10;
    private const int ClientLogsKept = 10_000;

    /// <summary>
    /// Names the connection pool as well as the file: ReadAsync opens its connections with it, and
    /// DisposeAsync clears the pool by it.
    /// </summary>
    private readonly string _connectionString;
    /// <summary>
    /// Once the store is built, this connection is used only while _writeGate is held.
    /// </summary>
    private readonly SqliteConnection _writer;
    /// <summary>
    /// Admits one writer at a time and also guards _lastSequence and _writesSinceTrim. It is not
    /// reentrant, so code that holds it must not call another writing method, which would wait
    /// forever.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    /// <summary>
    /// Guards _boards and the indexes in it. It belongs to the thread that took it, so nothing may
    /// be awaited while it is held, and NoRecursion makes a nested entry throw. Where both are
    /// needed, _writeGate is taken first and this second.
    /// </summary>
    private readonly ReaderWriterLockSlim _indexLock = new(LockRecursionPolicy.NoRecursion);
    private readonly Dictionary<BoardKey, RankIndex> _boards;
    /// <summary>
    /// The highest sequence number given out so far. Among equal scores the lower number ranks
    /// first, so whoever reached the score earlier stays ahead.
    /// </summary>
    private long _lastSequence;
    /// <summary>
    /// Counts log appends since the last trim. It starts at 0 on each open, so the first trim comes
    /// with the hundredth append of the process.
    /// </summary>
    private long _writesSinceTrim;
    private bool _disposed;

    private SqliteStore(string connectionString, SqliteConnection writer, Dictionary<BoardKey, RankIndex> boards, long lastSequence)
    {
        _connectionString = connectionString;
        _writer = writer;
        _boards = boards;
        _lastSequence = lastSequence;
    }

    /// <summary>Opens (or makes) the database in the folder, brings its schema forward and loads the boards.</summary>
    public static SqliteStore Open(string folder) => Open(folder, SqliteSchema.Latest);

    /// <summary>
    /// Migration has to come before LoadBoards, which reads the scores table; on a new file
    /// schemaVersion must therefore be at least 1.
    /// </summary>
    internal static SqliteStore Open(string folder, int schemaVersion)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Join(folder, FileName);
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            // SQLite would open a FIFO or a device in their place and wait on it, or read it without end.
            Files.RegularFile.RequireRegularOrMissing(file);
        }

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();
        var writer = new SqliteConnection(connectionString);
        try
        {
            writer.Open();
            // SQLite cannot switch to WAL inside a transaction, so this precedes the migration.
            // The mode is kept in the file and so holds for the pooled readers too, while
            // synchronous is a setting of each connection and is needed on the one that writes.
            Pragma(writer, "PRAGMA journal_mode=WAL");
            Pragma(writer, "PRAGMA synchronous=FULL");
            SqliteSchema.Migrate(writer, schemaVersion);
            var (boards, lastSequence) = LoadBoards(writer);
            return new SqliteStore(connectionString, writer, boards, lastSequence);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    /// <summary>How many entries the in-memory indexes hold, over every board.</summary>
    internal int IndexedEntries
    {
        get
        {
            _indexLock.EnterReadLock();
            try
            {
                var n = 0;
                foreach (var board in _boards.Values)
                {
                    n += board.Count;
                }

                return n;
            }
            finally
            {
                _indexLock.ExitReadLock();
            }
        }
    }

    /// <summary>
    /// Keeps a player's best score. The index decides whether the score counts, the table is
    /// written and committed, and only then is the index changed, so a failed commit leaves both as
    /// they were. For a player holding 700 at rank 4, another 700 gives Kept, while 900 stores a
    /// pre_rank of 4 and gives Improved. The token is heeded only while waiting for the gate.
    /// </summary>
    public async Task<ScoreWriteOutcome> WriteScoreAsync(BoardKey board, string userId, int score, string extra, DateTimeOffset at, CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            int preRank;
            // A read lock is enough, and may be let go before the database write, because index
            // changes happen only under the gate held here. Rank reads by others can thus go on
            // while the commit waits for the disk.
            _indexLock.EnterReadLock();
            try
            {
                var index = _boards.GetValueOrDefault(board);
                // Returning here also drops the new extra, so an equal score does not refresh the
                // stored one.
                if (index != null && index.TryGet(userId, out var current) && score <= current.Score)
                {
                    // Not a new best (a lower or equal score, or a retried write): nothing changes.
                    return ScoreWriteOutcome.Kept;
                }

                // The rank held before this write, or 0 when the board has no index yet. It has to
                // be read now, since Set will move the player.
                preRank = index?.RankOf(userId) ?? 0;
            }
            finally
            {
                _indexLock.ExitReadLock();
            }

            // The new number becomes _lastSequence only after the commit, so a write that fails
            // does not use it up. An improved score gets a new number too, which puts it behind
            // those who already held that score.
            var entry = new RankIndex.Entry(userId, score, _lastSequence + 1, preRank, extra, at.ToUnixTimeMilliseconds());
            using (var transaction = _writer.BeginTransaction())
            {
                using var command = _writer.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    INSERT INTO scores (app_key, factor, user_id, score, extra, pre_rank, reached_seq, reached_at_ms)
                    VALUES ($app, $factor, $user, $score, $extra, $pre, $seq, $at)
                    ON CONFLICT (app_key, factor, user_id) DO UPDATE SET
                        score = excluded.score, extra = excluded.extra, pre_rank = excluded.pre_rank,
                        reached_seq = excluded.reached_seq, reached_at_ms = excluded.reached_at_ms
                    """;
                command.Parameters.AddWithValue("$app", board.AppKey);
                command.Parameters.AddWithValue("$factor", board.Factor);
                command.Parameters.AddWithValue("$user", userId);
                command.Parameters.AddWithValue("$score", score);
                command.Parameters.AddWithValue("$extra", extra);
                command.Parameters.AddWithValue("$pre", preRank);
                command.Parameters.AddWithValue("$seq", entry.Sequence);
                command.Parameters.AddWithValue("$at", entry.ReachedAtMs);
                command.ExecuteNonQuery();
                transaction.Commit();
            }

            _lastSequence = entry.Sequence;
            _indexLock.EnterWriteLock();
            try
            {
                // A board comes into being with its first score. The write lock covers adding to
                // the dictionary as well as changing the index, since readers look up both.
                if (!_boards.TryGetValue(board, out var index))
                {
                    index = new RankIndex();
                    _boards.Add(board, index);
                }

                index.Set(entry);
            }
            finally
            {
                _indexLock.ExitWriteLock();
            }

            // A stored pre-rank of 0 stands for no earlier entry, so the outcome can be told from
            // it without another lookup.
            return preRank > 0 ? ScoreWriteOutcome.Improved : ScoreWriteOutcome.Created;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// Deletes the row first and the index entry after the commit, in the same order as a score
    /// write, so that a failed delete leaves the player ranked. The key covers board and user, so
    /// the row count is 0 or 1, and false means there was nothing to remove.
    /// </summary>
    public async Task<bool> RemoveEntryAsync(BoardKey board, string userId, CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            int removed;
            using (var transaction = _writer.BeginTransaction())
            {
                using var command = _writer.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = "DELETE FROM scores WHERE app_key = $app AND factor = $factor AND user_id = $user";
                command.Parameters.AddWithValue("$app", board.AppKey);
                command.Parameters.AddWithValue("$factor", board.Factor);
                command.Parameters.AddWithValue("$user", userId);
                removed = command.ExecuteNonQuery();
                transaction.Commit();
            }

            _indexLock.EnterWriteLock();
            try
            {
                // A board whose last entry goes keeps its empty index, which counts as 0 entries.
                _boards.GetValueOrDefault(board)?.Remove(userId);
            }
            finally
            {
                _indexLock.ExitWriteLock();
            }

            return removed == 1;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public Task<RankedEntry?> FindEntryAsync(BoardKey board, string userId, CancellationToken cancellationToken)
    {
        _indexLock.EnterReadLock();
        try
        {
            if (_boards.TryGetValue(board, out var index) && index.TryGet(userId, out var entry))
            {
                // Entry and rank are read under one lock, so the rank belongs to this very score
                // and not to the state after a later write.
                return Task.FromResult<RankedEntry?>(Ranked(entry, index.RankOf(userId)));
            }

            return Task.FromResult<RankedEntry?>(null);
        }
        finally
        {
            _indexLock.ExitReadLock();
        }
    }

    /// <summary>
    /// Ranks count from 1. The range is cut to what the board holds, copied out under the lock by
    /// CopyRange and turned into results outside it. A start or size below 1, a start past the end
    /// or an unknown board gives an empty list.
    /// </summary>
    public Task<IReadOnlyList<RankedEntry>> ReadRangeAsync(BoardKey board, int start, int size, CancellationToken cancellationToken)
    {
        if (size < 1 || start < 1)
        {
            return Task.FromResult<IReadOnlyList<RankedEntry>>([]);
        }

        // With 100 entries, start 95 and size 10 this is min(10, 100 - 95 + 1) = 6, for ranks 95
        // to 100; start 101 gives 0. Cutting first keeps a huge size from renting a huge array.
        var wanted = (int)Math.Min(size, CountOf(board) - (long)start + 1);
        if (wanted <= 0)
        {
            return Task.FromResult<IReadOnlyList<RankedEntry>>([]);
        }

        var copied = ArrayPool<RankIndex.Entry>.Shared.Rent(wanted);
        try
        {
            // The board may have shrunk since CountOf let go of the lock, so the returned count,
            // not wanted, sizes the list. The span is cut because a rented array can be longer
            // than asked for.
            var count = ((IRangeCopier)this).CopyRange(board, start, copied.AsSpan(0, wanted));
            var list = new RankedEntry[count];
            for (var i = 0; i < count; i++)
            {
                // The entries are consecutive ranks, so with start 95 the item at i = 5 has rank
                // 100.
                list[i] = Ranked(copied[i], start + i);
            }

            return Task.FromResult<IReadOnlyList<RankedEntry>>(list);
        }
        finally
        {
            // Cleared so that the shared pool does not keep the entries' strings alive.
            ArrayPool<RankIndex.Entry>.Shared.Return(copied, clearArray: true);
        }
    }

    /// <summary>
    /// Fills the caller's buffer from rank start and returns how many entries were written, 0 for
    /// an unknown board. It takes the read lock itself, so it must not be called with that lock
    /// held.
    /// </summary>
    int IRangeCopier.CopyRange(BoardKey board, int start, Span<RankIndex.Entry> into)
    {
        _indexLock.EnterReadLock();
        try
        {
            return _boards.TryGetValue(board, out var index) ? index.CopyRange(start, into) : 0;
        }
        finally
        {
            _indexLock.ExitReadLock();
        }
    }

    public Task<int> CountAsync(BoardKey board, CancellationToken cancellationToken) => Task.FromResult(CountOf(board));

    public Task<IReadOnlyList<RankedEntry>> SearchByNameAsync(BoardKey board, string namePrefix, int limit, CancellationToken cancellationToken)
    {
        List<(RankIndex.Entry Entry, int Rank)> hits;
        _indexLock.EnterReadLock();
        try
        {
            // Each hit comes with its rank from the same moment, so the conversion below needs no
            // lock.
            hits = _boards.TryGetValue(board, out var index) ? index.SearchByName(namePrefix, limit) : [];
        }
        finally
        {
            _indexLock.ExitReadLock();
        }

        var found = new RankedEntry[hits.Count];
        for (var i = 0; i < hits.Count; i++)
        {
            found[i] = Ranked(hits[i].Entry, hits[i].Rank);
        }

        return Task.FromResult<IReadOnlyList<RankedEntry>>(found);
    }

    /// <summary>
    /// Account and first credential share one transaction: if the user ID or the hash exists
    /// already, its primary key makes the insert throw and neither row stays.
    /// </summary>
    public Task CreateAccountAsync(string userId, byte[] credentialHash, DateTimeOffset at, CancellationToken cancellationToken) =>
        WriteAsync(cancellationToken, transaction =>
        {
            InsertAccount(transaction, userId, at);
            InsertCredential(transaction, userId, credentialHash, at);
            return true;
        });

    /// <summary>
    /// An unknown user gives null. The record is built before ReadAsync gives its connection back,
    /// since the reader cannot outlive it.
    /// </summary>
    public Task<AccountRecord?> FindAccountAsync(string userId, CancellationToken cancellationToken) =>
        ReadAsync<AccountRecord?>(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT created_at_ms, banned FROM accounts WHERE user_id = $user";
            command.Parameters.AddWithValue("$user", userId);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new AccountRecord(userId, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetInt64(1) != 0) : null;
        });

    public Task<bool> HasCredentialAsync(string userId, byte[] credentialHash, CancellationToken cancellationToken) =>
        ReadAsync(connection =>
        {
            using var command = connection.CreateCommand();
            // Both columns have to match, so a hash that belongs to another account gives false.
            command.CommandText = "SELECT 1 FROM credentials WHERE hash = $hash AND user_id = $user";
            command.Parameters.AddWithValue("$hash", credentialHash);
            command.Parameters.AddWithValue("$user", userId);
            return command.ExecuteScalar() != null;
        });

    public Task AddCredentialAsync(string userId, byte[] credentialHash, DateTimeOffset at, CancellationToken cancellationToken) =>
        WriteAsync(cancellationToken, transaction =>
        {
            InsertCredential(transaction, userId, credentialHash, at);
            return true;
        });

    /// <summary>
    /// Returns the account bound to the provider's subject, or binds newUserId to it. Lookup and
    /// inserts happen under one hold of the gate, so when two first sign-ins arrive with u1 and u2,
    /// the second finds the first's row and both get u1. The account gets no device credential
    /// here.
    /// </summary>
    public Task<string> FindOrCreateExternalAccountAsync(string provider, string subject, string newUserId, DateTimeOffset at, CancellationToken cancellationToken) =>
        WriteAsync(cancellationToken, transaction =>
        {
            using (var find = Command(transaction, "SELECT user_id FROM external_identities WHERE provider = $p AND subject = $s"))
            {
                find.Parameters.AddWithValue("$p", provider);
                find.Parameters.AddWithValue("$s", subject);
                if (find.ExecuteScalar() is string existing)
                {
                    return existing;
                }
            }

            InsertAccount(transaction, newUserId, at);
            using var insert = Command(transaction, "INSERT INTO external_identities (provider, subject, user_id, created_at_ms) VALUES ($p, $s, $u, $at)");
            insert.Parameters.AddWithValue("$p", provider);
            insert.Parameters.AddWithValue("$s", subject);
            insert.Parameters.AddWithValue("$u", newUserId);
            insert.Parameters.AddWithValue("$at", at.ToUnixTimeMilliseconds());
            insert.ExecuteNonQuery();
            return newUserId;
        });

    /// <summary>
    /// SQLite counts the rows matched, not those whose value differs, so banning a banned account
    /// again gives true; false means there is no such account.
    /// </summary>
    public Task<bool> SetBannedAsync(string userId, bool banned, CancellationToken cancellationToken) =>
        WriteAsync(cancellationToken, transaction =>
        {
            using var command = Command(transaction, "UPDATE accounts SET banned = $b WHERE user_id = $u");
            command.Parameters.AddWithValue("$b", banned ? 1 : 0);
            command.Parameters.AddWithValue("$u", userId);
            return command.ExecuteNonQuery() > 0;
        });

    public Task RevokeTokenAsync(string tokenId, DateTimeOffset expiresAt, CancellationToken cancellationToken) =>
        WriteAsync(cancellationToken, transaction =>
        {
            using (var purge = Command(transaction, "DELETE FROM revoked_tokens WHERE expires_at_ms < $now"))
            {
                // A revoked token that has expired is refused for its expiry alone; tokens live for hours, so
                // whatever expired two days before this one's expiry is long past.
                purge.Parameters.AddWithValue("$now", expiresAt.AddDays(-2).ToUnixTimeMilliseconds());
                purge.ExecuteNonQuery();
            }

            // Revoking the same token twice is no error: the second insert is ignored and the
            // first row keeps its expiry.
            using var command = Command(transaction, "INSERT OR IGNORE INTO revoked_tokens (token_id, expires_at_ms) VALUES ($id, $exp)");
            command.Parameters.AddWithValue("$id", tokenId);
            command.Parameters.AddWithValue("$exp", expiresAt.ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
            return true;
        });

    /// <summary>
    /// False also covers a revoked token whose row RevokeTokenAsync has purged, so this answer does
    /// not stand in for checking a token's expiry.
    /// </summary>
    public Task<bool> IsTokenRevokedAsync(string tokenId, CancellationToken cancellationToken) =>
        ReadAsync(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1 FROM revoked_tokens WHERE token_id = $id";
            command.Parameters.AddWithValue("$id", tokenId);
            return command.ExecuteScalar() != null;
        });

    public Task AppendClientLogAsync(ClientLogRecord record, CancellationToken cancellationToken) =>
        WriteAsync(cancellationToken, transaction =>
        {
            using (var command = Command(transaction, "INSERT INTO client_logs (at_ms, level, app_id, user_id, message) VALUES ($at, $level, $app, $user, $message)"))
            {
                command.Parameters.AddWithValue("$at", record.At.ToUnixTimeMilliseconds());
                command.Parameters.AddWithValue("$level", record.Level);
                command.Parameters.AddWithValue("$app", record.AppId);
                // The provider does not take a plain null as a parameter value; DBNull stores
                // NULL, which this column allows.
                command.Parameters.AddWithValue("$user", (object?)record.UserId ?? DBNull.Value);
                command.Parameters.AddWithValue("$message", record.Message);
                command.ExecuteNonQuery();
            }

            // Trimming only at each hundredth append spares the others the delete. The table can
            // therefore run about a hundred rows over its limit in between.
            if (++_writesSinceTrim >= 100)
            {
                _writesSinceTrim = 0;
                // With a highest id of 10,100 this deletes ids up to 100 and leaves 101 to 10,100,
                // which is 10,000 rows. With a highest id of 500 the bound is negative and nothing
                // goes.
                using var trim = Command(transaction, $"DELETE FROM client_logs WHERE id <= (SELECT MAX(id) FROM client_logs) - {ClientLogsKept}");
                trim.ExecuteNonQuery();
            }

            return true;
        });

    /// <summary>
    /// Succeeds when a connection can be opened and a table read; otherwise the exception reaches
    /// the caller. The count itself is of no interest.
    /// </summary>
    public Task PingAsync(CancellationToken cancellationToken) =>
        ReadAsync(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM schema_version";
            return command.ExecuteScalar();
        });

    /// <summary>How many accounts there are (for tests and operators).</summary>
    internal Task<long> CountAccountsAsync() =>
        ReadAsync(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM accounts";
            return (long)command.ExecuteScalar()!;
        });

    /// <summary>How many lines the log collection holds (for tests and operators).</summary>
    internal Task<long> CountClientLogsAsync() =>
        ReadAsync(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM client_logs";
            return (long)command.ExecuteScalar()!;
        });

    /// <summary>
    /// Loads many entries at once into an empty board (one transaction, then one rebuild of its index), for
    /// seeding benchmarks and test boards. Entries come best first; they are reached in that order.
    /// </summary>
    internal async Task SeedAsync(BoardKey board, IEnumerable<(string UserId, int Score, string Extra)> bestFirst, DateTimeOffset at)
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            var entries = new List<RankIndex.Entry>();
            using (var transaction = _writer.BeginTransaction())
            {
                // One prepared command is run for every row with only its parameter values
                // changed, so the SQL is not parsed again each time.
                using var command = Command(transaction, "INSERT INTO scores (app_key, factor, user_id, score, extra, pre_rank, reached_seq, reached_at_ms) VALUES ($app, $factor, $user, $score, $extra, 0, $seq, $at)");
                var app = command.Parameters.Add("$app", SqliteType.Text);
                var factor = command.Parameters.Add("$factor", SqliteType.Integer);
                var user = command.Parameters.Add("$user", SqliteType.Text);
                var score = command.Parameters.Add("$score", SqliteType.Integer);
                var extra = command.Parameters.Add("$extra", SqliteType.Text);
                var seq = command.Parameters.Add("$seq", SqliteType.Integer);
                var atMs = command.Parameters.Add("$at", SqliteType.Integer);
                command.Prepare();
                foreach (var (userId, s, e) in bestFirst)
                {
                    // Numbers rise in the order given: after 40 the first two entries get 41 and
                    // 42, so equal scores keep that order when LoadBoards sorts them later. The
                    // pre-rank is 0, as for any first entry.
                    var entry = new RankIndex.Entry(userId, s, ++_lastSequence, 0, e, at.ToUnixTimeMilliseconds());
                    app.Value = board.AppKey;
                    factor.Value = board.Factor;
                    user.Value = userId;
                    score.Value = s;
                    extra.Value = e;
                    seq.Value = entry.Sequence;
                    atMs.Value = entry.ReachedAtMs;
                    command.ExecuteNonQuery();
                    entries.Add(entry);
                }

                transaction.Commit();
            }

            _indexLock.EnterWriteLock();
            try
            {
                if (_boards.TryGetValue(board, out var existing) && existing.Count > 0)
                {
                    throw new InvalidOperationException("Seeding needs an empty board.");
                }

                // FromSorted is handed the entries as they came, so bestFirst must really run from
                // the highest score down.
                _boards[board] = RankIndex.FromSorted(entries);
            }
            finally
            {
                _indexLock.ExitWriteLock();
            }
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }

        // Waiting for the gate lets a running write finish. Writers still queued get the gate
        // afterwards, see _disposed and throw, which is why the gate itself is not disposed.
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            _disposed = true;
            _writer.Dispose();
            // With pooling on, disposing a connection only hands its file handle back to the pool,
            // so the pool is cleared after the writer is disposed. The new connection is never
            // opened; it only names the pool.
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// Takes the read lock itself, so it must not be called with that lock held. The count may be
    /// out of date once it returns, which ReadRangeAsync allows for.
    /// </summary>
    private int CountOf(BoardKey board)
    {
        _indexLock.EnterReadLock();
        try
        {
            return _boards.TryGetValue(board, out var index) ? index.Count : 0;
        }
        finally
        {
            _indexLock.ExitReadLock();
        }
    }

    /// <summary>
    /// The rank is passed in because an entry does not hold its current one, which shifts as others
    /// score; PreRank is the rank from before this score was reached.
    /// </summary>
    private static RankedEntry Ranked(RankIndex.Entry entry, int rank) =>
        new(entry.UserId, entry.Score, rank, entry.PreRank, entry.Extra, DateTimeOffset.FromUnixTimeMilliseconds(entry.ReachedAtMs));

    private static void Pragma(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Rebuilds every board from one sorted pass. The ORDER BY groups the rows by board and puts
    /// each group in rank order, as FromSorted is given it. Rows of boards A, A, B build A on
    /// reaching B, and B after the loop.
    /// </summary>
    private static (Dictionary<BoardKey, RankIndex> Boards, long LastSequence) LoadBoards(SqliteConnection connection)
    {
        var boards = new Dictionary<BoardKey, RankIndex>();
        long lastSequence = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT app_key, factor, user_id, score, reached_seq, pre_rank, extra, reached_at_ms FROM scores ORDER BY app_key, factor, score DESC, reached_seq";
        using var reader = command.ExecuteReader();
        BoardKey? board = null;
        var entries = new List<RankIndex.Entry>();
        while (reader.Read())
        {
            var key = new BoardKey(reader.GetString(0), (int)reader.GetInt64(1));
            // On the first row board is null, which differs from any key, and the inner test then
            // skips building a board that has no rows yet.
            if (board != key)
            {
                if (board is { } done)
                {
                    boards.Add(done, RankIndex.FromSorted(entries));
                    entries = [];
                }

                board = key;
            }

            var entry = new RankIndex.Entry(reader.GetString(2), (int)reader.GetInt64(3), reader.GetInt64(4), (int)reader.GetInt64(5), reader.GetString(6), reader.GetInt64(7));
            // The highest number may sit in any board, so it is sought over all rows. New writes
            // then continue above every stored one; an empty table gives 0.
            lastSequence = Math.Max(lastSequence, entry.Sequence);
            entries.Add(entry);
        }

        // No row follows the last board to set off its building, so it is added here. An empty
        // table leaves board null and the dictionary empty.
        if (board is { } last)
        {
            boards.Add(last, RankIndex.FromSorted(entries));
        }

        return (boards, lastSequence);
    }

    /// <summary>
    /// While a transaction is open on a connection, the provider refuses commands that do not carry
    /// it, so statements inside WriteAsync are made here. The caller disposes the command.
    /// </summary>
    private SqliteCommand Command(SqliteTransaction transaction, string sql)
    {
        var command = _writer.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private void InsertAccount(SqliteTransaction transaction, string userId, DateTimeOffset at)
    {
        using var command = Command(transaction, "INSERT INTO accounts (user_id, created_at_ms, banned) VALUES ($u, $at, 0)");
        command.Parameters.AddWithValue("$u", userId);
        command.Parameters.AddWithValue("$at", at.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    private void InsertCredential(SqliteTransaction transaction, string userId, byte[] hash, DateTimeOffset at)
    {
        using (var insert = Command(transaction, "INSERT INTO credentials (hash, user_id, created_at_ms) VALUES ($h, $u, $at)"))
        {
            insert.Parameters.AddWithValue("$h", hash);
            insert.Parameters.AddWithValue("$u", userId);
            insert.Parameters.AddWithValue("$at", at.ToUnixTimeMilliseconds());
            insert.ExecuteNonQuery();
        }

        // Newest is judged by created_at_ms. The outer user_id condition matters: without it, the
        // delete would take every other account's credentials, as their hashes are not in this
        // list.
        using var trim = Command(transaction, $"DELETE FROM credentials WHERE user_id = $u AND hash NOT IN (SELECT hash FROM credentials WHERE user_id = $u ORDER BY created_at_ms DESC LIMIT {CredentialsKeptPerAccount})");
        trim.Parameters.AddWithValue("$u", userId);
        trim.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs work in one transaction under the gate and returns its result once committed. If work
    /// or the commit throws, disposing the transaction rolls everything back and the exception goes
    /// on to the caller. The token is heeded only while waiting, so a change once begun is not
    /// cancelled halfway.
    /// </summary>
    private async Task<T> WriteAsync<T>(CancellationToken cancellationToken, Func<SqliteTransaction, T> work)
    {
        await _writeGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var transaction = _writer.BeginTransaction();
            var result = work(transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>
    /// Runs work at once on the caller's thread and returns a finished task, so an exception comes
    /// from the call itself and not from the task. The connection goes back to the pool on return,
    /// so work must hand back plain values, not a reader or command.
    /// </summary>
    private Task<T> ReadAsync<T>(Func<SqliteConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(work(connection));
    }
}
