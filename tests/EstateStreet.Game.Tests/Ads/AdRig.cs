using EstateStreet.Ads;
using EstateStreet.Engine;
using EstateStreet.Platform.Ads;
using EstateStreet.TestSupport;
using KavaRuntime = KavaSDK.KavaRuntime;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Game.Tests.Ads;

/// <summary>
/// A headless loop with the main-thread queue bound, the shared ad simulation (its reports on a real worker thread)
/// and the four simulated networks; loads take a fixed second and videos five, unless a test says otherwise.
/// Made inside each test, since the binding follows the test's flow.
/// </summary>
public sealed class AdRig : IDisposable
{
    public static readonly TheoryData<string> Adapters = ["GoogleAds", "MoPubAds", "EngineAds", "AppodealAds"];

    public AdRig(double fill = 1, double frameSeconds = 1.0 / 60)
    {
        Host = new TestHost(frameSeconds);
        Application = new Application(Host.Loop, Path.Combine(Path.GetTempPath(), "estate-ad-tests"));
        Web = new WebClient(Host.Loop);
        KavaRuntime.Bind(Host.Loop, Application, Web);
        UiSystem.Of(Host.Loop).SetScreenSize(540, 960);
        Settings = new AdNetworkSettings { Default = new AdFill { Fill = fill, MinLatencySeconds = 1, MaxLatencySeconds = 1, VideoSeconds = 5 } };
        Simulation = new AdSimulation(Host.Loop, Settings);
        Google = new GoogleMobileAds(Simulation);
        MoPub = new MoPubNetwork(Simulation);
        Engine = new EngineAdsNetwork(Simulation);
        Appodeal = new AppodealNetwork(Simulation);
    }

    public TestHost Host { get; }

    public Application Application { get; }

    public WebClient Web { get; }

    public AdNetworkSettings Settings { get; }

    public AdSimulation Simulation { get; }

    public GoogleMobileAds Google { get; }

    public MoPubNetwork MoPub { get; }

    public EngineAdsNetwork Engine { get; }

    public AppodealNetwork Appodeal { get; }

    public AdOverlay Overlay => Simulation.Overlay;

    public IEnumerable<string> InfoLines => Host.LogLines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    /// <summary>A configured (not test) record for an adapter type, every identifier set.</summary>
    public static AdsConfig Config(string type, string appId = "app-1") =>
        new AdsConfigBuilder("entry-" + type, Enum.Parse<AdsType>(type))
            .SetAppID(appId, appId)
            .SetRewardedVideoID("rewarded-1", "rewarded-1-ios")
            .SetInterstitialID("interstitial-1", "interstitial-1-ios")
            .SetBannerID("banner-1", "banner-1-ios")
            .SetNativeAdID("native-1", "native-1-ios")
            .Build()!;

    public IAds Create(string type) => type switch
    {
        "GoogleAds" => new GoogleAds(Application, Google),
        "MoPubAds" => new MoPubAds(Application, MoPub),
        "EngineAds" => new EngineAds(Application, Engine),
        "AppodealAds" => new AppodealAds(Application, Appodeal),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static string NetworkOf(string type) => type switch
    {
        "GoogleAds" => GoogleMobileAds.NetworkName,
        "MoPubAds" => MoPubNetwork.NetworkName,
        "EngineAds" => EngineAdsNetwork.NetworkName,
        _ => AppodealNetwork.NetworkName,
    };

    /// <summary>An adapter started with its record, failures counted into <paramref name="failures"/>.</summary>
    public IAds Started(string type, List<int>? failures = null, string appId = "app-1")
    {
        var ads = Create(type);
        ads.OnRewardBasedVideoFailedToLoad.Add(() => failures?.Add(Environment.CurrentManagedThreadId));
        ads.Initialize(Config(type, appId));
        Frame();
        return ads;
    }

    /// <summary>One frame, then waits until the worker has delivered every report it was handed.</summary>
    public void Frame()
    {
        Host.Step();
        Assert.True(Simulation.WaitForReports(TimeSpan.FromSeconds(10)), "the ad networks' report thread did not finish");
    }

    public void RunFor(double seconds, Action? eachFrame = null)
    {
        var frames = (long)Math.Ceiling((seconds / Host.FrameSeconds) - 1e-9);
        for (long i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            Frame();
        }
    }

    public void RunUntil(Func<bool> condition, double maxSeconds, string what)
    {
        for (var t = 0.0; t < maxSeconds; t += Host.FrameSeconds)
        {
            if (condition())
            {
                return;
            }

            Frame();
        }

        Assert.True(condition(), $"not within {maxSeconds} s of game time: {what}");
    }

    public void Dispose()
    {
        Simulation.Dispose();
        Web.Dispose();
        Host.Dispose();
    }
}
