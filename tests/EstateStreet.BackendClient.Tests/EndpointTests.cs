/*
 * Holds the client's operations to the wire format the service expects. The Endpoints table
 * describes each call once, and two theories run over its names: one inspects the request sent and
 * the answer delivered, the other a transfer that fails. A received GET or POST is first turned
 * into the same list of keys and raw JSON values, so that order, values and signature are checked
 * by the same code. Two further tests cover calls without a callback and a round trip through the
 * real backend.
 */
using System.Text;
using System.Text.Json;
using EstateStreet.Backend;
using EstateStreet.Backend.Pipeline;
using EstateStreet.Engine;
using KavaSDK;

namespace EstateStreet.BackendClient.Tests;

/// <summary>Every endpoint's path, method, fields in order, signature and callback, against a server on 127.0.0.1.</summary>
public sealed class EndpointTests
{
    /// <summary>
    /// Unix seconds. The harness clock starts here, which makes the timestamp field predictable.
    /// </summary>
    private const long Now = 1766400000;
    private const string User = "9f86d081884c7d659a2feaa0c55ad015";
    /// <summary>
    /// A refusal with an empty data object, so the same body can be read into every endpoint's
    /// container whatever its data type.
    /// </summary>
    private const string Warned = """{"code":10023,"msg":"警告","msgEn":"You have been warned","data":{}}""";

    /// <summary>
    /// These lead every request in this order; an operation's own fields follow, and sign comes
    /// last.
    /// </summary>
    private static readonly string[] Common = ["timestamp", "appKey", "version", "userId"];

    /// <summary>One operation: how to call it, and the method, path and call fields (raw JSON per value) it must send.</summary>
    private sealed record Endpoint(string Method, string Path, (string Key, string Json)[] Fields, Func<Kava, Action<(int Code, string? MsgEn)?>, RoutineHandle> Call);

    /// <summary>
    /// A new entry is picked up by both theories without further code. Values are raw JSON, so text
    /// keeps its quotes and numbers have none: productId is 3, while phone is a quoted string. For
    /// a GET every value must be quoted, because FromQuery turns all of them into JSON strings.
    /// </summary>
    private static readonly Dictionary<string, Endpoint> Endpoints = new()
    {
        ["QueryData"] = new("GET", "/api/extApi/sign/user/data/query", [("dataKey", "\"gem\"")],
            (k, done) => k.QueryData("gem", To<ReqQuery>(done))),
        ["SetSourceChannel"] = new("POST", "/api/extApi/new/sourceChannelsCount", [("uniqueKey", "\"utm_source=street&utm_medium=banner\"")],
            (k, done) => k.SetSourceChannel("utm_source=street&utm_medium=banner", To<ReqSourceChannel>(done))),
        ["Invite"] = new("POST", "/api/extApi/h5/invite", [("fromInviteCode", "\"K7Q2ZP\"")],
            (k, done) => k.Invite("K7Q2ZP", To<ReqInvite>(done))),
        ["Withdraw"] = new("POST", "/api/extApi/h5/withdraw",
            [("productId", "3"), ("countryId", "44"), ("phone", "\"+44 7700 900123\""), ("email", "\"rosa@example.org\""),
             ("requestId", "\"5d1c0f6a9e2b4c7d8a3f1e0b2c4d6e8f\"")],
            (k, done) => k.Withdraw(3, 44, "+44 7700 900123", "rosa@example.org", "5d1c0f6a9e2b4c7d8a3f1e0b2c4d6e8f", To<ReqWithdraw>(done))),
        ["GetCountries"] = new("GET", "/api/extApi/h5/countries", [], (k, done) => k.GetCountries(To<ReqCountries>(done))),
        ["GetProducts"] = new("GET", "/api/extApi/h5/products", [("dataKey", "\"gem\"")], (k, done) => k.GetProducts("gem", To<ReqProducts>(done))),
        ["GetUserInfo"] = new("GET", "/api/extApi/h5/userInfo", [], (k, done) => k.GetUserInfo(To<ReqUserInfo>(done))),
        ["GetAds"] = new("POST", "/api/extApi/new/switchAds", [], (k, done) => k.GetAds(To<ReqAds>(done))),
        ["GetMutualPush"] = new("POST", "/api/extApi/new/mutualPush", [("position", "\"Cashout\"")],
            (k, done) => k.GetMutualPush("Cashout", To<ReqMutualPush>(done))!),
        ["GetMutualPushCount"] = new("POST", "/api/extApi/new/mutualPushCount", [("mp_id", "17"), ("type", "\"click\""), ("num", "1")],
            (k, done) => k.GetMutualPushCount(17, "click", 1, To<ReqMutualPushCount>(done))),
    };

    /// <summary>
    /// Hands out names, not entries: Endpoint is private and can't appear in a public signature.
    /// The name also identifies the case in the test results.
    /// </summary>
    public static TheoryData<string> Names() => [.. Endpoints.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Sends_the_common_fields_then_its_own_in_order_signed_and_hands_the_answer_to_its_callback(string name)
    {
        var endpoint = Endpoints[name];
        await using var server = await LocalServer.AnsweringAsync(200, Warned);
        // The request is built inside Call, before any frame is stepped, so its timestamp is still
        // exactly Now.
        using var harness = new ClientHarness(DateTimeOffset.FromUnixTimeSeconds(Now));
        var kava = harness.Client(server.BaseUrl);
        kava.UserId = User;
        var answers = new List<(int Code, string? MsgEn)?>();

        var handle = endpoint.Call(kava, answers.Add);
        // Waits for the handle, not for an answer, so a callback that is never called fails in the
        // assertion on answers and not as a timeout.
        harness.RunUntil(() => handle.IsDone, "the transfer");

        var request = Assert.Single(server.Received);
        Assert.Equal((endpoint.Method, endpoint.Path), (request.Method, request.Path));
        var sent = endpoint.Method == "GET" ? FromQuery(request) : FromBody(request);
        // Compares the whole list, so an extra, missing or misplaced field fails. For Invite it is
        // timestamp, appKey, version, userId, fromInviteCode, sign.
        Assert.Equal([.. Common, .. endpoint.Fields.Select(f => f.Key), "sign"], sent.Select(f => f.Key));
        // The timestamp travels as text, hence the quotes around the number.
        Assert.Equal($"\"{Now}\"", sent[0].Json);
        // Skips the four common fields and leaves out the trailing sign.
        Assert.Equal(endpoint.Fields, sent.Skip(Common.Length).Take(endpoint.Fields.Length));
        AssertSignedForTheService(sent);

        // The refusal is delivered as it came, neither shown nor retried.
        Assert.Equal([(10023, "You have been warned")], answers);
        // Another second of frames gives an unwanted retry the chance to show as a second request.
        harness.Host.RunFor(1);
        Assert.Single(server.Received);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_failed_transfer_reaches_the_callback_as_none_and_a_missing_callback_is_harmless(string name)
    {
        var endpoint = Endpoints[name];
        using var harness = new ClientHarness();
        // Nothing listens on this port, so the connection fails without any answer to parse.
        var kava = harness.Client($"http://127.0.0.1:{TransportTests.ClosedPort()}");
        var answers = new List<(int Code, string? MsgEn)?>();

        var withCallback = endpoint.Call(kava, answers.Add);
        harness.RunUntil(() => withCallback.IsDone, "the failed transfer");

        // The list holds one entry, and that entry is null: the callback ran once and was told
        // that there is no answer. An empty list would mean it was never called.
        Assert.Equal([null], answers);
        Assert.DoesNotContain(harness.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task Operations_given_no_callback_send_and_drop_the_answer()
    {
        await using var server = await LocalServer.AnsweringAsync(200, Warned);
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl);

        // One call for each operation in the table, all started before any frame is stepped. The
        // count check below expects one request per handle, so a call added here needs no other
        // change.
        RoutineHandle[] handles =
        [
            kava.QueryData("gem", null), kava.SetSourceChannel("organic", null), kava.Invite("K7Q2ZP", null),
            kava.Withdraw(1, 2, "", "", Kava.NewRequestId(), null), kava.GetCountries(null), kava.GetProducts("gem", null), kava.GetUserInfo(null),
            kava.GetAds(null), kava.GetMutualPush("Main", null)!, kava.GetMutualPushCount(17, "show", 1, null),
        ];
        harness.RunUntil(() => handles.All(h => h.IsDone), "every transfer");

        Assert.Equal(handles.Length, server.Received.Count);
        Assert.DoesNotContain(harness.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task QueryData_reads_the_balance_the_real_service_holds()
    {
        using var harness = new ClientHarness();
        var folder = Path.Combine(Path.GetTempPath(), "estate-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await using var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
            {
                DatabasePath = Path.Combine(folder, "backend.db"),
                AppKey = ClientHarness.AppKey,
                AppSecret = ClientHarness.Secret,
                Time = harness.Host.Clock,
            });
            var kava = harness.Client(backend.BaseUrl);
            // Balances belong to a user, so the id must be in place before the first query.
            kava.UserId = Register(harness, kava);

            Assert.Equal(0f, Query(harness, kava, "gem"));
            ReqContainer<ReqSync>? changed = null;
            // 12.5 has an exact binary form, so the balance can be compared for equality after its
            // trip through JSON and the database.
            kava.SyncData("gem", 12.5f, "level2", Kava.NewRequestId(), e => changed = e);
            harness.RunUntil(() => changed is not null, "the change");
            Assert.Equal(0, changed!.code);

            Assert.Equal(12.5f, Query(harness, kava, "gem"));
            // The change touched gem alone; another key of the same user still reads 0.
            Assert.Equal(0f, Query(harness, kava, "coin"));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
    }

    /// <summary>
    /// Adapts a callback on plain values to the typed container an operation expects, so that one
    /// Endpoint shape fits all data types. A null container stays null and so remains distinct from
    /// any answer with a code.
    /// </summary>
    private static Action<ReqContainer<T>?> To<T>(Action<(int Code, string? MsgEn)?> done)
        where T : new() => e => done(e is null ? null : (e.code, e.msgEn));

    /// <summary>
    /// Returns the new id without storing it; the caller has to assign it to kava.UserId.
    /// </summary>
    private static string Register(ClientHarness harness, Kava kava)
    {
        ReqContainer<ReqRegister>? registered = null;
        kava.requestPost<ReqRegister>("/api/extApi/sign/register", kava.BuildRequestData(null, json: true), e => registered = e);
        harness.RunUntil(() => registered is not null, "the registration");
        Assert.Equal(0, registered!.code);
        return registered.data.userId!;
    }

    private static float Query(ClientHarness harness, Kava kava, string key)
    {
        ReqContainer<ReqQuery>? answer = null;
        // Waits for the handle because a failed transfer delivers null: waiting for a non-null
        // answer would then run into the time limit, whereas here the next assertion fails at
        // once.
        var handle = kava.QueryData(key, e => answer = e);
        harness.RunUntil(() => handle.IsDone, "the query");
        Assert.NotNull(answer);
        Assert.Equal(0, answer.code);
        return answer.data.value;
    }

    /// <summary>A GET's fields as sent, each value as the JSON string of its decoded text.</summary>
    private static List<(string Key, string Json)> FromQuery(ReceivedRequest request)
    {
        // A GET must carry its fields in the query alone.
        Assert.Equal("", request.Body);
        return [.. request.Query.TrimStart('?').Split('&').Select(pair =>
        {
            // Takes what lies between the first and second equals sign, so this relies on any such
            // sign inside a value being percent-encoded.
            var (key, value) = (pair.Split('=')[0], Uri.UnescapeDataString(pair.Split('=')[1]));
            // The query has no types, so even a number becomes a JSON string: 1766400000 turns
            // into the same text in quotes.
            return (key, JsonSerializer.Serialize(value));
        })];
    }

    /// <summary>A POST body's members in order, each value as its raw JSON.</summary>
    private static List<(string Key, string Json)> FromBody(ReceivedRequest request)
    {
        Assert.Equal("application/json", request.ContentType);
        using var body = JsonDocument.Parse(request.Body);
        // Raw text also fixes the escaping: the & in the source channel and the + in the phone
        // number must arrive as themselves. The list is complete before the document is disposed,
        // and GetRawText returns independent strings.
        return [.. body.RootElement.EnumerateObject().Select(m => (m.Name, m.Value.GetRawText()))];
    }

    private static void AssertSignedForTheService(List<(string Key, string Json)> sent)
    {
        // Rebuilt from the list, not taken from the request, so that a GET's fields can go through
        // the service's body parser as well.
        var body = "{" + string.Join(",", sent.Select(f => $"\"{f.Key}\":{f.Json}")) + "}";
        var fields = RequestFields.Parse(Encoding.UTF8.GetBytes(body));
        Assert.True(fields.TryGet("sign", out var sign));
        // The service's own signing code computes the expected value with the harness secret, so
        // client and service can't drift apart unnoticed.
        Assert.True(Signature.Matches(Signature.Sign(fields.Texts, ClientHarness.Secret), sign.Text));
    }
}
