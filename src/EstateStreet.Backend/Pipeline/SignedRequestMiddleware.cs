using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using EstateStreet.Backend.Api;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend.Pipeline;

/// <summary>
/// The one pipeline in front of every signed endpoint: reads the fields, checks the app key and the signature
/// (constant time), the timestamp against the service's clock, and, for endpoints of a logged-in user, that the
/// user is known, not banned (writes) and within its rate (for the others, the caller's address is within its
/// rate); then hands the endpoint a <see cref="SignedRequest"/>.
/// Anything wrong is answered here with a refusal envelope.
/// </summary>
public sealed class SignedRequestMiddleware(RequestDelegate next, IOptions<BackendOptions> options, TimeProvider time, PlayerService players)
{
    private readonly BackendOptions _options = options.Value;
    private readonly byte[] _appKey = Encoding.UTF8.GetBytes(options.Value.AppKey);

    public async Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var endpoint = context.GetEndpoint()?.Metadata.GetMetadata<SignedEndpoint>();
        if (endpoint is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        RequestFields fields;
        try
        {
            fields = HttpMethods.IsGet(context.Request.Method)
                ? RequestFields.FromQuery(context.Request.Query)
                : await RequestFields.FromBodyAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (FieldException e)
        {
            await Envelope.Refuse(ReqCode.ParameterError, e.Message).ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        var (refusal, request) = Check(fields, endpoint);
        if (refusal is not null)
        {
            await refusal.ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        if (endpoint.RequiresUser && !endpoint.AdmitsInItsWork && await players.AdmitAsync(request!.Admission).ConfigureAwait(false) is { } denied)
        {
            await Envelope.Refuse(denied, Messages.For(denied)).ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        // Endpoints used before a login are limited by the caller's address instead.
        if (!endpoint.RequiresUser && !endpoint.AdmitsInItsWork
            && await players.AdmitAddressAsync(ClientAddress.Of(context), request!.Now).ConfigureAwait(false) is { } tooFast)
        {
            await Envelope.Refuse(tooFast, Messages.For(tooFast)).ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        context.Features.Set(request);
        await next(context).ConfigureAwait(false);
    }

    private (Envelope? Refusal, SignedRequest? Request) Check(RequestFields fields, SignedEndpoint endpoint)
    {
        string timestampText, appKey, sign;
        string? userId;
        try
        {
            timestampText = fields.RequiredTextOrNumber("timestamp", 20);
            appKey = fields.RequiredText("appKey", 128);
            fields.RequiredText("version", 64);
            sign = fields.RequiredText("sign", 64);
            userId = fields.OptionalText("userId", 64);
        }
        catch (FieldException e)
        {
            return (Envelope.Refuse(ReqCode.ParameterError, e.Message), null);
        }
        bool keyMatches = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(appKey), _appKey);
        bool signMatches = Signature.Matches(Signature.Sign(fields.Texts, _options.AppSecret), sign);
        if (!keyMatches || !signMatches)
        {
            return (Envelope.Refuse(ReqCode.SignError, Messages.For(ReqCode.SignError)), null);
        }
        if (!long.TryParse(timestampText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long timestamp))
        {
            return (Envelope.Refuse(ReqCode.ParameterError, "Field \"timestamp\" must be whole Unix seconds."), null);
        }
        var now = time.GetUtcNow();
        if (endpoint.CheckTimestamp && Math.Abs((decimal)now.ToUnixTimeSeconds() - timestamp) > _options.TimestampWindowSeconds)
        {
            return (Envelope.Refuse(ReqCode.RequestTimedOut, Messages.For(ReqCode.RequestTimedOut)), null);
        }
        if (string.IsNullOrEmpty(userId))
        {
            userId = null;
            if (endpoint.RequiresUser)
            {
                return (Envelope.Refuse(ReqCode.NotLoggedIn, Messages.For(ReqCode.NotLoggedIn)), null);
            }
        }
        return (null, new SignedRequest(fields, userId, now, endpoint));
    }
}
