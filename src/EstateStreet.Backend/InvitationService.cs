using EstateStreet.Backend.Api;
using EstateStreet.Backend.Pipeline;
using EstateStreet.Backend.Storage;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend;

/// <summary>
/// Invitations and the install referrer: a player enters one inviter's code once, and both players' rewards go
/// through the ledger in the same transaction as the record of it.
/// </summary>
public sealed class InvitationService(IBackendStore store, PlayerService players, IOptions<BackendOptions> options)
{
    /// <summary>Ledger reason of the inviter's reward.</summary>
    public const string InviterSource = "invite_reward";

    /// <summary>Ledger reason of the reward for entering a code.</summary>
    public const string InviteeSource = "invite_fill";

    private readonly BackendOptions _options = options.Value;

    public Task<ReqCode> InviteAsync(Admission admission, string inviteCode) =>
        store.RunAsync(session =>
        {
            if (players.Admit(session, admission, out var user) is { } refused)
            {
                return refused;
            }
            if (user!.HasFilledInviteCode)
            {
                return ReqCode.InvitationCodeExist;
            }
            var inviter = session.FindUserByInviteCode(inviteCode.Trim().ToUpperInvariant());
            if (inviter is null || inviter.Id == user.Id)
            {
                return ReqCode.InvitationCodeValid;
            }
            // Invitation gems count toward each player's daily gem limit like any other gain. A player over it enters
            // the code another day; an inviter over it gets what still fits, so no invitee is turned away for them.
            if (!players.FitsDailyLimit(session, user.Id, _options.FillInviteRewardAmount, admission.Now))
            {
                return ReqCode.ExceedsDailyLimit;
            }
            session.SetInviter(user.Id, inviter.Id, inviter.InviteCode, admission.Now.ToUnixTimeMilliseconds());
            players.CreditGemsWithinDailyLimit(session, user.Id, _options.FillInviteRewardAmount, InviteeSource, admission.Now);
            players.CreditGemsWithinDailyLimit(session, inviter.Id, _options.InviteRewardAmount, InviterSource, admission.Now);
            return ReqCode.Success;
        });

    /// <summary>What the invitation screen shows, or the refusal of the user checks.</summary>
    public Task<(ReqCode Code, InviteInfo? Info)> InfoAsync(Admission admission) =>
        store.RunAsync<(ReqCode, InviteInfo?)>(session =>
        {
            if (players.Admit(session, admission, out var user) is { } refused)
            {
                return (refused, null);
            }
            return (ReqCode.Success, new InviteInfo(
                user!,
                session.CountInvited(user!.Id),
                session.SumLedger(user.Id, PlayerService.GemKey, InviterSource),
                session.FindCurrency(PlayerService.GemKey)));
        });

    /// <summary>Keeps the first referrer a user reports; later reports are answered but change nothing.</summary>
    public Task<ReqCode> SourceChannelAsync(Admission admission, string channel) =>
        store.RunAsync(session =>
        {
            if (players.Admit(session, admission, out var user) is { } refused)
            {
                return refused;
            }
            if (user!.SourceChannel is null && channel.Length > 0)
            {
                session.SetSourceChannel(user.Id, channel, admission.Now.ToUnixTimeMilliseconds());
            }
            return ReqCode.Success;
        });
}

/// <summary>A player's invitation figures: whom they invited and what it earned them.</summary>
public sealed record InviteInfo(UserRecord User, long InvitedCount, decimal InviteReward, CurrencyRecord? Currency);
