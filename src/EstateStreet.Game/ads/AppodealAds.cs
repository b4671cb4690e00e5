/*
 * Passes the game's ad requests to the Appodeal SDK when a configuration is set and the ad type is
 * loaded, and takes the SDK's reports back through the listener methods. Initialize starts the SDK
 * with the app key and registers this object as its listener. The caller of a rewarded video waits
 * in one field until a finished or closed report answers it, on the main thread.
 */
using EstateStreet.Engine;
using EstateStreet.Platform.Ads;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Ads;

/// <summary>
/// The adapter for the Appodeal network: the SDK loads each ad type by itself, so availability is its loaded test;
/// the callbacks are set with the SDK once per adapter object and stay set across re-initialisation.
/// Lifecycle: created bare; <see cref="IAds.Initialize(AdsConfig)"/> starts it on the main thread; <see cref="Destroy"/> returns it to bare.
/// </summary>
public sealed class AppodealAds(Application application, AppodealNetwork sdk) : IAds(application), IRewardedVideoAdListener, IInterstitialAdListener, IBannerAdListener
{
    /// <summary>
    /// True while the callbacks still have to be registered. The first Initialize with an app key
    /// sets it to false and Destroy does not set it back, so a later start registers nothing twice.
    /// </summary>
    public bool _IsSetCallbacks { get; private set; } = true;

    public Action<bool>? _RewardedVideoCallback { get; private set; }

    private DebugLog Log => sdk.Simulation.Loop.Log;

    /// <summary>The configured record itself: the network has no test mode.</summary>
    public override AdsIDs GetTestAdsIDs() => _Config ?? new AdsIDs();

    public override void Destroy()
    {
        if (_Config is null)
        {
            return;
        }

        // HideBanner acts only while _Config is set, so it has to run before the configuration is
        // ended.
        HideBanner();
        EndConfiguration();
    }

    public override void ShowRewardedVideo(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_Config is null || !sdk.IsLoaded(AppodealNetwork.REWARDED_VIDEO))
        {
            // Refused before the field is touched, so a video already showing keeps its own
            // caller.
            callback(false);
            return;
        }

        // Stored before Show, so a report that arrives during that call already finds its caller.
        _RewardedVideoCallback = callback;
        sdk.Show(AppodealNetwork.REWARDED_VIDEO);
    }

    public override bool IsRewardedVideoAvailable() => _Config is not null && sdk.IsLoaded(AppodealNetwork.REWARDED_VIDEO);

    public override void ShowInterstitial()
    {
        if (IsInterstitialAvailable())
        {
            sdk.Show(AppodealNetwork.INTERSTITIAL);
        }
    }

    public override bool IsInterstitialAvailable() => _Config is not null && sdk.IsLoaded(AppodealNetwork.INTERSTITIAL);

    public override void ShowBanner()
    {
        if (IsBannerAvailable())
        {
            sdk.Show(AppodealNetwork.BANNER_BOTTOM);
        }
    }

    public override void HideBanner()
    {
        if (_Config is not null)
        {
            sdk.Destroy(AppodealNetwork.BANNER);
        }
    }

    public override bool IsBannerAvailable() => _Config is not null && sdk.IsLoaded(AppodealNetwork.BANNER);

    public void onRewardedVideoLoaded(bool isPrecache) => OnMainThread(() => Log.Info("Appodeal视频加载成功!"));

    public void onRewardedVideoFailedToLoad() => OnMainThread(() =>
    {
        Log.Info("Appodeal视频加载失败!");
        ReportRewardedVideoLoadFailure();
    });

    /// <summary>Only said: the kept callback stays for the close report.</summary>
    public void onRewardedVideoShowFailed() => OnMainThread(() => Log.Info("Appodeal视频显示失败!"));

    public void onRewardedVideoShown()
    {
    }

    public void onRewardedVideoFinished(double amount, string name) => OnMainThread(() =>
    {
        Log.Info("Appodeal视频播放完成!");
        var callback = _RewardedVideoCallback;
        // Cleared before the call: the closed report that follows then finds null and cannot
        // answer false after this true, and a new video started inside the callback keeps the
        // callback it stores.
        _RewardedVideoCallback = null;
        callback?.Invoke(true);
    });

    /// <summary>
    /// The argument is not read; what decides is whether the callback is still stored. Closed alone
    /// answers false, while finished and then closed gives a single true.
    /// </summary>
    public void onRewardedVideoClosed(bool finished) => OnMainThread(() =>
    {
        Log.Info("Appodeal视频播放中断!");
        var callback = _RewardedVideoCallback;
        _RewardedVideoCallback = null;
        callback?.Invoke(false);
    });

    public void onInterstitialLoaded(bool isPrecache) => OnMainThread(() => Log.Info("Appodeal插屏加载成功!"));

    public void onInterstitialFailedToLoad() => OnMainThread(() => Log.Info("Appodeal插屏加载失败!"));

    public void onInterstitialShowFailed() => OnMainThread(() => Log.Info("Appodeal插屏显示失败!"));

    public void onInterstitialShown()
    {
    }

    public void onInterstitialClosed()
    {
    }

    public void onBannerLoaded(int height, bool isPrecache) => OnMainThread(() => Log.Info("Appodeal横幅加载成功!"));

    public void onBannerFailedToLoad() => OnMainThread(() => Log.Info("Appodeal横幅加载失败!"));

    public void onBannerShown()
    {
    }

    protected override void Initialize()
    {
        var appKey = GetAppID();
        if (string.IsNullOrEmpty(appKey))
        {
            // The flag stays true here, so a later start that has a key still registers the
            // callbacks.
            return;
        }

        sdk.Initialize(appKey, AppodealNetwork.INTERSTITIAL | AppodealNetwork.BANNER | AppodealNetwork.REWARDED_VIDEO);
        if (_IsSetCallbacks)
        {
            _IsSetCallbacks = false;
            sdk.SetBannerCallbacks(this);
            sdk.SetRewardedVideoCallbacks(this);
            sdk.SetInterstitialCallbacks(this);
        }
    }
}
