/*
 * Sends signed requests to the service under test and turns each reply into an Answer. GetAsync
 * and PostAsync build the signed list with Fields, then hand it to GetRawAsync as a query string
 * or, through Json, to PostRawAsync as a body. The raw methods take prepared input, so a test can
 * alter a request after signing. RegisterAsync, ChangeAsync and BalanceAsync wrap common calls on
 * top of these.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using EstateStreet.Backend.Pipeline;

namespace EstateStreet.Backend.Tests;

/// <summary>One answer: the envelope's members, and the HTTP status it came with.</summary>
public sealed record Answer(int Status, int Code, string MsgEn, JsonElement Data)
{
    /// <summary>
    /// Throws when the data has no such key; a JSON null would come back as null despite the return
    /// type.
    /// </summary>
    public string Text(string key) => Data.GetProperty(key).GetString()!;

    public decimal Value => Data.GetProperty("value").GetDecimal();
}

/// <summary>
/// Talks to the service the way the game's client does: common fields first (timestamp from the test clock,
/// appKey, version, userId when given), then the call's fields, then "sign"; a query string for GET, JSON for POST.
/// </summary>
public sealed class ApiClient(string baseUrl, TimeProvider time) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Read afresh for each request, so advancing the test clock also moves the timestamps being
    /// signed.
    /// </summary>
    public long Now => time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The Host header to send instead of the address's own (as behind a proxy or another name).</summary>
    public string? Host
    {
        get => _http.DefaultRequestHeaders.Host;
        init => _http.DefaultRequestHeaders.Host = value;
    }

    /// <summary>The signed fields of a request, in sending order; numbers are written unquoted in JSON.</summary>
    public static List<(string Key, string Value, bool IsNumber)> Fields(
        long timestamp, string? userId, IEnumerable<(string Key, object Value)> call, string secret = BackendServer.Secret, string appKey = BackendServer.AppKey)
    {
        var fields = new List<(string Key, string Value, bool IsNumber)>
        {
            ("timestamp", timestamp.ToString(CultureInfo.InvariantCulture), false),
            ("appKey", appKey, false),
            ("version", "1.0.0", false),
        };
        if (userId is not null)
        {
            fields.Add(("userId", userId, false));
        }
        foreach (var (key, value) in call)
        {
            // Strings keep their quotes in JSON; other values become culture-independent text
            // marked as a number, so 5m is signed as "5" and written as 5.
            fields.Add(value is string text ? (key, text, false) : (key, Convert.ToString(value, CultureInfo.InvariantCulture)!, true));
        }
        // The signature is worked out before its own field is added, so it covers the fields above
        // but not itself. Passing another secret gives a request whose signature does not match
        // the server's.
        fields.Add(("sign", Signature.Sign(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)), secret), false));
        return fields;
    }

    public Task<Answer> GetAsync(string path, string? userId, params (string Key, object Value)[] call) =>
        GetRawAsync(path, Fields(Now, userId, call));

    public Task<Answer> PostAsync(string path, string? userId, params (string Key, object Value)[] call) =>
        PostRawAsync(path, Json(Fields(Now, userId, call)));

    public async Task<Answer> GetRawAsync(string path, IEnumerable<(string Key, string Value, bool IsNumber)> fields)
    {
        // Escaping both parts keeps an "&" or "=" inside a value from splitting the query; the
        // signature was made over the unescaped text.
        string query = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        using var response = await _http.GetAsync(new Uri($"/api/extApi/{path}?{query}", UriKind.Relative));
        return await ReadAsync(response);
    }

    public async Task<Answer> PostRawAsync(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync(new Uri($"/api/extApi/{path}", UriKind.Relative), content);
        return await ReadAsync(response);
    }

    /// <summary>
    /// Built by hand so that the fields keep their order and numbers appear with the very text that
    /// was signed.
    /// </summary>
    public static string Json(IEnumerable<(string Key, string Value, bool IsNumber)> fields)
    {
        var body = new StringBuilder("{");
        foreach (var (key, value, isNumber) in fields)
        {
            // A length above 1 means a field already follows the opening brace, so a comma is due.
            if (body.Length > 1)
            {
                body.Append(',');
            }
            body.Append(JsonSerializer.Serialize(key)).Append(':').Append(isNumber ? value : JsonSerializer.Serialize(value));
        }
        return body.Append('}').ToString();
    }

    /// <summary>Registers a new user and returns its id.</summary>
    public async Task<string> RegisterAsync()
    {
        var answer = await PostAsync("sign/register", null);
        Assert.Equal(0, answer.Code);
        return answer.Text("userId");
    }

    public Task<Answer> ChangeAsync(string userId, decimal delta, string source = "test", string key = "gem", string? requestId = null)
    {
        // The sign of the change travels in "type" and the amount is never negative: -5 becomes
        // value 5 with "decrease". Zero is also sent as "decrease".
        var call = new List<(string, object)> { ("dataKey", key), ("value", Math.Abs(delta)), ("source", source), ("type", delta > 0 ? "increase" : "decrease") };
        // Without an id the field is left out altogether, not sent empty.
        if (requestId is not null)
        {
            call.Add(("requestId", requestId));
        }
        return PostAsync("sign/user/data/change", userId, [.. call]);
    }

    public async Task<decimal> BalanceAsync(string userId, string key = "gem")
    {
        // The code is checked before the value is read, so a refused query fails the test on its
        // code.
        var answer = await GetAsync("sign/user/data/query", userId, ("dataKey", key));
        Assert.Equal(0, answer.Code);
        return answer.Value;
    }

    public void Dispose() => _http.Dispose();

    private static async Task<Answer> ReadAsync(HttpResponseMessage response)
    {
        // The HTTP status is not checked here but passed on, so refusals reach the test as
        // ordinary answers. A body that is not JSON, or lacks one of the three members, throws.
        string text = await response.Content.ReadAsStringAsync();
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        // Clone detaches the data from the document, which is disposed on return; without it,
        // reading the Answer later would throw.
        return new Answer((int)response.StatusCode, root.GetProperty("code").GetInt32(), root.GetProperty("msgEn").GetString()!, root.GetProperty("data").Clone());
    }
}
