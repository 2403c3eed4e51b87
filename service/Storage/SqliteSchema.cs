/*
 * Brings a SQLite database up to a wanted table layout by running SQL scripts in order and
 * recording how far it got. Migrate makes sure the schema_version table exists, reads the number
 * through CurrentVersion and runs the scripts after it, each in one transaction with its new
 * number. A script's version is its array position plus one, so the array's length is the newest
 * version. The connection must be open, with no transaction under way.
 */
using System;
using Microsoft.Data.Sqlite;

namespace StreetHoldout.Service.Storage;

/// <summary>
/// The database's tables, built up by numbered steps. The version reached is kept in schema_version, so a database
/// made by an older build is brought forward step by step, in one transaction per step, and never rebuilt.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>
    /// A database already at version n skips Steps[n - 1], so an edit to an existing script reaches
    /// new databases only. A change meant for existing ones has to be a further script at the end.
    /// </summary>
    private static readonly string[] Steps =
    [
        // 1: boards, accounts with device credentials, revoked tokens.
        """
        CREATE TABLE scores (
            app_key TEXT NOT NULL,
            factor INTEGER NOT NULL,
            user_id TEXT NOT NULL,
            score INTEGER NOT NULL,
            extra TEXT NOT NULL,
            pre_rank INTEGER NOT NULL,
            reached_seq INTEGER NOT NULL,
            reached_at_ms INTEGER NOT NULL,
            PRIMARY KEY (app_key, factor, user_id)
        ) WITHOUT ROWID;
        CREATE INDEX scores_by_rank ON scores (app_key, factor, score DESC, reached_seq);
        CREATE TABLE accounts (
            user_id TEXT NOT NULL PRIMARY KEY,
            created_at_ms INTEGER NOT NULL,
            banned INTEGER NOT NULL DEFAULT 0
        ) WITHOUT ROWID;
        CREATE TABLE credentials (
            hash BLOB NOT NULL PRIMARY KEY,
            user_id TEXT NOT NULL,
            created_at_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX credentials_by_user ON credentials (user_id, created_at_ms);
        CREATE TABLE revoked_tokens (
            token_id TEXT NOT NULL PRIMARY KEY,
            expires_at_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        """,
        // 2: identities at outside providers and the game's log collection.
        """
        CREATE TABLE external_identities (
            provider TEXT NOT NULL,
            subject TEXT NOT NULL,
            user_id TEXT NOT NULL,
            created_at_ms INTEGER NOT NULL,
            PRIMARY KEY (provider, subject)
        ) WITHOUT ROWID;
        CREATE TABLE client_logs (
            id INTEGER PRIMARY KEY,
            at_ms INTEGER NOT NULL,
            level TEXT NOT NULL,
            app_id TEXT NOT NULL,
            user_id TEXT,
            message TEXT NOT NULL
        );
        """,
    ];

    public static int Latest => Steps.Length;

    /// <summary>Brings the database up to <paramref name="target"/> (the latest unless a test asks for less).</summary>
    public static void Migrate(SqliteConnection connection, int target = -1)
    {
        if (target < 0)
        {
            target = Latest;
        }

        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var current = CurrentVersion(connection);
        // Compared with Latest and not with target: a database merely past the target passes here,
        // and the loop below then runs nothing.
        if (current > Latest)
        {
            throw new InvalidOperationException($"The database is at schema version {current}, newer than this service knows ({Latest}).");
        }

        // From version 1 to target 2 only Steps[1] runs. SQLite rolls back table changes too, so a
        // failed step leaves the tables and number of the step before. The delete keeps a single
        // row for CurrentVersion to read.
        for (var version = current + 1; version <= target; version++)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction, Steps[version - 1]);
            Execute(connection, transaction, "DELETE FROM schema_version");
            Execute(connection, transaction, $"INSERT INTO schema_version (version) VALUES ({version})");
            transaction.Commit();
        }
    }

    /// <summary>
    /// The table must exist already. In a new database it is empty, so the scalar is null and the
    /// version 0, which starts Migrate at the first step.
    /// </summary>
    public static int CurrentVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT version FROM schema_version LIMIT 1";
        return command.ExecuteScalar() is long v ? (int)v : 0;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
