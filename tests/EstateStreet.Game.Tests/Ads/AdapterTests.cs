/*
 * Puts the four ad adapters through simulated networks and checks what the game relies on: one
 * answer for each shown video, given on the main thread, limited retries, and silence after
 * Destroy. The theories take an adapter's name from AdRig.Adapters and run once for each; the
 * facts cover a single network, the overlay or the retry wait. A test that needs networks makes
 * its own AdRig and moves it on with Frame, RunFor or RunUntil. Time is game time counted in
 * frames, with loads of 1 s and videos of 5 s, and each frame waits for the networks' report
 * thread to finish.
 */
using EstateStreet.Ads;
using EstateStreet.Platform.Ads;

namespace EstateStreet.Game.Tests.Ads;

public sealed class AdapterTests
{
    // The lines each adapter writes for one video watched to the end and one closed early, in order.
    private static readonly Dictionary<string, string[]> RewardedLines = new()
    {
        ["GoogleAds"] = ["Google视频预加载!", "Google视频预加载成功!", "Google视频显示!", "Google视频发放奖励!", "Google视频关闭!", "Google视频预加载!", "Google视频预加载成功!", "Google视频显示!", "Google视频关闭!", "Google视频预加载!"],
        ["MoPubAds"] = ["MoPub初始化", "MoPub视频预加载!", "MoPub视频预加载成功!", "MoPub视频显示!", "MoPub视频发放奖励!", "MoPub视频关闭!", "MoPub视频预加载!", "MoPub视频预加载成功!", "MoPub视频显示!", "MoPub视频关闭!", "MoPub视频预加载!"],
        ["EngineAds"] = [],
        ["AppodealAds"] = ["Appodeal视频加载成功!", "Appodeal视频播放完成!", "Appodeal视频播放中断!", "Appodeal视频加载成功!", "Appodeal视频播放中断!"],
    };

    [Theory]
    [MemberData(nameof(AdRig.Adapters), MemberType = typeof(AdRig))]
    public void A_video_watched_to_the_end_answers_true_once_and_one_closed_early_answers_false_once_on_the_main_thread(string type)
    {
        using var rig = new AdRig();
        // The test steps the loop itself, so its own thread is the main thread.
        var main = Environment.CurrentManagedThreadId;
        var ads = rig.Started(type);
        rig.RunUntil(ads.IsRewardedVideoAvailable, 5, "a rewarded video loaded");
        // One more frame lets work that the load report queued for the main thread run before the
        // video is shown.
        rig.Frame();

        var answers = new List<(bool Earned, int Thread)>();
        ads.ShowRewardedVideo(earned => answers.Add((earned, Environment.CurrentManagedThreadId)));
        Assert.Equal(AdScreenKind.RewardedVideo, rig.Overlay.Showing);
        // After 3 of the video's 5 seconds nothing may be answered and the countdown reads 2;
        // after 6 the video has ended, with the reward earned.
        rig.RunFor(3);
        Assert.Empty(answers);
        Assert.Equal("Reward in 2 s", rig.Overlay.Countdown.Content);
        rig.RunFor(3);
        Assert.Equal([(true, main)], answers);
        Assert.Equal(AdScreenKind.None, rig.Overlay.Showing);
        // Shows that the networks really report from another thread, so an answer on the main
        // thread means that the adapter moved it there.
        Assert.NotEqual(main, rig.Simulation.ReportThreadId);

        rig.RunUntil(ads.IsRewardedVideoAvailable, 5, "the next rewarded video loaded");
        rig.Frame();
        answers.Clear();
        ads.ShowRewardedVideo(earned => answers.Add((earned, Environment.CurrentManagedThreadId)));
        rig.RunFor(2);
        // Closed at 2 of 5 seconds, before the reward is due. The 10 seconds that follow would
        // bring out a second answer if there were one.
        rig.Overlay.Close();
        rig.RunFor(10);
        Assert.Equal([(false, main)], answers);

        // Keeps the lines about videos (视频), plus MoPub's start line, which lacks that word. Only
        // as many as expected are compared, because the long run after the close goes on to load
        // again and writes further lines.
        var lines = rig.InfoLines.Where(l => l.Contains("视频", StringComparison.Ordinal) || l.StartsWith("MoPub初始化", StringComparison.Ordinal)).ToList();
        Assert.Equal(RewardedLines[type], lines.Take(RewardedLines[type].Length));
    }

    [Theory]
    [MemberData(nameof(AdRig.Adapters), MemberType = typeof(AdRig))]
    public void A_request_with_nothing_loaded_answers_false_at_once_and_a_load_is_under_way(string type)
    {
        using var rig = new AdRig();
        var ads = rig.Started(type);
        var answers = new List<bool>();

        ads.ShowRewardedVideo(answers.Add);

        Assert.Equal([false], answers);
        Assert.Equal(AdScreenKind.None, rig.Overlay.Showing);
        // Exactly one load, although both the start and the request could have asked for it: a
        // request made during a load must not begin another.
        Assert.Equal(1, rig.Simulation.LoadCount(AdRig.NetworkOf(type), AdKind.RewardedVideo));
        rig.RunUntil(ads.IsRewardedVideoAvailable, 3, "the load finished");
    }

    [Theory]
    [MemberData(nameof(AdRig.Adapters), MemberType = typeof(AdRig))]
    public void With_no_fill_each_kind_is_asked_at_most_8_times_in_120_s_and_every_rewarded_failure_is_reported_on_the_main_thread(string type)
    {
        // Frames of 0.05 s turn 120 seconds into 2400 steps instead of 7200.
        using var rig = new AdRig(fill: 0, frameSeconds: 0.05);
        var main = Environment.CurrentManagedThreadId;
        var reported = new List<int>();
        var ads = rig.Started(type, reported);
        var answers = new List<bool>();

        // The game asks every frame; asking must not defeat the wait between tries.
        rig.RunFor(120, () =>
        {
            ads.IsRewardedVideoAvailable();
            ads.IsInterstitialAvailable();
            ads.IsBannerAvailable();
            (ads as GoogleAds)?.IsNativeAdAvailable();
            // Every one of these requests must be answered false, as nothing ever loads.
            ads.ShowRewardedVideo(answers.Add);
        });
        // A few more frames let reports already made reach the main thread before they are
        // counted.
        rig.RunFor(0.2);

        var network = AdRig.NetworkOf(type);
        // Of the four adapters, only the Google one offers native ads, so the others are checked
        // for three kinds.
        var kinds = type == "GoogleAds" ? Enum.GetValues<AdKind>() : [AdKind.Banner, AdKind.Interstitial, AdKind.RewardedVideo];
        foreach (var kind in kinds)
        {
            var asked = rig.Simulation.LoadCount(network, kind);
            // With a load of 1 s and the waits of RetryBackoff, tries begin at about 0, 2, 5, 10,
            // 19, 36 and 69 s, and the next would come at 134 s: seven within the run. A retry on
            // every request would give far more.
            Assert.InRange(asked, 5, 8);
            // Equal counts mean that each load has ended in a failure and none is still under way.
            Assert.Equal(asked, rig.Simulation.FailureCount(network, kind));
        }

        // The engine maker's SDK reports every error as one kind, and each counts as a failed rewarded load.
        var expected = type == "EngineAds" ? kinds.Sum(k => rig.Simulation.FailureCount(network, k)) : rig.Simulation.FailureCount(network, AdKind.RewardedVideo);
        Assert.Equal(expected, reported.Count);
        Assert.All(reported, thread => Assert.Equal(main, thread));
        Assert.All(answers, Assert.False);
    }

    [Theory]
    [MemberData(nameof(AdRig.Adapters), MemberType = typeof(AdRig))]
    public void A_destroyed_adapter_ignores_late_reports_and_stops_its_retries(string type)
    {
        using var rig = new AdRig(fill: 0, frameSeconds: 0.05);
        var reported = new List<int>();
        var ads = rig.Started(type, reported);
        rig.RunFor(3);
        Assert.NotEmpty(reported);
        var network = AdRig.NetworkOf(type);
        var askedAtDestroy = rig.Simulation.LoadCount(network, AdKind.RewardedVideo);

        // A load is in flight now (asked again after the first wait): its failure arrives after the destroy.
        ads.Destroy();
        var before = reported.Count;
        // Longer than the longest wait of 64 s, so a retry that survived the destroy would show.
        // Asking on every frame must not revive the adapter either.
        rig.RunFor(130, () => Assert.False(ads.IsRewardedVideoAvailable()));

        Assert.Equal(before, reported.Count);
        Assert.Null(ads._Config);
        // In these two the adapter asks for loads itself, so its destroy has to end them; the
        // count is not checked for the others.
        if (type is "GoogleAds" or "MoPubAds")
        {
            Assert.Equal(askedAtDestroy, rig.Simulation.LoadCount(network, AdKind.RewardedVideo));
        }

        var answers = new List<bool>();
        // A destroyed adapter still answers a request, at once and with false, so the caller is
        // not left waiting.
        ads.ShowRewardedVideo(answers.Add);
        Assert.Equal([false], answers);
    }

    [Theory]
    [MemberData(nameof(AdRig.Adapters), MemberType = typeof(AdRig))]
    public void An_empty_app_id_starts_nothing_and_the_test_identifiers_always_fill(string type)
    {
        using var rig = new AdRig(fill: 1);
        var inert = rig.Started(type, appId: "");
        rig.RunFor(3);
        var network = AdRig.NetworkOf(type);
        // The networks are set to fill every request, so zero loads can only mean that nothing was
        // asked.
        Assert.All(Enum.GetValues<AdKind>(), kind => Assert.Equal(0, rig.Simulation.LoadCount(network, kind)));

        // Asked, only the adapters that load by themselves go to the network, which has not started and fills nothing.
        var answers = new List<bool>();
        inert.ShowRewardedVideo(answers.Add);
        Assert.Equal([false], answers);
        rig.RunFor(3, () => Assert.False(inert.IsInterstitialAvailable()));
        Assert.False(inert.IsRewardedVideoAvailable());
        var asks = rig.Simulation.LoadCount(network, AdKind.Interstitial);
        Assert.Equal(type is "GoogleAds" or "MoPubAds", asks > 0);
        // Even against a network that has not started, the wait between tries holds: 3 seconds of
        // asking on every frame make no more than three requests.
        Assert.InRange(asks, 0, 3);
        Assert.Equal(asks > 0, rig.Simulation.FailureCount(network, AdKind.Interstitial) > 0);

        if (type is "GoogleAds" or "MoPubAds" or "EngineAds")
        {
            // Create is used instead of Started because IsTest has to be set before Initialize,
            // which Started calls with an unchanged record.
            var tested = rig.Create(type);
            var config = AdRig.Config(type);
            config.IsTest = true;
            // With the fill at zero, a video that still loads can only come from the test
            // identifiers.
            rig.Settings.Default = rig.Settings.Default with { Fill = 0 };
            tested.Initialize(config);
            rig.RunUntil(tested.IsRewardedVideoAvailable, 5, "a test video filled on a network with no fill");
        }
    }

    [Fact]
    public void Google_loads_its_banner_hidden_shows_it_on_request_and_hides_the_reload()
    {
        using var rig = new AdRig();
        var ads = (GoogleAds)rig.Started("GoogleAds");
        rig.RunUntil(ads.IsBannerAvailable, 3, "a banner loaded");
        rig.Frame();
        Assert.False(rig.Overlay.BannerShown);

        ads.ShowBanner();
        rig.Frame();
        Assert.True(rig.Overlay.BannerShown);
        // 540 is the screen width that AdRig sets, so the banner is requested at full width.
        Assert.Contains("requesting width: 540", rig.InfoLines);

        // With the banner on show, none is ready to be shown next, and a load is already under
        // way.
        Assert.False(ads.IsBannerAvailable());
        Assert.True(ads._BannerLoading);
        // Reads the field, because IsBannerAvailable() is more than a read: asking can itself
        // start a load.
        rig.RunUntil(() => ads._IsBannerAvailable, 3, "the banner reloaded");
        rig.Frame();
        Assert.False(rig.Overlay.BannerShown);
    }

    [Fact]
    public void MoPub_hiding_the_banner_destroys_it_and_requests_a_new_one_that_hides_when_it_loads()
    {
        using var rig = new AdRig();
        var ads = (MoPubAds)rig.Started("MoPubAds");
        // The adapter's subscriptions to the network; the count must fall to 0 on Destroy, or the
        // network would keep calling a dead adapter.
        Assert.Equal(9, rig.MoPub.HandlerCount);
        Assert.NotNull(rig.Host.Loop.FindRoot(MoPubNetwork.EventReceiverName));
        rig.RunUntil(ads.IsBannerAvailable, 3, "a banner loaded");
        rig.Frame();
        Assert.False(rig.Overlay.BannerShown);
        ads.ShowBanner();
        Assert.True(rig.Overlay.BannerShown);

        ads.HideBanner();
        Assert.False(rig.Overlay.BannerShown);
        Assert.True(ads._BannerLoading);
        // One load from the start and one made by HideBanner itself, with no frame in between.
        Assert.Equal(2, rig.Simulation.LoadCount(MoPubNetwork.NetworkName, AdKind.Banner));
        rig.RunUntil(() => ads._IsBannerAvailable, 3, "the new banner loaded");
        rig.Frame();
        Assert.False(rig.Overlay.BannerShown);

        ads.Destroy();
        Assert.Equal(0, rig.MoPub.HandlerCount);
    }

    [Fact]
    public void EngineAds_ignores_a_finish_report_for_another_placement()
    {
        using var rig = new AdRig();
        var ads = (EngineAds)rig.Started("EngineAds");
        rig.RunUntil(ads.IsRewardedVideoAvailable, 3, "the rewarded placement ready");
        var answers = new List<bool>();
        ads.ShowRewardedVideo(answers.Add);

        // Calls the adapter from a worker thread, as the network's reports do, with the
        // interstitial's placement while rewarded-1 is on show.
        var worker = new Thread(() => ads.OnUnityAdsDidFinish("interstitial-1", ShowResult.Finished));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        rig.RunFor(1);
        Assert.Empty(answers);

        // Together with the second before it this passes the video's 5 seconds, so the genuine
        // report arrives and gives the only answer.
        rig.RunFor(5);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Appodeal_starts_again_after_destroy_but_sets_its_callbacks_once()
    {
        using var rig = new AdRig();
        var ads = rig.Started("AppodealAds");
        ads.Destroy();
        ads.Initialize(AdRig.Config("AppodealAds"));
        rig.Frame();

        // Two starts but one registration: the callbacks set at the first start serve the second
        // as well.
        Assert.Equal((2, 1), (rig.Appodeal.Starts, rig.Appodeal.CallbackRegistrations));
        rig.RunUntil(ads.IsRewardedVideoAvailable, 3, "a video loaded after the restart");
    }

    [Fact]
    public void Fill_set_in_code_for_one_network_and_kind_applies_to_that_alone()
    {
        using var rig = new AdRig();
        // Set before the adapter starts, since starting it already begins the loads.
        rig.Settings.Set(GoogleMobileAds.NetworkName, AdKind.Banner, new AdFill { Fill = 0, MinLatencySeconds = 1, MaxLatencySeconds = 1 });
        var ads = rig.Started("GoogleAds");
        rig.RunFor(3);

        Assert.True(ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsBannerAvailable());
        Assert.Equal((0, 0), (rig.Simulation.FailureCount(GoogleMobileAds.NetworkName, AdKind.RewardedVideo), rig.Simulation.FailureCount(MoPubNetwork.NetworkName, AdKind.Banner)));
        // The first load fails at about 1 s and the retry at about 3 s, right at the end of the
        // run, so either one or two failures may have been counted.
        Assert.InRange(rig.Simulation.FailureCount(GoogleMobileAds.NetworkName, AdKind.Banner), 1, 2);
    }

    [Fact]
    public void The_wait_between_tries_doubles_to_64_s_and_starts_over_after_a_success()
    {
        var backoff = new RetryBackoff();
        // Each call returns the current wait and doubles the next; the seventh reaches 64 and the
        // eighth stays there.
        Assert.Equal([1f, 2, 4, 8, 16, 32, 64, 64], Enumerable.Range(0, 8).Select(_ => backoff.NextDelay()));
        backoff.Reset();
        Assert.Equal(1f, backoff.NextDelay());
    }

    [Fact]
    public void Input_under_a_shown_ad_is_blocked_and_its_close_button_answers_a_click()
    {
        using var rig = new AdRig();
        var clicks = 0;
        var game = EstateStreet.UI.UiKit.Canvas(rig.Host.Loop, "Game");
        var under = EstateStreet.UI.UiKit.Fill(game.GameObject, "Button");
        EstateStreet.UI.UiKit.Fill(under, EstateStreet.Engine.Color.White, receivesEvents: true);
        under.GameObject.AddComponent(new EstateStreet.Engine.Button()).OnClick.AddListener(() => clicks++);
        var ads = rig.Started("GoogleAds");
        rig.RunUntil(ads.IsRewardedVideoAvailable, 3, "a video loaded");
        var events = EstateStreet.Engine.UiSystem.Of(rig.Host.Loop).Events;
        void Click(System.Numerics.Vector2 at)
        {
            events.PointerDown(at);
            events.PointerUp(at);
            rig.Frame();
        }

        // The middle of the 540 by 960 screen. This first click proves that the button works, so a
        // count that stays at 1 later is due to the ad above it.
        Click(new(270, 480));
        Assert.Equal(1, clicks);

        var answers = new List<bool>();
        ads.ShowRewardedVideo(answers.Add);
        rig.Frame();
        Click(new(270, 480));
        // The back key must not close the ad either, which the overlay check below confirms.
        events.Back();
        rig.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(AdScreenKind.RewardedVideo, rig.Overlay.Showing);

        var close = rig.Overlay.CloseButton.GetComponent<EstateStreet.Engine.RectTransform>()!;
        var canvas = EstateStreet.Engine.Canvas.FindCanvas(close.GameObject)!;
        // The button's rectangle is in canvas units while pointer events take screen positions,
        // hence the conversion.
        Click(canvas.CanvasToScreen(close.WorldRect.Center));
        rig.Frame();
        // Closed well before the 5 seconds are over, so the video counts as not earned.
        Assert.Equal([false], answers);
        Assert.Equal(AdScreenKind.None, rig.Overlay.Showing);
    }
}
