/*
 * Gives operator tooling its SQL access to operators, audit rows, players, the ledger, withdrawals
 * and the catalog tables. IAdminSession is the contract, the records are the row shapes, and
 * SqlSession supplies the queries. Reads go through Reader or Scalar and are mapped by column
 * position, so a SELECT list and the constructor call that consumes it must change together.
 * Changes go through Write, whose arguments fill $1, $2 and so on in order. No setter here records
 * itself: a change is audited only when the caller also calls AppendAudit.
 */
using System.Globalization;

namespace EstateStreet.Backend.Storage;

/// <summary>What the operator console and the operators command read and write, inside the store's transactions.</summary>
public interface IAdminSession
{
    /// <summary>
    /// Null when the name is unknown. A disabled operator is still returned, so a caller deciding
    /// on access has to look at Disabled.
    /// </summary>
    OperatorRecord? FindOperator(string name);

    IReadOnlyList<OperatorRecord> Operators();

    bool AnyEnabledOperator();

    void InsertOperator(OperatorRecord record);

    void SetOperatorPassword(string name, string passwordHash);

    void SetOperatorDisabled(string name, bool disabled);

    void SetOperatorLastLogin(string name, long atMs);

    /// <summary>Audit rows are only ever appended.</summary>
    void AppendAudit(AuditEntry entry);

    /// <summary>
    /// Counts one operator's rows for one action from fromMs on, that instant included, with no
    /// upper bound.
    /// </summary>
    long CountAudit(string operatorName, string action, long fromMs);

    /// <summary>Newest first.</summary>
    IReadOnlyList<AuditEntry> Audit(int limit);

    long CountUsers();

    long CountUsersSeenSince(long fromMs);

    /// <summary>
    /// The range is half-open: fromMs is counted and toMs is not.
    /// </summary>
    long CountUsersCreatedSince(long fromMs, long toMs);

    long CountPendingWithdrawals();

    /// <summary>The ledger rows of one key from <paramref name="fromMs"/> on, every user.</summary>
    IReadOnlyList<LedgerRow> LedgerSince(string dataKey, long fromMs);

    /// <summary>Creation times of the users created from <paramref name="fromMs"/> on.</summary>
    IReadOnlyList<long> UsersCreatedSince(long fromMs);

    IReadOnlyList<(string DataKey, decimal Value)> Values(string userId);

    /// <summary>Newest first.</summary>
    IReadOnlyList<LedgerRow> LedgerOf(string userId, int limit);

    IReadOnlyList<WithdrawalRecord> WithdrawalsOf(string userId);

    /// <summary>The players who entered this player's code, newest first.</summary>
    IReadOnlyList<(string UserId, long AtMs)> Invited(string inviterId, int limit);

    /// <summary>
    /// Replaces all four flags at once; to change one, start from PlayerFlags.Of(user) and alter
    /// that one.
    /// </summary>
    void SetFlags(string userId, PlayerFlags flags);

    /// <summary>The newest players.</summary>
    IReadOnlyList<UserRecord> RecentUsers(int limit);

    /// <summary>Pending first (oldest first among them), then the rest newest first; one status only when given.</summary>
    IReadOnlyList<WithdrawalRecord> WithdrawalsForReview(string? status, int limit);

    IReadOnlyList<CatalogProduct> AllProducts();

    void SaveProduct(CatalogProduct product);

    IReadOnlyList<CatalogCountry> AllCountries();

    /// <summary>
    /// The time is passed in because CatalogCountry carries none; it becomes the update time, and
    /// for a new row the creation time too.
    /// </summary>
    void SaveCountry(CatalogCountry country, long atMs);

    IReadOnlyList<CatalogPromotion> AllPromotions();

    bool PositionExists(string position);

    void SavePromotion(CatalogPromotion promotion);

    IReadOnlyList<CatalogAdNetwork> AllAdNetworks();

    /// <summary>
    /// Updates an existing network only; unlike the other catalog saves it never inserts.
    /// </summary>
    void SaveAdNetwork(CatalogAdNetwork network);
}

/// <summary>
/// LastLoginAtMs is null while no login time is stored; InsertOperator does not write it, only
/// SetOperatorLastLogin does.
/// </summary>
public sealed record OperatorRecord(string Name, string PasswordHash, long CreatedAtMs, long? LastLoginAtMs, bool Disabled);

/// <summary>One operator action: what it touched, and that thing before and after, as short texts.</summary>
public sealed record AuditEntry(long Id, long AtMs, string Operator, string Action, string Target, string Before, string After);

/// <summary>
/// RequestId is null for a row stored without one. Delta is a decimal, converted by ToAmount when
/// the row is read.
/// </summary>
public sealed record LedgerRow(long Id, string UserId, string DataKey, decimal Delta, string Source, string? RequestId, long AtMs);

/// <summary>The flags a login answers with.</summary>
public sealed record PlayerFlags(bool InBlackList, bool IsBlock, bool IsWarn, bool IsCloseGlobalDraw)
{
    public static PlayerFlags Of(UserRecord user)
    {
        ArgumentNullException.ThrowIfNull(user);
        return new(user.InBlackList, user.IsBlock, user.IsWarn, user.IsCloseGlobalDraw);
    }

    /// <summary>
    /// Lower-cases the whole text, names included, because a bool prints as "True" or "False": a
    /// player with only IsBlock set gives "blacklist=false, ban=true, warning=false,
    /// drawoff=false".
    /// </summary>
    public override string ToString() =>
        $"blackList={InBlackList}, ban={IsBlock}, warning={IsWarn}, drawOff={IsCloseGlobalDraw}".ToLowerInvariant();
}

public sealed record CatalogProduct(int Id, string Name, int Channel, string Img, long Cost, string DataKey, int Weigh, bool Disabled);

public sealed record CatalogCountry(int Id, string Name, string Abbr, string Img, int Weigh, bool Disabled);

/// <summary>
/// Shows and Clicks are filled by AllPromotions but ignored by SavePromotion, so editing them in a
/// record has no effect on the table.
/// </summary>
public sealed record CatalogPromotion(int Id, string Position, string Url, string LongUrl, string Icon, string IconType, int Weigh, int Sort, bool Disabled, long Shows, long Clicks);

public sealed record CatalogAdNetwork(string Name, string Type, int Weight, int MaxSuccessCount, int MaxFailCount, bool IsDefault, bool Disabled);

internal abstract partial class SqlSession
{
    /// <summary>
    /// Holds the FROM clause as well as the columns, so callers append only WHERE or ORDER BY.
    /// ReadOperators depends on this column order.
    /// </summary>
    private const string OperatorColumns = "name, password_hash, created_at_ms, last_login_at_ms, disabled FROM operators";

    public OperatorRecord? FindOperator(string name) => ReadOperators("SELECT " + OperatorColumns + " WHERE name = $1", name).FirstOrDefault();

    public IReadOnlyList<OperatorRecord> Operators() => ReadOperators("SELECT " + OperatorColumns + " ORDER BY name");

    /// <summary>
    /// Selects a constant and stops at the first match, so a null scalar means no enabled operator
    /// exists.
    /// </summary>
    public bool AnyEnabledOperator() => Scalar("SELECT 1 FROM operators WHERE NOT disabled LIMIT 1") is not null;

    public void InsertOperator(OperatorRecord record) =>
        Write("INSERT INTO operators (name, password_hash, created_at_ms, disabled) VALUES ($1, $2, $3, $4)",
            record.Name, record.PasswordHash, record.CreatedAtMs, record.Disabled);

    /// <summary>
    /// An unknown name matches no row, so this cannot create an operator; the same holds for the
    /// two updates below.
    /// </summary>
    public void SetOperatorPassword(string name, string passwordHash) =>
        Write("UPDATE operators SET password_hash = $2 WHERE name = $1", name, passwordHash);

    public void SetOperatorDisabled(string name, bool disabled) => Write("UPDATE operators SET disabled = $2 WHERE name = $1", name, disabled);

    public void SetOperatorLastLogin(string name, long atMs) => Write("UPDATE operators SET last_login_at_ms = $2 WHERE name = $1", name, atMs);

    /// <summary>
    /// entry.Id is not written; the row's id comes from the table, and Audit sorts on that id.
    /// </summary>
    public void AppendAudit(AuditEntry entry) =>
        Write("INSERT INTO audit (created_at_ms, operator, action, target, before, after) VALUES ($1, $2, $3, $4, $5, $6)",
            entry.AtMs, entry.Operator, entry.Action, entry.Target, entry.Before, entry.After);

    public long CountAudit(string operatorName, string action, long fromMs) =>
        Count("SELECT COUNT(*) FROM audit WHERE operator = $1 AND action = $2 AND created_at_ms >= $3", operatorName, action, fromMs);

    public IReadOnlyList<AuditEntry> Audit(int limit)
    {
        // Newest is judged by id, not by time, so rows with equal timestamps still have a fixed
        // order.
        using var reader = Reader("SELECT id, created_at_ms, operator, action, target, before, after FROM audit ORDER BY id DESC LIMIT $1", (long)limit);
        var list = new List<AuditEntry>();
        while (reader.Read())
        {
            list.Add(new AuditEntry(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetString(5), reader.GetString(6)));
        }
        // The rows are copied into a list, so the reader can be disposed on return and callers
        // never hold an open one. The other list queries work the same way.
        return list;
    }

    public long CountUsers() => Count("SELECT COUNT(*) FROM users");

    /// <summary>
    /// A user with no recorded login has a null time, which fails the comparison and is left out.
    /// </summary>
    public long CountUsersSeenSince(long fromMs) => Count("SELECT COUNT(*) FROM users WHERE last_login_at_ms >= $1", fromMs);

    /// <summary>
    /// Neighbouring windows never count a user twice: one created at exactly 2000 is left out of
    /// 1000 to 2000 and counted in 2000 to 3000.
    /// </summary>
    public long CountUsersCreatedSince(long fromMs, long toMs) =>
        Count("SELECT COUNT(*) FROM users WHERE created_at_ms >= $1 AND created_at_ms < $2", fromMs, toMs);

    public long CountPendingWithdrawals() => Count("SELECT COUNT(*) FROM withdrawals WHERE status = 'pending'");

    /// <summary>
    /// There is no ORDER BY, so the row order is unspecified; a caller that needs time order must
    /// sort.
    /// </summary>
    public IReadOnlyList<LedgerRow> LedgerSince(string dataKey, long fromMs) =>
        ReadLedger("SELECT id, user_id, data_key, delta, source, request_id, created_at_ms FROM ledger WHERE data_key = $1 AND created_at_ms >= $2", dataKey, fromMs);

    public IReadOnlyList<long> UsersCreatedSince(long fromMs)
    {
        // Also unordered, and the lower bound is inclusive.
        using var reader = Reader("SELECT created_at_ms FROM users WHERE created_at_ms >= $1", fromMs);
        var list = new List<long>();
        while (reader.Read())
        {
            list.Add(reader.GetInt64(0));
        }
        return list;
    }

    public IReadOnlyList<(string DataKey, decimal Value)> Values(string userId)
    {
        using var reader = Reader("SELECT data_key, value FROM player_values WHERE user_id = $1 ORDER BY data_key", userId);
        var list = new List<(string, decimal)>();
        while (reader.Read())
        {
            // ToAmount turns the provider's raw value into a nullable decimal; a null amount would
            // throw at Value rather than pass as zero.
            list.Add((reader.GetString(0), ToAmount(reader.GetValue(1))!.Value));
        }
        return list;
    }

    public IReadOnlyList<LedgerRow> LedgerOf(string userId, int limit) =>
        ReadLedger("SELECT id, user_id, data_key, delta, source, request_id, created_at_ms FROM ledger WHERE user_id = $1 ORDER BY id DESC LIMIT $2", userId, (long)limit);

    /// <summary>
    /// WithdrawalColumns is followed directly by WHERE here, so it has to end with its own FROM
    /// clause, as OperatorColumns does.
    /// </summary>
    public IReadOnlyList<WithdrawalRecord> WithdrawalsOf(string userId) =>
        ReadWithdrawals("SELECT " + WithdrawalColumns + " WHERE user_id = $1 ORDER BY id DESC", userId);

    public IReadOnlyList<(string UserId, long AtMs)> Invited(string inviterId, int limit)
    {
        using var reader = Reader("SELECT id, invited_at_ms FROM users WHERE invited_by = $1 ORDER BY invited_at_ms DESC LIMIT $2", inviterId, (long)limit);
        var list = new List<(string, long)>();
        while (reader.Read())
        {
            // A missing invitation time is reported as 0, so 0 means unknown here and not a real
            // moment.
            list.Add((reader.GetString(0), reader.IsDBNull(1) ? 0 : reader.GetInt64(1)));
        }
        return list;
    }

    public void SetFlags(string userId, PlayerFlags flags)
    {
        ArgumentNullException.ThrowIfNull(flags);
        Write("UPDATE users SET in_black_list = $2, is_block = $3, is_warn = $4, is_close_global_draw = $5 WHERE id = $1",
            userId, flags.InBlackList, flags.IsBlock, flags.IsWarn, flags.IsCloseGlobalDraw);
    }

    public IReadOnlyList<UserRecord> RecentUsers(int limit)
    {
        using var reader = Reader("SELECT " + UserColumns + " ORDER BY created_at_ms DESC LIMIT $1", (long)limit);
        var list = new List<UserRecord>();
        while (reader.Read())
        {
            // The positions 0 to 12 follow the order of UserColumns; adding or moving a column
            // there means changing this call too. Only 3, 11 and 12 are allowed to be null.
            list.Add(new UserRecord(
                reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetInt64(3),
                reader.GetBoolean(4), reader.GetBoolean(5), reader.GetBoolean(6), reader.GetBoolean(7),
                reader.GetBoolean(8), reader.GetDouble(9), reader.GetInt64(10),
                reader.IsDBNull(11) ? null : reader.GetString(11), reader.IsDBNull(12) ? null : reader.GetString(12)));
        }
        return list;
    }

    /// <summary>
    /// The first sort key puts pending rows ahead, and the second negates the id of the others to
    /// reverse them. With ids 1 and 3 settled and 2 and 4 pending, the order is 2, 4, 3, 1. The
    /// limit applies after sorting, so a limit of 2 returns only the pending pair. In the filtered
    /// query the limit stays $1 and the status is $2, which is why the arguments come in that
    /// order.
    /// </summary>
    public IReadOnlyList<WithdrawalRecord> WithdrawalsForReview(string? status, int limit) =>
        status is null
            ? ReadWithdrawals("SELECT " + WithdrawalColumns +
                " ORDER BY CASE WHEN status = 'pending' THEN 0 ELSE 1 END, CASE WHEN status = 'pending' THEN id ELSE -id END LIMIT $1", (long)limit)
            : ReadWithdrawals("SELECT " + WithdrawalColumns +
                " WHERE status = $2 ORDER BY CASE WHEN status = 'pending' THEN id ELSE -id END LIMIT $1", (long)limit, status);

    public IReadOnlyList<CatalogProduct> AllProducts()
    {
        // Disabled products are included, since there is no filter. The highest weigh comes first
        // and the id settles ties.
        using var reader = Reader("SELECT id, name, channel, img, cost, data_key, weigh, disabled FROM products ORDER BY weigh DESC, id");
        var list = new List<CatalogProduct>();
        while (reader.Read())
        {
            list.Add(new CatalogProduct(reader.GetInt32(0), reader.GetString(1), reader.GetInt32(2), reader.GetString(3), reader.GetInt64(4),
                reader.GetString(5), reader.GetInt32(6), reader.GetBoolean(7)));
        }
        return list;
    }

    public void SaveProduct(CatalogProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        // Inserts a new id or overwrites the row that has it; "excluded" names the values that the
        // insert tried to add. A column added to the table has to go into the column list, the
        // placeholders, the update list and the arguments.
        Write("INSERT INTO products (id, name, channel, img, cost, data_key, weigh, disabled) VALUES ($1, $2, $3, $4, $5, $6, $7, $8) " +
            "ON CONFLICT (id) DO UPDATE SET name = excluded.name, channel = excluded.channel, img = excluded.img, cost = excluded.cost, " +
            "data_key = excluded.data_key, weigh = excluded.weigh, disabled = excluded.disabled",
            (long)product.Id, product.Name, (long)product.Channel, product.Img, product.Cost, product.DataKey, (long)product.Weigh, product.Disabled);
    }

    public IReadOnlyList<CatalogCountry> AllCountries()
    {
        using var reader = Reader("SELECT id, name, abbr, img, weigh, disabled FROM countries ORDER BY weigh DESC, id");
        var list = new List<CatalogCountry>();
        while (reader.Read())
        {
            list.Add(new CatalogCountry(reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4), reader.GetBoolean(5)));
        }
        return list;
    }

    public void SaveCountry(CatalogCountry country, long atMs)
    {
        ArgumentNullException.ThrowIfNull(country);
        // $6 fills both times on insert. On conflict only updated_at_ms is replaced: a country
        // added at 1000 and saved again at 5000 keeps 1000 as its creation time.
        Write("INSERT INTO countries (id, name, abbr, img, weigh, created_at_ms, updated_at_ms, disabled) VALUES ($1, $2, $3, $4, $5, $6, $6, $7) " +
            "ON CONFLICT (id) DO UPDATE SET name = excluded.name, abbr = excluded.abbr, img = excluded.img, weigh = excluded.weigh, " +
            "updated_at_ms = excluded.updated_at_ms, disabled = excluded.disabled",
            (long)country.Id, country.Name, country.Abbr, country.Img, (long)country.Weigh, atMs, country.Disabled);
    }

    public IReadOnlyList<CatalogPromotion> AllPromotions()
    {
        // Grouped by position, then by sort, with the id settling ties; disabled promotions are
        // included.
        using var reader = Reader("SELECT id, position, url, long_url, icon, icon_type, weigh, sort, disabled, shows, clicks FROM promotions ORDER BY position, sort, id");
        var list = new List<CatalogPromotion>();
        while (reader.Read())
        {
            list.Add(new CatalogPromotion(reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetString(5), reader.GetInt32(6), reader.GetInt32(7), reader.GetBoolean(8), reader.GetInt64(9), reader.GetInt64(10)));
        }
        return list;
    }

    /// <summary>
    /// Looks in promo_positions, not in promotions, so a position counts as existing before any
    /// promotion uses it.
    /// </summary>
    public bool PositionExists(string position) => Scalar("SELECT 1 FROM promo_positions WHERE position = $1", position) is not null;

    public void SavePromotion(CatalogPromotion promotion)
    {
        ArgumentNullException.ThrowIfNull(promotion);
        // shows and clicks are left out of both halves, so saving an edited promotion keeps the
        // counts already stored instead of writing back the older ones read with it.
        Write("INSERT INTO promotions (id, position, url, long_url, icon, icon_type, weigh, sort, disabled) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9) " +
            "ON CONFLICT (id) DO UPDATE SET position = excluded.position, url = excluded.url, long_url = excluded.long_url, icon = excluded.icon, " +
            "icon_type = excluded.icon_type, weigh = excluded.weigh, sort = excluded.sort, disabled = excluded.disabled",
            (long)promotion.Id, promotion.Position, promotion.Url, promotion.LongUrl, promotion.Icon, promotion.IconType, (long)promotion.Weigh,
            (long)promotion.Sort, promotion.Disabled);
    }

    public IReadOnlyList<CatalogAdNetwork> AllAdNetworks()
    {
        // The sort column orders the rows but is not selected, so callers see it only as list
        // order.
        using var reader = Reader("SELECT name, type, weight, max_success_count, max_fail_count, is_default, disabled FROM ad_networks ORDER BY sort, name");
        var list = new List<CatalogAdNetwork>();
        while (reader.Read())
        {
            list.Add(new CatalogAdNetwork(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt32(4),
                reader.GetBoolean(5), reader.GetBoolean(6)));
        }
        return list;
    }

    public void SaveAdNetwork(CatalogAdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        // The name is the key and the type is not written, so a changed Type in the record is not
        // stored.
        Write("UPDATE ad_networks SET weight = $2, max_success_count = $3, max_fail_count = $4, is_default = $5, disabled = $6 WHERE name = $1",
            network.Name, (long)network.Weight, (long)network.MaxSuccessCount, (long)network.MaxFailCount, network.IsDefault, network.Disabled);
    }

    /// <summary>
    /// Convert accepts whichever integer type the provider returns for COUNT, where a direct cast
    /// to long would fail on a boxed int. A null scalar would become 0.
    /// </summary>
    private long Count(string sql, params object?[] args) => Convert.ToInt64(Scalar(sql, args), CultureInfo.InvariantCulture);

    private List<OperatorRecord> ReadOperators(string sql, params object?[] args)
    {
        using var reader = Reader(sql, args);
        var list = new List<OperatorRecord>();
        while (reader.Read())
        {
            // Position 3, the last login, is the only column checked for null; a null in another
            // would make its getter fail.
            list.Add(new OperatorRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetInt64(3), reader.GetBoolean(4)));
        }
        return list;
    }

    /// <summary>
    /// Shared by LedgerSince and LedgerOf, whose SELECT lists must both keep these seven columns in
    /// this order.
    /// </summary>
    private List<LedgerRow> ReadLedger(string sql, params object?[] args)
    {
        using var reader = Reader(sql, args);
        var list = new List<LedgerRow>();
        while (reader.Read())
        {
            list.Add(new LedgerRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), ToAmount(reader.GetValue(3))!.Value, reader.GetString(4),
                reader.IsDBNull(5) ? null : reader.GetString(5), reader.GetInt64(6)));
        }
        return list;
    }
}
