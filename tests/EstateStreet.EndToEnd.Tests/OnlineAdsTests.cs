/*
 * Runs the headless game with simulated ad networks and checks how the server's rules drive the
 * rotation, when a rewarded video pays, and what the player is told when none is ready. Street
 * starts a game on the real service and returns once the Game scene is up with its rules; the test
 * of unreadable rules scripts its own server instead. Asking Video is what starts a load, so a
 * test polls it before pressing a button that should show a video. Results are read from the
 * coins, the toast, the overlay and exact log lines.
 */
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.BackendClient.Tests;
using EstateStreet.Boosters;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Platform.Ads;
using EstateStreet.Rewards;
using EstateStreet.Scenes;
using EstateStreet.UI;
using Microsoft.AspNetCore.Http;

namespace EstateStreet.EndToEnd.Tests;

/// <summary>The headless game against the real service, with the ad rules it seeds and the four simulated networks.</summary>
public class OnlineAdsTests
{
    private const string SwitchAdsPath = "/api/extApi/new/switchAds";

    [Fact]
    public async Task A_fresh_install_takes_the_seeded_rotation_and_a_doubled_reward_pays_twice_after_a_watched_video()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = Street(service, fill: 1);
        Assert.Contains(SwitchAdsPath, service.Paths());

        // The seeded rules, converted field by field: four entries by weight, the default first, its network started.
        var rules = (CountCycleAdsRules)UnionAdsHelper.Of(game.Host.Loop)._AdsRules!;
        var stored = rules.Read().AdsList;
        Assert.Equal(["GoogleAds", "EngineAds", "MoPubAds", "AppodealAds"], stored.Select(e => e.Name));
        // Weight, success cap and failure cap. The entries stand in order of falling weight, which
        // is also the order the rotation follows.
        Assert.Equal([(4, 20, 5), (3, 15, 5), (2, 10, 3), (1, 10, 3)], stored.Select(e => (e.Weight, e.MaxSuccessCount, e.MaxFailCount)));
        Assert.Equal(["GoogleAds", "EngineAds", "MoPubAds", "AppodealAds"], stored.Select(e => e.Type));
        var google = stored[0];
        Assert.Equal(("estate-google-app-android", "estate-google-app-ios"), (google.AppID.Android, google.AppID.IOS));
        Assert.Equal(("estate-google-rewarded-android", "estate-google-rewarded-ios"), (google.RewardedVideoID.Android, google.RewardedVideoID.IOS));
        Assert.Equal(("estate-google-interstitial-android", "estate-google-native-ios"), (google.InterstitialID.Android, google.NativeAdID.IOS));
        Assert.Equal(("estate-engine-game-android", "rewardedVideo"), (stored[1].AppID.Android, stored[1].RewardedVideoID.Android));
        Assert.Equal("GoogleAds", rules._DefaultName);
        Assert.Equal("GoogleAds", rules.CurrentName);
        // The adapter hands out the Android id of the pair checked above.
        Assert.Equal("estate-google-rewarded-android", rules.Adapters["GoogleAds"].GetRewardedVideoID());

        var coins = Coins(game);
        var dialog = DialogController.Instance!;
        dialog.OpenDialog("Reward", "1000", null, AwardType.Glod, "test");
        // Polling starts the load and waits it out; pressed too early, the button would answer
        // with the not-ready toast.
        game.RunUntil(() => Video(game), "a rewarded video to load");
        dialog.CollectX3!.OnClick.Invoke();
        Assert.Equal(AdScreenKind.RewardedVideo, game.Ads!.Overlay.Showing);

        game.RunUntil(() => game.Ads.Overlay.Showing == AdScreenKind.None, "the video to end");
        game.RunUntil(() => Coins(game) != coins, "the coins to land");
        // The wait above ends at the first change of the coins; this lets any further payment
        // land, so the sum below is final.
        game.Host.RunFor(3);
        // Twice the dialog's 1000, whatever the field name CollectX3 suggests: 500 coins would
        // become 2500.
        Assert.Equal(coins + 2000, Coins(game));
        Assert.False(dialog.IsOpen);
        // The first success out of the 20 that the seeded rules allow this entry.
        Assert.Contains(game.Host.LogLines, l => l.Text == "CountCycleAdsRules 广告成功一次GoogleAds 1 20");
    }

    [Fact]
    public async Task A_video_closed_early_tells_the_player_the_ads_are_not_ready_and_pays_nothing_and_reload_all_reloads_after_a_watched_one()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = Street(service, fill: 1);
        var coins = Coins(game);
        var dialog = DialogController.Instance!;
        dialog.OpenDialog("Reward", "1000", null, AwardType.Glod, "test");
        game.RunUntil(() => Video(game), "a rewarded video to load");
        dialog.CollectX3!.OnClick.Invoke();
        // One second into a video of three, so the Close below comes before its end.
        game.Host.RunFor(1);
        Assert.Equal("", Toast());
        game.Ads!.Overlay.Close();
        game.RunUntil(() => Toast() == AdsManager.NotReadyText, "the not-ready toast");
        // Leaves time for a wrong payment to show up before the coins are compared.
        game.Host.RunFor(3);
        Assert.Equal(coins, Coins(game));
        Assert.True(dialog.IsOpen);
        // The dialog is still open after the failed video, and has to be collected the plain way
        // before the boosters are tried.
        dialog.Collect!.OnClick.Invoke();

        var manager = GameManager.Instance!;
        var board = (BoosterBoard)manager.Boosters!;
        // Uses the booster up, so that the reload has something to restore.
        manager.Bosster(BossterData.UtilitiesBills);
        Assert.False(board.IsReady(BossterData.UtilitiesBills));
        game.RunUntil(() => Video(game), "the next rewarded video to load");
        manager.Bosster(BossterData.ReloadAll);
        // The press only starts the video; the booster may come back only once it has been
        // watched.
        Assert.False(board.IsReady(BossterData.UtilitiesBills));
        game.RunUntil(() => board.IsReady(BossterData.UtilitiesBills), "the reload after the video");
    }

    [Fact]
    public async Task With_no_fill_anywhere_the_game_runs_on_every_rewarded_button_answers_with_the_toast_and_the_rotation_goes_through_every_entry()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = Street(service, fill: 0);
        var manager = GameManager.Instance!;
        var windows = ProfitWindows.Instance!;
        var dialog = DialogController.Instance!;
        var coins = Coins(game);
        // In rotation order; the from-and-to pairs at the end of the test depend on it.
        string[] names = ["GoogleAds", "EngineAds", "MoPubAds", "AppodealAds"];

        // Each press asks the rotation again, which is where a failure cap is acted on.
        var presses = new Action[]
        {
            () =>
            {
                dialog.OpenDialog("Reward", "1000", null, AwardType.Glod, "test");
                dialog.CollectX3!.OnClick.Invoke();
            },
            () => manager.Bosster(BossterData.ReloadAll),
            windows.EnableXProfit,
            () => windows.EnableX5Profit(null),
        };
        var press = 0;
        game.RunUntil(
            () =>
            {
                // At 0.05 s a frame this is one press per game second, which leaves the 0.5 s load
                // time to fail before the next press.
                if (game.Host.Loop.Time.FrameCount % 20 == 0)
                {
                    // Cleared first, so the text asserted after the press can only come from that
                    // press.
                    ToastManager.Instance!.toast!.text!.Content = "";
                    // Takes the four actions in turn: presses 0 to 3 run each once, and press 4
                    // starts over with the dialog.
                    presses[press++ % presses.Length]();
                    Assert.Equal(AdsManager.NotReadyText, Toast());
                }

                // Done when all four entries have hit their cap and the rotation has come round to
                // the first again.
                return names.All(n => game.Logged("CountCycleAdsRules 已经满失败上限" + n)) && game.Logged("CountCycleAdsRules 切换下一个平台GoogleAds");
            },
            "every entry to reach its failure cap",
            TimeSpan.FromSeconds(90));

        // Neither profit button may have raised the multiplier, since no video was watched.
        Assert.Equal(1, manager.xxProfit);
        Assert.Equal(coins, Coins(game));
        Assert.True(dialog.IsOpen);
        Assert.Equal(SceneNames.Game, game.Scene);
        Assert.Empty(game.Host.Errors);
        // Pairs each entry with its successor and the last with the first: GoogleAds to EngineAds,
        // and finally AppodealAds to GoogleAds.
        foreach (var (from, to) in names.Zip(names.Skip(1).Append(names[0])))
        {
            var capped = Index(game, "CountCycleAdsRules 已经满失败上限" + from);
            // A missing switch line gives -1, which is below any found index and so fails too.
            Assert.True(Index(game, "CountCycleAdsRules 切换下一个平台" + to, after: capped) > capped, $"{from} capped, then {to}");
        }
    }

    [Fact]
    public async Task Until_readable_rules_arrive_rewarded_requests_get_the_toast_and_the_rules_are_asked_for_again()
    {
        var asked = 0;
        await using var server = await LocalServer.StartAsync(async (context, request) =>
        {
            // The rules request gets an HTML page twice, then an empty body, and readable rules
            // from the fourth time on.
            string? body = request.Path switch
            {
                "/api/extApi/time" => "{\"code\":0,\"data\":{\"timestamp\":\"1798016400\"}}",
                "/api/extApi/sign/register" => "{\"code\":0,\"data\":{\"userId\":\"0123456789abcdef0123456789abcdef\"}}",
                "/api/extApi/sign/user/login" => "{\"code\":0,\"data\":{\"userId\":\"0123456789abcdef0123456789abcdef\"}}",
                SwitchAdsPath => Interlocked.Increment(ref asked) switch
                {
                    1 or 2 => "<html>busy</html>",
                    3 => "",
                    _ => "{\"code\":0,\"data\":{\"DefaultName\":\"G\",\"AdsList\":[{\"Name\":\"G\",\"Type\":\"GoogleAds\",\"AppID\":{\"Android\":\"g\"},\"RewardedVideoID\":{\"Android\":\"g-rv\"}}]}}",
                },
                _ => "{\"code\":0,\"data\":{}}",
            };
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(body);
        });
        var settings = new MemorySettings();
        settings.SetInt("result_gdpr", 1);
        using var game = new OnlineGame(server.BaseUrl, settings, ads: new AdNetworkSettings());
        game.Host.FrameSeconds = 0.05;
        // Waits only for the first rules request and not for usable rules, so the reward below is
        // asked for while there are none.
        game.RunUntil(() => game.Scene == SceneNames.Game && Volatile.Read(ref asked) >= 1, "the street and the first rules request");

        var rewards = 0;
        AdsManager.Instance!.GetReward(() => rewards++);
        Assert.Equal(AdsManager.NotReadyText, Toast());
        game.RunUntil(() => AdsManager.Instance!.HasRules, "readable rules");

        // Three unreadable answers and the one that worked.
        Assert.Equal(4, Volatile.Read(ref asked));
        // Logged once, although three answers in a row could not be read.
        Assert.Single(game.Host.LogLines, l => l.Text.Contains("asking again every 3 s", StringComparison.Ordinal));
        // The request refused earlier is not kept and paid once the rules arrive.
        Assert.Equal(0, rewards);
        Assert.Equal("G", ((CountCycleAdsRules)UnionAdsHelper.Of(game.Host.Loop)._AdsRules!).CurrentName);
    }

    /// <summary>
    /// Equal latency bounds make each load take exactly 0.5 s, or 10 frames of 0.05 s, and a video
    /// lasts 3 s. A fill of 1 lets loads succeed; 0 makes them fail.
    /// </summary>
    private static OnlineGame Street(OnlineService service, double fill)
    {
        var settings = new MemorySettings();
        // The first golden boat's toast would come at a moment set by the street's traffic and stand where these tests read the ads' toasts.
        settings.SetInt(EstateStreet.StreetLife.StreetLifeBuilder.SpecialBoatSeenKey, 1);
        var game = service.Start(settings, new AdNetworkSettings { Default = new AdFill { Fill = fill, MinLatencySeconds = 0.5, MaxLatencySeconds = 0.5, VideoSeconds = 3 } });
        game.Host.FrameSeconds = 0.05;
        game.RunUntil(() => game.Scene == SceneNames.Game && AdsManager.Instance is { HasRules: true }, "the street with its ad rules");
        return game;
    }

    // As a button's availability would: asks the rotation, which starts a load when nothing is loaded.
    private static bool Video(OnlineGame game) => UnionAdsHelper.Of(game.Host.Loop).IsRewardedVideoAvailable();

    private static ulong Coins(OnlineGame game) => ulong.Parse(GameManager.Instance!.totalCoins, CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives an empty string when there is no toast or it is hidden, so text left on a hidden toast
    /// is not mistaken for a message.
    /// </summary>
    private static string Toast() => ToastManager.Instance?.toast is { GameObject.ActiveSelf: true } toast ? toast.text!.Content : "";

    /// <summary>
    /// Finds the first line after the given index that equals the text exactly, or -1. The index
    /// itself is excluded, so the default of -1 searches from the first line.
    /// </summary>
    private static int Index(OnlineGame game, string line, int after = -1)
    {
        var lines = game.Host.LogLines;
        for (var i = after + 1; i < lines.Count; i++)
        {
            if (lines[i].Text == line)
            {
                return i;
            }
        }

        return -1;
    }
}
