using EstateStreet.Engine;
using EstateStreet.Platform.Ads;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Ads;

/// <summary>
/// The adapter for the engine maker's network: the SDK loads its placements by itself, so availability is its
/// ready test, and every show ends in one finish report. The test flag goes to the SDK as its test mode.
/// Lifecycle: created bare; <see cref="IAds.Initialize(AdsConfig)"/> starts it on the main thread; <see cref="Destroy"/> returns it to bare.
/// </summary>
public sealed class EngineAds(Application application, EngineAdsNetwork sdk) : IAds(application), IEngineAdsListener
{
    public Action<bool>? _RewardedVideoCallback { get; private set; }

    private DebugLog Log => sdk.Simulation.Loop.Log;

    /// <summary>The configured record itself: the test flag is the SDK's test mode instead.</summary>
    public override AdsIDs GetTestAdsIDs() => _Config ?? new AdsIDs();

    public override void Destroy()
    {
        if (_Config is null)
        {
            return;
        }

        HideBanner();
        sdk.RemoveListener(this);
        EndConfiguration();
    }

    public override void ShowRewardedVideo(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var placement = GetRewardedVideoID();
        if (_Config is null || !sdk.IsReady(placement))
        {
            callback(false);
            return;
        }

        _RewardedVideoCallback = callback;
        sdk.Show(placement);
    }

    public override bool IsRewardedVideoAvailable() => _Config is not null && sdk.IsReady(GetRewardedVideoID());

    public override void ShowInterstitial()
    {
        var placement = GetInterstitialID();
        if (_Config is not null && sdk.IsReady(placement))
        {
            sdk.Show(placement);
        }
    }

    public override bool IsInterstitialAvailable() => _Config is not null && sdk.IsReady(GetInterstitialID());

    public override void ShowBanner()
    {
        if (_Config is null)
        {
            return;
        }

        sdk.SetBannerPosition(EngineAdsNetwork.BannerPosition.BottomCenter);
        sdk.ShowBanner(GetBannerID());
    }

    public override void HideBanner()
    {
        if (_Config is not null)
        {
            sdk.HideBanner(destroy: false);
        }
    }

    public override bool IsBannerAvailable() => _Config is not null && sdk.IsReady(GetBannerID());

    public void OnUnityAdsReady(string placementId)
    {
    }

    /// <summary>The SDK reports its errors as one kind; the rules count each as a failed rewarded load.</summary>
    public void OnUnityAdsDidError(string message) => OnMainThread(ReportRewardedVideoLoadFailure);

    public void OnUnityAdsDidStart(string placementId)
    {
    }

    public void OnUnityAdsDidFinish(string placementId, ShowResult showResult) => OnMainThread(() =>
    {
        if (placementId != GetRewardedVideoID())
        {
            return;
        }

        var callback = _RewardedVideoCallback;
        _RewardedVideoCallback = null;
        callback?.Invoke(showResult == ShowResult.Finished);
    });

    protected override void Initialize()
    {
        var gameId = GetAppID();
        if (string.IsNullOrEmpty(gameId))
        {
            return;
        }

        Log.Info($"EngineAds初始化 {gameId}" + (IsTest() ? " (test mode)" : ""));
        sdk.Initialize(gameId, IsTest());
        sdk.ConfigurePlacement(GetRewardedVideoID(), AdKind.RewardedVideo);
        sdk.ConfigurePlacement(GetInterstitialID(), AdKind.Interstitial);
        sdk.ConfigurePlacement(GetBannerID(), AdKind.Banner);
        sdk.AddListener(this);
    }
}
