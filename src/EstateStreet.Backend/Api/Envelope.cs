using System.Text.Json;

namespace EstateStreet.Backend.Api;

/// <summary>The payload of a successful answer, written straight into the envelope's "data" member.</summary>
public interface IEnvelopeData
{
    void Write(Utf8JsonWriter writer);
}

/// <summary>
/// Every answer: <c>{"code":..,"msg":..,"msgEn":..,"data":{..}}</c>, always with HTTP status 200, because the
/// client treats an error status on a GET as no answer and retries it for ever.
/// </summary>
public sealed class Envelope : IResult
{
    public const string CodeItem = "estate.code";

    private readonly IEnvelopeData? _data;

    private Envelope(ReqCode code, string message, IEnvelopeData? data)
    {
        Code = code;
        Message = message;
        _data = data;
    }

    public ReqCode Code { get; }

    public string Message { get; }

    public static Envelope Ok(IEnvelopeData? data = null) => new(ReqCode.Success, "success", data);

    public static Envelope Refuse(ReqCode code, string message) => new(code, message, null);

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        httpContext.Items[CodeItem] = Code;
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        var writer = new Utf8JsonWriter(response.BodyWriter);
        await using (writer.ConfigureAwait(false))
        {
            writer.WriteStartObject();
            writer.WriteNumber("code", (int)Code);
            writer.WriteString("msg", Message);
            writer.WriteString("msgEn", Message);
            writer.WriteStartObject("data");
            _data?.Write(writer);
            writer.WriteEndObject();
            writer.WriteEndObject();
            await writer.FlushAsync(httpContext.RequestAborted).ConfigureAwait(false);
        }
    }
}
