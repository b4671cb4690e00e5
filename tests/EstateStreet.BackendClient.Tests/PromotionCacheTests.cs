/*
 * Checks what the client keeps between calls: promotion answers by position in PositionCache and
 * pictures by URL in SpriteCache. Each test starts its own server and harness and runs the harness
 * until the request's handle is done. A null handle from GetMutualPush or GetSpriteByCache means
 * that the answer came from the cache and the callback has already run inside the call. The
 * server's list of received requests then shows whether anything went over the network. Refused
 * and failed answers must leave both caches empty, so that the next call asks again.
 */
using EstateStreet.Engine;
using KavaSDK;
using Microsoft.AspNetCore.Http;

namespace EstateStreet.BackendClient.Tests;

/// <summary>The promotions kept per position and the pictures kept per URL, against a server on 127.0.0.1.</summary>
public sealed class PromotionCacheTests
{
    /// <summary>
    /// The answer names "Cashout" whatever position is asked for, so entries under "cashout" or
    /// "Main" show that the cache key is the caller's text and not the one in the answer. The
    /// overlap test replaces the banner_rule text in it, so the two must stay in step.
    /// </summary>
    private const string Promotions =
        """{"code":0,"msg":"ok","msgEn":"ok","data":{"list":[{"position":"Cashout","banner_rule":"1","ads":[{"id":17,"long_url":"https://example.org/street","icon":"http://127.0.0.1/a.png","weigh":"30","icon_type":"image"}]}]}}""";

    /// <summary>
    /// Sent with HTTP status 200, so only the code inside the body tells a refusal from a success.
    /// </summary>
    private const string Refused = """{"code":10001,"msg":"错误","msgEn":"Server error","data":{}}""";

    [Fact]
    public async Task A_position_answered_with_success_is_served_from_the_cache_inside_the_call_for_the_rest_of_the_run()
    {
        await using var server = await LocalServer.AnsweringAsync(200, Promotions);
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl);
        ReqContainer<ReqMutualPush>? first = null;

        var handle = kava.GetMutualPush("Cashout", e => first = e);
        harness.RunUntil(() => handle!.IsDone, "the promotions");
        Assert.NotNull(first);
        Assert.Equal(17, first.data.list![0].ads![0].id);

        // The scene changes; the client and what it keeps stay.
        harness.Host.Loop.Scenes.Register("Game", _ => { });
        harness.Host.Loop.Scenes.Load("Game");
        harness.Host.Step();

        ReqContainer<ReqMutualPush>? second = null;
        // Nothing runs the host between this call and the next check, so the callback must have
        // been called before GetMutualPush returned.
        Assert.Null(kava.GetMutualPush("Cashout", e => second = e));
        Assert.Same(first, second);
        Assert.Same(first, kava.PositionCache["Cashout"]);
        // Gives a request sent behind the cached answer time to reach the server before the count
        // is checked.
        harness.Host.RunFor(0.5);
        Assert.Single(server.Received);

        // Positions are told apart by their exact text.
        var other = kava.GetMutualPush("cashout", null);
        Assert.NotNull(other);
        harness.RunUntil(() => other.IsDone, "the other position");
        Assert.Equal(2, server.Received.Count);
        // Ordinal order puts 'C' (67) before 'c' (99) on any machine, whatever its culture.
        Assert.Equal(["Cashout", "cashout"], kava.PositionCache.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The true case gets the refusal from the server, so the callback receives an object with code
    /// 10001. The false case calls a closed port, so there is no answer and the callback receives
    /// null.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_refused_or_failed_answer_reaches_the_callback_and_leaves_the_position_to_be_asked_again(bool refused)
    {
        await using var server = await LocalServer.AnsweringAsync(200, Refused);
        using var harness = new ClientHarness();
        var kava = harness.Client(refused ? server.BaseUrl : $"http://127.0.0.1:{TransportTests.ClosedPort()}");
        var answers = new List<ReqContainer<ReqMutualPush>?>();

        // The second pass is the real check: had the first answer been kept, its handle would be
        // null and the server would see one request fewer.
        for (var i = 1; i <= 2; i++)
        {
            var handle = kava.GetMutualPush("Main", answers.Add);
            Assert.NotNull(handle);
            harness.RunUntil(() => handle.IsDone, "the answer");
            Assert.Equal(i, answers.Count);
        }

        Assert.All(answers, a => Assert.Equal(refused ? 10001 : null, a?.code));
        Assert.Empty(kava.PositionCache);
        // In the failed case the calls go to another port, so this server receives nothing.
        Assert.Equal(refused ? 2 : 0, server.Received.Count);
    }

    [Fact]
    public async Task Overlapping_requests_for_a_position_both_go_out_and_the_answer_that_arrives_last_is_kept()
    {
        // With this option SetResult does not run the waiting handler on the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var count = 0;
        await using var server = await LocalServer.StartAsync(async (context, _) =>
        {
            // The arrival number goes into banner_rule, which lets the test tell the two answers
            // apart. It is counted atomically because both handlers can be running at once.
            var n = Interlocked.Increment(ref count);
            if (n == 1)
            {
                await release.Task;
            }

            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(Promotions.Replace("\"banner_rule\":\"1\"", $"\"banner_rule\":\"{n}\"", StringComparison.Ordinal));
        });
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl);
        ReqContainer<ReqMutualPush>? early = null, late = null;

        var slow = kava.GetMutualPush("Main", e => late = e);
        // The second request may go out only after the first has arrived; otherwise the two could
        // swap numbers and the wrong one would be held back.
        harness.RunUntil(() => Volatile.Read(ref count) == 1, "the first request to arrive");
        var fast = kava.GetMutualPush("Main", e => early = e);
        harness.RunUntil(() => fast!.IsDone, "the second answer");
        Assert.Same(early, kava.PositionCache["Main"]);

        release.SetResult();
        harness.RunUntil(() => slow!.IsDone, "the first answer");
        // The request made first is answered last: the quick answer carries "2" and the held one
        // "1". The cache then holds the "1" answer, so arrival decides and not the order of
        // asking.
        Assert.Equal(("2", "1"), (early!.data.list![0].banner_rule, late!.data.list![0].banner_rule));
        Assert.Same(late, kava.PositionCache["Main"]);
    }

    [Fact]
    public async Task A_picture_is_downloaded_once_whole_with_its_pivot_lower_left_and_then_served_from_the_cache_inside_the_call()
    {
        var png = PictureCodec.EncodePng(Picture(3, 2));
        await using var server = await LocalServer.StartAsync(async (context, _) =>
        {
            context.Response.ContentType = "image/png";
            await context.Response.Body.WriteAsync(png);
        });
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl);
        var url = server.BaseUrl + "/icons/a.png";
        Sprite? first = null;

        var handle = kava.GetSpriteByCache(url, s => first = s);
        Assert.NotNull(handle);
        harness.RunUntil(() => handle.IsDone, "the picture");

        Assert.NotNull(first);
        Assert.Equal((3, 2), (first.Texture.Width, first.Texture.Height));
        // Only the top-right pixel is red, so finding it at column 2 of row 0 rules out a picture
        // mirrored or turned upside down on the way.
        Assert.Equal((255, 0, 0, 255), ((int, int, int, int))first.Texture.GetPixel(2, 0));
        Assert.Equal((new Rect(0, 0, 3, 2), System.Numerics.Vector2.Zero), (first.Rect, first.Pivot));

        Sprite? second = null;
        Assert.Null(kava.GetSpriteByCache(url, s => second = s));
        Assert.Same(first, second);
        Assert.Same(first, kava.SpriteCache[url]);
        Assert.Single(server.Received);

        // Asked for directly, the picture is fetched again and replaces the kept one.
        Sprite? fresh = null;
        // GetSprite does not look in the cache first, so its handle is never null here, but it
        // does store its result for later GetSpriteByCache calls.
        var again = kava.GetSprite(url, s => fresh = s);
        harness.RunUntil(() => again.IsDone, "the picture again");
        Assert.NotSame(first, fresh);
        Assert.Same(fresh, kava.SpriteCache[url]);
        Assert.Equal(2, server.Received.Count);
    }

    /// <summary>
    /// The first case sends a valid PNG with status 404, so the status alone must reject it. The
    /// second sends HTML with status 200, so decoding must fail. The third never reaches a server.
    /// </summary>
    [Theory]
    [InlineData("an error status with a picture as its body")]
    [InlineData("a body that is no picture")]
    [InlineData("no connection")]
    public async Task A_picture_that_cannot_be_had_reaches_the_callback_as_none_and_is_asked_for_again(string failure)
    {
        var png = PictureCodec.EncodePng(Picture(3, 2));
        await using var server = await LocalServer.StartAsync(async (context, _) =>
        {
            var picture = failure.StartsWith("an error", StringComparison.Ordinal);
            context.Response.StatusCode = picture ? 404 : 200;
            context.Response.ContentType = picture ? "image/png" : "text/html";
            await context.Response.Body.WriteAsync(picture ? png : "<html>not here</html>"u8.ToArray());
        });
        using var harness = new ClientHarness();
        var kava = harness.Client(server.BaseUrl);
        var online = failure != "no connection";
        var url = (online ? server.BaseUrl : $"http://127.0.0.1:{TransportTests.ClosedPort()}") + "/icons/missing.png";
        var answers = new List<Sprite?>();

        // A non-null handle on the second pass shows that the missing picture was not kept as an
        // empty cache entry.
        for (var i = 1; i <= 2; i++)
        {
            var handle = kava.GetSpriteByCache(url, answers.Add);
            Assert.NotNull(handle);
            harness.RunUntil(() => handle.IsDone, "the download");
        }

        Assert.Equal([null, null], answers);
        Assert.Empty(kava.SpriteCache);
        Assert.Equal(online ? 2 : 0, server.Received.Count);
        // A missing picture is an expected outcome and must not be logged as an error.
        Assert.DoesNotContain(harness.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>A picture with a red pixel in its top-right corner (rows run top to bottom), the rest white.</summary>
    private static Texture Picture(int width, int height)
    {
        // All bytes at 255 make each pixel opaque white, at four bytes a pixel.
        var pixels = Enumerable.Repeat((byte)255, width * height * 4).ToArray();
        // Byte offset of the last pixel in the first row. For width 3 it is 8; clearing bytes 9
        // and 10, green and blue, leaves (255, 0, 0, 255).
        var corner = (width - 1) * 4;
        pixels[corner + 1] = 0;
        pixels[corner + 2] = 0;
        return new Texture(width, height, pixels, "test");
    }
}
