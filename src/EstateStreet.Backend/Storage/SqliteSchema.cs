using Microsoft.Data.Sqlite;

namespace EstateStreet.Backend.Storage;

/// <summary>The SQLite schema, one step per version; the file's user_version says how far it has come.</summary>
internal static class SqliteSchema
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            invite_code TEXT NOT NULL UNIQUE,
            created_at_ms INTEGER NOT NULL,
            last_login_at_ms INTEGER,
            in_black_list INTEGER NOT NULL DEFAULT 0,
            is_block INTEGER NOT NULL DEFAULT 0,
            is_warn INTEGER NOT NULL DEFAULT 0,
            has_filled_invite_code INTEGER NOT NULL DEFAULT 0,
            is_close_global_draw INTEGER NOT NULL DEFAULT 0,
            rate_tokens REAL NOT NULL,
            rate_at_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE player_values (
            user_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (user_id, data_key)
        ) WITHOUT ROWID;
        CREATE TABLE ledger (
            id INTEGER PRIMARY KEY,
            user_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            delta TEXT NOT NULL,
            source TEXT NOT NULL,
            request_id TEXT,
            created_at_ms INTEGER NOT NULL
        );
        CREATE INDEX ledger_by_user ON ledger (user_id, data_key, id);
        CREATE TRIGGER ledger_never_updated BEFORE UPDATE ON ledger
            BEGIN SELECT RAISE(ABORT, 'ledger rows are never updated'); END;
        CREATE TRIGGER ledger_never_deleted BEFORE DELETE ON ledger
            BEGIN SELECT RAISE(ABORT, 'ledger rows are never deleted'); END;
        CREATE TABLE change_requests (
            user_id TEXT NOT NULL,
            request_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            delta TEXT NOT NULL,
            source TEXT NOT NULL,
            code INTEGER NOT NULL,
            message TEXT NOT NULL,
            balance TEXT,
            created_at_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, request_id)
        ) WITHOUT ROWID;
        CREATE TABLE level_bonuses (
            user_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            created_at_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, level)
        ) WITHOUT ROWID;
        CREATE TABLE daily_gains (
            user_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            day INTEGER NOT NULL,
            total TEXT NOT NULL,
            PRIMARY KEY (user_id, data_key, day)
        ) WITHOUT ROWID;
        """,
    ];

    /// <summary>The version this build writes.</summary>
    public static int Version => Steps.Length;

    public static void Migrate(SqliteConnection connection)
    {
        using var begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        try
        {
            using var read = connection.CreateCommand();
            read.CommandText = "PRAGMA user_version";
            int current = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (current > Steps.Length)
            {
                throw new InvalidOperationException(
                    $"The database is at schema version {current}, newer than this service's {Steps.Length}; refusing to touch it.");
            }
            for (int step = current; step < Steps.Length; step++)
            {
                using var apply = connection.CreateCommand();
                apply.CommandText = Steps[step] + $"\nPRAGMA user_version = {step + 1};";
                apply.ExecuteNonQuery();
            }
            using var commit = connection.CreateCommand();
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        catch
        {
            using var rollback = connection.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
            throw;
        }
    }
}
