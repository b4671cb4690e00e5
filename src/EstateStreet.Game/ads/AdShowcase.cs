using EstateStreet.Engine;
using EstateStreet.Platform.Ads;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Ads;

/// <summary>
/// For looking at the ad overlays in the real window (a debug option of the App): once the named scene is open, a
/// test-identifier AdMob adapter is started and the asked-for kind is shown as soon as it has loaded.
/// Lifecycle: one persistent object; it removes itself after the show.
/// </summary>
public sealed class AdShowcase(Application application, AdSimulation simulation, AdKind kind, string scene) : Component
{
    public const string ObjectName = "AdShowcase";

    private GoogleAds? _ads;

    /// <summary>The kinds the App's option accepts, by their option names.</summary>
    public static IReadOnlyDictionary<string, AdKind> Kinds { get; } = new Dictionary<string, AdKind>(StringComparer.Ordinal)
    {
        ["rewarded"] = AdKind.RewardedVideo,
        ["interstitial"] = AdKind.Interstitial,
        ["banner"] = AdKind.Banner,
    };

    public static AdShowcase Start(EngineLoop loop, Application application, AdSimulation simulation, AdKind kind, string scene)
    {
        var host = new GameObject(ObjectName, loop);
        host.DontDestroyOnLoad();
        return host.AddComponent(new AdShowcase(application, simulation, kind, scene));
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Loop.Scenes.ActiveScene != scene)
        {
            return;
        }

        if (_ads is null)
        {
            _ads = new GoogleAds(application, new GoogleMobileAds(simulation));
            var config = new AdsConfigBuilder("Showcase", AdsType.GoogleAds).SetAppID("showcase", "showcase").SetIsTest(true).Build()!;
            _ads.Initialize(config);
            return;
        }

        switch (kind)
        {
            case AdKind.RewardedVideo when _ads.IsRewardedVideoAvailable():
                _ads.ShowRewardedVideo(earned => Loop.Log.Info($"ad showcase: the rewarded video answered {earned}"));
                break;
            case AdKind.Interstitial when _ads.IsInterstitialAvailable():
                _ads.ShowInterstitial();
                break;
            case AdKind.Banner when _ads.IsBannerAvailable():
                _ads.ShowBanner();
                break;
            default:
                return;
        }

        Loop.Log.Info($"ad showcase: showing a {kind}");
        GameObject.Destroy();
    }
}
