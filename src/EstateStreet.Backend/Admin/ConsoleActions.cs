/*
 * Runs the console's reads and changes against the store. Most methods pass a delegate to
 * store.RunAsync and cast its session to IAdminSession for the operator-only calls; withdrawal
 * decisions go to WithdrawalService instead. A change reads the old state, writes the new one and
 * appends its audit entry within the same delegate, so the three belong together. Methods
 * returning Task<string?> for a change give null on success and otherwise a sentence for the
 * operator.
 */
using System.Globalization;
using EstateStreet.Backend.Storage;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend.Admin;

/// <summary>What an operator reads and changes from the console. Every change is audited in its own transaction.</summary>
public sealed class ConsoleActions(IBackendStore store, WithdrawalService withdrawals, TimeProvider time, IOptions<BackendOptions> options)
{
    /// <summary>Ledger reason of an operator's manual change: "operator:" and the operator's name.</summary>
    public const string AdjustmentPrefix = "operator:";

    public const int MaxReasonLength = 200;

    /// <summary>
    /// 24 × 60 × 60 × 1000 milliseconds.
    /// </summary>
    private const long DayMs = 86_400_000;

    private readonly BackendOptions _options = options.Value;

    /// <summary>The service's clock, in Unix milliseconds.</summary>
    public long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Keeps the amounts in messages and audit entries in one format, whatever the server's
    /// culture.
    /// </summary>
    private static string Text(decimal amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Covers 30 UTC days, today included, with all figures taken in one session and from one
    /// reading of the clock.
    /// </summary>
    public Task<Dashboard> DashboardAsync() =>
        store.RunAsync(session =>
        {
            var admin = (IAdminSession)session;
            long nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
            // Integer division drops the part of the day already gone, which leaves midnight UTC:
            // 200,000,000 becomes 2 × 86,400,000 = 172,800,000.
            long today = nowMs / DayMs * DayMs;
            // 29 days back makes today the last of the 30 slots, index 29.
            long firstDay = today - (29 * DayMs);
            var issued = new decimal[30];
            var newPlayers = new long[30];
            decimal issuedToday = 0, spentToday = 0;
            foreach (var row in admin.LedgerSince(PlayerService.GemKey, firstDay))
            {
                // A row 90,000,000 ms after firstDay falls in slot 1, as one whole day has passed.
                int day = (int)((row.AtMs - firstDay) / DayMs);
                // A refund gives back what a withdrawal held: it is not new gems.
                bool issue = row.Delta > 0 && row.Source != WithdrawalService.RefundSource;
                // A row stamped after the end of today would give slot 30 or more, outside the
                // array, so it is left out of the daily figures.
                if (issue && day is >= 0 and < 30)
                {
                    issued[day] += row.Delta;
                }
                if (row.AtMs >= today)
                {
                    if (issue)
                    {
                        issuedToday += row.Delta;
                    }
                    else if (row.Delta < 0)
                    {
                        // Delta is negative here, so subtracting it raises the total: -40 adds 40.
                        // A refund reaches neither branch and counts as neither issued nor spent.
                        spentToday -= row.Delta;
                    }
                }
            }
            foreach (long created in admin.UsersCreatedSince(firstDay))
            {
                int day = (int)((created - firstDay) / DayMs);
                if (day is >= 0 and < 30)
                {
                    newPlayers[day]++;
                }
            }
            // The week is the last 7 × 24 hours up to now, while "today" starts at midnight UTC.
            return new Dashboard(admin.CountUsers(), admin.CountUsersSeenSince(today), admin.CountUsersSeenSince(nowMs - (7 * DayMs)),
                issuedToday, spentToday, admin.CountPendingWithdrawals(), firstDay, newPlayers, issued);
        });

    public Task<IReadOnlyList<WithdrawalRecord>> WithdrawalsAsync(string? status) =>
        store.RunAsync(session => ((IAdminSession)session).WithdrawalsForReview(status, 500));

    /// <summary>
    /// Supplies the time and the operator's name; the decision itself is made in WithdrawalService,
    /// outside any session opened here.
    /// </summary>
    public Task<Decision> DecideAsync(string operatorName, long id, bool approve) =>
        withdrawals.DecideAsync(id, approve, time.GetUtcNow(), operatorName);

    /// <summary>A user id, or else an invitation code, to the player's id.</summary>
    public Task<string?> FindPlayerAsync(string query) =>
        store.RunAsync(session => (session.FindUser(query) ?? session.FindUserByInviteCode(query.ToUpperInvariant()) ?? session.FindUserByInviteCode(query))?.Id);

    public Task<IReadOnlyList<UserRecord>> RecentPlayersAsync() => store.RunAsync(session => ((IAdminSession)session).RecentUsers(50));

    /// <summary>
    /// Reads the player and all the lists in one session, so they describe the same moment. Null
    /// means no such player.
    /// </summary>
    public Task<PlayerView?> PlayerAsync(string userId) =>
        store.RunAsync(session =>
        {
            var admin = (IAdminSession)session;
            return session.FindUser(userId) is { } user
                ? new PlayerView(user, admin.Values(userId), admin.LedgerOf(userId, 50), admin.WithdrawalsOf(userId), admin.Invited(userId, 100))
                : null;
        });

    /// <summary>Sets the four login flags; false when there is no such player.</summary>
    public Task<bool> SetFlagsAsync(string operatorName, string userId, PlayerFlags flags) =>
        store.RunAsync(session =>
        {
            var admin = (IAdminSession)session;
            if (session.FindUser(userId) is not { } user)
            {
                return false;
            }
            var before = PlayerFlags.Of(user);
            // Posting the flags a player already has writes nothing and leaves no audit entry, yet
            // still returns true because the player exists.
            if (before != flags)
            {
                admin.SetFlags(userId, flags);
                admin.AppendAudit(new AuditEntry(0, time.GetUtcNow().ToUnixTimeMilliseconds(), operatorName, "player flags", "player " + userId,
                    before.ToString(), flags.ToString()));
            }
            return true;
        });

    /// <summary>
    /// Adds <paramref name="delta"/> gems (negative takes away) through the ledger under "operator:NAME", audited with
    /// the reason. Returns null when done, else why nothing changed.
    /// </summary>
    public Task<string?> AdjustAsync(string operatorName, string userId, decimal delta, string reason)
    {
        // A null reason is a caller's mistake and throws at once; an empty one is an operator's
        // mistake and gets a message. These checks need no data, so they run before a session is
        // opened.
        ArgumentNullException.ThrowIfNull(reason);
        reason = reason.Trim();
        if (reason.Length == 0)
        {
            return Task.FromResult<string?>("A reason is required.");
        }
        if (reason.Length > MaxReasonLength || reason.Any(char.IsControl))
        {
            return Task.FromResult<string?>($"The reason must be one line of at most {MaxReasonLength} characters.");
        }
        // Truncate drops the fraction, so 2.5 differs from 2 and is refused, while -3 and 3.0
        // pass.
        if (delta == 0 || delta != decimal.Truncate(delta))
        {
            return Task.FromResult<string?>("The amount must be a whole number other than 0.");
        }
        if (Math.Abs(delta) > _options.MaxChangeValue)
        {
            return Task.FromResult<string?>($"One adjustment may be at most {Text(_options.MaxChangeValue)} gems either way.");
        }
        return store.RunAsync<string?>(session =>
        {
            // The player's row first: it is locked where rows are locked, as every balance change does.
            if (session.FindUser(userId) is null)
            {
                return "There is no such player.";
            }
            // A player with no stored gem value counts as having 0.
            decimal balance = session.GetValue(userId, PlayerService.GemKey) ?? 0m;
            // With 30 gems, -30 is allowed and leaves 0, while -50 would give -20 and is refused.
            if (balance + delta < 0)
            {
                return $"The player has {Text(balance)} gems; the balance cannot go below 0.";
            }
            // Read once, so the ledger row and the audit entry carry the same time and can be
            // matched.
            long atMs = time.GetUtcNow().ToUnixTimeMilliseconds();
            // Credit returns the new balance, which the audit entry records beside the old one.
            // The plus sign is added by hand because Text writes only a minus: 50 appears as "+50"
            // and -30 as "-30".
            decimal after = PlayerService.Credit(session, userId, PlayerService.GemKey, delta, AdjustmentPrefix + operatorName, atMs);
            ((IAdminSession)session).AppendAudit(new AuditEntry(0, atMs, operatorName, "gem adjustment", "player " + userId,
                "gem=" + Text(balance), $"gem={Text(after)} ({(delta > 0 ? "+" : "")}{Text(delta)}); reason: {reason}"));
            return null;
        });
    }

    public Task<IReadOnlyList<AuditEntry>> AuditAsync() => store.RunAsync(session => ((IAdminSession)session).Audit(500));

    /// <summary>
    /// One session for all four lists, so the page does not mix the state before and after another
    /// operator's save.
    /// </summary>
    public Task<Catalog> CatalogAsync() =>
        store.RunAsync(session =>
        {
            var admin = (IAdminSession)session;
            return new Catalog(admin.AllProducts(), admin.AllCountries(), admin.AllPromotions(), admin.AllAdNetworks());
        });

    /// <summary>Adds or replaces one catalog row (checked by the caller) and audits the change; null when done, else why not.</summary>
    public Task<string?> SaveCatalogAsync<T>(string operatorName, string kind, string key, T row, Func<IAdminSession, T?> find, Action<IAdminSession, T> save,
        Func<IAdminSession, T, string?>? check = null)
        where T : class =>
        store.RunAsync<string?>(session =>
        {
            var admin = (IAdminSession)session;
            // The check runs first, inside the same session as the save, so a refused row writes
            // neither data nor audit.
            if (check?.Invoke(admin, row) is { } problem)
            {
                return problem;
            }
            // Has to come before save, or the audit entry would show the new row as the old one.
            var before = find(admin);
            // An identical row counts as done without a write or an audit entry. For a new key,
            // before is null and never equals row, so the add goes ahead.
            if (Equals(before, row))
            {
                return null;
            }
            save(admin, row);
            // The kind of entry follows from what was found, not from which form was used: typing
            // an existing id into the blank row is audited as an edit.
            admin.AppendAudit(new AuditEntry(0, time.GetUtcNow().ToUnixTimeMilliseconds(), operatorName,
                before is null ? "catalog add" : "catalog edit", kind + " " + key, before?.ToString() ?? "", row.ToString()!));
            return null;
        });

    /// <summary>Records a sign-out.</summary>
    public Task SignedOutAsync(string operatorName) =>
        store.RunAsync(session =>
        {
            ((IAdminSession)session).AppendAudit(new AuditEntry(0, time.GetUtcNow().ToUnixTimeMilliseconds(), operatorName, "sign-out", "console", "", ""));
            // The delegate has to return something; callers see only a plain Task.
            return 0;
        });
}

/// <summary>
/// Both lists hold 30 entries: index 0 is the UTC day starting at FirstDayMs and index 29 is today.
/// </summary>
public sealed record Dashboard(
    long Players, long SeenToday, long SeenWeek, decimal GemsIssuedToday, decimal GemsSpentToday, long PendingWithdrawals,
    long FirstDayMs, IReadOnlyList<long> NewPlayersPerDay, IReadOnlyList<decimal> GemsIssuedPerDay);

public sealed record PlayerView(
    UserRecord User, IReadOnlyList<(string DataKey, decimal Value)> Values, IReadOnlyList<LedgerRow> Ledger,
    IReadOnlyList<WithdrawalRecord> Withdrawals, IReadOnlyList<(string UserId, long AtMs)> Invited);

public sealed record Catalog(
    IReadOnlyList<CatalogProduct> Products, IReadOnlyList<CatalogCountry> Countries, IReadOnlyList<CatalogPromotion> Promotions,
    IReadOnlyList<CatalogAdNetwork> AdNetworks);
