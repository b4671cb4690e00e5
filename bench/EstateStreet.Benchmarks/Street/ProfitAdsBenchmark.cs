using System.Diagnostics;
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Art;
using EstateStreet.Boosters;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Platform;
using EstateStreet.Platform.Ads;
using EstateStreet.Scenes;
using KavaSDK;

namespace EstateStreet.Benchmarks.Street;

/// <summary>
/// The full street (10 floors, 40 estates, a real stored-settings file) stepped at 60 frames a second, once without
/// ads and once with the ad layer live: the four simulated networks behind the rotation, the interstitial timer
/// running (and one interstitial asked for at the start, so an overlay is up and a second chain runs), and the x3
/// and x5 windows open through the whole measurement. Rounds alternate the two so drift on a shared machine hits
/// both alike. Prints each one's median and 99th percentile Step time; the goal is the ads street's p99 within 10 %
/// of the plain one's.
/// </summary>
internal static class ProfitAdsBenchmark
{
    public const double FrameSeconds = 1.0 / 60;
    public const double GoalRatio = 1.10;

    // The service's seeded rotation, as "new/switchAds" answers it.
    private const string Rules = """
        {"DefaultName":"GoogleAds","AdsList":[
         {"Name":"GoogleAds","Type":"GoogleAds","Weight":4,"MaxSuccessCount":20,"MaxFailCount":5,"AppID":{"Android":"g-app","IOS":"g-app"},"RewardedVideoID":{"Android":"g-rv","IOS":"g-rv"},"InterstitialID":{"Android":"g-int","IOS":"g-int"},"BannerID":{"Android":"g-ban","IOS":"g-ban"}},
         {"Name":"EngineAds","Type":"EngineAds","Weight":3,"MaxSuccessCount":15,"MaxFailCount":5,"AppID":{"Android":"e-game","IOS":"e-game"},"RewardedVideoID":{"Android":"rewardedVideo","IOS":"rewardedVideo"},"InterstitialID":{"Android":"video","IOS":"video"}},
         {"Name":"MoPubAds","Type":"MoPubAds","Weight":2,"MaxSuccessCount":10,"MaxFailCount":3},
         {"Name":"AppodealAds","Type":"AppodealAds","Weight":1,"MaxSuccessCount":10,"MaxFailCount":3}]}
        """;

    public static int Run(string[] args)
    {
        var seconds = 60.0;
        var rounds = 3;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --seconds N, --rounds N");
                    return 2;
            }
        }

        var plain = new List<long>();
        var ads = new List<long>();
        // Round 0 warms both paths up (JIT, art cache) and is not counted.
        for (var r = 0; r <= rounds; r++)
        {
            var plainTicks = Measure(r == 0 ? 10 : seconds, withAds: false, out _);
            var adsTicks = Measure(r == 0 ? 10 : seconds, withAds: true, out var state);
            if (r > 0)
            {
                plain.AddRange(plainTicks);
                ads.AddRange(adsTicks);
                Console.WriteLine($"  round {r}: plain p99 {Stats([.. plainTicks]).P99:0.000} ms, ads p99 {Stats([.. adsTicks]).P99:0.000} ms; {state}");
            }
        }

        var (plainMedian, plainP99) = Stats(plain);
        var (adsMedian, adsP99) = Stats(ads);
        var ratio = adsP99 / plainP99;
        Console.WriteLine($"profit windows and ads: {Environment.ProcessorCount} cores, {rounds} rounds of {seconds} s each way, {FrameSeconds:0.#####} s frames");
        Console.WriteLine($"  without ads: median {plainMedian:0.000} ms, p99 {plainP99:0.000} ms");
        Console.WriteLine($"  with x3 + x5 and the ad layer: median {adsMedian:0.000} ms, p99 {adsP99:0.000} ms");
        Console.WriteLine($"  p99 ratio {ratio:0.000} (goal <= {GoalRatio:0.00}: {(ratio <= GoalRatio ? "met" : "MISSED")})");
        return ratio <= GoalRatio ? 0 : 1;
    }

    private static long[] Measure(double seconds, bool withAds, out string state)
    {
        var folder = Path.Combine(Path.GetTempPath(), "estate-street-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var clock = new SteppedClock(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
        var log = DebugLog.Silent;
        var store = SqliteSettings.Open(Path.Combine(folder, SqliteSettings.FileName), clock, log);
        FullStreetBenchmark.Seed(store, booster: false);
        var loop = new EngineLoop(clock, new SystemRandom(1234), log);
        var application = new Application(loop, folder);
        using var web = new WebClient(loop);
        KavaRuntime.Bind(loop, application, web);
        var simulation = withAds ? new AdSimulation(loop, new AdNetworkSettings()) : null;
        var services = new GameServices(store, application, new ArtKit(folder, log), new FileAnalytics(Path.Combine(folder, "analytics.jsonl"), clock, log)) { AdNetworks = simulation };
        GameScenes.Register(loop, services);
        loop.Scenes.Load(SceneNames.Game);
        Step(loop, clock, 5);

        var manager = AdsManager.Instance!;
        if (withAds)
        {
            var rules = new CountCycleAdsRules("", Rules, store, clock, new SimulatedAdapters(application, simulation!), log);
            rules.Initialize();
            manager.Install(rules);
            Step(loop, clock, 5);

            // Both windows through a granted video each, then the facade again for everything after.
            manager.Videos = new Granted();
            ProfitWindows.Instance!.EnableXProfit();
            ProfitWindows.Instance.EnableX5Profit(null);
            manager.Videos = null;
            manager.ShowInterstitial();
        }

        var frames = (int)Math.Round(seconds / FrameSeconds);
        var ticks = new long[frames];
        for (var f = 0; f < frames; f++)
        {
            clock.Advance(FrameSeconds);
            var start = Stopwatch.GetTimestamp();
            loop.Step(FrameSeconds);
            ticks[f] = Stopwatch.GetTimestamp() - start;
        }

        state = withAds
            ? $"xxProfit {GameManager.Instance!.xxProfit}, overlay {simulation!.Overlay.Showing}, interstitials asked {manager.InterstitialsRequested}"
            : $"xxProfit {GameManager.Instance!.xxProfit}";
        foreach (var root in loop.Roots.ToList())
        {
            loop.DestroyImmediate(root);
        }

        simulation?.Dispose();
        store.Dispose();
        Directory.Delete(folder, recursive: true);
        return ticks;
    }

    private static void Step(EngineLoop loop, SteppedClock clock, double seconds)
    {
        for (var t = 0.0; t < seconds; t += FrameSeconds)
        {
            clock.Advance(FrameSeconds);
            loop.Step(FrameSeconds);
        }
    }

    private static (double Median, double P99) Stats(List<long> ticks)
    {
        var sorted = ticks.Order().ToArray();
        return (Milliseconds(sorted[sorted.Length / 2]), Milliseconds(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)]));
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private sealed class Granted : IRewardedVideoSource
    {
        public void ShowRewardedVideo(Action<bool> result) => result(true);
    }
}
