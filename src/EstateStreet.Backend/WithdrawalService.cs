using EstateStreet.Backend.Api;
using EstateStreet.Backend.Pipeline;
using EstateStreet.Backend.Storage;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend;

/// <summary>
/// Withdrawals: the cost is debited at once, in the same transaction as the balance check, and held as a pending
/// withdrawal; an operator approves it (final) or rejects it, which refunds the cost once through the ledger.
/// </summary>
public sealed class WithdrawalService(IBackendStore store, PlayerService players, IOptions<BackendOptions> options)
{
    /// <summary>Ledger reason of the debit.</summary>
    public const string DebitSource = "withdraw";

    /// <summary>Ledger reason of a rejected withdrawal's refund.</summary>
    public const string RefundSource = "withdraw_refund";

    private readonly BackendOptions _options = options.Value;

    /// <summary>
    /// Debits and holds a withdrawal once per user and request id: a repeat gets the first answer, success or refusal,
    /// and applies nothing (nor takes a rate token).
    /// </summary>
    public Task<(ReqCode Code, string Message)> WithdrawAsync(Admission admission, WithdrawalRequest request) =>
        store.RunAsync<(ReqCode, string)>(session =>
        {
            if (PlayerService.AdmitUser(session, admission, out var user) is { } refused)
            {
                return (refused, Messages.For(refused));
            }
            if (session.FindWithdrawalRequest(user!.Id, request.RequestId) is { } earlier)
            {
                return earlier.ProductId == request.ProductId && earlier.CountryId == request.CountryId
                    ? ((ReqCode)earlier.Code, earlier.Message)
                    : (ReqCode.ParameterError, "This requestId was already used for a different withdrawal.");
            }
            if (!players.TakeToken(session, user, admission.Now))
            {
                return (ReqCode.RequestTooFast, Messages.For(ReqCode.RequestTooFast));
            }
            long atMs = admission.Now.ToUnixTimeMilliseconds();
            var (code, message, withdrawalId) = Apply(session, user, request, admission.Now);
            session.RecordWithdrawalRequest(new WithdrawalRequestRecord(
                user.Id, request.RequestId, request.ProductId, request.CountryId, (int)code, message, withdrawalId, atMs));
            return (code, message);
        });

    private (ReqCode Code, string Message, long? WithdrawalId) Apply(IStoreSession session, UserRecord user, WithdrawalRequest request, DateTimeOffset now)
    {
        var product = session.Products(null).FirstOrDefault(p => p.Id == request.ProductId);
        if (product is null)
        {
            return (ReqCode.ProductNotFound, Messages.For(ReqCode.ProductNotFound), null);
        }
        if (request.CountryId < 0)
        {
            return (ReqCode.ParameterError, "Please choose your country.", null);
        }
        if (session.Countries().All(c => c.Id != request.CountryId))
        {
            return (ReqCode.ParameterError, "This country is not available.", null);
        }
        long atMs = now.ToUnixTimeMilliseconds();
        long dayStartMs = now.ToUnixTimeSeconds() / 86_400 * 86_400_000;
        if (session.CountLiveWithdrawals(user.Id, dayStartMs) >= _options.DailyWithdrawalLimit)
        {
            return (ReqCode.ExceedsDailyLimit, "You have made today's withdrawals; come back tomorrow.", null);
        }
        decimal balance = session.GetValue(user.Id, product.DataKey) ?? 0m;
        if (balance < product.Cost)
        {
            return (ReqCode.InsufficientBalance, Messages.For(ReqCode.InsufficientBalance), null);
        }
        PlayerService.Credit(session, user.Id, product.DataKey, -product.Cost, DebitSource, atMs);
        long id = session.InsertWithdrawal(new WithdrawalRecord(
            0, user.Id, product.Id, product.DataKey, product.Cost, request.CountryId, request.Phone, request.Email,
            WithdrawalRecord.Pending, atMs, null));
        return (ReqCode.Success, "success", id);
    }

    /// <summary>How many of a player's own withdrawals their list shows.</summary>
    public const int OwnListLimit = 50;

    /// <summary>How many approvals the ticker hears of, and how far back.</summary>
    public const int RecentLimit = 20;

    public static readonly TimeSpan RecentWindow = TimeSpan.FromDays(7);

    /// <summary>The player's own withdrawals, newest first.</summary>
    public Task<IReadOnlyList<PlayerWithdrawal>> OwnAsync(string userId) =>
        store.RunAsync(session => session.UserWithdrawals(userId, OwnListLimit));

    /// <summary>The latest approvals of the last seven days, newest first: product and time, nothing of whose.</summary>
    public Task<IReadOnlyList<ApprovedWithdrawal>> RecentAsync(DateTimeOffset now) =>
        store.RunAsync(session => session.ApprovedSince((now - RecentWindow).ToUnixTimeMilliseconds(), RecentLimit));

    /// <summary>All of them, the oldest pending first (the next to decide); only pending ones unless <paramref name="all"/>.</summary>
    public Task<IReadOnlyList<WithdrawalRecord>> ListAsync(bool all) =>
        store.RunAsync(session => session.ListWithdrawals(pendingOnly: !all));

    /// <summary>
    /// Approves or rejects a pending withdrawal; a rejection refunds its cost. A decided one stays as it is. The
    /// decision is audited under <paramref name="actor"/> in the same transaction.
    /// </summary>
    public Task<Decision> DecideAsync(long id, bool approve, DateTimeOffset now, string actor) =>
        store.RunAsync(session =>
        {
            var withdrawal = session.FindWithdrawal(id);
            if (withdrawal is null)
            {
                return new Decision(DecisionOutcome.NotFound, null);
            }
            if (withdrawal.Status != WithdrawalRecord.Pending)
            {
                return new Decision(DecisionOutcome.AlreadyDecided, withdrawal);
            }
            long atMs = now.ToUnixTimeMilliseconds();
            string status = approve ? WithdrawalRecord.Approved : WithdrawalRecord.Rejected;
            session.DecideWithdrawal(id, status, atMs);
            if (!approve)
            {
                // The player's row is locked first, as every change of their balance does.
                session.FindUser(withdrawal.UserId);
                PlayerService.Credit(session, withdrawal.UserId, withdrawal.DataKey, withdrawal.Cost, RefundSource, atMs);
            }
            ((IAdminSession)session).AppendAudit(new AuditEntry(0, atMs, actor, approve ? "withdrawal approved" : "withdrawal rejected",
                "withdrawal " + id.ToString(System.Globalization.CultureInfo.InvariantCulture), WithdrawalRecord.Pending,
                approve ? status : $"{status}; {withdrawal.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture)} {withdrawal.DataKey} refunded to {withdrawal.UserId}"));
            return new Decision(DecisionOutcome.Done, withdrawal with { Status = status, DecidedAtMs = atMs });
        });
}

/// <summary>
/// A checked withdrawal request; the phone and e-mail are stored for the payout and never logged. Every retry of one
/// withdrawal carries the same <see cref="RequestId"/>.
/// </summary>
public sealed record WithdrawalRequest(int ProductId, int CountryId, string Phone, string Email, string RequestId);

public enum DecisionOutcome
{
    Done,
    NotFound,
    AlreadyDecided,
}

/// <summary>What an operator's decision did, with the withdrawal as it now stands.</summary>
public sealed record Decision(DecisionOutcome Outcome, WithdrawalRecord? Withdrawal);
