/*
 * Stores each claim as one row that moves from waiting to queued once it has both score and
 * record, and from there to a verdict. Writes share one connection, take turns through a semaphore
 * and run in a transaction each; reads open connections of their own, which WAL lets run beside
 * the writer. Both save methods go through SaveAsync and differ only in the columns they set. The
 * RunSave it returns tells the caller whether this very save completed the claim, and DecideAsync
 * later records the outcome of the check.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using StreetHoldout.Service.Storage;

namespace StreetHoldout.Service.Verification;

/// <summary>
/// The claims in a SQLite file of their own beside the board's ("runs.db", WAL, synchronous FULL): one row per
/// claim, changed by one writer at a time, so that the step to "queued" and a verdict never interleave.
/// </summary>
public sealed class SqliteRunStore : IRunStore
{
    private const string FileName = "runs.db";

    /// <summary>
    /// Score and record may be NULL because either part can arrive first. The column state holds
    /// the numbers of RunClaimState, which the SQL in this class repeats as literals. The index by
    /// state serves ToCheckAsync, the one by user PendingAsync. IF NOT EXISTS leaves an existing
    /// table as it is, so a column added here does not reach a file that already has the table.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS runs (
            run_id TEXT NOT NULL PRIMARY KEY,
            app_key TEXT NOT NULL,
            factor INTEGER NOT NULL,
            user_id TEXT NOT NULL,
            transaction_id INTEGER NOT NULL,
            score INTEGER,
            extra TEXT,
            at_ms INTEGER NOT NULL,
            record BLOB,
            state INTEGER NOT NULL,
            kills INTEGER NOT NULL DEFAULT 0,
            wave INTEGER NOT NULL DEFAULT 0,
            reason TEXT NOT NULL DEFAULT '',
            build TEXT
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS runs_by_state ON runs (state);
        CREATE INDEX IF NOT EXISTS runs_by_user ON runs (app_key, factor, user_id, transaction_id);
        """;

    /// <summary>
    /// Read takes these by position, so a change of order here needs the same change there. The
    /// record itself is left out and only its presence selected, which spares loading the blob with
    /// each claim.
    /// </summary>
    private const string Columns = "run_id, app_key, factor, user_id, transaction_id, score, extra, at_ms, record IS NOT NULL, state, kills, wave, reason, build";

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    /// <summary>
    /// Held around each use of the writer once the store is open: the connection is not made for
    /// concurrent use and can have only one transaction at a time.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(1, 1);

    private SqliteRunStore(string connectionString, SqliteConnection writer)
    {
        _connectionString = connectionString;
        _writer = writer;
    }

    public static SqliteRunStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Join(folder, FileName);
        // SQLite opens or creates the two side files by itself next to the database, so all three
        // names are checked before the connection opens.
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            Files.RegularFile.RequireRegularOrMissing(file);
        }

        // The timeout is in seconds: a command that meets a locked database retries for that long
        // before it fails.
        var connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 5 }.ToString();
        var writer = new SqliteConnection(connectionString);
        try
        {
            writer.Open();
            // WAL mode is stored in the file and so holds for the readers too. The synchronous
            // setting belongs to a connection, and this is the one that writes.
            Execute(writer, "PRAGMA journal_mode=WAL");
            Execute(writer, "PRAGMA synchronous=FULL");
            Execute(writer, Schema);
            return new SqliteRunStore(connectionString, writer);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    /// <summary>
    /// COALESCE keeps the first score: with 30 stored, a later write of 45 for the same transaction
    /// leaves 30. SQLite evaluates the right-hand sides against the row as it was, so "score IS
    /// NULL" still sees the old value, and the first score's time replaces that of a record that
    /// came earlier.
    /// </summary>
    public Task<RunSave> SaveScoreAsync(BoardKey board, string userId, int transactionId, int score, string extra, DateTimeOffset at, CancellationToken cancellationToken) =>
        SaveAsync(board, userId, transactionId, at, "score = COALESCE(score, $score), extra = COALESCE(extra, $extra), at_ms = CASE WHEN score IS NULL THEN $at ELSE at_ms END", command =>
        {
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$extra", extra);
        }, cancellationToken);

    /// <summary>
    /// The first record wins, as with the score. The time given here counts only if this call
    /// creates the row.
    /// </summary>
    public Task<RunSave> SaveRecordAsync(BoardKey board, string userId, int transactionId, byte[] record, DateTimeOffset at, CancellationToken cancellationToken) =>
        SaveAsync(board, userId, transactionId, at, "record = COALESCE(record, $record)", command => command.Parameters.AddWithValue("$record", record), cancellationToken);

    public Task<RunClaim?> FindAsync(string runId, CancellationToken cancellationToken) =>
        ReadAsync(connection => Find(connection, null, runId));

    /// <summary>
    /// The cast gives null both for a missing row, where the scalar is null, and for a row without
    /// a record, where it is DBNull.
    /// </summary>
    public Task<byte[]?> ReadRecordAsync(string runId, CancellationToken cancellationToken) => ReadAsync(connection =>
    {
        using var command = Command(connection, null, "SELECT record FROM runs WHERE run_id = $id");
        command.Parameters.AddWithValue("$id", runId);
        return command.ExecuteScalar() as byte[];
    });

    /// <summary>
    /// Only queued (1), unknown-build (4) and unchecked (5) claims can change, so the last two can
    /// still get a verdict later, while verified and rejected are final. A second verdict for a run
    /// in state 2 updates no row, and the null returned tells the caller that nothing was decided.
    /// </summary>
    public async Task<RunClaim?> DecideAsync(string runId, RunClaimState state, RunCheck check, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            using var transaction = _writer.BeginTransaction();
            using var command = Command(_writer, transaction, """
                UPDATE runs SET state = $state, kills = $kills, wave = $wave, reason = $reason, build = $build
                WHERE run_id = $id AND state IN (1, 4, 5)
                """);
            command.Parameters.AddWithValue("$id", runId);
            command.Parameters.AddWithValue("$state", (int)state);
            command.Parameters.AddWithValue("$kills", check.Kills);
            command.Parameters.AddWithValue("$wave", check.Wave);
            command.Parameters.AddWithValue("$reason", check.Reason);
            // A parameter whose value is a plain null makes the command throw; DBNull stores NULL.
            command.Parameters.AddWithValue("$build", (object?)check.Build ?? DBNull.Value);
            var changed = command.ExecuteNonQuery() == 1;
            // Read inside the same transaction, so the claim returned is the row just as this
            // update left it.
            var claim = changed ? Find(_writer, transaction, runId) : null;
            transaction.Commit();
            return claim;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// The same states that DecideAsync accepts, oldest first. Waiting claims (0) are left out
    /// because they lack a score or a record.
    /// </summary>
    public Task<IReadOnlyList<string>> ToCheckAsync(int limit, CancellationToken cancellationToken) => ReadAsync<IReadOnlyList<string>>(connection =>
    {
        using var command = Command(connection, null, "SELECT run_id FROM runs WHERE state IN (1, 4, 5) ORDER BY at_ms LIMIT $limit");
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read())
        {
            ids.Add(reader.GetString(0));
        }

        return ids;
    });

    /// <summary>
    /// The newest is the one with the highest transaction ID, not the latest time. A claim that has
    /// only its record is skipped, as there is no score to show yet, and claims kept for a later
    /// check do not count as pending.
    /// </summary>
    public Task<RunClaim?> PendingAsync(BoardKey board, string userId, CancellationToken cancellationToken) => ReadAsync(connection =>
    {
        using var command = Command(connection, null, $"""
            SELECT {Columns} FROM runs
            WHERE app_key = $app AND factor = $factor AND user_id = $user AND state IN (0, 1) AND score IS NOT NULL
            ORDER BY transaction_id DESC LIMIT 1
            """);
        command.Parameters.AddWithValue("$app", board.AppKey);
        command.Parameters.AddWithValue("$factor", board.Factor);
        command.Parameters.AddWithValue("$user", userId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    });

    /// <summary>
    /// Waits for a write in progress and then keeps the gate, so that no other write can start on
    /// the closing connection. Dispose only when writes have ended: a later one, or a second
    /// dispose, throws ObjectDisposedException.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        await _writer.DisposeAsync().ConfigureAwait(false);
        _gate.Dispose();
    }

    /// <summary>Makes the claim if new, sets the one part, and queues it once both parts are there.</summary>
    private async Task<RunSave> SaveAsync(BoardKey board, string userId, int transactionId, DateTimeOffset at, string set, Action<SqliteCommand> bind, CancellationToken cancellationToken)
    {
        var runId = RunClaim.IdOf(board, userId, transactionId);
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // The three statements count as one: if any of them throws, the transaction is
            // disposed without a commit and rolls back, so no half-made claim stays behind.
            using var transaction = _writer.BeginTransaction();
            // Whichever part comes first creates the row in state 0. For the second part the
            // conflict clause leaves the row untouched, its state and time included.
            using (var insert = Command(_writer, transaction, """
                INSERT INTO runs (run_id, app_key, factor, user_id, transaction_id, at_ms, state)
                VALUES ($id, $app, $factor, $user, $tx, $at, 0) ON CONFLICT (run_id) DO NOTHING
                """))
            {
                insert.Parameters.AddWithValue("$id", runId);
                insert.Parameters.AddWithValue("$app", board.AppKey);
                insert.Parameters.AddWithValue("$factor", board.Factor);
                insert.Parameters.AddWithValue("$user", userId);
                insert.Parameters.AddWithValue("$tx", transactionId);
                insert.Parameters.AddWithValue("$at", at.ToUnixTimeMilliseconds());
                insert.ExecuteNonQuery();
            }

            // The text in set becomes part of the SQL, so it must be a constant of this class;
            // values go in through bind only.
            using (var update = Command(_writer, transaction, $"UPDATE runs SET {set} WHERE run_id = $id"))
            {
                update.Parameters.AddWithValue("$id", runId);
                update.Parameters.AddWithValue("$at", at.ToUnixTimeMilliseconds());
                bind(update);
                update.ExecuteNonQuery();
            }

            bool queued;
            // The test for state 0 makes this step happen once per claim. A score alone changes no
            // row and gives false, the record after it changes one and gives true, and a repeat of
            // either finds state 1 and gives false, so the run is not queued twice.
            using (var queue = Command(_writer, transaction, "UPDATE runs SET state = 1 WHERE run_id = $id AND state = 0 AND score IS NOT NULL AND record IS NOT NULL"))
            {
                queue.Parameters.AddWithValue("$id", runId);
                queued = queue.ExecuteNonQuery() == 1;
            }

            // Never null, as the insert above made sure that the row exists.
            var claim = Find(_writer, transaction, runId)!;
            transaction.Commit();
            return new RunSave(claim, queued);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// On the writer the open transaction must be passed in, since the library refuses a command
    /// that does not carry its connection's pending transaction. Readers pass null.
    /// </summary>
    private static RunClaim? Find(SqliteConnection connection, SqliteTransaction? transaction, string runId)
    {
        using var command = Command(connection, transaction, $"SELECT {Columns} FROM runs WHERE run_id = $id");
        command.Parameters.AddWithValue("$id", runId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    /// <summary>
    /// The positions follow Columns. Position 8 is the result of "record IS NOT NULL", a 0 or 1
    /// that GetBoolean turns into HasRecord.
    /// </summary>
    private static RunClaim Read(SqliteDataReader r) => new(
        r.GetString(0),
        new BoardKey(r.GetString(1), r.GetInt32(2)),
        r.GetString(3),
        r.GetInt32(4),
        r.IsDBNull(5) ? null : r.GetInt32(5),
        r.IsDBNull(6) ? null : r.GetString(6),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(7)),
        r.GetBoolean(8),
        (RunClaimState)r.GetInt32(9),
        r.GetInt32(10),
        r.GetInt32(11),
        r.GetString(12),
        r.IsDBNull(13) ? null : r.GetString(13));

    /// <summary>
    /// Runs the work synchronously and returns a finished task. The connection goes back to the
    /// pool on return, so the work must have read all it needs by then, as ToCheckAsync does by
    /// filling a list.
    /// </summary>
    private Task<T> ReadAsync<T>(Func<SqliteConnection, T> work)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(work(connection));
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string text)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        return command;
    }

    private static void Execute(SqliteConnection connection, string text)
    {
        using var command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }
}
