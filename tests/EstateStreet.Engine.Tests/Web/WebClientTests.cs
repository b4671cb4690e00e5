/*
 * Runs a real WebClient against a LocalHttpServer and checks what a caller sees of each request:
 * result kind, status, text, texture, and the thread and frame of its completion. The client is
 * tied to the loop of _host, so an answer is delivered only once the host steps a frame. RunUntil
 * steps frames while it waits; SpinWait.SpinUntil steps none, which lets a test catch a transfer
 * that has ended but is not yet delivered. Route chooses the server's reply from the path alone.
 * xUnit builds a new instance for each test, so host, client and server are not shared between
 * tests.
 */
using System.Collections;
using System.Text;
using EstateStreet.Engine.Tests.Core;
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Web;

public sealed class WebClientTests : IDisposable
{
    /// <summary>
    /// Upper bound on real waiting, not an expected duration: a wait ends as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    private readonly TestHost _host = new();
    private readonly WebClient _client;
    private readonly LocalHttpServer _server;

    public WebClientTests()
    {
        _client = new WebClient(_host.Loop);
        _server = new LocalHttpServer(Route);
    }

    public void Dispose()
    {
        // The client goes before the server it talks to and the loop it was built on, since a test
        // may end with a request still open.
        _client.Dispose();
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_get_completes_on_the_loop_thread_in_a_later_frame_and_only_when_the_loop_steps()
    {
        _host.Step();
        var sentFrame = _host.Loop.Time.FrameCount;
        var loopThread = Environment.CurrentManagedThreadId;
        int? callbackThread = null;
        long callbackFrame = 0;

        var op = _client.Send(WebRequest.Get(_server.Url("/hello")), r =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            // A callback that ran before the request was done records -1, which cannot exceed
            // sentFrame, so the frame check below would fail.
            callbackFrame = r.IsDone ? _host.Loop.Time.FrameCount : -1;
        });

        // The transfer finishes on the pool, but nothing is delivered until a frame runs.
        Assert.True(SpinWait.SpinUntil(() => _client.InFlight == 0, Deadline));
        // InFlight counts transfers, not deliveries: it is already zero while the operation is
        // still open. Waiting with RunUntil would step frames and close the gap this test looks
        // at.
        Assert.False(op.IsDone);
        Assert.Null(callbackThread);

        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(loopThread, callbackThread);
        Assert.True(callbackFrame > sentFrame);
        Assert.Equal(WebResult.Success, op.Request.Result);
        Assert.Equal(200, op.Request.ResponseCode);
        Assert.Equal("héllo", op.Request.Text);
        Assert.Null(op.Request.Error);
    }

    [Fact]
    public void A_routine_yielding_the_operation_resumes_once_the_answer_is_in()
    {
        var probe = _host.Spawn("p", new Probe());
        string? seen = null;
        probe.StartRoutine(Fetch());

        Assert.True(_host.RunUntil(() => seen is not null, Deadline));
        Assert.Equal("héllo", seen);

        IEnumerator Fetch()
        {
            // The text is read inside the using scope, before the operation is disposed at the end
            // of the routine.
            using var op = _client.Send(WebRequest.Get(_server.Url("/hello")));
            yield return op;
            seen = op.Request.Text;
        }
    }

    [Fact]
    public void A_post_delivers_its_raw_body_content_type_and_one_header_unchanged()
    {
        const string body = "{\"name\":\"Zoë \\\"the\\\" builder\",\"value\":2.5}";
        var request = WebRequest.Post(_server.Url("/api/echo"), body, "application/json");
        request.SetHeader("X-Sign", "3f2a");
        var op = _client.Send(request);

        Assert.True(_host.RunUntil(() => op.IsDone, Deadline));
        var received = Assert.Single(_server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/api/echo", received.Path);
        // Compared as bytes: ë takes two bytes in UTF-8, so another encoding or a rewritten escape
        // shows here even if the JSON still parsed to the same value.
        Assert.Equal(Encoding.UTF8.GetBytes(body), received.Body);
        Assert.Equal("application/json", received.Headers["Content-Type"]); // no charset slipped in
        Assert.Equal("3f2a", received.Headers["X-Sign"]);
        Assert.Equal(WebResult.Success, op.Request.Result);
        Assert.Equal(body, op.Request.Text);
    }

    /// <summary>
    /// Status 0 means that no HTTP answer came. The last two rows separate the picture failures: a
    /// 200 whose body is plain text fails in decoding, while a 404 stays a protocol error although
    /// its body is no picture either.
    /// </summary>
    public static TheoryData<string, WebResult, int, string> FailureCases => new()
    {
        // case, expected result, expected status, text the error mentions
        { "not-found", WebResult.ProtocolError, 404, "404" },
        { "refused", WebResult.ConnectionError, 0, "refused" },
        { "timeout", WebResult.ConnectionError, 0, "timeout" },
        { "malformed", WebResult.ConnectionError, 0, "Malformed URL" },
        { "not-a-picture", WebResult.DataProcessingError, 200, "PNG or JPEG" },
        { "picture-404", WebResult.ProtocolError, 404, "404" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Failures_arrive_as_results_with_their_kind_status_and_reason(string kind, WebResult result, int status, string mentions)
    {
        // The default arm serves "picture-404", so a new row in FailureCases needs an arm of its
        // own or it will quietly ask for /missing.png.
        var request = kind switch
        {
            "not-found" => WebRequest.Get(_server.Url("/missing")),
            "refused" => WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/"),
            "timeout" => WebRequest.Get(_server.Url("/never")),
            "malformed" => WebRequest.Get("file:///etc/hostname"),
            "not-a-picture" => WebRequest.GetTexture(_server.Url("/hello")),
            _ => WebRequest.GetTexture(_server.Url("/missing.png")),
        };
        // Only the /never case has to run into this limit; the others end by themselves.
        _client.Timeout = TimeSpan.FromMilliseconds(300);
        WebRequest? completed = null;
        _client.Send(request, r => completed = r);

        Assert.True(_host.RunUntil(() => completed is not null, Deadline));
        Assert.Equal(result, completed!.Result);
        Assert.Equal(status, completed.ResponseCode);
        Assert.Contains(mentions, completed.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Null(completed.Texture);
        Assert.Empty(_host.Errors); // failures are the game's to report, and nothing threw
    }

    [Fact]
    public void The_body_of_an_error_status_is_still_readable()
    {
        WebRequest? completed = null;
        _client.Send(WebRequest.Post(_server.Url("/refuse"), "{}", "application/json"), r => completed = r);

        Assert.True(_host.RunUntil(() => completed is not null, Deadline));
        Assert.Equal(WebResult.ProtocolError, completed!.Result);
        Assert.Equal(500, completed.ResponseCode);
        Assert.Equal("{\"code\":7,\"msgEn\":\"no\"}", completed.Text);
    }

    [Fact]
    public void A_request_timeout_overrides_the_clients()
    {
        var request = WebRequest.Get(_server.Url("/never"));
        // Set on the request alone, with the client's own Timeout left untouched. The server holds
        // /never open, so only a timeout can end it.
        request.Timeout = TimeSpan.FromMilliseconds(200);
        var op = _client.Send(request);

        Assert.True(_host.RunUntil(() => op.IsDone, Deadline));
        Assert.Equal(WebResult.ConnectionError, op.Request.Result);
        Assert.Contains("timeout", op.Request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_picture_download_decodes_into_a_texture_with_rows_top_to_bottom()
    {
        var op = _client.Send(WebRequest.GetTexture(_server.Url("/pic.png")));

        Assert.True(_host.RunUntil(() => op.IsDone, Deadline));
        Assert.Equal(WebResult.Success, op.Request.Result);
        var texture = Assert.IsType<Texture>(op.Request.Texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The two pixels tell the row order: with the rows flipped, (2, 0) would be green and (0,
        // 1) opaque black. The alpha of 128 beside a full blue of 255 also shows that colour is
        // not multiplied by alpha.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), texture.GetPixel(2, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)128), texture.GetPixel(0, 1));
    }

    [Fact]
    public void A_disposed_request_is_done_but_its_completion_never_runs()
    {
        var calls = 0;
        var hanging = _client.Send(WebRequest.Get(_server.Url("/never")), _ => calls++);
        var answered = _client.Send(WebRequest.Get(_server.Url("/hello")), _ => calls++);
        // Two requests received and one in flight means that /hello has finished while /never is
        // held open. No frame runs here, so the finished answer stays undelivered.
        Assert.True(SpinWait.SpinUntil(() => _client.InFlight == 1 && _server.Received.Count == 2, Deadline));

        // One is still on the wire, the other's answer already waits for the next frame: both are dropped.
        hanging.Dispose();
        answered.Dispose();
        // Half a second of frames gives a completion that was still queued its chance to run
        // before the count is checked.
        _host.RunFor(0.5);

        Assert.Equal(0, calls);
        Assert.True(hanging.IsDone);
        // This answer had arrived before the dispose, yet the request reads as aborted: dropping
        // it replaces the outcome.
        Assert.Equal(WebResult.ConnectionError, answered.Request.Result);
        Assert.Equal("Request aborted", answered.Request.Error);
        // No frame is stepped here, so the aborted transfer has to leave the count without help
        // from the loop.
        Assert.True(SpinWait.SpinUntil(() => _client.InFlight == 0, Deadline));
    }

    [Fact]
    public void Misuse_is_refused_at_once_rather_than_on_the_wire()
    {
        var request = WebRequest.Post(_server.Url("/x"), "a", "text/plain");
        request.SetHeader("X-Sign", "1");
        request.SetHeader("x-sign", "2"); // the same header again replaces it
        Assert.Equal("2", request.HeaderValue);
        Assert.Throws<InvalidOperationException>(() => request.SetHeader("X-Other", "3"));
        // A line break in the value would begin a new header line, and a space is not allowed in a
        // header name, so both throw when set.
        Assert.Throws<ArgumentException>(() => request.SetHeader("X-Sign", "1\r\nX-Evil: 1"));
        Assert.Throws<ArgumentException>(() => request.SetHeader("Bad Name", "1"));

        _client.Send(request);
        // Sending freezes the request: it can neither be sent again nor have its header changed,
        // even under the same name.
        Assert.Throws<InvalidOperationException>(() => _client.Send(request));
        Assert.Throws<InvalidOperationException>(() => request.SetHeader("X-Sign", "4"));
    }

    /// <summary>
    /// A null reply leaves the request unanswered, which the timeout and dispose tests rely on.
    /// Unlisted paths, such as /missing.png, fall through to a plain-text 404.
    /// </summary>
    private static Reply? Route(ReceivedRequest request) => request.Path switch
    {
        "/hello" => Reply.Text(200, "héllo"),
        "/api/echo" => new Reply(200, request.Body, "application/json"),
        "/refuse" => new Reply(500, Encoding.UTF8.GetBytes("{\"code\":7,\"msgEn\":\"no\"}"), "application/json"),
        "/pic.png" => new Reply(200, PictureFixtures.ThreeByTwoPng(), "image/png"),
        "/never" => null,
        _ => Reply.Text(404, "nothing here"),
    };
}
