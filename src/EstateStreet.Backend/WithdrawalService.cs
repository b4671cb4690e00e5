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

    public Task<(ReqCode Code, string Message)> WithdrawAsync(Admission admission, WithdrawalRequest request) =>
        store.RunAsync<(ReqCode, string)>(session =>
        {
            if (players.Admit(session, admission, out var user) is { } refused)
            {
                return (refused, Messages.For(refused));
            }
            var product = session.Products(null).FirstOrDefault(p => p.Id == request.ProductId);
            if (product is null)
            {
                return (ReqCode.ProductNotFound, Messages.For(ReqCode.ProductNotFound));
            }
            if (request.CountryId < 0)
            {
                return (ReqCode.ParameterError, "Please choose your country.");
            }
            if (session.Countries().All(c => c.Id != request.CountryId))
            {
                return (ReqCode.ParameterError, "This country is not available.");
            }
            long atMs = admission.Now.ToUnixTimeMilliseconds();
            long dayStartMs = admission.Now.ToUnixTimeSeconds() / 86_400 * 86_400_000;
            if (session.CountLiveWithdrawals(user!.Id, dayStartMs) >= _options.DailyWithdrawalLimit)
            {
                return (ReqCode.ExceedsDailyLimit, "You have made today's withdrawals; come back tomorrow.");
            }
            decimal balance = session.GetValue(user.Id, product.DataKey) ?? 0m;
            if (balance < product.Cost)
            {
                return (ReqCode.InsufficientBalance, Messages.For(ReqCode.InsufficientBalance));
            }
            PlayerService.Credit(session, user.Id, product.DataKey, -product.Cost, DebitSource, atMs);
            session.InsertWithdrawal(new WithdrawalRecord(
                0, user.Id, product.Id, product.DataKey, product.Cost, request.CountryId, request.Phone, request.Email,
                WithdrawalRecord.Pending, atMs, null));
            return (ReqCode.Success, "success");
        });

    /// <summary>All of them, the oldest pending first (the next to decide); only pending ones unless <paramref name="all"/>.</summary>
    public Task<IReadOnlyList<WithdrawalRecord>> ListAsync(bool all) =>
        store.RunAsync(session => session.ListWithdrawals(pendingOnly: !all));

    /// <summary>Approves or rejects a pending withdrawal; a rejection refunds its cost. A decided one stays as it is.</summary>
    public Task<Decision> DecideAsync(long id, bool approve, DateTimeOffset now) =>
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
            return new Decision(DecisionOutcome.Done, withdrawal with { Status = status, DecidedAtMs = atMs });
        });
}

/// <summary>A checked withdrawal request; the phone and e-mail are stored for the payout and never logged.</summary>
public sealed record WithdrawalRequest(int ProductId, int CountryId, string Phone, string Email);

public enum DecisionOutcome
{
    Done,
    NotFound,
    AlreadyDecided,
}

/// <summary>What an operator's decision did, with the withdrawal as it now stands.</summary>
public sealed record Decision(DecisionOutcome Outcome, WithdrawalRecord? Withdrawal);
