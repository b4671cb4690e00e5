using System.Globalization;
using System.Text.RegularExpressions;
using EstateStreet.Backend.Api;
using EstateStreet.Backend.Pipeline;
using EstateStreet.Backend.Storage;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend;

/// <summary>
/// The rules of players and their values, run inside the store's transactions so that every check and the
/// write it guards see the same data: user admission (known, not banned, rate), login, and changes with their
/// ledger rows, caps, level bonuses and request ids.
/// </summary>
public sealed partial class PlayerService(IBackendStore store, IOptions<BackendOptions> options)
{
    public const string GemKey = "gem";

    private readonly BackendOptions _options = options.Value;

    /// <summary>A new user, unless <paramref name="address"/> is over its rate.</summary>
    public Task<(ReqCode Code, UserRecord? User)> RegisterAsync(string address, DateTimeOffset now) =>
        store.RunAsync<(ReqCode, UserRecord?)>(session =>
            TakeAddressToken(session, address, now) ? (ReqCode.Success, CreateUser(session, now)) : (ReqCode.RequestTooFast, null));

    /// <summary>
    /// Logs a user in; a missing or unknown id (a reset database, a stale device) gets a new user, counted against
    /// <paramref name="address"/>'s rate as a registration is.
    /// </summary>
    public Task<(ReqCode Code, UserRecord? User)> LoginAsync(string? userId, string address, DateTimeOffset now) =>
        store.RunAsync<(ReqCode, UserRecord?)>(session =>
        {
            var user = userId is null ? null : session.FindUser(userId);
            if (user is null)
            {
                return TakeAddressToken(session, address, now) ? (ReqCode.Success, CreateUser(session, now)) : (ReqCode.RequestTooFast, null);
            }
            if (!TakeToken(session, user, now))
            {
                return (ReqCode.RequestTooFast, null);
            }
            session.SetLastLogin(user.Id, now.ToUnixTimeMilliseconds());
            return (ReqCode.Success, user with { LastLoginAtMs = now.ToUnixTimeMilliseconds(), UpdatedAtMs = now.ToUnixTimeMilliseconds() });
        });

    /// <summary>The rate check of an endpoint used without a login, by the caller's address.</summary>
    public Task<ReqCode?> AdmitAddressAsync(string address, DateTimeOffset now) =>
        store.RunAsync<ReqCode?>(session => TakeAddressToken(session, address, now) ? null : ReqCode.RequestTooFast);

    /// <summary>The user checks on their own, for endpoints whose work does not run them itself.</summary>
    public Task<ReqCode?> AdmitAsync(Admission admission) => store.RunAsync(session => Admit(session, admission));

    /// <summary>A value of an admitted user; 0 when it was never set.</summary>
    public Task<decimal> QueryAsync(string userId, string dataKey) => store.RunAsync(session => session.GetValue(userId, dataKey) ?? 0m);

    /// <summary>Admits the user and applies the change in one transaction (see <see cref="SignedEndpoint.AdmitsInItsWork"/>).</summary>
    public Task<ChangeAnswer> ChangeAsync(Admission admission, ChangeRequest change) =>
        store.RunAsync(session =>
        {
            long atMs = admission.Now.ToUnixTimeMilliseconds();
            long day = admission.Now.ToUnixTimeSeconds() / 86_400;
            // Everything the change reads before it decides, in one go (one round trip where the store can).
            var read = admission.UserId.Length == 0 ? null : session.ReadForChange(admission.UserId, change.RequestId, change.DataKey, day);
            if (AdmitUser(admission, read?.User) is { } refused)
            {
                return new ChangeAnswer(refused, Messages.For(refused), null);
            }
            // A repeat is answered before the rate check: it applies nothing, and a retry of an applied change must
            // learn that it was applied rather than be told to slow down.
            if (read!.Earlier is { } earlier)
            {
                return earlier.DataKey == change.DataKey && earlier.Delta == change.Delta && earlier.Source == change.Source
                    ? new ChangeAnswer((ReqCode)earlier.Code, earlier.Message, earlier.Balance)
                    : new ChangeAnswer(ReqCode.ParameterError, "This requestId was already used for a different change.", null);
            }
            if (!TakeToken(session, read.User!, admission.Now))
            {
                return new ChangeAnswer(ReqCode.RequestTooFast, Messages.For(ReqCode.RequestTooFast), null);
            }
            var answer = Apply(session, admission, change, atMs, day, read);
            if (change.RequestId is { } id)
            {
                session.RecordChange(new ChangeRecord(
                    admission.UserId, id, change.DataKey, change.Delta, change.Source, (int)answer.Code, answer.Message, answer.Balance, atMs));
            }
            return answer;
        });

    private ChangeAnswer Apply(IStoreSession session, Admission admission, ChangeRequest change, long atMs, long day, ChangeReads read)
    {
        string userId = admission.UserId;
        decimal amount = Math.Abs(change.Delta);
        if (amount > _options.MaxChangeValue)
        {
            return Refuse(ReqCode.DataVerificationFailedNotThrough, $"A change may be at most {_options.MaxChangeValue.ToString(CultureInfo.InvariantCulture)}.");
        }
        decimal balance = read.Value ?? 0m;
        if (change.Delta == 0)
        {
            return new ChangeAnswer(ReqCode.Success, "success", balance);
        }
        int? level = change.Delta > 0 ? LevelOf(change.Source) : null;
        if (level is { } l && session.LevelBonusClaimed(userId, l))
        {
            return Refuse(ReqCode.Received, "This level bonus was already received.");
        }
        string? once = change.Delta > 0 ? OnceRewardOf(change.Source) : null;
        if (once is not null && session.OnceRewardClaimed(userId, once))
        {
            return Refuse(ReqCode.Received, "This reward was already received.");
        }
        decimal after = balance + change.Delta;
        if (after < 0)
        {
            return Refuse(ReqCode.InsufficientBalance, "Not enough balance for this.");
        }
        decimal gained = 0;
        bool countsDaily = change.Delta > 0 && change.DataKey == GemKey;
        if (countsDaily)
        {
            gained = read.DailyGain;
            if (gained + change.Delta > _options.DailyGemLimit)
            {
                return Refuse(ReqCode.ExceedsDailyLimit, "Today's gem limit has been reached; come back tomorrow.");
            }
        }
        session.SetValue(userId, change.DataKey, after);
        session.AppendLedger(new LedgerEntry(userId, change.DataKey, change.Delta, change.Source, change.RequestId, atMs));
        if (countsDaily)
        {
            session.SetDailyGain(userId, change.DataKey, day, gained + change.Delta);
        }
        if (level is { } claimed)
        {
            session.ClaimLevelBonus(userId, claimed, atMs);
        }
        if (once is not null)
        {
            session.ClaimOnceReward(userId, once, atMs);
        }
        return new ChangeAnswer(ReqCode.Success, "success", after);
    }

    private static ChangeAnswer Refuse(ReqCode code, string message) => new(code, message, null);

    /// <summary>
    /// Credits up to <paramref name="amount"/> gems of a reward with its ledger row, as much as today's gem limit still
    /// allows, and counts it toward that limit; returns what was credited.
    /// </summary>
    internal decimal CreditGemsWithinDailyLimit(IStoreSession session, string userId, decimal amount, string source, DateTimeOffset now)
    {
        long day = now.ToUnixTimeSeconds() / 86_400;
        decimal gained = session.GetDailyGain(userId, GemKey, day);
        decimal credited = Math.Max(0, Math.Min(amount, _options.DailyGemLimit - gained));
        if (credited > 0)
        {
            Credit(session, userId, GemKey, credited, source, now.ToUnixTimeMilliseconds());
            session.SetDailyGain(userId, GemKey, day, gained + credited);
        }
        return credited;
    }

    /// <summary>Whether <paramref name="amount"/> more gems still fit in today's gem limit of the user.</summary>
    internal bool FitsDailyLimit(IStoreSession session, string userId, decimal amount, DateTimeOffset now) =>
        session.GetDailyGain(userId, GemKey, now.ToUnixTimeSeconds() / 86_400) + amount <= _options.DailyGemLimit;

    /// <summary>Adds <paramref name="delta"/> to a value with its ledger row; the caller has checked that it may.</summary>
    internal static decimal Credit(IStoreSession session, string userId, string dataKey, decimal delta, string source, long atMs)
    {
        decimal after = (session.GetValue(userId, dataKey) ?? 0m) + delta;
        if (delta != 0)
        {
            session.SetValue(userId, dataKey, after);
            session.AppendLedger(new LedgerEntry(userId, dataKey, delta, source, null, atMs));
        }
        return after;
    }

    /// <summary>"level12" and "level12_Double" pay the same bonus: whichever comes first is paid.</summary>
    internal static int? LevelOf(string source)
    {
        var match = LevelSource().Match(source);
        return match.Success && int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            ? level
            : null;
    }

    /// <summary>"achieveBuildEstate5" and its "_Double" name one achievement, paid once per player; null for other sources.</summary>
    internal static string? OnceRewardOf(string source)
    {
        var match = OnceRewardSource().Match(source);
        return match.Success ? match.Groups[1].Value : null;
    }

    private ReqCode? Admit(IStoreSession session, Admission admission) => Admit(session, admission, out _);

    /// <summary>
    /// The user checks inside a work: known, not banned for writes, within its rate. Where the store locks rows, the
    /// user's row stays locked until the work ends, so everything the work then does for this user is serialised.
    /// </summary>
    internal ReqCode? Admit(IStoreSession session, Admission admission, out UserRecord? user) =>
        AdmitUser(session, admission, out user) ?? (TakeToken(session, user!, admission.Now) ? null : ReqCode.RequestTooFast);

    /// <summary>The user checks without the rate: known, not banned for writes. The caller takes the token itself.</summary>
    internal static ReqCode? AdmitUser(IStoreSession session, Admission admission, out UserRecord? user)
    {
        user = admission.UserId.Length == 0 ? null : session.FindUser(admission.UserId);
        return AdmitUser(admission, user);
    }

    private static ReqCode? AdmitUser(Admission admission, UserRecord? user)
    {
        if (user is null)
        {
            return ReqCode.NotLoggedIn;
        }
        return admission.IsWrite && user.IsBlock ? ReqCode.BeenLocked : null;
    }

    // A token bucket kept on the user's row, so that every service instance on the same database shares it.
    internal bool TakeToken(IStoreSession session, UserRecord user, DateTimeOffset now)
    {
        long nowMs = now.ToUnixTimeMilliseconds();
        double elapsed = Math.Max(0, nowMs - user.RateAtMs) / 1000.0;
        double tokens = Math.Min(_options.RateLimitBurst, user.RateTokens + (elapsed * _options.RateLimitPerSecond));
        if (tokens < 1)
        {
            return false;
        }
        session.SetRateBucket(user.Id, tokens - 1, Math.Max(nowMs, user.RateAtMs));
        return true;
    }

    // The same bucket for an address, kept in its own table: registrations and the catalog lists come from no user.
    private bool TakeAddressToken(IStoreSession session, string address, DateTimeOffset now)
    {
        long nowMs = now.ToUnixTimeMilliseconds();
        var (stored, atMs) = session.AddressBucket(address, _options.AddressRateLimitBurst, nowMs);
        double elapsed = Math.Max(0, nowMs - atMs) / 1000.0;
        double tokens = Math.Min(_options.AddressRateLimitBurst, stored + (elapsed * _options.AddressRateLimitPerSecond));
        if (tokens < 1)
        {
            return false;
        }
        session.SetAddressBucket(address, tokens - 1, Math.Max(nowMs, atMs));
        return true;
    }

    private UserRecord CreateUser(IStoreSession session, DateTimeOffset now)
    {
        string code = Ids.NewInviteCode();
        for (int attempt = 0; session.InviteCodeTaken(code); attempt++)
        {
            if (attempt == 20)
            {
                throw new InvalidOperationException("No free invitation code found.");
            }
            code = Ids.NewInviteCode();
        }
        long atMs = now.ToUnixTimeMilliseconds();
        var user = new UserRecord(Ids.NewUserId(), code, atMs, atMs, false, false, false, false, false, _options.RateLimitBurst, atMs, UpdatedAtMs: atMs);
        session.InsertUser(user);
        return user;
    }

    [GeneratedRegex("^level([0-9]{1,9})(_Double)?$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelSource();

    [GeneratedRegex("^(achieve[A-Za-z]{1,40}[0-9]{1,9})(_Double)?$", RegexOptions.CultureInvariant)]
    private static partial Regex OnceRewardSource();
}

/// <summary>A checked change: a signed exact amount, its reason and the client's request id, if any.</summary>
public sealed record ChangeRequest(string DataKey, decimal Delta, string Source, string? RequestId);

/// <summary>The answer to a change: its code, the message for the player and, on success, the new balance.</summary>
public sealed record ChangeAnswer(ReqCode Code, string Message, decimal? Balance);
