using EstateStreet.Engine;
using EstateStreet.Platform.Ads;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Ads;

/// <summary>The four adapters over the simulated networks; each network's SDK object is made once and shared by its adapters.</summary>
public sealed class SimulatedAdapters(Application application, AdSimulation simulation) : IAdapterFactory
{
    private GoogleMobileAds? _google;
    private MoPubNetwork? _moPub;
    private EngineAdsNetwork? _engine;
    private AppodealNetwork? _appodeal;

    public IAds? Create(AdsType type) => type switch
    {
        AdsType.GoogleAds => new GoogleAds(application, _google ??= new GoogleMobileAds(simulation)),
        AdsType.MoPubAds => new MoPubAds(application, _moPub ??= new MoPubNetwork(simulation)),
        AdsType.EngineAds => new EngineAds(application, _engine ??= new EngineAdsNetwork(simulation)),
        AdsType.AppodealAds => new AppodealAds(application, _appodeal ??= new AppodealNetwork(simulation)),
        _ => null,
    };
}
