using System.Globalization;
using Microsoft.Data.Sqlite;

namespace EstateStreet.Backend.Storage;

/// <summary>The statements of one SQLite connection, prepared once and reused by every unit of work on it.</summary>
internal sealed class SqliteSession(SqliteConnection connection) : IStoreSession, IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public UserRecord? FindUser(string userId)
    {
        using var reader = Command(
            "SELECT id, invite_code, created_at_ms, last_login_at_ms, in_black_list, is_block, is_warn, " +
            "has_filled_invite_code, is_close_global_draw, rate_tokens, rate_at_ms FROM users WHERE id = $1", userId).ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new UserRecord(
            reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetInt64(3),
            reader.GetInt64(4) != 0, reader.GetInt64(5) != 0, reader.GetInt64(6) != 0, reader.GetInt64(7) != 0,
            reader.GetInt64(8) != 0, reader.GetDouble(9), reader.GetInt64(10));
    }

    public bool InviteCodeTaken(string inviteCode) =>
        Command("SELECT 1 FROM users WHERE invite_code = $1", inviteCode).ExecuteScalar() is not null;

    public void InsertUser(UserRecord user) =>
        Command(
            "INSERT INTO users (id, invite_code, created_at_ms, last_login_at_ms, in_black_list, is_block, is_warn, " +
            "has_filled_invite_code, is_close_global_draw, rate_tokens, rate_at_ms) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11)",
            user.Id, user.InviteCode, user.CreatedAtMs, user.LastLoginAtMs, user.InBlackList, user.IsBlock, user.IsWarn,
            user.HasFilledInviteCode, user.IsCloseGlobalDraw, user.RateTokens, user.RateAtMs).ExecuteNonQuery();

    public void SetLastLogin(string userId, long atMs) =>
        Command("UPDATE users SET last_login_at_ms = $2 WHERE id = $1", userId, atMs).ExecuteNonQuery();

    public void SetRateBucket(string userId, double tokens, long atMs) =>
        Command("UPDATE users SET rate_tokens = $2, rate_at_ms = $3 WHERE id = $1", userId, tokens, atMs).ExecuteNonQuery();

    public decimal? GetValue(string userId, string dataKey) =>
        Command("SELECT value FROM player_values WHERE user_id = $1 AND data_key = $2", userId, dataKey).ExecuteScalar() is string text
            ? ParseDecimal(text)
            : null;

    public void SetValue(string userId, string dataKey, decimal value) =>
        Command(
            "INSERT INTO player_values (user_id, data_key, value) VALUES ($1, $2, $3) " +
            "ON CONFLICT (user_id, data_key) DO UPDATE SET value = excluded.value",
            userId, dataKey, Format(value)).ExecuteNonQuery();

    public void AppendLedger(LedgerEntry entry) =>
        Command(
            "INSERT INTO ledger (user_id, data_key, delta, source, request_id, created_at_ms) VALUES ($1, $2, $3, $4, $5, $6)",
            entry.UserId, entry.DataKey, Format(entry.Delta), entry.Source, entry.RequestId, entry.AtMs).ExecuteNonQuery();

    public ChangeRecord? FindChange(string userId, string requestId)
    {
        using var reader = Command(
            "SELECT data_key, delta, source, code, message, balance, created_at_ms FROM change_requests " +
            "WHERE user_id = $1 AND request_id = $2", userId, requestId).ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new ChangeRecord(
            userId, requestId, reader.GetString(0), ParseDecimal(reader.GetString(1)), reader.GetString(2), reader.GetInt32(3),
            reader.GetString(4), reader.IsDBNull(5) ? null : ParseDecimal(reader.GetString(5)), reader.GetInt64(6));
    }

    public void RecordChange(ChangeRecord change) =>
        Command(
            "INSERT INTO change_requests (user_id, request_id, data_key, delta, source, code, message, balance, created_at_ms) " +
            "VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)",
            change.UserId, change.RequestId, change.DataKey, Format(change.Delta), change.Source, change.Code, change.Message,
            change.Balance is { } balance ? Format(balance) : null, change.AtMs).ExecuteNonQuery();

    public bool LevelBonusClaimed(string userId, int level) =>
        Command("SELECT 1 FROM level_bonuses WHERE user_id = $1 AND level = $2", userId, level).ExecuteScalar() is not null;

    public void ClaimLevelBonus(string userId, int level, long atMs) =>
        Command("INSERT INTO level_bonuses (user_id, level, created_at_ms) VALUES ($1, $2, $3)", userId, level, atMs).ExecuteNonQuery();

    public decimal GetDailyGain(string userId, string dataKey, long day) =>
        Command("SELECT total FROM daily_gains WHERE user_id = $1 AND data_key = $2 AND day = $3", userId, dataKey, day)
            .ExecuteScalar() is string text ? ParseDecimal(text) : 0m;

    public void SetDailyGain(string userId, string dataKey, long day, decimal total) =>
        Command(
            "INSERT INTO daily_gains (user_id, data_key, day, total) VALUES ($1, $2, $3, $4) " +
            "ON CONFLICT (user_id, data_key, day) DO UPDATE SET total = excluded.total",
            userId, dataKey, day, Format(total)).ExecuteNonQuery();

    /// <summary>Runs a statement that takes no parameters (transaction control).</summary>
    public void Execute(string sql) => Command(sql).ExecuteNonQuery();

    public void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        _commands.Clear();
    }

    // Amounts are kept as exact decimal text; SQLite's REAL would round them.
    internal static string Format(decimal value) => value.ToString(CultureInfo.InvariantCulture);

    internal static decimal ParseDecimal(string text) => decimal.Parse(text, NumberStyles.Number, CultureInfo.InvariantCulture);

    private SqliteCommand Command(string sql, params object?[] args)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            for (int i = 0; i < args.Length; i++)
            {
                command.Parameters.Add(new SqliteParameter("$" + (i + 1).ToString(CultureInfo.InvariantCulture), null));
            }
            _commands.Add(sql, command);
        }
        for (int i = 0; i < args.Length; i++)
        {
            command.Parameters[i].Value = args[i] switch
            {
                null => DBNull.Value,
                bool b => b ? 1L : 0L,
                var other => other,
            };
        }
        return command;
    }
}
