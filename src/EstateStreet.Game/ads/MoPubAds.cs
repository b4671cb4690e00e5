/*
 * Runs three ad formats (rewarded video, interstitial, banner) over one SDK object, each in the
 * same cycle: a preload sends the request, the loaded event marks the ad available, and showing it
 * uses it up. A failed load goes through Retry, whose wait holds back other preloads of that
 * format. Each format keeps a loading flag, an available flag and a RetryBackoff, worked on by the
 * public methods and, inside OnMainThread, by the event handlers. The handlers must be registered
 * before the first request, and showing, hiding or asking for an ad does nothing, or answers
 * false, while _Config is null.
 */
using EstateStreet.Engine;
using EstateStreet.Platform.Ads;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Ads;

/// <summary>
/// The adapter for the MoPub network: request and show calls per ad unit, nine SDK events, and availability kept in
/// its own flags. A failed load is asked again after a growing wait (<see cref="RetryBackoff"/>).
/// Lifecycle: created bare; <see cref="IAds.Initialize(AdsConfig)"/> starts it on the main thread; <see cref="Destroy"/> returns it to bare.
/// </summary>
public sealed class MoPubAds(Application application, MoPubNetwork sdk) : IAds(application)
{
    /// <summary>
    /// One backoff per format, so a failing banner does not delay the requests for videos or
    /// interstitials.
    /// </summary>
    private readonly RetryBackoff _rewardedRetry = new();
    private readonly RetryBackoff _interstitialRetry = new();
    private readonly RetryBackoff _bannerRetry = new();

    /// <summary>
    /// Set when a video is shown and taken by whichever comes first, the reward or the close event.
    /// </summary>
    public Action<bool>? _RewardedVideoCallback { get; private set; }

    /// <summary>
    /// True from the request until its loaded or failed event. The preload returns while it is set,
    /// which keeps a second request from overlapping the first.
    /// </summary>
    public bool _RewardedVideoLoading { get; private set; }

    /// <summary>
    /// Never true together with the loading flag: a request clears this one as it sets the other,
    /// and the loaded event does the reverse. Showing the video clears it too.
    /// </summary>
    public bool _IsRewardedVideoAvailable { get; private set; }

    public bool _InterstitialLoading { get; private set; }

    public bool _IsInterstitialAvailable { get; private set; }

    public bool _BannerLoading { get; private set; }

    /// <summary>
    /// Means loaded but still hidden, not visible on screen: ShowBanner clears it as it reveals the
    /// banner.
    /// </summary>
    public bool _IsBannerAvailable { get; private set; }

    private DebugLog Log => sdk.Log;

    public override AdsIDs GetTestAdsIDs() =>
        new AdsConfigBuilder("TestMoPubADS", AdsType.MoPubAds)
            .SetAppID("641d5592cc6438ee0d6be5eb81320fa0", "2d02d471308a5e6abc42402a55878acf")
            .SetRewardedVideoID("641d5592cc6438ee0d6be5eb81320fa0", "2d02d471308a5e6abc42402a55878acf")
            .SetInterstitialID("41285f0075699c056d8718767755109d", "8c03839df0b24a20d6108a44183255dc")
            .SetBannerID("f429d3ec5cfe13ab002bf27cc2b392eb", "8baaebaa961f1748ef0ced09a3a7988f")
            .SetNativeAdID("88d20c726852791be3846145f4f72196", "32910d50b27c297c827291707a687652")
            .Build()!;

    /// <summary>
    /// The order matters: hiding the banner needs _Config, so it comes before EndConfiguration. A
    /// second call returns at the check and changes nothing.
    /// </summary>
    public override void Destroy()
    {
        if (_Config is null)
        {
            return;
        }

        // Hidden without asking for a new banner: nobody would be left to hide the new one when it loads.
        HideBanner(requestNew: false);
        Unregister();
        _RewardedVideoLoading = _IsRewardedVideoAvailable = _InterstitialLoading = _IsInterstitialAvailable = _BannerLoading = _IsBannerAvailable = false;
        EndConfiguration();
        _rewardedRetry.Cancel();
        _interstitialRetry.Cancel();
        _bannerRetry.Cancel();
    }

    /// <summary>
    /// A video that is not ready is refused, not queued: the callback gets false at once, and the
    /// preload only prepares for a later call.
    /// </summary>
    public override void ShowRewardedVideo(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_Config is null)
        {
            callback(false);
            return;
        }

        if (_RewardedVideoLoading || !_IsRewardedVideoAvailable)
        {
            callback(false);
            PreloadRewardedVideo();
            return;
        }

        Log.Info("MoPub视频显示!");
        // The flag and callback are set before the SDK call, so that an event raised during that
        // call already finds them in place.
        _IsRewardedVideoAvailable = false;
        _RewardedVideoCallback = callback;
        sdk.ShowRewardedVideo(GetRewardedVideoID());
    }

    /// <summary>
    /// Asking has a side effect: when no video is ready it also starts a preload. Polling is cheap,
    /// because the preload returns at once while a request is running or a retry is waiting.
    /// </summary>
    public override bool IsRewardedVideoAvailable()
    {
        if (_Config is null)
        {
            return false;
        }

        if (!_IsRewardedVideoAvailable)
        {
            PreloadRewardedVideo();
        }

        return _IsRewardedVideoAvailable;
    }

    public override void ShowInterstitial()
    {
        if (_Config is null)
        {
            return;
        }

        if (_IsInterstitialAvailable)
        {
            Log.Info("MoPub插屏显示!");
            _IsInterstitialAvailable = false;
            sdk.ShowInterstitialAd(GetInterstitialID());
        }
        else
        {
            // Nothing remembers that an interstitial was wanted; once this one has loaded, the
            // caller must ask again to see it.
            PreloadInterstitial();
        }
    }

    public override bool IsInterstitialAvailable()
    {
        if (_Config is null)
        {
            return false;
        }

        if (!_IsInterstitialAvailable)
        {
            PreloadInterstitial();
        }

        return _IsInterstitialAvailable;
    }

    /// <summary>
    /// Reveals a banner that has already loaded. Otherwise it only requests one, and since
    /// OnBannerLoaded hides each new banner, the caller has to call this again after the load.
    /// </summary>
    public override void ShowBanner()
    {
        if (_Config is null)
        {
            return;
        }

        if (_IsBannerAvailable)
        {
            _IsBannerAvailable = false;
            Log.Info("MoPub横幅显示!");
            sdk.ShowBanner(GetBannerID(), true);
        }
        else
        {
            PreloadBanner();
        }
    }

    /// <summary>Destroys the banner and at once asks for a new one, which hides itself when it loads.</summary>
    public override void HideBanner() => HideBanner(requestNew: true);

    public override bool IsBannerAvailable()
    {
        if (_Config is null)
        {
            return false;
        }

        if (!_IsBannerAvailable)
        {
            PreloadBanner();
        }

        return _IsBannerAvailable;
    }

    protected override void Initialize()
    {
        Log.Info("MoPub初始化");
        var appId = GetAppID();
        if (string.IsNullOrEmpty(appId))
        {
            return;
        }

        sdk.InitializeSdk(appId);
        sdk.EnsureEventReceiver();
        // Subscribed before the preloads below, or the answer to an early request could arrive
        // with no handler to clear its loading flag, and that format would then stay blocked.
        Register();
        sdk.LoadRewardedVideoPluginsForAdUnits([GetRewardedVideoID()]);
        sdk.LoadInterstitialPluginsForAdUnits([GetInterstitialID()]);
        sdk.LoadBannerPluginsForAdUnits([GetBannerID()]);
        PreloadRewardedVideo();
        PreloadInterstitial();
        PreloadBanner();
    }

    private void HideBanner(bool requestNew)
    {
        if (_Config is null)
        {
            return;
        }

        Log.Info("MoPub横幅隐藏!");
        // Clearing the loading flag lets PreloadBanner pass its check even if a request was under
        // way. During a retry wait it still stops there, and the retry makes the request when it
        // fires.
        _BannerLoading = _IsBannerAvailable = false;
        sdk.DestroyBanner(GetBannerID());
        if (requestNew)
        {
            PreloadBanner();
        }
    }

    /// <summary>
    /// Does nothing while a request is running or a retry is waiting, so callers may call it freely
    /// without checking first.
    /// </summary>
    private void PreloadRewardedVideo()
    {
        if (_Config is null || _RewardedVideoLoading || _rewardedRetry.Waiting)
        {
            return;
        }

        Log.Info("MoPub视频预加载!");
        _RewardedVideoLoading = true;
        _IsRewardedVideoAvailable = false;
        sdk.RequestRewardedVideo(GetRewardedVideoID());
    }

    private void PreloadInterstitial()
    {
        if (_Config is null || _InterstitialLoading || _interstitialRetry.Waiting)
        {
            return;
        }

        Log.Info("MoPub插屏预加载!");
        _InterstitialLoading = true;
        _IsInterstitialAvailable = false;
        sdk.RequestInterstitialAd(GetInterstitialID(), "");
    }

    private void PreloadBanner()
    {
        if (_Config is null || _BannerLoading || _bannerRetry.Waiting)
        {
            return;
        }

        Log.Info("MoPub横幅请求!");
        _BannerLoading = true;
        _IsBannerAvailable = false;
        sdk.RequestBanner(GetBannerID(), MoPubNetwork.AdPosition.BottomCenter, MoPubNetwork.MaxAdSize.Width300Height250);
    }

    /// <summary>
    /// Each subscription here needs its match in Unregister. SimulatedAdapters hands the same SDK
    /// object to later adapters, so a handler left behind would keep this one alive and reacting.
    /// Registering twice in a row would run each handler twice per event.
    /// </summary>
    private void Register()
    {
        sdk.OnRewardedVideoLoadedEvent += OnRewardedVideoLoaded;
        sdk.OnRewardedVideoFailedEvent += OnRewardedVideoFailed;
        sdk.OnRewardedVideoReceivedRewardEvent += OnRewardedVideoReceivedReward;
        sdk.OnRewardedVideoClosedEvent += OnRewardedVideoClosed;
        sdk.OnInterstitialLoadedEvent += OnInterstitialLoaded;
        sdk.OnInterstitialFailedEvent += OnInterstitialFailed;
        sdk.OnInterstitialShownEvent += OnInterstitialShown;
        sdk.OnAdLoadedEvent += OnBannerLoaded;
        sdk.OnAdFailedEvent += OnBannerFailed;
    }

    private void Unregister()
    {
        sdk.OnRewardedVideoLoadedEvent -= OnRewardedVideoLoaded;
        sdk.OnRewardedVideoFailedEvent -= OnRewardedVideoFailed;
        sdk.OnRewardedVideoReceivedRewardEvent -= OnRewardedVideoReceivedReward;
        sdk.OnRewardedVideoClosedEvent -= OnRewardedVideoClosed;
        sdk.OnInterstitialLoadedEvent -= OnInterstitialLoaded;
        sdk.OnInterstitialFailedEvent -= OnInterstitialFailed;
        sdk.OnInterstitialShownEvent -= OnInterstitialShown;
        sdk.OnAdLoadedEvent -= OnBannerLoaded;
        sdk.OnAdFailedEvent -= OnBannerFailed;
    }

    private void OnRewardedVideoLoaded(string adUnit) => OnMainThread(() =>
    {
        _RewardedVideoLoading = false;
        _IsRewardedVideoAvailable = true;
        _rewardedRetry.Reset();
        Log.Info("MoPub视频预加载成功!");
    });

    private void OnRewardedVideoFailed(string adUnit, string error) => OnMainThread(() =>
    {
        _RewardedVideoLoading = false;
        _IsRewardedVideoAvailable = false;
        Log.Info("MoPub视频预加载失败!" + error);
        // Only rewarded videos report a failed load; the interstitial and banner handlers just log
        // it and retry.
        ReportRewardedVideoLoadFailure();
        Retry(_rewardedRetry, PreloadRewardedVideo);
    });

    private void OnRewardedVideoReceivedReward(string adUnit, string label, float amount)
    {
        Log.Info("MoPub视频发放奖励!");
        OnMainThread(() =>
        {
            // Taken out before it is called, so the close event that follows a reward finds null
            // and does not add a false. Reward then close answers true once; close alone answers
            // false.
            var callback = _RewardedVideoCallback;
            _RewardedVideoCallback = null;
            callback?.Invoke(true);
            PreloadRewardedVideo();
        });
    }

    private void OnRewardedVideoClosed(string adUnit)
    {
        Log.Info("MoPub视频关闭!");
        OnMainThread(() =>
        {
            var callback = _RewardedVideoCallback;
            _RewardedVideoCallback = null;
            callback?.Invoke(false);
            // After a reward the next video has already been requested; while that request is
            // loading, this call returns at once.
            PreloadRewardedVideo();
        });
    }

    private void OnInterstitialLoaded(string adUnit) => OnMainThread(() =>
    {
        _InterstitialLoading = false;
        _IsInterstitialAvailable = true;
        _interstitialRetry.Reset();
        Log.Info("MoPub插屏预加载成功!");
    });

    private void OnInterstitialFailed(string adUnit, string error) => OnMainThread(() =>
    {
        _InterstitialLoading = false;
        _IsInterstitialAvailable = false;
        Log.Info("MoPub插屏预加载失败!" + error);
        Retry(_interstitialRetry, PreloadInterstitial);
    });

    private void OnInterstitialShown(string adUnit) => OnMainThread(() =>
    {
        Log.Info("MoPub插屏显示成功!");
        // The next interstitial is requested once this one is reported shown, not when it is
        // closed.
        PreloadInterstitial();
    });

    private void OnBannerLoaded(string adUnit, float height) => OnMainThread(() =>
    {
        _BannerLoading = false;
        _IsBannerAvailable = true;
        _bannerRetry.Reset();
        // Passing false keeps the fresh banner hidden until the game calls ShowBanner, which
        // passes true.
        sdk.ShowBanner(GetBannerID(), false);
        Log.Info("MoPub横幅预加载成功!");
    });

    private void OnBannerFailed(string adUnit, string error) => OnMainThread(() =>
    {
        _BannerLoading = false;
        _IsBannerAvailable = false;
        Log.Info("MoPub横幅预加载失败!" + error);
        Retry(_bannerRetry, PreloadBanner);
    });

    /// <summary>
    /// While Waiting is set, preloads of this format return early, so a game polling for
    /// availability cannot cut the wait short.
    /// </summary>
    private void Retry(RetryBackoff backoff, Action preload)
    {
        backoff.Waiting = true;
        RetryAfter(backoff.NextDelay(), () =>
        {
            // Must be cleared before the preload, which would otherwise return at its own Waiting
            // check and end the retries.
            backoff.Waiting = false;
            preload();
        });
    }
}
