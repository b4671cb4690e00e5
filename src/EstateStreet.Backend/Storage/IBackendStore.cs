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

/// <summary>What one unit of work may read and write. Statements are always parameterised.</summary>
public interface IStoreSession
{
    UserRecord? FindUser(string userId);

    bool InviteCodeTaken(string inviteCode);

    void InsertUser(UserRecord user);

    void SetLastLogin(string userId, long atMs);

    void SetRateBucket(string userId, double tokens, long atMs);

    /// <summary>The stored value, or null when the user has none under that key.</summary>
    decimal? GetValue(string userId, string dataKey);

    void SetValue(string userId, string dataKey, decimal value);

    /// <summary>Ledger rows are only ever appended.</summary>
    void AppendLedger(LedgerEntry entry);

    ChangeRecord? FindChange(string userId, string requestId);

    void RecordChange(ChangeRecord change);

    bool LevelBonusClaimed(string userId, int level);

    void ClaimLevelBonus(string userId, int level, long atMs);

    decimal GetDailyGain(string userId, string dataKey, long day);

    void SetDailyGain(string userId, string dataKey, long day, decimal total);
}

/// <summary>A player. The rate bucket holds the tokens left at <see cref="RateAtMs"/>.</summary>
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
    long RateAtMs);

/// <summary>One change of one value: signed delta, its reason, the request that made it.</summary>
public sealed record LedgerEntry(string UserId, string DataKey, decimal Delta, string Source, string? RequestId, long AtMs);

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
