/*
 * Runs the store's SQL over one connection, passing records in as parameters and building records
 * from the rows that come back. The public methods go through four primitives, Write, Rows, Scalar
 * and Reader, which by default run a cached command at once; a database's subclass may override
 * them, for instance to hold writes back and send them with the next read. Transactions are the
 * caller's task, through Execute, and a group of reads and writes that belong together must sit
 * inside one. Commands and their parameters are shared between calls, so a session serves one
 * caller at a time and a reader must be closed before the next statement.
 */
using System.Data.Common;
using System.Globalization;

namespace EstateStreet.Backend.Storage;

/// <summary>
/// The statements of one connection, the same SQL on every database ($1, $2... parameters); each database says how
/// it holds amounts and flags and whether it locks the rows a work reads before changing them.
/// </summary>
internal abstract partial class SqlSession : IStoreSession, IAdminSession, IDisposable
{
    /// <summary>
    /// UserFrom reads these columns by position, 0 for id up to 15 for source_channel_at_ms, so a
    /// new column belongs at the end. The text includes FROM, and a query only adds its WHERE.
    /// </summary>
    private const string UserColumns =
        "id, invite_code, created_at_ms, last_login_at_ms, in_black_list, is_block, is_warn, has_filled_invite_code, " +
        "is_close_global_draw, rate_tokens, rate_at_ms, from_invite_code, source_channel, record_id, invited_at_ms, source_channel_at_ms FROM users";

    /// <summary>
    /// ReadWithdrawals reads these by position, from 0 for id to 10 for decided_at_ms; change both
    /// together.
    /// </summary>
    private const string WithdrawalColumns =
        "id, user_id, product_id, data_key, cost, country_id, phone, email, status, created_at_ms, decided_at_ms FROM withdrawals";

    /// <summary>
    /// Keyed by the exact SQL text and kept until Dispose. Values therefore belong in parameters:
    /// text with a value written into it would add one more command for each new value.
    /// </summary>
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    /// <summary>Appended to reads of rows that the work goes on to change: " FOR UPDATE" where rows are locked.</summary>
    protected abstract string LockSuffix { get; }

    /// <summary>
    /// Where rows are locked, even this plain lookup holds the user's row until the transaction
    /// ends. An unknown id gives null.
    /// </summary>
    public UserRecord? FindUser(string userId) => ReadUser(FindUserSql, userId);

    /// <summary>
    /// The row is not locked, so two sessions can both find a code free; the UNIQUE constraint on
    /// invite_code then makes the second insert fail.
    /// </summary>
    public bool InviteCodeTaken(string inviteCode) =>
        Scalar("SELECT 1 FROM users WHERE invite_code = $1", inviteCode) is not null;

    /// <summary>
    /// A repeated id or invite code is an error, not an update. The inviter and channel columns
    /// start as NULL, and record_id is not listed because the database numbers the new row, as set
    /// up in SchemaDdl.
    /// </summary>
    public void InsertUser(UserRecord user) =>
        Write(
            "INSERT INTO users (id, invite_code, created_at_ms, last_login_at_ms, in_black_list, is_block, is_warn, " +
            "has_filled_invite_code, is_close_global_draw, rate_tokens, rate_at_ms) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11)",
            user.Id, user.InviteCode, user.CreatedAtMs, user.LastLoginAtMs, user.InBlackList, user.IsBlock, user.IsWarn,
            user.HasFilledInviteCode, user.IsCloseGlobalDraw, user.RateTokens, user.RateAtMs);

    /// <summary>
    /// Write does not report how many rows changed, so an id without a row changes nothing and
    /// raises nothing. The same holds for the other updates sent through Write.
    /// </summary>
    public void SetLastLogin(string userId, long atMs) =>
        Write("UPDATE users SET last_login_at_ms = $2 WHERE id = $1", userId, atMs);

    public void SetRateBucket(string userId, double tokens, long atMs) =>
        Write("UPDATE users SET rate_tokens = $2, rate_at_ms = $3 WHERE id = $1", userId, tokens, atMs);

    /// <summary>
    /// Returns the stored bucket, or the given full one for an address seen for the first time. A
    /// new address with 10 tokens at time 5000 gives (10, 5000); if a row holds 3 tokens from time
    /// 4000 the result is (3, 4000) and the arguments are ignored. Where rows are locked, other
    /// sessions wait for this address until the transaction ends.
    /// </summary>
    public (double Tokens, long AtMs) AddressBucket(string address, double fullTokens, long nowMs)
    {
        // Created first, so that the read below finds (and, where rows are locked, locks) a row even for a new address.
        Write("INSERT INTO address_buckets (address, tokens, at_ms) VALUES ($1, $2, $3) ON CONFLICT (address) DO NOTHING", address, fullTokens, nowMs);
        // If the insert was held back, it goes to the server ahead of this read, so the row is
        // there in that case too.
        using var reader = Reader("SELECT tokens, at_ms FROM address_buckets WHERE address = $1" + LockSuffix, address);
        // The result needs no check, since the insert above made sure of a row.
        reader.Read();
        return (reader.GetDouble(0), reader.GetInt64(1));
    }

    /// <summary>
    /// Only updates, so it relies on AddressBucket having created the row earlier.
    /// </summary>
    public void SetAddressBucket(string address, double tokens, long atMs) =>
        Write("UPDATE address_buckets SET tokens = $2, at_ms = $3 WHERE address = $1", address, tokens, atMs);

    /// <summary>
    /// Null means that the player has no row for this key, which callers can tell from a stored
    /// zero.
    /// </summary>
    public decimal? GetValue(string userId, string dataKey) => ToAmount(Scalar(GetValueSql, userId, dataKey));

    /// <summary>
    /// Stores the new balance itself, not a difference: to add 5 to 100 the caller passes 105. The
    /// balance must therefore be read and written in one transaction; on PostgreSQL it is the lock
    /// on the user's row that keeps a second change from working with the old number.
    /// </summary>
    public void SetValue(string userId, string dataKey, decimal value) =>
        Write(
            "INSERT INTO player_values (user_id, data_key, value) VALUES ($1, $2, $3) " +
            "ON CONFLICT (user_id, data_key) DO UPDATE SET value = excluded.value",
            userId, dataKey, value);

    /// <summary>
    /// The table's triggers refuse updates and deletes, so a correction has to be a further entry.
    /// The request id may be null.
    /// </summary>
    public void AppendLedger(LedgerEntry entry) =>
        Write(
            "INSERT INTO ledger (user_id, data_key, delta, source, request_id, created_at_ms) VALUES ($1, $2, $3, $4, $5, $6)",
            entry.UserId, entry.DataKey, entry.Delta, entry.Source, entry.RequestId, entry.AtMs);

    /// <summary>
    /// Gives the answer recorded for an earlier request with this id, or null on its first arrival.
    /// The key is user and request id together, so two users may use the same id.
    /// </summary>
    public ChangeRecord? FindChange(string userId, string requestId)
    {
        using var reader = Reader(FindChangeSql, userId, requestId);
        return ChangeFrom(reader, userId, requestId);
    }

    /// <summary>
    /// The user comes first because that read takes the row lock where there is one; a balance read
    /// before it could be out of date by the time the lock is granted. An override has to keep this
    /// order.
    /// </summary>
    public virtual ChangeReads ReadForChange(string userId, string? requestId, string dataKey, long day)
    {
        var user = FindUser(userId);
        if (user is null)
        {
            // For an unknown user the other reads are skipped, and the result carries no data even
            // if balance rows exist under that id.
            return new ChangeReads(null, null, null, 0m);
        }
        // Without a request id there is nothing to look up, so the earlier change is null and a
        // repeat goes unnoticed. A missing balance stays null, while a missing daily gain becomes
        // 0.
        return new ChangeReads(
            user, requestId is null ? null : FindChange(userId, requestId), GetValue(userId, dataKey), GetDailyGain(userId, dataKey, day));
    }

    /// <summary>
    /// ChangeFrom reads these columns by position. The user and request ids are not selected
    /// because the caller already has them.
    /// </summary>
    protected const string FindChangeSql =
        "SELECT data_key, delta, source, code, message, balance, created_at_ms FROM change_requests WHERE user_id = $1 AND request_id = $2";

    protected const string GetValueSql = "SELECT value FROM player_values WHERE user_id = $1 AND data_key = $2";

    /// <summary>
    /// The day is matched as a plain number, so reads and writes must number days in the same way.
    /// </summary>
    protected const string GetDailyGainSql = "SELECT total FROM daily_gains WHERE user_id = $1 AND data_key = $2 AND day = $3";

    /// <summary>
    /// A property and not a constant because the suffix depends on the database: on PostgreSQL the
    /// text ends in "WHERE id = $1 FOR UPDATE".
    /// </summary>
    protected string FindUserSql => "SELECT " + UserColumns + " WHERE id = $1" + LockSuffix;

    /// <summary>The change on the reader's next row, or null when it has none.</summary>
    protected static ChangeRecord? ChangeFrom(DbDataReader reader, string userId, string requestId)
    {
        // Reads one row and leaves the reader open, so that a caller with several results in one
        // batch can move on to the next.
        if (!reader.Read())
        {
            return null;
        }
        // The delta column is NOT NULL, which is what allows the unchecked Value; the balance can
        // be NULL and stays null in the record.
        return new ChangeRecord(
            userId, requestId, reader.GetString(0), ToAmount(reader.GetValue(1))!.Value, reader.GetString(2), reader.GetInt32(3),
            reader.GetString(4), ToAmount(reader.GetValue(5)), reader.GetInt64(6));
    }

    /// <summary>
    /// A plain insert: the primary key on user and request id makes a second record for the same
    /// pair fail, and the first answer is not overwritten.
    /// </summary>
    public void RecordChange(ChangeRecord change) =>
        Write(
            "INSERT INTO change_requests (user_id, request_id, data_key, delta, source, code, message, balance, created_at_ms) " +
            "VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)",
            change.UserId, change.RequestId, change.DataKey, change.Delta, change.Source, change.Code, change.Message,
            change.Balance, change.AtMs);

    /// <summary>
    /// Null means that the request has not been answered before. In a found record the withdrawal
    /// id may still be null, when the answer has no withdrawal tied to it.
    /// </summary>
    public WithdrawalRequestRecord? FindWithdrawalRequest(string userId, string requestId)
    {
        using var reader = Reader(
            "SELECT product_id, country_id, code, message, withdrawal_id, created_at_ms FROM withdrawal_requests " +
            "WHERE user_id = $1 AND request_id = $2", userId, requestId);
        if (!reader.Read())
        {
            return null;
        }
        return new WithdrawalRequestRecord(
            userId, requestId, reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3),
            reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.GetInt64(5));
    }

    /// <summary>
    /// Where the answer names a withdrawal, InsertWithdrawal has to run first, since the database
    /// gives out the id there. A second record for the same user and request id breaks the primary
    /// key.
    /// </summary>
    public void RecordWithdrawalRequest(WithdrawalRequestRecord request) =>
        Write(
            "INSERT INTO withdrawal_requests (user_id, request_id, product_id, country_id, code, message, withdrawal_id, created_at_ms) " +
            "VALUES ($1, $2, $3, $4, $5, $6, $7, $8)",
            request.UserId, request.RequestId, request.ProductId, request.CountryId, request.Code, request.Message,
            request.WithdrawalId, request.AtMs);

    /// <summary>
    /// The mere presence of a row is the claim; no amount is stored with it.
    /// </summary>
    public bool LevelBonusClaimed(string userId, int level) =>
        Scalar("SELECT 1 FROM level_bonuses WHERE user_id = $1 AND level = $2", userId, level) is not null;

    /// <summary>
    /// Without an ON CONFLICT clause a second claim of the same level breaks the primary key and
    /// fails the work, so a bonus written in the same transaction is not paid twice.
    /// </summary>
    public void ClaimLevelBonus(string userId, int level, long atMs) =>
        Write("INSERT INTO level_bonuses (user_id, level, created_at_ms) VALUES ($1, $2, $3)", userId, level, atMs);

    public bool OnceRewardClaimed(string userId, string source) =>
        Scalar("SELECT 1 FROM once_rewards WHERE user_id = $1 AND source = $2", userId, source) is not null;

    /// <summary>
    /// Guarded like the level bonus, with user and source as the key: a repeated claim is an error
    /// and not a silent success.
    /// </summary>
    public void ClaimOnceReward(string userId, string source, long atMs) =>
        Write("INSERT INTO once_rewards (user_id, source, created_at_ms) VALUES ($1, $2, $3)", userId, source, atMs);

    /// <summary>
    /// A day without a row counts as 0, so the caller can add to the result directly.
    /// </summary>
    public decimal GetDailyGain(string userId, string dataKey, long day) =>
        ToAmount(Scalar(GetDailyGainSql, userId, dataKey, day)) ?? 0m;

    /// <summary>
    /// Takes the day's new total, not the gain: with 30 already stored and 20 gained, the caller
    /// passes 50. Each day has its own row, so a new day starts from 0 without any reset.
    /// </summary>
    public void SetDailyGain(string userId, string dataKey, long day, decimal total) =>
        Write(
            "INSERT INTO daily_gains (user_id, data_key, day, total) VALUES ($1, $2, $3, $4) " +
            "ON CONFLICT (user_id, data_key, day) DO UPDATE SET total = excluded.total",
            userId, dataKey, day, total);

    /// <summary>
    /// Codes are unique, so at most one row matches. Where rows are locked this holds the found
    /// user's row, in addition to any the work already holds.
    /// </summary>
    public UserRecord? FindUserByInviteCode(string inviteCode) =>
        ReadUser("SELECT " + UserColumns + " WHERE invite_code = $1" + LockSuffix, inviteCode);

    /// <summary>
    /// The SQL takes the invite code as $3 and the inviter's id as $4, the reverse of the method's
    /// parameters; both are strings, so the compiler would not notice a swap. The flag is passed as
    /// a parameter because the databases store true differently.
    /// </summary>
    public void SetInviter(string userId, string inviterId, string inviteCode, long atMs) =>
        Write(
            "UPDATE users SET has_filled_invite_code = $2, from_invite_code = $3, invited_by = $4, invited_at_ms = $5 WHERE id = $1",
            userId, true, inviteCode, inviterId, atMs);

    /// <summary>
    /// COUNT returns a row even when nothing matches, so the result is 0 and not null. Convert
    /// accepts whichever integer type the driver returns.
    /// </summary>
    public long CountInvited(string inviterId) =>
        Convert.ToInt64(Scalar("SELECT COUNT(*) FROM users WHERE invited_by = $1", inviterId), CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the rows up here and not with SUM, because SQLite holds amounts as text and would total
    /// them in floating point, while decimal keeps them exact. No rows give 0. Every matching row
    /// is read, so the cost grows with the player's history.
    /// </summary>
    public decimal SumLedger(string userId, string dataKey, string source)
    {
        using var reader = Reader("SELECT delta FROM ledger WHERE user_id = $1 AND data_key = $2 AND source = $3", userId, dataKey, source);
        decimal sum = 0;
        while (reader.Read())
        {
            sum += ToAmount(reader.GetValue(0))!.Value;
        }
        return sum;
    }

    /// <summary>
    /// Replaces any earlier channel and time. The time is also one of the four that UserFrom takes
    /// the latest of.
    /// </summary>
    public void SetSourceChannel(string userId, string channel, long atMs) =>
        Write("UPDATE users SET source_channel = $2, source_channel_at_ms = $3 WHERE id = $1", userId, channel, atMs);

    /// <summary>
    /// Goes through Scalar because the new id is needed at once, so it cannot be held back like a
    /// Write. The id comes from the database, any id in the record is not sent, and decided_at_ms
    /// starts as NULL.
    /// </summary>
    public long InsertWithdrawal(WithdrawalRecord withdrawal) =>
        Convert.ToInt64(Scalar(
            "INSERT INTO withdrawals (user_id, product_id, data_key, cost, country_id, phone, email, status, created_at_ms) " +
            "VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9) RETURNING id",
            withdrawal.UserId, withdrawal.ProductId, withdrawal.DataKey, withdrawal.Cost, withdrawal.CountryId, withdrawal.Phone,
            withdrawal.Email, withdrawal.Status, withdrawal.CreatedAtMs), CultureInfo.InvariantCulture);

    /// <summary>
    /// Rejected withdrawals do not count, and the start time is included: three made since then,
    /// one of them rejected, give 2.
    /// </summary>
    public long CountLiveWithdrawals(string userId, long fromMs) =>
        Convert.ToInt64(Scalar(
            "SELECT COUNT(*) FROM withdrawals WHERE user_id = $1 AND created_at_ms >= $2 AND status IN ('pending', 'approved')",
            userId, fromMs), CultureInfo.InvariantCulture);

    /// <summary>
    /// Where rows are locked the withdrawal is held from this read to the end of the transaction,
    /// so two sessions cannot both read it as pending and go on to decide it.
    /// </summary>
    public WithdrawalRecord? FindWithdrawal(long id) =>
        ReadWithdrawals("SELECT " + WithdrawalColumns + " WHERE id = $1" + LockSuffix, id).FirstOrDefault();

    /// <summary>
    /// The full list puts pending ones first, then the rest, by id within each group: with 1
    /// approved and 2 and 3 pending, the order is 2, 3, 1. Neither query has a limit or takes
    /// locks.
    /// </summary>
    public IReadOnlyList<WithdrawalRecord> ListWithdrawals(bool pendingOnly) =>
        pendingOnly
            ? ReadWithdrawals("SELECT " + WithdrawalColumns + " WHERE status = 'pending' ORDER BY id")
            : ReadWithdrawals("SELECT " + WithdrawalColumns + " ORDER BY CASE WHEN status = 'pending' THEN 0 ELSE 1 END, id");

    /// <summary>
    /// Writes whatever the present status is, so the caller must first read the row with
    /// FindWithdrawal in the same transaction. The table's CHECK refuses any status but pending,
    /// approved and rejected.
    /// </summary>
    public void DecideWithdrawal(long id, string status, long atMs) =>
        Write("UPDATE withdrawals SET status = $2, decided_at_ms = $3 WHERE id = $1", id, status, atMs);

    /// <summary>
    /// The LEFT JOIN keeps a withdrawal whose product row is missing and gives it an empty name.
    /// Newest first, with the higher id first among equal times so that the order is stable.
    /// </summary>
    public IReadOnlyList<PlayerWithdrawal> UserWithdrawals(string userId, int limit)
    {
        using var reader = Reader(
            "SELECT w.id, w.product_id, COALESCE(p.name, ''), w.cost, w.status, w.created_at_ms, w.decided_at_ms " +
            "FROM withdrawals w LEFT JOIN products p ON p.id = w.product_id WHERE w.user_id = $1 ORDER BY w.created_at_ms DESC, w.id DESC LIMIT $2",
            userId, limit);
        var list = new List<PlayerWithdrawal>();
        while (reader.Read())
        {
            list.Add(new PlayerWithdrawal(
                reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2), ToAmount(reader.GetValue(3))!.Value, reader.GetString(4),
                reader.GetInt64(5), reader.IsDBNull(6) ? null : reader.GetInt64(6)));
        }
        return list;
    }

    /// <summary>
    /// Unlike the player's own list this uses an inner join, so an approval whose product row is
    /// missing is left out. The time compared is that of the decision, not of the request.
    /// </summary>
    public IReadOnlyList<ApprovedWithdrawal> ApprovedSince(long fromMs, int limit)
    {
        using var reader = Reader(
            "SELECT p.name, w.decided_at_ms FROM withdrawals w JOIN products p ON p.id = w.product_id " +
            "WHERE w.status = 'approved' AND w.decided_at_ms >= $1 ORDER BY w.decided_at_ms DESC, w.id DESC LIMIT $2",
            fromMs, limit);
        var list = new List<ApprovedWithdrawal>();
        while (reader.Read())
        {
            list.Add(new ApprovedWithdrawal(reader.GetString(0), reader.GetInt64(1)));
        }
        return list;
    }

    /// <summary>
    /// Rows switched off are hidden, and a higher weigh comes first, with the id settling ties.
    /// "NOT disabled" works for a boolean as well as for 0 and 1.
    /// </summary>
    public IReadOnlyList<CountryRecord> Countries()
    {
        using var reader = Reader("SELECT id, name, abbr, img, weigh, created_at_ms, updated_at_ms FROM countries WHERE NOT disabled ORDER BY weigh DESC, id");
        var list = new List<CountryRecord>();
        while (reader.Read())
        {
            list.Add(new CountryRecord(
                reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4), reader.GetInt64(5), reader.GetInt64(6)));
        }
        return list;
    }

    /// <summary>
    /// Null asks for products of all currencies; any other key must match exactly, and one without
    /// products gives an empty list.
    /// </summary>
    public IReadOnlyList<ProductRecord> Products(string? dataKey)
    {
        // Shared by both queries so that the positions read below fit whichever one ran.
        const string Select = "SELECT id, name, channel, img, cost, data_key FROM products";
        using var reader = dataKey is null
            ? Reader(Select + " WHERE NOT disabled ORDER BY weigh DESC, id")
            : Reader(Select + " WHERE data_key = $1 AND NOT disabled ORDER BY weigh DESC, id", dataKey);
        var list = new List<ProductRecord>();
        while (reader.Read())
        {
            list.Add(new ProductRecord(reader.GetInt32(0), reader.GetString(1), reader.GetInt32(2), reader.GetString(3), reader.GetInt64(4), reader.GetString(5)));
        }
        return list;
    }

    public CurrencyRecord? FindCurrency(string dataKey)
    {
        using var reader = Reader("SELECT data_key, id, name, img FROM currencies WHERE data_key = $1", dataKey);
        return reader.Read() ? new CurrencyRecord(reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3)) : null;
    }

    public IReadOnlyList<AdNetworkRecord> AdNetworks()
    {
        using var reader = Reader(
            "SELECT name, type, app_android, app_ios, banner_android, banner_ios, rewarded_android, rewarded_ios, " +
            "interstitial_android, interstitial_ios, native_android, native_ios, weight, max_success_count, max_fail_count, is_default " +
            "FROM ad_networks WHERE NOT disabled ORDER BY sort, name");
        var list = new List<AdNetworkRecord>();
        while (reader.Read())
        {
            // Columns 2 to 11 are five pairs, Android then iOS, and Unit takes the first position
            // of each pair; a column added among them would shift every pair after it.
            list.Add(new AdNetworkRecord(
                reader.GetString(0), reader.GetString(1), Unit(reader, 2), Unit(reader, 4), Unit(reader, 6), Unit(reader, 8), Unit(reader, 10),
                reader.GetInt32(12), reader.GetInt32(13), reader.GetInt32(14), reader.GetBoolean(15)));
        }
        return list;
    }

    /// <summary>
    /// Gives null for a position that is not in the table.
    /// </summary>
    public string? PositionRule(string position) =>
        Scalar("SELECT banner_rule FROM promo_positions WHERE position = $1", position) as string;

    /// <summary>
    /// The order comes from sort, lowest first; weigh is only passed on and does not affect it. An
    /// unknown position gives an empty list.
    /// </summary>
    public IReadOnlyList<PromotionRecord> Promotions(string position)
    {
        using var reader = Reader(
            "SELECT id, position, url, long_url, icon, icon_type, weigh FROM promotions WHERE position = $1 AND NOT disabled ORDER BY sort, id", position);
        var list = new List<PromotionRecord>();
        while (reader.Read())
        {
            list.Add(new PromotionRecord(
                reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetInt32(6)));
        }
        return list;
    }

    /// <summary>
    /// The addition happens inside the UPDATE, so counts arriving together are all kept: 7 clicks
    /// and a count of 3 give 10 without a read first. There are two statements because a column
    /// name cannot be a parameter. The result is false when no promotion has this id; one that is
    /// switched off is still counted.
    /// </summary>
    public bool CountPromotion(int id, bool click, int count) =>
        (click
            ? Rows("UPDATE promotions SET clicks = clicks + $2 WHERE id = $1", id, (long)count)
            : Rows("UPDATE promotions SET shows = shows + $2 WHERE id = $1", id, (long)count)) == 1;

    /// <summary>Runs a statement that takes no parameters (transaction control).</summary>
    public virtual void Execute(string sql) => Write(sql);

    /// <summary>
    /// Disposes the cached commands only and leaves the connection to its owner. Clearing the cache
    /// makes a second call harmless.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var command in _commands.Values)
        {
            command.Dispose();
        }
        _commands.Clear();
    }

    /// <summary>A new command on this session's connection with <paramref name="count"/> positional parameters.</summary>
    protected abstract DbCommand CreateCommand(string sql, int count);

    /// <summary>A value as the database stores it (amounts, flags).</summary>
    protected abstract object ToDatabase(object value);

    /// <summary>An amount as read back: exact decimal text on SQLite, numeric on PostgreSQL.</summary>
    protected static decimal? ToAmount(object? stored) => stored switch
    {
        null or DBNull => null,
        decimal d => d,
        string text => decimal.Parse(text, NumberStyles.Number, CultureInfo.InvariantCulture),
        var other => Convert.ToDecimal(other, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Turns a missing time into 0, so that it cannot win when UserFrom looks for the latest one.
    /// </summary>
    private static long Optional(DbDataReader reader, int column) => reader.IsDBNull(column) ? 0 : reader.GetInt64(column);

    private static AdUnit Unit(DbDataReader reader, int first) => new(reader.GetString(first), reader.GetString(first + 1));

    /// <summary>
    /// The SQL must select UserColumns and take the key as its only parameter. The reader is closed
    /// on return, which frees the connection for the next statement.
    /// </summary>
    private UserRecord? ReadUser(string sql, string key)
    {
        using var reader = Reader(sql, key);
        return UserFrom(reader);
    }

    /// <summary>The user on the reader's next row, or null when it has none.</summary>
    protected static UserRecord? UserFrom(DbDataReader reader)
    {
        if (!reader.Read())
        {
            return null;
        }
        // The positions follow UserColumns. A user without a record number gets 0. The last
        // argument is the latest of creation, login, invitation and channel times: created at 100,
        // logged in at 300, never invited and a channel set at 200 gives 300.
        return new UserRecord(
            reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetInt64(3),
            reader.GetBoolean(4), reader.GetBoolean(5), reader.GetBoolean(6), reader.GetBoolean(7),
            reader.GetBoolean(8), reader.GetDouble(9), reader.GetInt64(10),
            reader.IsDBNull(11) ? null : reader.GetString(11), reader.IsDBNull(12) ? null : reader.GetString(12),
            reader.IsDBNull(13) ? 0 : reader.GetInt64(13),
            new[] { reader.GetInt64(2), Optional(reader, 3), Optional(reader, 14), Optional(reader, 15) }.Max());
    }

    /// <summary>
    /// Works only for SQL built on WithdrawalColumns. The rows are copied into a list before
    /// returning, so no reader stays open behind the result.
    /// </summary>
    private List<WithdrawalRecord> ReadWithdrawals(string sql, params object?[] args)
    {
        using var reader = Reader(sql, args);
        var list = new List<WithdrawalRecord>();
        while (reader.Read())
        {
            list.Add(new WithdrawalRecord(
                reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetString(3), ToAmount(reader.GetValue(4))!.Value,
                reader.IsDBNull(5) ? null : reader.GetInt32(5), reader.GetString(6), reader.GetString(7), reader.GetString(8),
                reader.GetInt64(9), reader.IsDBNull(10) ? null : reader.GetInt64(10)));
        }
        return list;
    }

    /// <summary>A statement whose result nobody reads; a store may send it later, before the next read or with the commit.</summary>
    protected virtual void Write(string sql, params object?[] args) => Command(sql, args).ExecuteNonQuery();

    /// <summary>A statement whose count of changed rows is read.</summary>
    protected virtual int Rows(string sql, params object?[] args) => Command(sql, args).ExecuteNonQuery();

    /// <summary>
    /// The first column of the first row, or null when there is no row, which the existence checks
    /// above depend on. A NULL cell may come back as DBNull, and ToAmount treats both alike.
    /// </summary>
    protected virtual object? Scalar(string sql, params object?[] args) => Command(sql, args).ExecuteScalar();

    /// <summary>
    /// The caller must dispose the reader before running the same SQL again, because both uses
    /// share one cached command.
    /// </summary>
    protected virtual DbDataReader Reader(string sql, params object?[] args) => Command(sql, args).ExecuteReader();

    /// <summary>The cached command for <paramref name="sql"/> with its parameters set.</summary>
    protected DbCommand Command(string sql, params object?[] args)
    {
        // The number of parameters is fixed by the first call with a given text, so the same SQL
        // must always come with the same number of arguments.
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = CreateCommand(sql, args.Length);
            _commands.Add(sql, command);
        }
        for (int i = 0; i < args.Length; i++)
        {
            // Every argument is set again on each call, so no value from an earlier use remains. A
            // null is sent as DBNull, since ADO.NET does not take a plain null for SQL NULL, and
            // it skips ToDatabase, which therefore never sees one.
            command.Parameters[i].Value = args[i] is { } value ? ToDatabase(value) : DBNull.Value;
        }
        return command;
    }
}
