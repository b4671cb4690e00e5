namespace EstateStreet.Backend.Storage;

/// <summary>
/// The service's storage. Every piece of work runs whole in one transaction or not at all; a store may batch
/// the work of many requests into one commit. A work that throws leaves nothing behind.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Runs <paramref name="work"/> in a write transaction and returns its result once it is durable.</summary>
    Task<T> RunAsync<T>(Func<IStoreSession, T> work);
}

/// <summary>
/// The connection was lost while a work's COMMIT was on its way: it may or may not have been applied. Such a request
/// must get no definitive answer; its client retries it under the same request id, which finds it if it was applied.
/// </summary>
public sealed class CommitOutcomeUnknownException(Exception inner)
    : Exception("The connection to the database was lost during a commit; the work may or may not have been applied.", inner);

/// <summary>What one unit of work may read and write. Statements are always parameterised.</summary>
public interface IStoreSession
{
    UserRecord? FindUser(string userId);

    bool InviteCodeTaken(string inviteCode);

    void InsertUser(UserRecord user);

    void SetLastLogin(string userId, long atMs);

    void SetRateBucket(string userId, double tokens, long atMs);

    /// <summary>An address's rate bucket, created full (<paramref name="fullTokens"/> at <paramref name="nowMs"/>) when new; locked for the rest of the work where the store locks rows.</summary>
    (double Tokens, long AtMs) AddressBucket(string address, double fullTokens, long nowMs);

    void SetAddressBucket(string address, double tokens, long atMs);

    /// <summary>The stored value, or null when the user has none under that key.</summary>
    decimal? GetValue(string userId, string dataKey);

    void SetValue(string userId, string dataKey, decimal value);

    /// <summary>Ledger rows are only ever appended.</summary>
    void AppendLedger(LedgerEntry entry);

    ChangeRecord? FindChange(string userId, string requestId);

    /// <summary>
    /// What a value change reads before it decides, in this order: the user (locked as <see cref="FindUser"/> locks it),
    /// the change already made under <paramref name="requestId"/>, the value under <paramref name="dataKey"/> and the
    /// day's gain of it. A store may send the reads together; each still sees what was committed before it ran.
    /// </summary>
    ChangeReads ReadForChange(string userId, string? requestId, string dataKey, long day);

    void RecordChange(ChangeRecord change);

    WithdrawalRequestRecord? FindWithdrawalRequest(string userId, string requestId);

    void RecordWithdrawalRequest(WithdrawalRequestRecord request);

    bool LevelBonusClaimed(string userId, int level);

    void ClaimLevelBonus(string userId, int level, long atMs);

    /// <summary>Whether the once-per-player reward <paramref name="source"/> (an achievement's) was already paid.</summary>
    bool OnceRewardClaimed(string userId, string source);

    void ClaimOnceReward(string userId, string source, long atMs);

    decimal GetDailyGain(string userId, string dataKey, long day);

    void SetDailyGain(string userId, string dataKey, long day, decimal total);

    /// <summary>The user owning an invitation code; its row is locked for the rest of the work where the store locks rows.</summary>
    UserRecord? FindUserByInviteCode(string inviteCode);

    /// <summary>Records once that <paramref name="userId"/> entered the code of <paramref name="inviterId"/>.</summary>
    void SetInviter(string userId, string inviterId, string inviteCode, long atMs);

    long CountInvited(string inviterId);

    /// <summary>The sum of a user's ledger deltas under one key and reason.</summary>
    decimal SumLedger(string userId, string dataKey, string source);

    void SetSourceChannel(string userId, string channel, long atMs);

    /// <summary>Stores a new withdrawal and returns its id.</summary>
    long InsertWithdrawal(WithdrawalRecord withdrawal);

    /// <summary>Withdrawals of a user still pending or approved, made at or after <paramref name="fromMs"/>.</summary>
    long CountLiveWithdrawals(string userId, long fromMs);

    /// <summary>One withdrawal, its row locked for the rest of the work where the store locks rows.</summary>
    WithdrawalRecord? FindWithdrawal(long id);

    /// <summary>Every pending withdrawal, oldest first; then, unless <paramref name="pendingOnly"/>, the decided ones, oldest first.</summary>
    IReadOnlyList<WithdrawalRecord> ListWithdrawals(bool pendingOnly);

    void DecideWithdrawal(long id, string status, long atMs);

    /// <summary>A user's own withdrawals with their products' names, newest first, at most <paramref name="limit"/>.</summary>
    IReadOnlyList<PlayerWithdrawal> UserWithdrawals(string userId, int limit);

    /// <summary>Withdrawals approved at or after <paramref name="fromMs"/>, newest decision first, at most <paramref name="limit"/>.</summary>
    IReadOnlyList<ApprovedWithdrawal> ApprovedSince(long fromMs, int limit);

    IReadOnlyList<CountryRecord> Countries();

    /// <summary>Products in display order; those paid in <paramref name="dataKey"/> only, when given.</summary>
    IReadOnlyList<ProductRecord> Products(string? dataKey);

    CurrencyRecord? FindCurrency(string dataKey);

    IReadOnlyList<AdNetworkRecord> AdNetworks();

    /// <summary>A screen position's display rule, or null for a position that has none.</summary>
    string? PositionRule(string position);

    IReadOnlyList<PromotionRecord> Promotions(string position);

    /// <summary>Adds to a promotion's show or click count; false when there is no such promotion.</summary>
    bool CountPromotion(int id, bool click, int count);
}

/// <summary>
/// A player. The rate bucket holds the tokens left at <see cref="RateAtMs"/>. <see cref="RecordId"/> numbers users in
/// order of creation; <see cref="UpdatedAtMs"/> is the last time the player did something kept on the record (created,
/// logged in, entered a code, reported a referrer).
/// </summary>
public sealed record UserRecord(
    string Id,
    string InviteCode,
    long CreatedAtMs,
    long? LastLoginAtMs,
    bool InBlackList,
    bool IsBlock,
    bool IsWarn,
    bool HasFilledInviteCode,
    bool IsCloseGlobalDraw,
    double RateTokens,
    long RateAtMs,
    string? FromInviteCode = null,
    string? SourceChannel = null,
    long RecordId = 0,
    long UpdatedAtMs = 0);

/// <summary>One change of one value: signed delta, its reason, the request that made it.</summary>
public sealed record LedgerEntry(string UserId, string DataKey, decimal Delta, string Source, string? RequestId, long AtMs);

/// <summary>The reads of <see cref="IStoreSession.ReadForChange"/>; <see cref="Value"/> is null when the user has none.</summary>
public sealed record ChangeReads(UserRecord? User, ChangeRecord? Earlier, decimal? Value, decimal DailyGain);

/// <summary>The answer given to a change carrying a request id, kept so that a repeat gets the same answer.</summary>
public sealed record ChangeRecord(
    string UserId,
    string RequestId,
    string DataKey,
    decimal Delta,
    string Source,
    int Code,
    string Message,
    decimal? Balance,
    long AtMs);

/// <summary>The answer given to a withdrawal under its request id, kept so that a repeat gets the same answer.</summary>
public sealed record WithdrawalRequestRecord(
    string UserId,
    string RequestId,
    int ProductId,
    int CountryId,
    int Code,
    string Message,
    long? WithdrawalId,
    long AtMs);

/// <summary>A withdrawal: its cost was debited when it was made; a rejection refunds it.</summary>
public sealed record WithdrawalRecord(
    long Id,
    string UserId,
    int ProductId,
    string DataKey,
    decimal Cost,
    int? CountryId,
    string Phone,
    string Email,
    string Status,
    long CreatedAtMs,
    long? DecidedAtMs)
{
    public const string Pending = "pending";
    public const string Approved = "approved";
    public const string Rejected = "rejected";
}

/// <summary>A withdrawal as its player sees it: nothing of the payout contact. A product since removed has an empty name.</summary>
public sealed record PlayerWithdrawal(long Id, int ProductId, string ProductName, decimal Cost, string Status, long CreatedAtMs, long? DecidedAtMs);

/// <summary>An approved withdrawal as anyone may hear of it: the product and when it was approved, nothing of whose.</summary>
public sealed record ApprovedWithdrawal(string ProductName, long DecidedAtMs);

/// <summary>A country of the withdrawal form; <see cref="Img"/> is a media path.</summary>
public sealed record CountryRecord(int Id, string Name, string Abbr, string Img, int Weigh, long CreatedAtMs, long UpdatedAtMs);

/// <summary>A product a player may withdraw; <see cref="Channel"/> is 1 (PayPal) or 3 (Amazon).</summary>
public sealed record ProductRecord(int Id, string Name, int Channel, string Img, long Cost, string DataKey);

/// <summary>A currency players hold under a data key.</summary>
public sealed record CurrencyRecord(string DataKey, int Id, string Name, string Img);

/// <summary>One pair of ad-unit identifiers: Android, iPhone.</summary>
public readonly record struct AdUnit(string Android, string Ios);

/// <summary>An ad network entry of the rotation.</summary>
public sealed record AdNetworkRecord(
    string Name,
    string Type,
    AdUnit App,
    AdUnit Banner,
    AdUnit RewardedVideo,
    AdUnit Interstitial,
    AdUnit Native,
    int Weight,
    int MaxSuccessCount,
    int MaxFailCount,
    bool IsDefault);

/// <summary>A cross-promotion of one screen position; <see cref="Icon"/> is a media path or a full URL.</summary>
public sealed record PromotionRecord(int Id, string Position, string Url, string LongUrl, string Icon, string IconType, int Weigh);
