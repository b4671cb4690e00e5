/*
 * Drives the client's requestGet and requestPost over real sockets and checks what reaches the
 * callback and the log. A test starts a LocalServer with one fixed answer, or picks a closed port,
 * makes a client for that address, starts transfers and calls RunUntil until they finish. Three
 * outcomes are told apart: an envelope is delivered, a missing or empty answer calls back with
 * null, and an unreadable answer is logged without a callback. Assertions must come after
 * RunUntil, since the transfers complete while it runs.
 */
using System.Net;
using System.Net.Sockets;
using KavaSDK;

namespace EstateStreet.BackendClient.Tests;

/// <summary>The transfers against a real HTTP server on 127.0.0.1.</summary>
public sealed class TransportTests
{
    private const string Refusal = """{"code":10018,"msg":"慢一点","msgEn":"Too fast, slow down","data":{}}""";

    [Fact]
    public async Task A_post_answered_with_an_error_status_and_an_envelope_delivers_it_and_a_get_delivers_none()
    {
        // Both methods get the same status 500 and the same body, so the different results below
        // come from the method alone.
        await using var server = await LocalServer.AnsweringAsync(500, Refusal);
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl);
        var posted = new List<ReqContainer<ReqInvite>?>();
        var got = new List<ReqContainer<ReqUserInfo>?>();

        var post = kava.requestPost<ReqInvite>("/api/extApi/h5/invite", kava.BuildRequestData(new ReqFields { { "fromInviteCode", "ABC" } }, json: true), posted.Add);
        var get = kava.requestGet<ReqUserInfo>("/api/extApi/h5/userInfo", kava.BuildRequestData(null, json: false), got.Add);
        harness.RunUntil(() => post.IsDone && get.IsDone, "both transfers");

        var envelope = Assert.Single(posted);
        Assert.NotNull(envelope);
        Assert.Equal((10018, "Too fast, slow down"), (envelope.code, envelope.msgEn));
        // The GET callback does run, once and with null; it does not see the envelope that the
        // POST delivered.
        Assert.Equal([null], got);
        Assert.Contains(harness.InfoLines, l => l.Contains("500", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Gets_and_posts_reach_the_path_under_the_base_url_and_their_answers_reach_the_callback()
    {
        await using var server = await LocalServer.AnsweringAsync(200, """{"code":0,"msg":"ok","msgEn":"ok","data":{"timestamp":"1766400000","extra":1}}""");
        using var harness = new ClientHarness();
        // The base URL ends in a slash and the paths start with one. The server must still see
        // "/api/extApi/time" with a single leading slash, so the client has to join the two
        // without doubling it.
        var kava = harness.Client(server.BaseUrl + "/");
        ReqContainer<ReqTime>? time = null;
        ReqContainer<ReqRegister>? register = null;

        var query = kava.BuildRequestData(null, json: false);
        kava.requestGet<ReqTime>("/api/extApi/time", query, e => time = e);
        kava.requestPost<ReqRegister>("/api/extApi/sign/register", kava.BuildRequestData(null, json: true), e => register = e);
        harness.RunUntil(() => time is not null && register is not null, "both answers");

        Assert.Equal("1766400000", time!.data.timestamp);
        // Both requests get the same JSON, which has a timestamp and an unknown "extra" but no
        // userId. Unknown members are ignored and a missing one reads as null, with no error.
        Assert.Null(register!.data.userId);
        var get = server.Received.Single(r => r.Method == "GET");
        // A GET carries its built text after the question mark and has an empty body.
        Assert.Equal(("/api/extApi/time", "?" + query, ""), (get.Path, get.Query, get.Body));
        var post = server.Received.Single(r => r.Method == "POST");
        Assert.Equal(("/api/extApi/sign/register", "application/json"), (post.Path, post.ContentType));
    }

    [Fact]
    public void No_answer_at_all_reaches_the_callback_as_none_for_both_methods()
    {
        using var harness = new ClientHarness();
        // Nothing listens on this port, so the connection is refused and no status or body ever
        // exists.
        var kava = harness.Client($"http://127.0.0.1:{ClosedPort()}");
        var answers = new List<object?>();

        kava.requestPost<ReqSync>("/api/extApi/sign/user/data/change", "{}", e => answers.Add(e));
        kava.requestGet<ReqQuery>("/api/extApi/sign/user/data/query", "", e => answers.Add(e));
        harness.RunUntil(() => answers.Count == 2, "both failures");

        Assert.Equal([null, null], answers);
        // Each failed transfer writes its own info line, so two requests give two lines that
        // mention the refusal.
        Assert.Equal(2, harness.InfoLines.Count(l => l.Contains("refused", StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>
    /// An empty body gives null for a success status as well as for an error status, and the
    /// callback runs exactly once in both.
    /// </summary>
    [Theory]
    [InlineData(200, "")]
    [InlineData(500, "")]
    public async Task An_empty_answer_is_no_envelope(int status, string body)
    {
        await using var server = await LocalServer.AnsweringAsync(status, body);
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl);
        var answers = new List<ReqContainer<ReqSync>?>();

        var handle = kava.requestPost<ReqSync>("/x", "{}", answers.Add);
        harness.RunUntil(() => handle.IsDone, "the transfer");

        Assert.Equal([null], answers);
    }

    /// <summary>
    /// Four ways to be unreadable: not JSON, JSON that is not an object, a text where code needs a
    /// number, and a well-formed envelope whose data has the wrong type for ReqQuery.
    /// </summary>
    [Theory]
    [InlineData("<html>Bad gateway</html>")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"code":"ten"}""")]
    [InlineData("""{"code":0,"data":{"value":"lots"}}""")]
    public async Task An_answer_that_is_not_an_envelope_is_logged_and_calls_nobody_back(string body)
    {
        await using var server = await LocalServer.AnsweringAsync(200, body);
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl);
        var called = false;

        var handle = kava.requestGet<ReqQuery>("/api/extApi/sign/user/data/query", "dataKey=gem", _ => called = true);
        // Waiting on the handle instead of the callback matters here: the callback never runs, so
        // a wait for it could not end.
        harness.RunUntil(() => handle.IsDone, "the transfer");

        Assert.False(called);
        var error = Assert.Single(harness.Host.Errors);
        Assert.StartsWith("Get /api/extApi/sign/user/data/query: the answer is not an envelope of ReqQuery", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Debug_traces_the_requests_and_answers_as_quoted_and_never_the_secret()
    {
        const string answer = """{"code":0,"msg":"ok","msgEn":"ok","data":{}}""";
        await using var server = await LocalServer.AnsweringAsync(200, answer);
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl, debug: true);
        var query = kava.BuildRequestData(null, json: false);
        var body = kava.BuildRequestData(new ReqFields { { "position", "lobby" } }, json: true);

        // The callbacks are null, which the client accepts. Two of the four requests have empty
        // parameters, and the trace shows those as "Null".
        var handles = new[]
        {
            kava.requestGet<ReqTime>("/api/extApi/time", query, null),
            kava.requestGet<ReqCountries>("/api/extApi/h5/countries", "", null),
            kava.requestPost<ReqMutualPush>("/api/extApi/new/mutualPush", body, null),
            kava.requestPost<ReqAds>("/api/extApi/new/switchAds", "", null),
        };
        harness.RunUntil(() => handles.All(h => h.IsDone), "every transfer");

        var lines = harness.InfoLines.ToList();
        Assert.Contains($"Get请求接口:/api/extApi/time, 参数:{query}", lines);
        Assert.Contains("Get请求接口:/api/extApi/h5/countries, 参数:Null", lines);
        Assert.Contains($"Post请求接口:/api/extApi/new/mutualPush, 参数:{body}", lines);
        Assert.Contains("Post请求接口:/api/extApi/new/switchAds, 参数:Null", lines);
        Assert.Contains($"Get请求接口:/api/extApi/time, 结果:{answer}", lines);
        Assert.Contains($"Post请求接口:/api/extApi/new/mutualPush, 结果:{answer}", lines);
        // One signing line per BuildRequestData call: the query and the body make two. The
        // requests with empty parameters add none.
        Assert.Equal(2, lines.Count(l => l.StartsWith("签名", StringComparison.Ordinal)));
        Assert.DoesNotContain(harness.Host.LogLines, l => l.Text.Contains(ClientHarness.Secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_debug_nothing_of_the_requests_is_logged()
    {
        await using var server = await LocalServer.AnsweringAsync(200, """{"code":0}""");
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl);

        var handle = kava.requestPost<ReqSync>("/x", kava.BuildRequestData(null, json: true), null);
        harness.RunUntil(() => handle.IsDone, "the transfer");

        // The request was signed and answered, yet the log has no line of any level. An envelope
        // with only a code also counts as readable, or an error would appear here.
        Assert.Empty(harness.Host.LogLines);
    }

    [Fact]
    public async Task A_callback_that_throws_is_logged_by_the_routine_and_the_client_goes_on()
    {
        await using var server = await LocalServer.AnsweringAsync(200, """{"code":0}""");
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl);
        var second = false;

        // The exception must not escape through RunUntil, and the handle must still become done,
        // otherwise the wait on the next line would not finish.
        var first = kava.requestPost<ReqSync>("/x", "{}", _ => throw new InvalidOperationException("caller broke"));
        harness.RunUntil(() => first.IsDone, "the first transfer");
        // A second request on the same client shows that the earlier exception left it usable.
        var next = kava.requestPost<ReqSync>("/x", "{}", _ => second = true);
        harness.RunUntil(() => next.IsDone, "the second transfer");

        Assert.Contains(harness.Host.Errors, e => e.Contains("caller broke", StringComparison.Ordinal));
        Assert.True(second);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which is given up again before the method
    /// returns.
    /// </summary>
    internal static int ClosedPort()
    {
        // A port that was free a moment ago and has nobody listening now.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The chosen number has to be read while the listener is active; after Stop the endpoint
        // goes back to the requested port 0.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
