/*
 * Brings a PostgreSQL database up to the table layout this build expects by running numbered SQL
 * steps. Migrate does the whole job in one transaction: it takes an advisory lock, reads the
 * stored version, runs the Steps entries from that index on, stores the new count and commits. A
 * step's position in the array is the version it starts from, so the array and the number in
 * schema_version have to stay in agreement. PostgreSQL creates and alters tables inside
 * transactions, so a failure before the commit leaves the database as it was.
 */
using System.Globalization;
using Npgsql;

namespace EstateStreet.Backend.Storage;

/// <summary>
/// The PostgreSQL schema: the same tables and steps as the SQLite file, with numeric amounts and boolean flags. The
/// version sits in schema_version; an advisory lock keeps instances that start together from migrating twice.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>
    /// Advisory lock keys are shared by the whole database, so any other code there that locks this
    /// same number would wait for a migration and hold one up. Builds with different numbers would
    /// not exclude each other.
    /// </summary>
    private const long MigrationLock = 0x45_53_42_4B; // any fixed number, the same in every instance

    /// <summary>
    /// Entry i takes a database from version i to i + 1, so a database at version 2 still needs
    /// entries 2 and 3. An entry that has been applied is not run again: editing it reaches only
    /// databases that have not passed it yet, and inserting or reordering entries shifts the
    /// meaning of stored versions. Put a change of layout in a new entry at the end. Later entries
    /// cannot rewrite ledger or audit rows while the triggers made here stand, because those raise
    /// an error on UPDATE, DELETE and TRUNCATE.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            invite_code TEXT NOT NULL UNIQUE,
            created_at_ms BIGINT NOT NULL,
            last_login_at_ms BIGINT,
            in_black_list BOOLEAN NOT NULL DEFAULT FALSE,
            is_block BOOLEAN NOT NULL DEFAULT FALSE,
            is_warn BOOLEAN NOT NULL DEFAULT FALSE,
            has_filled_invite_code BOOLEAN NOT NULL DEFAULT FALSE,
            is_close_global_draw BOOLEAN NOT NULL DEFAULT FALSE,
            rate_tokens DOUBLE PRECISION NOT NULL,
            rate_at_ms BIGINT NOT NULL
        );
        CREATE TABLE player_values (
            user_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            value NUMERIC NOT NULL,
            PRIMARY KEY (user_id, data_key)
        );
        CREATE TABLE ledger (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            delta NUMERIC NOT NULL,
            source TEXT NOT NULL,
            request_id TEXT,
            created_at_ms BIGINT NOT NULL
        );
        CREATE INDEX ledger_by_user ON ledger (user_id, data_key, id);
        CREATE FUNCTION ledger_is_append_only() RETURNS trigger LANGUAGE plpgsql AS
            $$ BEGIN
                RAISE EXCEPTION 'ledger rows are never %', CASE TG_OP WHEN 'UPDATE' THEN 'updated' WHEN 'DELETE' THEN 'deleted' ELSE 'truncated' END;
            END $$;
        CREATE TRIGGER ledger_never_changed BEFORE UPDATE OR DELETE ON ledger
            FOR EACH ROW EXECUTE FUNCTION ledger_is_append_only();
        CREATE TRIGGER ledger_never_truncated BEFORE TRUNCATE ON ledger
            FOR EACH STATEMENT EXECUTE FUNCTION ledger_is_append_only();
        CREATE TABLE change_requests (
            user_id TEXT NOT NULL,
            request_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            delta NUMERIC NOT NULL,
            source TEXT NOT NULL,
            code INTEGER NOT NULL,
            message TEXT NOT NULL,
            balance NUMERIC,
            created_at_ms BIGINT NOT NULL,
            PRIMARY KEY (user_id, request_id)
        );
        CREATE TABLE level_bonuses (
            user_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            created_at_ms BIGINT NOT NULL,
            PRIMARY KEY (user_id, level)
        );
        CREATE TABLE daily_gains (
            user_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            day BIGINT NOT NULL,
            total NUMERIC NOT NULL,
            PRIMARY KEY (user_id, data_key, day)
        );
        """,
        """
        ALTER TABLE users ADD COLUMN from_invite_code TEXT;
        ALTER TABLE users ADD COLUMN invited_by TEXT;
        ALTER TABLE users ADD COLUMN invited_at_ms BIGINT;
        ALTER TABLE users ADD COLUMN source_channel TEXT;
        ALTER TABLE users ADD COLUMN source_channel_at_ms BIGINT;
        CREATE INDEX users_by_inviter ON users (invited_by);
        CREATE TABLE withdrawals (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id TEXT NOT NULL,
            product_id INTEGER NOT NULL,
            data_key TEXT NOT NULL,
            cost NUMERIC NOT NULL,
            country_id INTEGER,
            phone TEXT NOT NULL,
            email TEXT NOT NULL,
            status TEXT NOT NULL CHECK (status IN ('pending', 'approved', 'rejected')),
            created_at_ms BIGINT NOT NULL,
            decided_at_ms BIGINT
        );
        CREATE INDEX withdrawals_by_user ON withdrawals (user_id, created_at_ms);
        CREATE TABLE currencies (data_key TEXT PRIMARY KEY, id INTEGER NOT NULL, name TEXT NOT NULL, img TEXT NOT NULL);
        CREATE TABLE countries (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, abbr TEXT NOT NULL, img TEXT NOT NULL, weigh INTEGER NOT NULL,
            created_at_ms BIGINT NOT NULL, updated_at_ms BIGINT NOT NULL);
        CREATE TABLE products (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, channel INTEGER NOT NULL, img TEXT NOT NULL, cost BIGINT NOT NULL,
            data_key TEXT NOT NULL, weigh INTEGER NOT NULL);
        CREATE TABLE ad_networks (
            name TEXT PRIMARY KEY, type TEXT NOT NULL,
            app_android TEXT NOT NULL, app_ios TEXT NOT NULL, banner_android TEXT NOT NULL, banner_ios TEXT NOT NULL,
            rewarded_android TEXT NOT NULL, rewarded_ios TEXT NOT NULL, interstitial_android TEXT NOT NULL, interstitial_ios TEXT NOT NULL,
            native_android TEXT NOT NULL, native_ios TEXT NOT NULL,
            weight INTEGER NOT NULL, max_success_count INTEGER NOT NULL, max_fail_count INTEGER NOT NULL,
            is_default BOOLEAN NOT NULL, sort INTEGER NOT NULL);
        CREATE TABLE promo_positions (position TEXT PRIMARY KEY, banner_rule TEXT NOT NULL);
        CREATE TABLE promotions (
            id INTEGER PRIMARY KEY, position TEXT NOT NULL, url TEXT NOT NULL, long_url TEXT NOT NULL, icon TEXT NOT NULL,
            icon_type TEXT NOT NULL, weigh INTEGER NOT NULL, sort INTEGER NOT NULL,
            shows BIGINT NOT NULL DEFAULT 0, clicks BIGINT NOT NULL DEFAULT 0);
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
            withdrawal_id BIGINT,
            created_at_ms BIGINT NOT NULL,
            PRIMARY KEY (user_id, request_id)
        );
        """,
        // The operator console: its operators, the audit of their actions (append-only), and catalog rows that can be
        // switched off without losing the withdrawals that name them.
        """
        CREATE TABLE operators (
            name TEXT PRIMARY KEY,
            password_hash TEXT NOT NULL,
            created_at_ms BIGINT NOT NULL,
            last_login_at_ms BIGINT,
            disabled BOOLEAN NOT NULL DEFAULT FALSE
        );
        CREATE TABLE audit (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            created_at_ms BIGINT NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            before TEXT NOT NULL,
            after TEXT NOT NULL
        );
        CREATE INDEX audit_by_operator ON audit (operator, action, created_at_ms);
        CREATE FUNCTION audit_is_append_only() RETURNS trigger LANGUAGE plpgsql AS
            $$ BEGIN RAISE EXCEPTION 'audit rows are never updated, deleted or truncated'; END $$;
        CREATE TRIGGER audit_never_changed BEFORE UPDATE OR DELETE ON audit
            FOR EACH ROW EXECUTE FUNCTION audit_is_append_only();
        CREATE TRIGGER audit_never_truncated BEFORE TRUNCATE ON audit
            FOR EACH STATEMENT EXECUTE FUNCTION audit_is_append_only();
        ALTER TABLE products ADD COLUMN disabled BOOLEAN NOT NULL DEFAULT FALSE;
        ALTER TABLE countries ADD COLUMN disabled BOOLEAN NOT NULL DEFAULT FALSE;
        ALTER TABLE promotions ADD COLUMN disabled BOOLEAN NOT NULL DEFAULT FALSE;
        ALTER TABLE ad_networks ADD COLUMN disabled BOOLEAN NOT NULL DEFAULT FALSE;
        """,
    ];

    /// <summary>The version this build writes.</summary>
    public static int Version => Steps.Length;

    /// <summary>
    /// Needs an open connection with no transaction in progress. An empty database starts at 0,
    /// runs all the entries and stores their count; one already at that count runs none and writes
    /// no version. The time is used only for the text added to the second step, so it has no effect
    /// on a database at version 2 or later.
    /// </summary>
    public static void Migrate(NpgsqlConnection connection, long nowMs)
    {
        // Disposing the transaction without a commit rolls it back, which is how an exception
        // below undoes the steps already run. The commands need no reference to it, as Npgsql runs
        // them in the connection's current transaction.
        using var transaction = connection.BeginTransaction();
        // Waits until the lock is free, and PostgreSQL releases it when the transaction ends, so
        // there is no unlock call. It must come before the version is read: a second instance
        // waits here, then reads the version the first one committed and finds nothing left to do.
        Run(connection, "SELECT pg_advisory_xact_lock(" + MigrationLock.ToString(CultureInfo.InvariantCulture) + ")");
        // Stays behind the lock because two sessions creating the same table at once can collide
        // in PostgreSQL even with IF NOT EXISTS. In a new database this leaves an empty table.
        Run(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        // The table has no key, so the rule of a single row rests on the delete and insert further
        // down; this read takes the first row it gets.
        using var read = new NpgsqlCommand("SELECT version FROM schema_version", connection);
        // With no row ExecuteScalar gives null, which counts as version 0. The match on int relies
        // on the column being INTEGER: as BIGINT the value would arrive as a long, fail the match
        // and make a migrated database look new.
        int current = read.ExecuteScalar() is int found ? found : 0;
        // An equal version is the normal case of an up-to-date database and passes; only a higher
        // one, left by a build with more steps, stops here.
        if (current > Steps.Length)
        {
            // Thrown before any step has run; leaving the method rolls back and frees the lock.
            throw new InvalidOperationException(
                $"The database is at schema version {current}, newer than this service's {Steps.Length}; refusing to touch it.");
        }
        for (int step = current; step < Steps.Length; step++)
        {
            // Index 1 is the second step, the one that creates the catalog tables. The seed text
            // runs in the same command right after them, once per database, so this index must
            // follow that step if it ever moves.
            Run(connection, Steps[step] + (step == 1 ? CatalogSeed.Sql(nowMs) : ""));
        }
        if (current < Steps.Length)
        {
            // A new table has no row for an UPDATE to hit, so the old row is deleted and one
            // inserted, which leaves exactly one row in both cases.
            Run(connection, "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (" +
                Steps.Length.ToString(CultureInfo.InvariantCulture) + ")");
        }
        // The steps and the new version become visible together, and the advisory lock is released
        // for the next instance.
        transaction.Commit();
    }

    /// <summary>
    /// Sends the text without parameters and discards any rows, so it also serves the SELECT that
    /// takes the lock. The text may hold several statements separated by semicolons. A database
    /// error is thrown to Migrate, which then ends without committing.
    /// </summary>
    private static void Run(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
