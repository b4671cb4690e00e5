using System.Globalization;
using System.Text.Json;
using EstateStreet.Backend.Pipeline;

namespace EstateStreet.Backend.Api;

/// <summary>"time": the service's clock, so the client can correct its own. Exempt from the timestamp window.</summary>
public static class TimeApi
{
    public static IEndpointRouteBuilder MapTimeApi(this IEndpointRouteBuilder api)
    {
        api.MapGet("time", GetTime).WithMetadata(new SignedEndpoint(RequiresUser: false, CheckTimestamp: false));
        return api;
    }

    internal static Envelope GetTime(SignedRequest request) =>
        Envelope.Ok(new TimeData(request.Now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)));

    private sealed record TimeData(string Timestamp) : IEnvelopeData
    {
        public void Write(Utf8JsonWriter writer) => writer.WriteString("timestamp", Timestamp);
    }
}
