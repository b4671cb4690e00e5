/*
 * Changes and reads one named value of a player. Change turns an unsigned amount and a direction
 * into a signed change and passes it to PlayerService, which applies it and reports the balance;
 * Query only reads. Both answer with the same single "value" number.
 */
using System.Text.Json;
using EstateStreet.Backend.Pipeline;

namespace EstateStreet.Backend.Api;

/// <summary>"sign/user/data/change" and "sign/user/data/query": a player's values (the gem balance is "gem").</summary>
public static class UserDataApi
{
    public static IEndpointRouteBuilder MapUserDataApi(this IEndpointRouteBuilder api)
    {
        api.MapPost("sign/user/data/change", Change).WithMetadata(new SignedEndpoint(IsWrite: true, AdmitsInItsWork: true));
        api.MapGet("sign/user/data/query", Query).WithMetadata(new SignedEndpoint());
        return api;
    }

    internal static async Task<Envelope> Change(SignedRequest request, PlayerService players)
    {
        var fields = request.Fields;
        string dataKey = FieldRules.DataKey(fields);
        // Taken as text so that a number that cannot be used is refused below with its own code
        // and not as a malformed field.
        string amountText = fields.RequiredNumberText("value");
        string source = FieldRules.Source(fields);
        string type = fields.RequiredText("type", 16);
        string? requestId = FieldRules.OptionalName(fields, "requestId");
        // An empty id is treated as none; otherwise requests with an empty id would all carry the
        // same one.
        if (requestId?.Length == 0)
        {
            requestId = null;
        }
        if (type is not ("increase" or "decrease"))
        {
            throw new FieldException("Field \"type\" must be \"increase\" or \"decrease\".");
        }
        if (FieldRules.Amount(amountText) is not { } amount)
        {
            return Envelope.Refuse(ReqCode.DataVerificationFailedNotThrough, "The amount is not a finite number.");
        }
        // The direction comes from "type" alone. Without this check a decrease of -5 would be
        // negated into a gain of 5. Zero passes.
        if (amount < 0)
        {
            return Envelope.Refuse(ReqCode.DataVerificationFailedNotThrough, "The amount must not be negative.");
        }
        // An increase of 30 is sent as 30 and a decrease of 30 as -30. The admission goes along
        // because this endpoint is admitted within its own work.
        var answer = await players.ChangeAsync(
            request.Admission, new ChangeRequest(dataKey, type == "increase" ? amount : -amount, source, requestId)).ConfigureAwait(false);
        return answer.Code == ReqCode.Success ? Envelope.Ok(new ValueData(answer.Balance ?? 0)) : Envelope.Refuse(answer.Code, answer.Message);
    }

    internal static async Task<Envelope> Query(SignedRequest request, PlayerService players)
    {
        string dataKey = FieldRules.DataKey(request.Fields);
        // The user id cannot be null here, as the endpoint is mapped to require a user.
        return Envelope.Ok(new ValueData(await players.QueryAsync(request.UserId!, dataKey).ConfigureAwait(false)));
    }

    private sealed record ValueData(decimal Value) : IEnvelopeData
    {
        public void Write(Utf8JsonWriter writer) => writer.WriteNumber("value", Value);
    }
}
