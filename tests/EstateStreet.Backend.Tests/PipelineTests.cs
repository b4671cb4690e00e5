/*
 * Checks what the service does with a request before its endpoint acts: the signature, the
 * timestamp window, the user id, and the shape and characters of the fields. ApiClient.Fields
 * builds a signed field list, with the timestamp first, the version third and the signature last.
 * Tests that alter a list must sign it again, or the signature would be refused instead of the
 * field under test. Besides the answer code, many tests count rows to show that a refused request
 * stored nothing.
 */
namespace EstateStreet.Backend.Tests;

public sealed class PipelineServer : BackendServer
{
    /// <summary>
    /// The tests step on both sides of this value: 300 seconds off is accepted and 301 is not,
    /// whether early or late.
    /// </summary>
    protected override void Configure(BackendOptions settings) => settings.TimestampWindowSeconds = 300;
}

/// <summary>The checks every request passes before its endpoint: timestamp window, user, and well-formed fields.</summary>
public sealed class PipelineTests(PipelineServer server) : BackendTest<PipelineServer>(server)
{
    [Theory]
    [InlineData(-300, 0)]
    [InlineData(300, 0)]
    [InlineData(-301, 10010)]
    [InlineData(301, 10010)]
    [InlineData(-86_400, 10010)]
    public async Task The_timestamp_must_be_within_the_window_either_way(long offset, int code)
    {
        // Registered with the present time, so the shifted timestamp affects just the two calls
        // under test.
        string userId = await Api.RegisterAsync();
        var query = ApiClient.Fields(Api.Now + offset, userId, [("dataKey", "gem")]);
        // The window is checked on a GET with its fields in the query as well as on a POST with a
        // JSON body.
        Assert.Equal(code, (await Api.GetRawAsync("sign/user/data/query", query)).Code);
        var change = ApiClient.Fields(Api.Now + offset, userId, [("dataKey", "gem"), ("value", 7), ("source", "test"), ("type", "increase")]);
        Assert.Equal(code, (await Api.PostRawAsync("sign/user/data/change", ApiClient.Json(change))).Code);
        // The balance shows whether the change was really applied: 7 inside the window, 0 when it
        // was refused.
        Assert.Equal(code == 0 ? 7m : 0m, await Api.BalanceAsync(userId));
    }

    [Theory]
    [InlineData(-400_000_000)]
    [InlineData(1_000)]
    [InlineData(400_000_000)]
    public async Task Time_answers_the_service_clock_to_a_device_far_off_it(long offset)
    {
        // Even the smallest offset, 1000 seconds, is outside the 300-second window, and the
        // largest is over twelve years. The time endpoint must answer anyway, because a device
        // with a wrong clock needs it to learn the right time.
        var answer = await Api.GetRawAsync("time", ApiClient.Fields(Api.Now + offset, null, []));
        Assert.Equal(0, answer.Code);
        Assert.Equal(Server.Time.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture), answer.Text("timestamp"));
    }

    [Fact]
    public async Task Time_still_needs_a_valid_signature()
    {
        // The timestamp is 5000 seconds old as well, so this shows that being exempt from the
        // window does not exempt the endpoint from the signature check.
        var fields = ApiClient.Fields(Api.Now - 5000, null, [], secret: "wrong");
        Assert.Equal(10009, (await Api.GetRawAsync("time", fields)).Code);
    }

    [Fact]
    public async Task Endpoints_for_a_user_need_a_known_user_id()
    {
        // A null id, an empty one and a well-formed one that belongs to nobody give the same code.
        Assert.Equal(10002, (await Api.GetAsync("sign/user/data/query", null, ("dataKey", "gem"))).Code);
        Assert.Equal(10002, (await Api.GetAsync("sign/user/data/query", "", ("dataKey", "gem"))).Code);
        Assert.Equal(10002, (await Api.GetAsync("sign/user/data/query", "0123456789abcdef0123456789abcdef", ("dataKey", "gem"))).Code);
        Assert.Equal(10002, (await Api.ChangeAsync("0123456789abcdef0123456789abcdef", 5)).Code);
        // A refused change must not create a balance for the unknown id.
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM player_values WHERE user_id = '0123456789abcdef0123456789abcdef'"));
    }

    /// <summary>
    /// The first string of each case names it in the failure message, and the second is sent as the
    /// raw body.
    /// </summary>
    public static TheoryData<string, string> MalformedBodies()
    {
        // This is 1,048,576 characters, built here so that the case is a single huge but otherwise
        // valid JSON string.
        string big = new('x', 1024 * 1024);
        return new TheoryData<string, string>
        {
            { "not JSON", "this is not json" },
            { "truncated JSON", "{\"timestamp\":\"1\",\"appKey\":" },
            { "a JSON array", "[1,2,3]" },
            { "two objects", "{}{}" },
            { "an empty body", "" },
            { "a nested object", "{\"timestamp\":{\"a\":1}}" },
            { "a boolean value", "{\"timestamp\":true}" },
            { "a 1 MB field", "{\"timestamp\":\"" + big + "\"}" },
            { "a duplicated key", "{\"timestamp\":\"1\",\"timestamp\":\"2\"}" },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_body_is_a_parameter_error(string what, string body)
    {
        // One of the paths registers users, so the count is taken first and compared at the end.
        long users = Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users");
        foreach (string path in new[] { "sign/register", "sign/user/login", "sign/user/data/change" })
        {
            var answer = await Api.PostRawAsync(path, body);
            // Assert.True with a message is used instead of Equal so that a failure says which
            // body and which path it was.
            Assert.True(answer.Code == 10000, $"{what} on {path}: code {answer.Code}");
            // Errors travel in the answer's code; the HTTP status stays 200.
            Assert.Equal(200, answer.Status);
            // The lines of a .NET stack trace contain " at ", so this catches exception details
            // leaking into the message.
            Assert.DoesNotContain(" at ", answer.MsgEn, StringComparison.Ordinal);
        }
        Assert.Equal(users, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users"));
    }

    /// <summary>
    /// Each case spoils one field of an otherwise good change, so the refusal can be put down to
    /// that field. The source of 129 characters is one over the longest that
    /// A_free_text_source_is_kept_as_sent accepts.
    /// </summary>
    public static TheoryData<string, (string, object)[]> BadChanges() => new()
    {
        { "value as a string", [("dataKey", "gem"), ("value", "5"), ("source", "test"), ("type", "increase")] },
        { "dataKey as a number", [("dataKey", 5), ("value", 5), ("source", "test"), ("type", "increase")] },
        { "no value", [("dataKey", "gem"), ("source", "test"), ("type", "increase")] },
        { "no dataKey", [("value", 5), ("source", "test"), ("type", "increase")] },
        { "no type", [("dataKey", "gem"), ("value", 5), ("source", "test")] },
        { "an unknown type", [("dataKey", "gem"), ("value", 5), ("source", "test"), ("type", "double")] },
        { "SQL in dataKey", [("dataKey", "gem'; DROP TABLE ledger; --"), ("value", 5), ("source", "test"), ("type", "increase")] },
        { "non-ASCII dataKey", [("dataKey", "宝石"), ("value", 5), ("source", "test"), ("type", "increase")] },
        { "an over-long source", [("dataKey", "gem"), ("value", 5), ("source", new string('s', 129)), ("type", "increase")] },
        { "source as a number", [("dataKey", "gem"), ("value", 5), ("source", 12), ("type", "increase")] },
        { "an over-long requestId", [("dataKey", "gem"), ("value", 5), ("source", "test"), ("type", "increase"), ("requestId", new string('r', 65))] },
    };

    [Theory]
    [MemberData(nameof(BadChanges))]
    public async Task A_signed_change_with_bad_fields_is_a_parameter_error_and_stores_nothing(string what, (string, object)[] call)
    {
        string userId = await Api.RegisterAsync();
        // The bad fields are signed like good ones, so the request gets past the signature and is
        // refused for its content.
        var answer = await Api.PostAsync("sign/user/data/change", userId, call);
        Assert.True(answer.Code == 10000, $"{what}: code {answer.Code} {answer.MsgEn}");
        Assert.NotEmpty(answer.MsgEn);
        // The three tables cover the booking, the balance and the remembered request id. A
        // leftover request id would matter most, as a corrected retry with the same id could be
        // taken for a repeat.
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", userId)));
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM player_values WHERE user_id = @u", ("@u", userId)));
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM change_requests WHERE user_id = @u", ("@u", userId)));
    }

    [Theory]
    [InlineData("wheel spin 3")]
    [InlineData("achievement: build 10 estates")]
    [InlineData("niveau-été ✨")]
    [InlineData("x' OR '1'='1")]
    [InlineData("")]
    [InlineData("a 128-character source ......................................................................................................end")]
    public async Task A_free_text_source_is_kept_as_sent(string source)
    {
        // Guards the literal used in the last case: it must stay at exactly 128 characters to test
        // the upper limit.
        Assert.Equal(128, "a 128-character source ......................................................................................................end".Length);
        // Each case has a new user, so the fixed request id "src-1" is a first use every time.
        string userId = await Api.RegisterAsync();
        var answer = await Api.ChangeAsync(userId, 5, source, requestId: "src-1");
        Assert.Equal((0, 5m), (answer.Code, answer.Value));
        // Quotes, accents and symbols must come back unchanged, which also shows that the text is
        // not spliced into SQL.
        Assert.Equal(source, Ledger.Text(Server.Database, "SELECT source FROM ledger WHERE user_id = @u", ("@u", userId)));
        // A retry is recognised by its source too.
        Assert.Equal((0, 5m), ((await Api.ChangeAsync(userId, 5, source, requestId: "src-1")).Code, await Api.BalanceAsync(userId)));
    }

    /// <summary>
    /// Each case holds a label, the path, whether a user id is sent, and the fields. They spread
    /// over several endpoints and end with a control character in a field name, since names need
    /// the check as much as values.
    /// </summary>
    public static TheoryData<string, string, bool, (string, object)[]> ControlCharacters() => new()
    {
        { "an escape sequence in a source", "sign/user/data/change", true, [("dataKey", "gem"), ("value", 5), ("source", "spin\u001b[2K"), ("type", "increase")] },
        { "a NUL in a source", "sign/user/data/change", true, [("dataKey", "gem"), ("value", 5), ("source", "spin\0"), ("type", "increase")] },
        { "a line break in a request id", "sign/user/data/change", true, [("dataKey", "gem"), ("value", 5), ("source", "x"), ("type", "increase"), ("requestId", "a\nb")] },
        { "a bell in a phone number", "h5/withdraw", true, [("productId", 1), ("countryId", 1), ("phone", "+1 555 0100\u0007"), ("email", "")] },
        { "an escape sequence in an e-mail", "h5/withdraw", true, [("productId", 1), ("countryId", 1), ("phone", "5550100"), ("email", "a\u001b]0;x@example.com")] },
        { "a carriage return in a referrer", "new/sourceChannelsCount", true, [("uniqueKey", "utm_source=x\r\nforged")] },
        { "a tab in an invitation code", "h5/invite", true, [("fromInviteCode", "AB\tCD")] },
        { "DEL in a device id", "sign/register", false, [("uniqueId", "device\u007f")] },
        { "a C1 control in a position", "new/mutualPush", false, [("position", "main\u0085")] },
        { "a control character in a field name", "sign/register", false, [("unique\u001bId", "device")] },
    };

    [Theory]
    [MemberData(nameof(ControlCharacters))]
    public async Task A_control_character_in_any_text_field_is_a_parameter_error_and_stores_nothing(string what, string path, bool asUser, (string, object)[] call)
    {
        string userId = await Api.RegisterAsync();
        // Some cases call sign/register, which would add a user if the text were let through. The
        // count comes after this test's own registration.
        long users = Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users");
        var answer = await Api.PostAsync(path, asUser ? userId : null, call);
        Assert.True(answer.Code == 10000, $"{what}: code {answer.Code} {answer.MsgEn}");
        Assert.Equal(users, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users"));
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", userId)));
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM withdrawals WHERE user_id = @u", ("@u", userId)));
        // Belongs to the referrer case: the channel of the new user must still be unset.
        Assert.Null(Ledger.Text(Server.Database, "SELECT source_channel FROM users WHERE id = @u", ("@u", userId)));
    }

    [Fact]
    public async Task A_control_character_in_a_common_field_is_a_parameter_error()
    {
        var fields = ApiClient.Fields(Api.Now, null, []);
        // Replaces the version, which is third in the list. The last member of the tuple says
        // whether the value is written to JSON as a bare number.
        fields[2] = ("version", "1.0\u001b[2J", false);
        // The signature is the last field and is computed over the others, so it is left out of
        // its own input. Without signing again, the answer could be the signature error 10009
        // instead of 10000.
        fields[^1] = ("sign", EstateStreet.Backend.Pipeline.Signature.Sign(fields.SkipLast(1).Select(f => KeyValuePair.Create(f.Key, f.Value)), BackendServer.Secret), false);
        Assert.Equal(10000, (await Api.GetRawAsync("time", fields)).Code);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-301, 10010)]
    [InlineData(301, 10010)]
    public async Task A_timestamp_sent_as_a_json_number_is_read_like_text(long offset, int code)
    {
        string userId = await Api.RegisterAsync();
        var fields = ApiClient.Fields(Api.Now + offset, userId, [("dataKey", "gem"), ("value", 7), ("source", "test"), ("type", "increase")]);
        // Changes how the timestamp is written and not its text. The signature covers the text, so
        // it still holds and need not be made again.
        fields[0] = (fields[0].Key, fields[0].Value, true);
        string body = ApiClient.Json(fields);
        // Makes sure that the body really carries a number without quotes; otherwise the test
        // would repeat the text case unnoticed.
        Assert.Contains($"\"timestamp\":{Api.Now + offset},", body, StringComparison.Ordinal);
        Assert.Equal(code, (await Api.PostRawAsync("sign/user/data/change", body)).Code);
        Assert.Equal(code == 0 ? 7m : 0m, await Api.BalanceAsync(userId));
    }

    [Theory]
    [InlineData("1.7e9")]
    [InlineData("1766491200.5")]
    public async Task A_numeric_timestamp_that_is_not_whole_seconds_is_a_parameter_error(string timestamp)
    {
        // The 0 is a placeholder, replaced on the next line.
        var fields = ApiClient.Fields(0, null, []);
        // 1.7e9 equals the whole number 1700000000 but is refused for its notation, and the other
        // case for its fraction.
        fields[0] = ("timestamp", timestamp, true);
        fields[^1] = ("sign", EstateStreet.Backend.Pipeline.Signature.Sign(fields.SkipLast(1).Select(f => KeyValuePair.Create(f.Key, f.Value)), BackendServer.Secret), false);
        // The code is 10000 and not 10010: the timestamp cannot be read, which is different from
        // being outside the window.
        Assert.Equal(10000, (await Api.PostRawAsync("sign/register", ApiClient.Json(fields))).Code);
    }

    [Fact]
    public async Task A_query_with_a_bad_data_key_is_a_parameter_error()
    {
        string userId = await Api.RegisterAsync();
        // The user is known and the request signed, so what remains to refuse is the key: first a
        // malformed one, then none.
        Assert.Equal(10000, (await Api.GetAsync("sign/user/data/query", userId, ("dataKey", "gem' OR 1=1 --"))).Code);
        Assert.Equal(10000, (await Api.GetAsync("sign/user/data/query", userId)).Code);
    }

    [Theory]
    [InlineData("timestamp")]
    [InlineData("appKey")]
    [InlineData("version")]
    [InlineData("sign")]
    public async Task A_missing_common_field_is_a_parameter_error(string field)
    {
        // Removing a field can leave the signature wrong or absent, which the next step handles.
        var fields = ApiClient.Fields(Api.Now, null, []).Where(f => f.Key != field).ToList();
        // When another field was removed, the signature is still last and must be made again over
        // what is left. When the signature itself was removed, the last entry is an ordinary field
        // and must not be overwritten.
        if (field != "sign")
        {
            fields[^1] = ("sign", EstateStreet.Backend.Pipeline.Signature.Sign(fields.SkipLast(1).Select(f => KeyValuePair.Create(f.Key, f.Value)), BackendServer.Secret), false);
        }
        Assert.Equal(10000, (await Api.PostRawAsync("sign/register", ApiClient.Json(fields))).Code);
    }

    [Fact]
    public async Task A_signed_non_numeric_timestamp_is_a_parameter_error()
    {
        var fields = ApiClient.Fields(0, null, []);
        // Signed again below, so the word is refused as a timestamp and not as a tampered field.
        fields[0] = ("timestamp", "soon", false);
        fields[^1] = ("sign", EstateStreet.Backend.Pipeline.Signature.Sign(fields.SkipLast(1).Select(f => KeyValuePair.Create(f.Key, f.Value)), BackendServer.Secret), false);
        Assert.Equal(10000, (await Api.PostRawAsync("sign/register", ApiClient.Json(fields))).Code);
    }

    [Fact]
    public async Task Unknown_paths_and_wrong_methods_get_an_envelope_with_status_200()
    {
        long users = Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users");
        // A path that does not exist still answers in the service's own format, so a client can
        // parse it like any other error.
        var unknown = await Api.GetAsync("h5/nothing", null);
        Assert.Equal((200, 10000), (unknown.Status, unknown.Code));
        // The path exists but takes POST; a GET must neither register anybody nor fall back to a
        // bare HTTP error.
        var wrongMethod = await Api.GetAsync("sign/register", null);
        Assert.Equal((200, 10000), (wrongMethod.Status, wrongMethod.Code));
        Assert.Equal(users, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users"));
    }
}
