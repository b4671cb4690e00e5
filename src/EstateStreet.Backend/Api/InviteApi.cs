/*
 * Answers three signed endpoints by handing the request's Admission to InvitationService and
 * wrapping the outcome in an Envelope. The service decides; the handlers only read fields and
 * translate its ReqCode, so a refusal also leaves as HTTP 200 with the code in the body. UserInfo
 * is the one that returns data: it builds the links, which need the request and the settings, and
 * gives them to UserInfoData, which writes its members when the envelope is executed.
 */
using System.Text.Json;
using EstateStreet.Backend.Pipeline;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend.Api;

/// <summary>"h5/invite", "h5/userInfo" and "new/sourceChannelsCount": invitations and where a player came from.</summary>
public static class InviteApi
{
    public static IEndpointRouteBuilder MapInviteApi(this IEndpointRouteBuilder api)
    {
        api.MapPost("h5/invite", Invite).WithMetadata(new SignedEndpoint(IsWrite: true, AdmitsInItsWork: true));
        api.MapGet("h5/userInfo", UserInfo).WithMetadata(new SignedEndpoint(AdmitsInItsWork: true));
        api.MapPost("new/sourceChannelsCount", SourceChannel).WithMetadata(new SignedEndpoint(IsWrite: true, AdmitsInItsWork: true));
        return api;
    }

    internal static async Task<Envelope> Invite(SignedRequest request, InvitationService invitations)
    {
        string code = request.Fields.RequiredText("fromInviteCode", 32);
        var answer = await invitations.InviteAsync(request.Admission, code).ConfigureAwait(false);
        return answer == ReqCode.Success ? Envelope.Ok() : Envelope.Refuse(answer, Messages.For(answer));
    }

    internal static async Task<Envelope> UserInfo(SignedRequest request, InvitationService invitations, IOptions<BackendOptions> options, HttpRequest http)
    {
        var (code, info) = await invitations.InfoAsync(request.Admission).ConfigureAwait(false);
        // A null info decides the refusal, not the code, which is not read again once info is
        // present.
        if (info is null)
        {
            return Envelope.Refuse(code, Messages.For(code));
        }
        var settings = options.Value;
        // The escaped code is put straight behind InviteBaseUrl with no separator, so that setting
        // must end with whatever precedes the code, such as "/" or "=". Without a currency the
        // picture is "", not a link to no file.
        return Envelope.Ok(new UserInfoData(
            info,
            settings.InviteBaseUrl + Uri.EscapeDataString(info.User.InviteCode),
            info.Currency is { } currency ? MediaUrls.For(http, currency.Img) : "",
            settings));
    }

    internal static async Task<Envelope> SourceChannel(SignedRequest request, InvitationService invitations)
    {
        // An absent key is passed on as "", leaving the service to judge it.
        string channel = request.Fields.OptionalText("uniqueKey", 512) ?? "";
        var answer = await invitations.SourceChannelAsync(request.Admission, channel).ConfigureAwait(false);
        return answer == ReqCode.Success ? Envelope.Ok() : Envelope.Refuse(answer, Messages.For(answer));
    }

    private sealed record UserInfoData(InviteInfo Info, string InviteUrl, string CurrencyImg, BackendOptions Settings) : IEnvelopeData
    {
        /// <summary>
        /// Writes bare members only: Envelope has already opened the "data" object and closes it
        /// afterwards, so starting another object here would make the JSON writer throw.
        /// </summary>
        public void Write(Utf8JsonWriter writer)
        {
            var user = Info.User;
            writer.WriteNumber("id", user.RecordId);
            writer.WriteNumber("appId", Settings.AppId);
            writer.WriteString("inviteCode", user.InviteCode);
            writer.WriteString("fromInviteCode", user.FromInviteCode ?? "");
            writer.WriteString("lastLoginAt", user.LastLoginAtMs is { } login ? MediaUrls.Time(login) : "");
            writer.WriteString("createdAt", MediaUrls.Time(user.CreatedAtMs));
            // Takes the later of the two times, so updatedAt is never before createdAt: updated 0
            // and created 5000 gives 5000.
            writer.WriteString("updatedAt", MediaUrls.Time(Math.Max(user.UpdatedAtMs, user.CreatedAtMs)));
            // Counts the screen could be padded with; this service shows only what happened.
            writer.WriteNumber("inviterFakeAmount", 0);
            writer.WriteNumber("invitedFakeAmount", 0);
            writer.WriteString("appName", Settings.AppName);
            writer.WriteNumber("inviteAmount", Info.InvitedCount);
            // Drops the fraction, so 12.9 is sent as 12; an amount beyond the range of long would
            // throw in the cast.
            writer.WriteNumber("inviteReward", (long)decimal.Truncate(Info.InviteReward));
            // Without a currency, the id is 0 and the picture and name are "", so the members are
            // present either way.
            writer.WriteNumber("appDataParamId", Info.Currency?.Id ?? 0);
            writer.WriteString("appDataParamImg", CurrencyImg);
            writer.WriteString("appDataParamName", Info.Currency?.Name ?? "");
            writer.WriteString("dataKey", PlayerService.GemKey);
            writer.WriteString("inviteUrl", InviteUrl);
            // These two amounts come from the settings, whereas inviteReward above comes from the
            // service's answer for this request.
            writer.WriteNumber("inviteRewardAmount", Settings.InviteRewardAmount);
            writer.WriteNumber("fillInviteRewardAmount", Settings.FillInviteRewardAmount);
        }
    }
}
