/*
 * Runs a promotion slot against a local HTTP server whose answers come from this class's own
 * fields. xUnit makes a new instance for each case, and InitializeAsync has the server listening
 * before the test body starts. A test sets the rule, the promotions, the stored counter or the
 * number of clip failures first and then calls NewSlot, which connects the slot to the harness,
 * the server and a recording launcher. The harness then advances the slot while HandleAsync
 * answers and records each request. Tests read these records through Counts and Gets, which copy
 * them under the lock that the handler takes to write them.
 */
using System.Numerics;
using System.Text.Json;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.Platform;
using EstateStreet.Promo;
using KavaSDK;
using Microsoft.AspNetCore.Http;
using Slot = EstateStreet.Promo.Ads;

namespace EstateStreet.BackendClient.Tests.Promo;

/// <summary>The promotion slot against a server on 127.0.0.1 that answers the promotion endpoints and serves the pictures and clips.</summary>
public sealed class SlotTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// A new GUID in the name gives each test instance its own directory, so files left by one test
    /// cannot affect another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "estate-slot-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This list is also the lock for _gets, because handlers add to both while the test thread
    /// reads them.
    /// </summary>
    private readonly List<(int Id, string Type)> _counts = [];
    private readonly List<string> _gets = [];
    private readonly ClientHarness _harness = new();
    private readonly MemorySettings _settings = new();
    private readonly Launcher _launcher = new();
    private LocalServer _server = null!;

    /// <summary>The position's rule and promotions as (id, weigh, icon_type, long_url); icons are served by id.</summary>
    private string _rule = "ordinal";
    /// <summary>
    /// Weights are text because the slot compares them as text. Set this before NewSlot, since the
    /// handler reads it when the slot asks for its promotions.
    /// </summary>
    private (int Id, string Weigh, string Type, string Link)[] _promotions = [];
    /// <summary>
    /// How many clip requests are still to be answered with 500. Each clip request lowers it, so it
    /// goes below zero once the failures are used up.
    /// </summary>
    private int _failVideo;

    public async Task InitializeAsync() => _server = await LocalServer.StartAsync(HandleAsync);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The existence check is needed because Directory.Delete throws on a missing directory, and
    /// the sorting test never builds a slot that could create one.
    /// </summary>
    public void Dispose()
    {
        _harness.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    /// <summary>
    /// Text compares character by character, so "9" &gt; "5" &gt; "10" and the first case gives ids
    /// 1, 2, 0. In the second, "7" leads and the two "5" entries come out last-listed first: 2, 1,
    /// 0. In the third, "30" &gt; "100" because '3' &gt; '1', and the empty text sorts last.
    /// </summary>
    [Theory]
    [InlineData(new[] { "10", "9", "5" }, new[] { 0, 1, 2 }, new[] { 1, 2, 0 })]
    [InlineData(new[] { "5", "5", "7" }, new[] { 0, 1, 2 }, new[] { 2, 1, 0 })]
    [InlineData(new[] { "30", "", "100" }, new[] { 0, 1, 2 }, new[] { 0, 2, 1 })]
    public void Weights_are_ordered_as_text_highest_first_with_equal_texts_in_reverse(string[] weighs, int[] ids, int[] expected)
    {
        var list = weighs.Select((w, i) => new MutualPushAdsInfo { id = ids[i], weigh = w }).ToList();
        Assert.Equal(expected, Slot.SortWeight(list).Select(p => p.id));
    }

    /// <summary>
    /// The stored 7 is past the end of a list of three and wraps to 7 mod 3 = 1; the slot then
    /// stores the following index, 2. The next turn shows index 2 and stores 3, so the stored
    /// number is not wrapped when it is written, only when it is used.
    /// </summary>
    [Fact]
    public void The_ordinal_rule_with_three_promotions_and_a_stored_counter_of_7_shows_index_1_and_stores_2()
    {
        _promotions = [(1, "10", "image", "https://a.example/1"), (2, "9", "image", "https://a.example/2"), (3, "5", "image", "https://a.example/3")];
        _settings.SetInt("main", 7);
        var slot = NewSlot();

        // Display order 9, 5, 10: index 1 is the promotion weighing "5".
        _harness.RunUntil(() => slot._Id != 0, "the first promotion");
        Assert.Equal(3, slot._Id);
        Assert.Equal(2, _settings.GetInt("main"));
        // Each icon is filled with a colour worked out from its id, so this pixel proves that the
        // picture belongs to promotion 3 and not to a neighbour.
        Assert.Equal(Colour(3).ToBytes(), slot._AdsImage!.Texture!.GetPixel(0, 0));
        Assert.True(slot._AdsButton!.GameObject.ActiveSelf);

        _harness.RunUntil(() => slot._Id == 1, "the next promotion, 3 s later");
        Assert.Equal(3, _settings.GetInt("main"));
        // Counts travel as separate requests and can arrive after the promotion is on screen, so
        // the test waits for them before comparing.
        _harness.RunUntil(() => Counts().Count == 2, "the show counts");
        Assert.Equal([(3, "show"), (1, "show")], Counts());
    }

    [Fact]
    public void A_promotion_shown_again_and_again_is_counted_once_and_a_click_once_and_a_click_before_any_show_does_nothing()
    {
        _rule = "ramdom";
        // With one promotion there is nothing to choose between, so each turn shows 17 again
        // whatever the rule picks.
        _promotions = [(17, "1", "image", "https://games.example/harbour?from=main")];
        var slot = NewSlot(seconds: 1);
        // The host has not been run yet, so no promotion is showing and the click has no link to
        // open.
        Click(slot);
        Assert.Empty(_launcher.Opened);

        _harness.RunUntil(() => slot._Id == 17, "the promotion");
        // At one second a turn this covers about three more turns of the same promotion, enough
        // for a repeated show count to be sent if the slot made one.
        _harness.Host.RunFor(3.5);
        // The show and the click are separate requests: the click waits until the show has arrived, or a busy machine
        // could deliver them the other way round.
        _harness.RunUntil(() => Counts().Count == 1, "the show count");
        Click(slot);
        _harness.RunUntil(() => Counts().Count == 2, "the click count");
        // Extra time for a surplus count to arrive, so that the exact list below would catch it.
        _harness.Host.RunFor(0.5);

        Assert.Equal([(17, "show"), (17, "click")], Counts());
        Assert.Equal(["https://games.example/harbour?from=main"], _launcher.Opened);
        // One icon request over several turns shows that the picture is not downloaded again for
        // each showing.
        Assert.Equal(1, Gets().Count(g => g.StartsWith("/icons/", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_link_that_is_no_web_page_is_not_opened_and_not_counted()
    {
        _promotions = [(5, "1", "image", "file:///etc/passwd")];
        var slot = NewSlot();
        // Waiting for the show count as well as the promotion fixes the order of the list compared
        // at the end.
        _harness.RunUntil(() => slot._Id == 5 && Counts().Count == 1, "the promotion and its show count");
        Click(slot);

        // A count sent after the click marks the point by which a click count would have been sent too.
        Kava.Instance.GetMutualPushCount(99, "show", 1, null);
        _harness.RunUntil(() => Counts().Contains((99, "show")), "the marker count");

        Assert.Empty(_launcher.Opened);
        Assert.Equal([(5, "show"), (99, "show")], Counts());
    }

    [Fact]
    public void A_video_whose_download_fails_is_passed_over_and_tried_again_at_its_next_turn_then_played_to_its_end()
    {
        // "2" sorts above "1", so the video has the first turn and the image the second.
        _promotions = [(8, "2", "video", "https://a.example/tour"), (9, "1", "image", "https://a.example/pic")];
        // Only the first clip request fails; the second one, at the video's next turn, gets its
        // bytes.
        _failVideo = 1;
        var slot = NewSlot(seconds: 1);
        var video = slot._AdsVideo!;

        _harness.RunUntil(() => slot._Id == 9, "the image after the failed video");
        Assert.False(video.GameObject.ActiveSelf);
        Assert.Single(_harness.InfoLines, l => l.Contains("/clips/8.mp4 failed", StringComparison.Ordinal));

        _harness.RunUntil(() => slot._Id == 8 && video.Player!.IsPlaying, "the video on its next turn");
        Assert.True(video.GameObject.ActiveSelf);
        Assert.False(slot._AdsImage!.GameObject.ActiveSelf);
        Assert.True(slot._VideSwitch);
        Assert.Contains("开始播放", _harness.InfoLines);

        // The headless player's clips last a second; the next promotion follows at once.
        _harness.RunUntil(() => slot._Id == 9, "the image after the video's end");
        Assert.Contains("播放结束", _harness.InfoLines);
        // One failed and one successful request: the failure is not remembered against the clip.
        Assert.Equal(2, Gets().Count(g => g == "/clips/8.mp4"));
        _harness.RunUntil(() => Counts().Count == 3, "the show counts");
        // The failed turn of 8 leaves no show count. Promotion 9 is counted at both of its turns,
        // with 8 shown in between.
        Assert.Equal([(9, "show"), (8, "show"), (9, "show")], Counts());
    }

    [Fact]
    public void Without_a_video_decoder_a_video_promotion_is_skipped_with_one_log_line_and_the_next_one_shown()
    {
        _harness.Host.Loop.SetVideoBackend(new NoVideoBackend("ffmpeg is not installed"));
        _promotions = [(8, "2", "video", "https://a.example/tour"), (9, "1", "image", "https://a.example/pic")];
        var slot = NewSlot(seconds: 1);

        _harness.RunUntil(() => slot._Id == 9, "the image");
        // Long enough for the video's turn to come round again, so the single log line below means
        // once for the slot and not once a turn.
        _harness.Host.RunFor(2.5);

        Assert.Single(_harness.InfoLines, l => l == "video promotions skipped on 'main': ffmpeg is not installed");
        Assert.DoesNotContain("/clips/8.mp4", Gets());
        Assert.Equal(9, slot._Id);
    }

    /// <summary>
    /// Ids 0 to 4 keep red and green within 0 to 1. The pixel check uses id 3, which gives (0.75,
    /// 0.25, 0.5, 1).
    /// </summary>
    private static Color Colour(int id) => new(id * 0.25f, 1 - (id * 0.25f), 0.5f, 1);

    /// <summary>
    /// Calls the button's handlers directly, so a test can click even before a promotion is on
    /// show.
    /// </summary>
    private static void Click(Slot slot) => slot._AdsButton!.OnClick.Invoke();

    private List<(int Id, string Type)> Counts()
    {
        lock (_counts)
        {
            return [.. _counts];
        }
    }

    /// <summary>
    /// Holds the path of each request whatever its method, count posts included, and shares the
    /// lock on _counts.
    /// </summary>
    private List<string> Gets()
    {
        lock (_counts)
        {
            return [.. _gets];
        }
    }

    /// <summary>
    /// Needs the running server for its address. The name "main" ties three things together: the
    /// position in the server's answer, the settings key of the stored counter and the name in the
    /// skip message.
    /// </summary>
    private Slot NewSlot(float seconds = 3)
    {
        _harness.Client(_server.BaseUrl);
        var application = new Application(_harness.Host.Loop, _data) { UrlLauncher = _launcher };
        var services = new GameServices(_settings, application, new ArtKit(_data, _harness.Host.Log), new FileAnalytics(Path.Combine(_data, "analytics.jsonl"), _harness.Host.Clock, _harness.Host.Log));
        var root = new GameObject("Screen", _harness.Host.Loop);
        root.AddComponent(new RectTransform());
        return PromoSlotBuilder.Build(root, services, "main", Vector2.One, Vector2.Zero, seconds: seconds);
    }

    /// <summary>
    /// Chooses the answer by path: icons, clips, then counts; any other path gets the promotion
    /// list.
    /// </summary>
    private async Task HandleAsync(HttpContext context, ReceivedRequest request)
    {
        lock (_counts)
        {
            _gets.Add(request.Path);
        }

        if (request.Path.StartsWith("/icons/", StringComparison.Ordinal))
        {
            // The id is the file name, so "/icons/3.png" gives 3 and the picture gets that id's
            // colour.
            var id = int.Parse(Path.GetFileNameWithoutExtension(request.Path), System.Globalization.CultureInfo.InvariantCulture);
            var texture = new Texture(4, 2);
            var (r, g, b, a) = Colour(id).ToBytes();
            for (var i = 0; i < texture.Pixels.Length; i += 4)
            {
                (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]) = (r, g, b, a);
            }

            context.Response.ContentType = "image/png";
            await context.Response.Body.WriteAsync(PictureCodec.EncodePng(texture));
            return;
        }

        if (request.Path.StartsWith("/clips/", StringComparison.Ordinal))
        {
            // The decrement is atomic because requests may overlap. Starting from 1, the first
            // request gets 0 and fails, and the second gets -1 and is served; starting from 0,
            // none fails.
            if (Interlocked.Decrement(ref _failVideo) >= 0)
            {
                context.Response.StatusCode = 500;
                return;
            }

            await context.Response.Body.WriteAsync(new byte[5000]);
            return;
        }

        context.Response.ContentType = "application/json";
        if (request.Path.EndsWith("/mutualPushCount", StringComparison.Ordinal))
        {
            using var body = JsonDocument.Parse(request.Body);
            // The count is recorded before the answer is written, so a client that has its answer
            // is already in the list.
            lock (_counts)
            {
                _counts.Add((body.RootElement.GetProperty("mp_id").GetInt32(), body.RootElement.GetProperty("type").GetString()!));
            }

            await context.Response.WriteAsync("""{"code":0,"msg":"ok","msgEn":"ok","data":{}}""");
            return;
        }

        // The serializer writes these member names unchanged as JSON keys, so renaming one changes
        // what the client receives.
        var ads = _promotions.Select(p => new
        {
            id = p.Id,
            url = p.Link,
            long_url = p.Link,
            icon = p.Type == "video" ? $"{_server.BaseUrl}/clips/{p.Id}.mp4" : $"{_server.BaseUrl}/icons/{p.Id}.png",
            weigh = p.Weigh,
            icon_type = p.Type,
        });
        var answer = new { code = 0, msg = "ok", msgEn = "ok", data = new { list = new[] { new { position = "main", banner_rule = _rule, ads } } } };
        await context.Response.WriteAsync(JsonSerializer.Serialize(answer));
    }

    private sealed class Launcher : IUrlLauncher
    {
        public List<string> Opened { get; } = [];

        /// <summary>
        /// Reports success without opening anything, so the slot carries on as after a real launch.
        /// </summary>
        public bool Launch(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
