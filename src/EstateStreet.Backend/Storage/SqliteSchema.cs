using Microsoft.Data.Sqlite;

namespace EstateStreet.Backend.Storage;

/// <summary>The SQLite schema, one step per version; the file's user_version says how far it has come.</summary>
internal static class SqliteSchema
{
    /// <summary>
    /// An entry's position is its version: `Steps[0]` takes a file from 0 to 1, and the four
    /// entries end at version 4. Add new steps at the end only. An edited step never reaches files
    /// already past it, and an inserted one shifts the numbers they have stored. A NOT NULL column
    /// added by ALTER TABLE needs a default for the rows already there, as `disabled` has. Amounts
    /// in TEXT columns compare as text in SQL, where '10' sorts before '9'. A later step that
    /// rewrites `ledger` or `audit` rows would be aborted by their triggers.
    /// </summary>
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
        """
        ALTER TABLE users ADD COLUMN from_invite_code TEXT;
        ALTER TABLE users ADD COLUMN invited_by TEXT;
        ALTER TABLE users ADD COLUMN invited_at_ms INTEGER;
        ALTER TABLE users ADD COLUMN source_channel TEXT;
        ALTER TABLE users ADD COLUMN source_channel_at_ms INTEGER;
        CREATE INDEX users_by_inviter ON users (invited_by);
        CREATE TABLE withdrawals (
            id INTEGER PRIMARY KEY,
            user_id TEXT NOT NULL,
            product_id INTEGER NOT NULL,
            data_key TEXT NOT NULL,
            cost TEXT NOT NULL,
            country_id INTEGER,
            phone TEXT NOT NULL,
            email TEXT NOT NULL,
            status TEXT NOT NULL CHECK (status IN ('pending', 'approved', 'rejected')),
            created_at_ms INTEGER NOT NULL,
            decided_at_ms INTEGER
        );
        CREATE INDEX withdrawals_by_user ON withdrawals (user_id, created_at_ms);
        CREATE TABLE currencies (data_key TEXT PRIMARY KEY, id INTEGER NOT NULL, name TEXT NOT NULL, img TEXT NOT NULL);
        CREATE TABLE countries (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, abbr TEXT NOT NULL, img TEXT NOT NULL, weigh INTEGER NOT NULL,
            created_at_ms INTEGER NOT NULL, updated_at_ms INTEGER NOT NULL);
        CREATE TABLE products (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, channel INTEGER NOT NULL, img TEXT NOT NULL, cost INTEGER NOT NULL,
            data_key TEXT NOT NULL, weigh INTEGER NOT NULL);
        CREATE TABLE ad_networks (
            name TEXT PRIMARY KEY, type TEXT NOT NULL,
            app_android TEXT NOT NULL, app_ios TEXT NOT NULL, banner_android TEXT NOT NULL, banner_ios TEXT NOT NULL,
            rewarded_android TEXT NOT NULL, rewarded_ios TEXT NOT NULL, interstitial_android TEXT NOT NULL, interstitial_ios TEXT NOT NULL,
            native_android TEXT NOT NULL, native_ios TEXT NOT NULL,
            weight INTEGER NOT NULL, max_success_count INTEGER NOT NULL, max_fail_count INTEGER NOT NULL,
            is_default INTEGER NOT NULL, sort INTEGER NOT NULL);
        CREATE TABLE promo_positions (position TEXT PRIMARY KEY, banner_rule TEXT NOT NULL);
        CREATE TABLE promotions (
            id INTEGER PRIMARY KEY, position TEXT NOT NULL, url TEXT NOT NULL, long_url TEXT NOT NULL, icon TEXT NOT NULL,
            icon_type TEXT NOT NULL, weigh INTEGER NOT NULL, sort INTEGER NOT NULL,
            shows INTEGER NOT NULL DEFAULT 0, clicks INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX promotions_by_position ON promotions (position, sort);
        """,
        // Withdrawals carry a request id: a repeat of user + request id gets the first answer and applies nothing.
        """
        CREATE TABLE withdrawal_requests (
            user_id TEXT NOT NULL,
            request_id TEXT NOT NULL,
            product_id INTEGER NOT NULL,
            country_id INTEGER NOT NULL,
            code INTEGER NOT NULL,
            message TEXT NOT NULL,
            withdrawal_id INTEGER,
            created_at_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, request_id)
        ) WITHOUT ROWID;
        """,
        // The operator console: its operators, the audit of their actions (append-only), and catalog rows that can be
        // switched off without losing the withdrawals that name them.
        """
        CREATE TABLE operators (
            name TEXT PRIMARY KEY,
            password_hash TEXT NOT NULL,
            created_at_ms INTEGER NOT NULL,
            last_login_at_ms INTEGER,
            disabled INTEGER NOT NULL DEFAULT 0
        ) WITHOUT ROWID;
        CREATE TABLE audit (
            id INTEGER PRIMARY KEY,
            created_at_ms INTEGER NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            before TEXT NOT NULL,
            after TEXT NOT NULL
        );
        CREATE INDEX audit_by_operator ON audit (operator, action, created_at_ms);
        CREATE TRIGGER audit_never_updated BEFORE UPDATE ON audit
            BEGIN SELECT RAISE(ABORT, 'audit rows are never updated'); END;
        CREATE TRIGGER audit_never_deleted BEFORE DELETE ON audit
            BEGIN SELECT RAISE(ABORT, 'audit rows are never deleted'); END;
        ALTER TABLE products ADD COLUMN disabled INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE countries ADD COLUMN disabled INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE promotions ADD COLUMN disabled INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE ad_networks ADD COLUMN disabled INTEGER NOT NULL DEFAULT 0;
        """,
    ];

    /// <summary>The version this build writes.</summary>
    public static int Version => Steps.Length;

    /// <summary>
    /// Needs an open connection with no transaction in progress, because SQLite refuses a nested
    /// BEGIN. `nowMs` is Unix time in milliseconds and is used only for the catalog's first rows.
    /// On a file that is already current the loop does nothing and an empty transaction is
    /// committed, so every `Open` can call this.
    /// </summary>
    public static void Migrate(SqliteConnection connection, long nowMs)
    {
        // IMMEDIATE takes the write lock before the version is read. If two processes open a new
        // file together, the second waits within the busy timeout, then reads 4 and has nothing to
        // do; with a plain BEGIN both could read 0 and try to create the same tables. This stays
        // outside the try because a failed BEGIN leaves no transaction to roll back.
        using var begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        try
        {
            // SQLite keeps this number in the file's header and starts it at 0, so a new file runs
            // every step.
            using var read = connection.CreateCommand();
            read.CommandText = "PRAGMA user_version";
            int current = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            // A version equal to the step count passes; 5 against four steps is refused. Throwing
            // inside the try lets the catch end the transaction and release the lock.
            if (current > Steps.Length)
            {
                throw new InvalidOperationException(
                    $"The database is at schema version {current}, newer than this service's {Steps.Length}; refusing to touch it.");
            }
            // The stored version is also the index of the next step. A file at 2 runs `Steps[2]`
            // and `Steps[3]`, is marked 3 and then 4, and skips the catalog rows, which belong to
            // index 1.
            for (int step = current; step < Steps.Length; step++)
            {
                using var apply = connection.CreateCommand();
                // The catalog's first rows come with the step that creates its tables, so a fresh file starts set up.
                apply.CommandText = Steps[step] + (step == 1 ? CatalogSeed.Sql(nowMs) : "") + $"\nPRAGMA user_version = {step + 1};";
                apply.ExecuteNonQuery();
            }
            // Tables, rows and version number become visible together, so other connections see
            // either the old schema or the finished one.
            using var commit = connection.CreateCommand();
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        catch
        {
            // Schema changes and `user_version` are transactional in SQLite, so this undoes every
            // step of this run, not just the failed one, and the next open starts from the same
            // version. The rethrow lets `Open` dispose the connection.
            using var rollback = connection.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
            throw;
        }
    }
}
