/*
 * Gives new players an id and logs known ones in. Both handlers check the optional device id, then
 * leave the work to PlayerService, which answers with a code and a user. A missing user means
 * refusal, and the code is then put into words by Messages; otherwise a private record writes the
 * user's fields as JSON.
 */
using System.Text.Json;
using EstateStreet.Backend.Pipeline;
using EstateStreet.Backend.Storage;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend.Api;

/// <summary>"sign/register" and "sign/user/login": handing out user ids and logging players in.</summary>
public static class SignApi
{
    /// <summary>
    /// The longest device id accepted, the same for both endpoints.
    /// </summary>
    private const int MaxUniqueIdLength = 128;

    public static IEndpointRouteBuilder MapSignApi(this IEndpointRouteBuilder api)
    {
        // Both check the caller's address rate in their own work (a login only when it makes a new user).
        api.MapPost("sign/register", Register).WithMetadata(new SignedEndpoint(RequiresUser: false, IsWrite: true, AdmitsInItsWork: true));
        // Counts as a write because a login can create a user, and needs none beforehand for the
        // same reason.
        api.MapPost("sign/user/login", Login).WithMetadata(new SignedEndpoint(RequiresUser: false, IsWrite: true, AdmitsInItsWork: true));
        return api;
    }

    internal static async Task<Envelope> Register(SignedRequest request, PlayerService players, HttpContext http)
    {
        // A device id may come along; ids are ours to hand out, so it is checked but not trusted for anything.
        request.Fields.OptionalText("uniqueId", MaxUniqueIdLength);
        // The null check on the user decides the outcome, and the code is used only for a refusal.
        var (code, user) = await players.RegisterAsync(ClientAddress.Of(http), request.Now).ConfigureAwait(false);
        return user is null ? Envelope.Refuse(code, Messages.For(code)) : Envelope.Ok(new RegisterData(user.Id, user.InviteCode));
    }

    internal static async Task<Envelope> Login(SignedRequest request, PlayerService players, IOptions<BackendOptions> options, HttpContext http)
    {
        // Called for its check alone; the value is dropped and plays no part in finding the user.
        request.Fields.OptionalText("uniqueId", MaxUniqueIdLength);
        // The user id may be absent, since this endpoint does not require one. The id to go on
        // with is the one in the answer.
        var (code, user) = await players.LoginAsync(request.UserId, ClientAddress.Of(http), request.Now).ConfigureAwait(false);
        if (user is null)
        {
            return Envelope.Refuse(code, Messages.For(code));
        }
        // The version and link come from the settings, not the player, so every login gets the
        // same two.
        return Envelope.Ok(new LoginData(user, options.Value.ForceVersion, options.Value.UpdateUrl));
    }

    private sealed record RegisterData(string UserId, string InviteCode) : IEnvelopeData
    {
        public void Write(Utf8JsonWriter writer)
        {
            writer.WriteString("userId", UserId);
            writer.WriteString("inviteCode", InviteCode);
        }
    }

    /// <summary>
    /// The block, warning and blacklist flags travel inside a successful answer: Login itself turns
    /// nobody away for them. An empty forceVersion is still written, and means that no version is
    /// demanded.
    /// </summary>
    private sealed record LoginData(UserRecord User, string ForceVersion, string UpdateUrl) : IEnvelopeData
    {
        public void Write(Utf8JsonWriter writer)
        {
            writer.WriteString("userId", User.Id);
            writer.WriteBoolean("inBlackList", User.InBlackList);
            writer.WriteBoolean("isBlock", User.IsBlock);
            writer.WriteBoolean("isWarn", User.IsWarn);
            writer.WriteBoolean("hasFilledInviteCode", User.HasFilledInviteCode);
            writer.WriteBoolean("isCloseGlobalDraw", User.IsCloseGlobalDraw);
            writer.WriteString("forceVersion", ForceVersion);
            writer.WriteString("updateUrl", UpdateUrl);
            writer.WriteString("inviteCode", User.InviteCode);
        }
    }
}
