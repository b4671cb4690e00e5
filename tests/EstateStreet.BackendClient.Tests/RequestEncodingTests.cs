/*
 * Checks how the client turns a call's fields into a signed request, as a JSON body or as a query
 * string. Most tests call BuildRequestData directly and need no server; the balance change test
 * sends a real request to see what arrives. The harness sets the client's clock, which makes
 * timestamps predictable, and a debug client logs the exact text it signs. Several tests pass the
 * result to the service's own RequestFields and Signature, so a change to encoding or signing on
 * one side alone makes them fail.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using EstateStreet.Backend.Pipeline;
using KavaSDK;

namespace EstateStreet.BackendClient.Tests;

public sealed class RequestEncodingTests
{
    /// <summary>
    /// Unix time in seconds. It has to be even, because the rounding cases expect Now plus a half
    /// to round back to Now.
    /// </summary>
    private const long Now = 1766400000;
    /// <summary>
    /// Placed unescaped in a regular expression below, so it must contain no characters that are
    /// special there.
    /// </summary>
    private const string User = "9f86d081884c7d659a2feaa0c55ad015";

    /// <summary>
    /// Without a user the userId key is left out altogether, not sent empty, and the sign comes
    /// last in each case.
    /// </summary>
    public static TheoryData<string?, bool, string[]> Orders() => new()
    {
        { null, false, ["timestamp", "appKey", "version", "sign"] },
        { User, false, ["timestamp", "appKey", "version", "userId", "sign"] },
        { null, true, ["timestamp", "appKey", "version", "dataKey", "sign"] },
        { User, true, ["timestamp", "appKey", "version", "userId", "dataKey", "sign"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Common_fields_come_first_user_id_fourth_when_known_then_the_call_fields_then_the_sign(string? userId, bool withCall, string[] keys)
    {
        using var harness = new ClientHarness(DateTimeOffset.FromUnixTimeSeconds(Now));
        var kava = harness.Client();
        kava.UserId = userId;
        var call = withCall ? new ReqFields { { "dataKey", "gem" } } : null;

        var query = kava.BuildRequestData(call, json: false);
        var body = kava.BuildRequestData(call, json: true);

        Assert.Equal(keys, query.Split('&').Select(p => p.Split('=')[0]));
        using var parsed = JsonDocument.Parse(body);
        Assert.Equal(keys, parsed.RootElement.EnumerateObject().Select(m => m.Name));
        // Both forms are built at the same clock time from the same fields, so equal signs show
        // that the signature does not depend on how the fields are encoded. The split works
        // because sign is the last field.
        Assert.Equal(parsed.RootElement.GetProperty("sign").GetString(), query.Split("sign=")[1]);
    }

    [Fact]
    public async Task A_balance_change_posts_its_fields_in_order_with_the_request_id_after_type_and_signs_them_sorted()
    {
        await using var server = await LocalServer.AnsweringAsync(200, """{"code":0,"msg":"ok","msgEn":"ok","data":{}}""");
        using var harness = new ClientHarness(DateTimeOffset.FromUnixTimeSeconds(Now));
        // Debug is needed for the log lines checked below, which show the signed text and the
        // posted body.
        var kava = harness.Client(server.BaseUrl, debug: true);
        kava.UserId = User;
        ReqContainer<ReqSync>? answer = null;

        kava.SyncData("gem", -20f, "level12_Double", "5d41402abc4b2a76b9719d911017c592", e => answer = e);
        harness.RunUntil(() => answer is not null, "the change's answer");

        var request = Assert.Single(server.Received);
        Assert.Equal(("POST", "/api/extApi/sign/user/data/change", "application/json"), (request.Method, request.Path, request.ContentType));
        // In a $$ string only doubled braces insert a value, so {40} remains a regular expression
        // count. The change of -20 goes out as value 20 with type "decrease".
        Assert.Matches(
            $$"""^\{"timestamp":"{{Now}}","appKey":"estate-street","version":"1\.0\.0","userId":"{{User}}","dataKey":"gem","value":20,"source":"level12_Double","type":"decrease","requestId":"5d41402abc4b2a76b9719d911017c592","sign":"[0-9a-f]{40}"}$""",
            request.Body);
        // The signed text has the fields sorted by name, not in body order, without the sign, and
        // ends with the timestamp once more, directly after the last value.
        Assert.Contains(
            $"签名appKey=estate-street&dataKey=gem&requestId=5d41402abc4b2a76b9719d911017c592&source=level12_Double&timestamp={Now}&type=decrease&userId={User}&value=20&version=1.0.0{Now}",
            harness.InfoLines);
        Assert.Contains($"Post请求接口:/api/extApi/sign/user/data/change, 参数:{request.Body}", harness.InfoLines);
        AssertServiceAccepts(request.Body);
    }

    /// <summary>
    /// Only a change above zero is an increase, so zero goes out as a decrease of 0.
    /// </summary>
    [Theory]
    [InlineData(50f, "50", "increase")]
    [InlineData(-30f, "30", "decrease")]
    [InlineData(0f, "0", "decrease")]
    [InlineData(2.5f, "2.5", "increase")]
    public void A_change_sends_its_size_and_direction_apart(float change, string value, string type)
    {
        using var harness = new ClientHarness();
        var kava = harness.Client(debug: true);
        kava.SyncData("gem", change, "test", Kava.NewRequestId(), null);

        // The request is logged during the call itself, so the test needs neither a server nor a
        // run of the host.
        var line = Assert.Single(harness.InfoLines, l => l.StartsWith("Post请求接口:", StringComparison.Ordinal));
        using var body = JsonDocument.Parse(line[line.IndexOf('{', StringComparison.Ordinal)..]);
        // The raw text would include quotes if the value were sent as a string, and would show
        // "50.0" if it were written with a decimal part.
        Assert.Equal(value, body.RootElement.GetProperty("value").GetRawText());
        Assert.Equal(type, body.RootElement.GetProperty("type").GetString());
    }

    [Fact]
    public void Texts_with_quotes_backslashes_and_control_characters_are_escaped_in_the_body_and_signed_as_sent()
    {
        using var harness = new ClientHarness();
        var kava = harness.Client();
        const string tricky = "say \"hi\" \\ to\ttab\nline \u0001 宝石 a/b";

        var body = kava.BuildRequestData(new ReqFields { { "uniqueId", tricky } }, json: true);

        // Only the quote, the backslash and control characters are escaped; the Chinese characters
        // and the slash go out as they are.
        Assert.Contains("\"uniqueId\":\"say \\\"hi\\\" \\\\ to\\ttab\\nline \\u0001 宝石 a/b\"", body, StringComparison.Ordinal);
        using var parsed = JsonDocument.Parse(body);
        Assert.Equal(tricky, parsed.RootElement.GetProperty("uniqueId").GetString());
        // The service refuses control characters in any field; quotes, backslashes and the rest it takes as signed.
        Assert.Throws<FieldException>(() => RequestFields.Parse(Encoding.UTF8.GetBytes(body)));
        AssertServiceAccepts(kava.BuildRequestData(new ReqFields { { "uniqueId", "say \"hi\" \\ to 宝石 a/b" } }, json: true));
    }

    [Fact]
    public void A_space_is_signed_as_plus_and_a_slash_as_percent_2f_but_both_are_sent_as_they_are()
    {
        using var harness = new ClientHarness(DateTimeOffset.FromUnixTimeSeconds(Now));
        var kava = harness.Client(debug: true);

        var body = kava.BuildRequestData(new ReqFields { { "uniqueId", "a b/c" } }, json: true);

        Assert.Contains("\"uniqueId\":\"a b/c\"", body, StringComparison.Ordinal);
        // The encoding applies only to the signed text, and its hex digits are lower case: %2f,
        // not %2F. A signer that encodes differently gets another sign for the same body.
        Assert.Contains($"签名appKey=estate-street&timestamp={Now}&uniqueId=a+b%2fc&version=1.0.0{Now}", harness.InfoLines);
    }

    [Fact]
    public void Numbers_are_unquoted_in_their_invariant_text_form_and_the_timestamp_is_a_quoted_string()
    {
        using var harness = new ClientHarness(DateTimeOffset.FromUnixTimeSeconds(Now));
        var kava = harness.Client();
        var previous = CultureInfo.CurrentCulture;
        // German formatting would write 2.5 as "2,5", which breaks the JSON, so this shows that
        // the current culture is not used.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        string body;
        try
        {
            body = kava.BuildRequestData(new ReqFields { { "mp_id", 17 }, { "num", 1 }, { "value", 2.5f }, { "third", 1f / 3 }, { "big", 100f }, { "ratio", 0.1 } }, json: true);
        }
        finally
        {
            // Restored even when building throws, so that later code does not run under the German
            // culture.
            CultureInfo.CurrentCulture = previous;
        }

        Assert.StartsWith($"{{\"timestamp\":\"{Now}\",", body, StringComparison.Ordinal);
        // One third as a float has seven digits here, where .NET's default text would be
        // 0.33333334, and 100f has no decimal part. The expected texts therefore fix the number
        // format as well as the culture.
        Assert.Contains("\"mp_id\":17,\"num\":1,\"value\":2.5,\"third\":0.3333333,\"big\":100,\"ratio\":0.1,", body, StringComparison.Ordinal);
        AssertServiceAccepts(body);
    }

    /// <summary>
    /// Both the rounding and the shift are in whole seconds. Now + 0.5 lies between Now and Now + 1
    /// and goes to the even Now; Now + 1.5 goes to the even Now + 2. A negative timediff moves the
    /// time back, here by 86400 seconds, one day.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, Now)]
    [InlineData(0.4, 0, Now)]
    [InlineData(0.5, 0, Now)]         // a half second rounds to the even neighbour...
    [InlineData(1.5, 0, Now + 2)]     // ...either way
    [InlineData(0.0, 1000, Now + 1000)]
    [InlineData(0.0, -86400, Now - 86400)]
    public void The_timestamp_sent_is_the_device_time_shifted_by_timediff(double fraction, long timediff, long sent)
    {
        using var harness = new ClientHarness(DateTimeOffset.FromUnixTimeSeconds(Now).AddSeconds(fraction));
        var kava = harness.Client();
        kava.timediff = timediff;

        using var body = JsonDocument.Parse(kava.BuildRequestData(null, json: true));
        Assert.Equal(sent.ToString(CultureInfo.InvariantCulture), body.RootElement.GetProperty("timestamp").GetString());
        Assert.StartsWith($"timestamp={sent}&", kava.BuildRequestData(null, json: false), StringComparison.Ordinal);
    }

    [Fact]
    public void A_get_value_that_would_break_the_query_is_percent_encoded_and_still_matches_its_sign()
    {
        using var harness = new ClientHarness();
        var kava = harness.Client();

        var query = kava.BuildRequestData(new ReqFields { { "dataKey", "gem" }, { "note", "a&b=c d+e#f" } }, json: false);

        // A raw & or = would split the value, # would end the query, and + would be read back as a
        // space. The space itself is sent as %20, although the signed text writes it as a plus.
        Assert.Contains("&dataKey=gem&note=a%26b%3Dc%20d%2Be%23f&", query, StringComparison.Ordinal);
        var fields = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(query);
        Assert.Equal("a&b=c d+e#f", fields["note"].ToString());
        // The list still contains the sign field, so the match relies on Signature.Sign leaving
        // that field out.
        var texts = fields.Select(f => KeyValuePair.Create(f.Key, f.Value.ToString())).ToList();
        Assert.True(Signature.Matches(Signature.Sign(texts, ClientHarness.Secret), fields["sign"].ToString()));
    }

    /// <summary>
    /// A call field with one of these names would put the same key into the request twice, so
    /// building it throws instead.
    /// </summary>
    [Theory]
    [InlineData("timestamp")]
    [InlineData("appKey")]
    [InlineData("version")]
    [InlineData("userId")]
    [InlineData("sign")]
    public void A_call_cannot_set_a_common_field(string key)
    {
        using var harness = new ClientHarness();
        var kava = harness.Client();
        Assert.Throws<ArgumentException>(() => kava.BuildRequestData(new ReqFields { { key, "x" } }, json: true));
    }

    /// <summary>
    /// The collection initializer adds the fields while the object is being built, so the exception
    /// comes before any request exists. NaN and infinity are refused because JSON has no number
    /// form for them.
    /// </summary>
    [Fact]
    public void Fields_refuse_a_repeated_key_and_a_number_that_is_not_finite()
    {
        Assert.Throws<ArgumentException>(() => new ReqFields { { "dataKey", "gem" }, { "dataKey", "coin" } });
        Assert.Throws<ArgumentException>(() => new ReqFields { { "value", float.NaN } });
        Assert.Throws<ArgumentException>(() => new ReqFields { { "value", double.PositiveInfinity } });
    }

    [Fact]
    public void Request_ids_are_fresh_for_every_change()
    {
        var ids = Enumerable.Range(0, 100).Select(_ => Kava.NewRequestId()).ToList();
        Assert.Equal(100, ids.Distinct().Count());
        // 32 lower-case hex digits without dashes, the same shape as the request id in the balance
        // change test.
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
    }

    /// <summary>
    /// Reads the body with the service's parser, signs the parsed fields again with the shared
    /// secret and compares the result with the sign sent. A field that the parser refuses throws
    /// here, which fails the test as well.
    /// </summary>
    private static void AssertServiceAccepts(string body)
    {
        var received = RequestFields.Parse(Encoding.UTF8.GetBytes(body));
        Assert.True(received.TryGet("sign", out var sign));
        Assert.True(Signature.Matches(Signature.Sign(received.Texts, ClientHarness.Secret), sign.Text));
    }
}
