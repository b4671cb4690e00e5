/*
 * Produces the SQL that builds the store's tables, for SQLite or PostgreSQL, from one list of
 * templates. For takes one of the two dialect dictionaries, replaces each {word} in each step with
 * that dictionary's entry and returns the steps in the same order; it runs nothing against a
 * database. Small words cover types and literals, while ledger_guard, audit_guard and record_ids
 * stand for whole groups of statements. A word used in a step needs an entry in both dictionaries,
 * since a missing one throws KeyNotFoundException as soon as For is called with that dialect.
 */
using System.Text.RegularExpressions;

namespace EstateStreet.Backend.Storage;

/// <summary>
/// The schema's steps, written once for both stores. Each {word} stands for one of the few things the two dialects
/// spell differently, as <see cref="Sqlite"/> and <see cref="Postgres"/> fill them in: SQLite keeps amounts as exact
/// decimal text, flags as 0 and 1, and keyed tables without a row id; PostgreSQL has numeric amounts, booleans,
/// identity columns and a trigger function that also refuses TRUNCATE on the ledger.
/// </summary>
internal static partial class SchemaDdl
{
    /// <summary>
    /// Order matters: later entries alter or index tables made by earlier ones. As an example,
    /// "){without_rowid};" becomes ") WITHOUT ROWID;" or ");", the leading space being part of the
    /// SQLite entry. Tables with {serial} leave that word out, because SQLite fills such an id from
    /// the row id. The {record_ids} step numbers existing users by creation time, then id: three
    /// users get 1, 2 and 3, and the next gets 4, from a trigger in SQLite and from a sequence set
    /// to 4 in PostgreSQL.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            invite_code TEXT NOT NULL UNIQUE,
            created_at_ms {int64} NOT NULL,
            last_login_at_ms {int64},
            in_black_list {flag} NOT NULL DEFAULT {false},
            is_block {flag} NOT NULL DEFAULT {false},
            is_warn {flag} NOT NULL DEFAULT {false},
            has_filled_invite_code {flag} NOT NULL DEFAULT {false},
            is_close_global_draw {flag} NOT NULL DEFAULT {false},
            rate_tokens {real} NOT NULL,
            rate_at_ms {int64} NOT NULL
        ){without_rowid};
        CREATE TABLE player_values (
            user_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            value {amount} NOT NULL,
            PRIMARY KEY (user_id, data_key)
        ){without_rowid};
        CREATE TABLE ledger (
            id {serial},
            user_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            delta {amount} NOT NULL,
            source TEXT NOT NULL,
            request_id TEXT,
            created_at_ms {int64} NOT NULL
        );
        CREATE INDEX ledger_by_user ON ledger (user_id, data_key, id);
        {ledger_guard}
        CREATE TABLE change_requests (
            user_id TEXT NOT NULL,
            request_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            delta {amount} NOT NULL,
            source TEXT NOT NULL,
            code INTEGER NOT NULL,
            message TEXT NOT NULL,
            balance {amount},
            created_at_ms {int64} NOT NULL,
            PRIMARY KEY (user_id, request_id)
        ){without_rowid};
        CREATE TABLE level_bonuses (
            user_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            created_at_ms {int64} NOT NULL,
            PRIMARY KEY (user_id, level)
        ){without_rowid};
        CREATE TABLE daily_gains (
            user_id TEXT NOT NULL,
            data_key TEXT NOT NULL,
            day {int64} NOT NULL,
            total {amount} NOT NULL,
            PRIMARY KEY (user_id, data_key, day)
        ){without_rowid};
        """,
        """
        ALTER TABLE users ADD COLUMN from_invite_code TEXT;
        ALTER TABLE users ADD COLUMN invited_by TEXT;
        ALTER TABLE users ADD COLUMN invited_at_ms {int64};
        ALTER TABLE users ADD COLUMN source_channel TEXT;
        ALTER TABLE users ADD COLUMN source_channel_at_ms {int64};
        CREATE INDEX users_by_inviter ON users (invited_by);
        CREATE TABLE withdrawals (
            id {serial},
            user_id TEXT NOT NULL,
            product_id INTEGER NOT NULL,
            data_key TEXT NOT NULL,
            cost {amount} NOT NULL,
            country_id INTEGER,
            phone TEXT NOT NULL,
            email TEXT NOT NULL,
            status TEXT NOT NULL CHECK (status IN ('pending', 'approved', 'rejected')),
            created_at_ms {int64} NOT NULL,
            decided_at_ms {int64}
        );
        CREATE INDEX withdrawals_by_user ON withdrawals (user_id, created_at_ms);
        CREATE TABLE currencies (data_key TEXT PRIMARY KEY, id INTEGER NOT NULL, name TEXT NOT NULL, img TEXT NOT NULL);
        CREATE TABLE countries (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, abbr TEXT NOT NULL, img TEXT NOT NULL, weigh INTEGER NOT NULL,
            created_at_ms {int64} NOT NULL, updated_at_ms {int64} NOT NULL);
        CREATE TABLE products (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, channel INTEGER NOT NULL, img TEXT NOT NULL, cost {int64} NOT NULL,
            data_key TEXT NOT NULL, weigh INTEGER NOT NULL);
        CREATE TABLE ad_networks (
            name TEXT PRIMARY KEY, type TEXT NOT NULL,
            app_android TEXT NOT NULL, app_ios TEXT NOT NULL, banner_android TEXT NOT NULL, banner_ios TEXT NOT NULL,
            rewarded_android TEXT NOT NULL, rewarded_ios TEXT NOT NULL, interstitial_android TEXT NOT NULL, interstitial_ios TEXT NOT NULL,
            native_android TEXT NOT NULL, native_ios TEXT NOT NULL,
            weight INTEGER NOT NULL, max_success_count INTEGER NOT NULL, max_fail_count INTEGER NOT NULL,
            is_default {flag} NOT NULL, sort INTEGER NOT NULL);
        CREATE TABLE promo_positions (position TEXT PRIMARY KEY, banner_rule TEXT NOT NULL);
        CREATE TABLE promotions (
            id INTEGER PRIMARY KEY, position TEXT NOT NULL, url TEXT NOT NULL, long_url TEXT NOT NULL, icon TEXT NOT NULL,
            icon_type TEXT NOT NULL, weigh INTEGER NOT NULL, sort INTEGER NOT NULL,
            shows {int64} NOT NULL DEFAULT 0, clicks {int64} NOT NULL DEFAULT 0);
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
            withdrawal_id {int64},
            created_at_ms {int64} NOT NULL,
            PRIMARY KEY (user_id, request_id)
        ){without_rowid};
        """,
        // Each user's record number, shown as "id" in the user info; numbered in order of creation, then one more each.
        """
        {record_ids}
        """,
        // The request rate of each address for the endpoints used before a login, shared by every instance.
        """
        CREATE TABLE address_buckets (
            address TEXT PRIMARY KEY,
            tokens {real} NOT NULL,
            at_ms {int64} NOT NULL
        ){without_rowid};
        """,
        // The operator console: its operators, the audit of their actions (append-only), and catalog rows that can be
        // switched off without losing the withdrawals that name them.
        """
        CREATE TABLE operators (
            name TEXT PRIMARY KEY,
            password_hash TEXT NOT NULL,
            created_at_ms {int64} NOT NULL,
            last_login_at_ms {int64},
            disabled {flag} NOT NULL DEFAULT {false}
        ){without_rowid};
        CREATE TABLE audit (
            id {serial},
            created_at_ms {int64} NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            before TEXT NOT NULL,
            after TEXT NOT NULL
        );
        CREATE INDEX audit_by_operator ON audit (operator, action, created_at_ms);
        {audit_guard}
        ALTER TABLE products ADD COLUMN disabled {flag} NOT NULL DEFAULT {false};
        ALTER TABLE countries ADD COLUMN disabled {flag} NOT NULL DEFAULT {false};
        ALTER TABLE promotions ADD COLUMN disabled {flag} NOT NULL DEFAULT {false};
        ALTER TABLE ad_networks ADD COLUMN disabled {flag} NOT NULL DEFAULT {false};
        """,
        // The cash-out ticker reads the latest approvals.
        """
        CREATE INDEX withdrawals_by_decision ON withdrawals (status, decided_at_ms);
        """,
        // Gem rewards paid once per player and source (the achievements' goals).
        """
        CREATE TABLE once_rewards (
            user_id TEXT NOT NULL,
            source TEXT NOT NULL,
            created_at_ms {int64} NOT NULL,
            PRIMARY KEY (user_id, source)
        ){without_rowid};
        """,
    ];

    /// <summary>The SQLite spellings.</summary>
    public static readonly IReadOnlyDictionary<string, string> Sqlite = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["int64"] = "INTEGER",
        ["serial"] = "INTEGER PRIMARY KEY",
        ["amount"] = "TEXT",
        ["real"] = "REAL",
        ["flag"] = "INTEGER",
        ["false"] = "0",
        ["without_rowid"] = " WITHOUT ROWID",
        ["audit_guard"] = """
            CREATE TRIGGER audit_never_updated BEFORE UPDATE ON audit
                BEGIN SELECT RAISE(ABORT, 'audit rows are never updated'); END;
            CREATE TRIGGER audit_never_deleted BEFORE DELETE ON audit
                BEGIN SELECT RAISE(ABORT, 'audit rows are never deleted'); END;
            """,
        ["record_ids"] = """
            ALTER TABLE users ADD COLUMN record_id INTEGER;
            UPDATE users SET record_id = numbered.n
                FROM (SELECT id, ROW_NUMBER() OVER (ORDER BY created_at_ms, id) AS n FROM users) AS numbered
                WHERE users.id = numbered.id;
            CREATE UNIQUE INDEX users_by_record_id ON users (record_id);
            CREATE TRIGGER users_number_new AFTER INSERT ON users WHEN NEW.record_id IS NULL
                BEGIN UPDATE users SET record_id = (SELECT COALESCE(MAX(record_id), 0) + 1 FROM users) WHERE id = NEW.id; END;
            """,
        ["ledger_guard"] = """
            CREATE TRIGGER ledger_never_updated BEFORE UPDATE ON ledger
                BEGIN SELECT RAISE(ABORT, 'ledger rows are never updated'); END;
            CREATE TRIGGER ledger_never_deleted BEFORE DELETE ON ledger
                BEGIN SELECT RAISE(ABORT, 'ledger rows are never deleted'); END;
            """,
    };

    /// <summary>The PostgreSQL spellings.</summary>
    public static readonly IReadOnlyDictionary<string, string> Postgres = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["int64"] = "BIGINT",
        ["serial"] = "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY",
        ["amount"] = "NUMERIC",
        ["real"] = "DOUBLE PRECISION",
        ["flag"] = "BOOLEAN",
        ["false"] = "FALSE",
        ["without_rowid"] = "",
        ["audit_guard"] = """
            CREATE FUNCTION audit_is_append_only() RETURNS trigger LANGUAGE plpgsql AS
                $$ BEGIN RAISE EXCEPTION 'audit rows are never updated, deleted or truncated'; END $$;
            CREATE TRIGGER audit_never_changed BEFORE UPDATE OR DELETE ON audit
                FOR EACH ROW EXECUTE FUNCTION audit_is_append_only();
            CREATE TRIGGER audit_never_truncated BEFORE TRUNCATE ON audit
                FOR EACH STATEMENT EXECUTE FUNCTION audit_is_append_only();
            """,
        ["record_ids"] = """
            CREATE SEQUENCE users_record_id;
            ALTER TABLE users ADD COLUMN record_id BIGINT;
            UPDATE users SET record_id = numbered.n
                FROM (SELECT id, ROW_NUMBER() OVER (ORDER BY created_at_ms, id) AS n FROM users) AS numbered
                WHERE users.id = numbered.id;
            SELECT setval('users_record_id', COALESCE((SELECT MAX(record_id) FROM users), 0) + 1, false);
            ALTER TABLE users ALTER COLUMN record_id SET DEFAULT nextval('users_record_id');
            ALTER TABLE users ALTER COLUMN record_id SET NOT NULL;
            CREATE UNIQUE INDEX users_by_record_id ON users (record_id);
            """,
        ["ledger_guard"] = """
            CREATE FUNCTION ledger_is_append_only() RETURNS trigger LANGUAGE plpgsql AS
                $$ BEGIN
                    RAISE EXCEPTION 'ledger rows are never %', CASE TG_OP WHEN 'UPDATE' THEN 'updated' WHEN 'DELETE' THEN 'deleted' ELSE 'truncated' END;
                END $$;
            CREATE TRIGGER ledger_never_changed BEFORE UPDATE OR DELETE ON ledger
                FOR EACH ROW EXECUTE FUNCTION ledger_is_append_only();
            CREATE TRIGGER ledger_never_truncated BEFORE TRUNCATE ON ledger
                FOR EACH STATEMENT EXECUTE FUNCTION ledger_is_append_only();
            """,
    };

    /// <summary>The steps in order, spelled with <paramref name="dialect"/>.</summary>
    public static string[] For(IReadOnlyDictionary<string, string> dialect) =>
        [.. Steps.Select(step => Word().Replace(step, m => dialect[m.Groups[1].Value]))];

    /// <summary>
    /// Matches one or more word characters between braces, and group 1 is the key without the
    /// braces, so "{flag}" looks up "flag". Any such text in a step counts as a placeholder, and
    /// the lookup is case-sensitive. Replacement is a single pass: braces inside a dictionary entry
    /// are not expanded again, so an entry cannot refer to another one.
    /// </summary>
    [GeneratedRegex(@"\{(\w+)\}")]
    private static partial Regex Word();
}
