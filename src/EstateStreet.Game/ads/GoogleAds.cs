/*
 * Serves AdMob rewarded videos, interstitials, banners and native ads behind the common adapter
 * contract. Starting the adapter loads each kind once, and from then on the show methods and
 * availability checks read the held ad objects and ask for a new load when nothing is ready. SDK
 * events go through OnMainThread, where the handlers update the shared loading flags, backoffs and
 * ad objects, so these change on the main thread and late reports of an ended configuration are
 * dropped. A failed load goes to Retry, which holds back further loads of that kind until its wait
 * is over.
 */
using EstateStreet.Engine;
using EstateStreet.Platform.Ads;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Ads;

/// <summary>
/// The adapter for the AdMob network: per-kind ad objects, its own loading flags, a preload of every kind at start
/// and after every show. A failed load is asked again after a growing wait (<see cref="RetryBackoff"/>).
/// Lifecycle: created bare; <see cref="IAds.Initialize(AdsConfig)"/> starts it on the main thread; <see cref="Destroy"/> returns it to bare.
/// </summary>
public sealed class GoogleAds(Application application, GoogleMobileAds sdk) : IAds(application)
{
    /// <summary>
    /// One backoff per ad kind, so a failing kind waits alone: a banner failure doesn't delay a
    /// rewarded load. Each is reset by a successful load of its kind.
    /// </summary>
    private readonly RetryBackoff _rewardedRetry = new();
    private readonly RetryBackoff _interstitialRetry = new();
    private readonly RetryBackoff _bannerRetry = new();
    private readonly RetryBackoff _nativeRetry = new();

    public GoogleBannerView? _BannerView { get; private set; }

    public GoogleInterstitialAd? _Interstitial { get; private set; }

    public GoogleRewardedAd? _RewardBasedVideo { get; private set; }

    public GoogleNativeAd? _NativeAd { get; private set; }

    /// <summary>
    /// Held from the start of a show until its result is known. The reward and close handlers both
    /// clear it before calling it, and that is how one show gives one answer.
    /// </summary>
    public Action<bool>? _RewardedVideoCallback { get; private set; }

    /// <summary>
    /// True from just before LoadAd until the loaded or failed report is handled. The preload
    /// returns early while it is set, so repeated availability checks don't stack up requests.
    /// </summary>
    public bool _RewardedVideoLoading { get; private set; }

    public bool _InterstitialLoading { get; private set; }

    public bool _BannerLoading { get; private set; }

    public bool _NativeAdLoading { get; private set; }

    /// <summary>
    /// True when a loaded banner is waiting for its first show; it doesn't say whether a banner is
    /// on screen.
    /// </summary>
    public bool _IsBannerAvailable { get; private set; }

    private DebugLog Log => sdk.Log;

    /// <summary>
    /// Keeps the record's own app ID and replaces only the ad unit identifiers, so GetAppID gives
    /// the same value with the test flag on or off. While bare there is no record, and an empty ID
    /// stands in.
    /// </summary>
    public override AdsIDs GetTestAdsIDs()
    {
        var appId = _Config?.AppID ?? new ID();
        return new AdsConfigBuilder("TestGoogleAds", AdsType.GoogleAds)
            .SetAppID(appId)
            .SetRewardedVideoID("ca-app-pub-3940256099942544/5224354917", "ca-app-pub-3940256099942544/1712485313")
            .SetInterstitialID("ca-app-pub-3940256099942544/1033173712", "ca-app-pub-3940256099942544/4411468910")
            .SetBannerID("ca-app-pub-3940256099942544/6300978111", "ca-app-pub-3940256099942544/2934735716")
            .SetNativeAdID("ca-app-pub-3940256099942544/2247696110", "ca-app-pub-3940256099942544/3986624511")
            .Build()!;
    }

    public override void Destroy()
    {
        if (_Config is null)
        {
            return;
        }

        // Must come before EndConfiguration, since HideBanner does nothing once _Config is null.
        HideBanner();
        _BannerView?.Destroy();
        _BannerView = null;
        _Interstitial?.Destroy();
        _Interstitial = null;
        _NativeAd?.Destroy();
        _NativeAd = null;
        _RewardBasedVideo = null;
        EndConfiguration();
        // Handlers that would clear these flags no longer run after EndConfiguration. A loading
        // flag left true would make its preload return early after the next start.
        _RewardedVideoLoading = _InterstitialLoading = _BannerLoading = _IsBannerAvailable = false;

        // A native load in flight at this point is never answered (its report is dropped), so its flag goes too.
        _NativeAdLoading = false;
        _rewardedRetry.Cancel();
        _interstitialRetry.Cancel();
        _bannerRetry.Cancel();
        _nativeRetry.Cancel();
    }

    public override void ShowRewardedVideo(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_Config is not null && _RewardBasedVideo?.IsLoaded() == true)
        {
            Log.Info("Google视频显示!");
            _RewardedVideoCallback = callback;
            _RewardBasedVideo.Show();
            return;
        }

        // The caller is answered at once instead of waiting for a load; the request made here only
        // serves a later call. While bare, the preload returns at its own _Config check.
        callback(false);
        PreloadRewardedVideo();
    }

    /// <summary>
    /// Not a pure query: a negative answer also asks for a load, so polling it is enough to get an
    /// ad ready. The other availability checks work the same way.
    /// </summary>
    public override bool IsRewardedVideoAvailable()
    {
        if (_Config is null)
        {
            return false;
        }

        if (_RewardBasedVideo?.IsLoaded() == true)
        {
            return true;
        }

        PreloadRewardedVideo();
        return false;
    }

    public override void ShowInterstitial()
    {
        if (_Config is null)
        {
            return;
        }

        if (_Interstitial?.IsLoaded() == true)
        {
            Log.Info("Google插屏显示!");
            _Interstitial.Show();
        }
        else
        {
            PreloadInterstitial();
        }
    }

    public override bool IsInterstitialAvailable()
    {
        if (_Config is null)
        {
            return false;
        }

        if (_Interstitial?.IsLoaded() == true)
        {
            return true;
        }

        PreloadInterstitial();
        return false;
    }

    public override void ShowBanner()
    {
        if (_Config is null)
        {
            return;
        }

        if (_BannerView is not null && _IsBannerAvailable)
        {
            Log.Info("Google横幅显示!");
            _BannerView.Show();
            // One load serves one show. The next ShowBanner or IsBannerAvailable finds false and
            // requests a fresh ad into the same view.
            _IsBannerAvailable = false;
        }
        else
        {
            PreloadBanner();
        }
    }

    public override void HideBanner()
    {
        if (_Config is null)
        {
            return;
        }

        Log.Info("Google横幅隐藏!");
        _BannerView?.Hide();
    }

    public override bool IsBannerAvailable()
    {
        if (_Config is null)
        {
            return false;
        }

        if (_BannerView is not null && _IsBannerAvailable)
        {
            return true;
        }

        PreloadBanner();
        return false;
    }

    /// <summary>Hands out the held native ad once; nothing in the game asks for one.</summary>
    public GoogleNativeAd? GetNativeAd()
    {
        var ad = _NativeAd;
        _NativeAd = null;
        return ad;
    }

    public bool IsNativeAdAvailable()
    {
        if (_Config is null)
        {
            return false;
        }

        if (_NativeAd is not null)
        {
            return true;
        }

        PreloadNativeAd();
        return false;
    }

    protected override void Initialize()
    {
        var appId = GetAppID();
        // Without an app ID for the running platform the SDK isn't started and nothing is
        // preloaded, though _Config stays set and IsInitialize still answers true.
        if (string.IsNullOrEmpty(appId))
        {
            return;
        }

        sdk.Initialize(appId);
        PreloadRewardedVideo();
        PreloadInterstitial();
        PreloadBanner();
        PreloadNativeAd();
    }

    private void PreloadRewardedVideo()
    {
        var id = GetRewardedVideoID();
        if (_Config is null || _RewardedVideoLoading || _rewardedRetry.Waiting || string.IsNullOrEmpty(id))
        {
            return;
        }

        Log.Info("Google视频预加载!");
        _RewardedVideoLoading = true;
        // Each load gets a new ad object, unlike the interstitial and banner, which are reused.
        // Its handlers are attached before LoadAd so that no report can be missed.
        var ad = new GoogleRewardedAd(sdk, id);
        ad.OnAdLoaded += () => OnMainThread(() =>
        {
            _RewardedVideoLoading = false;
            _rewardedRetry.Reset();
            Log.Info("Google视频预加载成功!");
        });
        ad.OnAdFailedToLoad += message => OnMainThread(() =>
        {
            _RewardedVideoLoading = false;
            Log.Info("Google视频预加载失败!" + message);
            ReportRewardedVideoLoadFailure();
            Retry(_rewardedRetry, PreloadRewardedVideo);
        });
        ad.OnUserEarnedReward += () =>
        {
            Log.Info("Google视频发放奖励!");
            OnMainThread(() =>
            {
                // Taken out and cleared before the call, so a callback that starts another show
                // can store its own without losing it here.
                var callback = _RewardedVideoCallback;
                _RewardedVideoCallback = null;
                callback?.Invoke(true);
                PreloadRewardedVideo();
            });
        };
        ad.OnAdClosed += () =>
        {
            Log.Info("Google视频关闭!");
            OnMainThread(() =>
            {
                // Posted reports run in order. Reward then close: the reward handler has answered
                // true and cleared the field, so nothing happens here. Close without a reward: the
                // callback is still held and gets false.
                if (_RewardedVideoCallback is { } callback)
                {
                    _RewardedVideoCallback = null;
                    callback(false);
                    PreloadRewardedVideo();
                }
            });
        };
        _RewardBasedVideo = ad;
        ad.LoadAd();
    }

    private void PreloadInterstitial()
    {
        var id = GetInterstitialID();
        if (_Config is null || _InterstitialLoading || _interstitialRetry.Waiting || string.IsNullOrEmpty(id))
        {
            return;
        }

        Log.Info("Google插屏预加载!");
        _InterstitialLoading = true;
        // Created once per configuration and reloaded afterwards. Attaching the handlers again on
        // each load would run them several times per report.
        if (_Interstitial is null)
        {
            _Interstitial = new GoogleInterstitialAd(sdk, id);
            _Interstitial.OnAdLoaded += () => OnMainThread(() =>
            {
                _InterstitialLoading = false;
                _interstitialRetry.Reset();
                Log.Info("Google插屏预加载成功!");
            });
            _Interstitial.OnAdFailedToLoad += message => OnMainThread(() =>
            {
                _InterstitialLoading = false;
                Log.Info("Google插屏预加载失败!" + message);
                Retry(_interstitialRetry, PreloadInterstitial);
            });
            _Interstitial.OnAdClosed += () => OnMainThread(() =>
            {
                Log.Info("Google插屏显示成功!");
                PreloadInterstitial();
            });
        }

        _Interstitial.LoadAd();
    }

    private void PreloadBanner()
    {
        var id = GetBannerID();
        // Unlike the other kinds, a banner that is loaded but not yet shown also blocks a new
        // request.
        if (_Config is null || _BannerLoading || _IsBannerAvailable || _bannerRetry.Waiting || string.IsNullOrEmpty(id))
        {
            return;
        }

        Log.Info("Google横幅请求!");
        _BannerLoading = true;
        if (_BannerView is null)
        {
            // Falls back to the full screen width when no safe area is reported. Dividing by the
            // display scale gives the requested width, with any fraction cut off: 1080 at scale 3
            // gives 360. It is fixed for as long as this view lives.
            var safe = sdk.SafeAreaWidth > 0 ? sdk.SafeAreaWidth : sdk.ScreenWidth;
            var width = (int)(safe / sdk.DisplayScale);
            Log.Info("requesting width: " + width);
            _BannerView = new GoogleBannerView(sdk, id, width);
            _BannerView.OnAdLoaded += () => OnMainThread(() =>
            {
                _IsBannerAvailable = true;
                _BannerLoading = false;
                _bannerRetry.Reset();
                // A finished load leaves the view hidden, so a banner appears only through
                // ShowBanner.
                HideBanner();
                Log.Info("Google横幅预加载成功!");
            });
            _BannerView.OnAdFailedToLoad += message => OnMainThread(() =>
            {
                _IsBannerAvailable = false;
                _BannerLoading = false;
                Log.Info("Google横幅预加载失败!" + message);
                Retry(_bannerRetry, PreloadBanner);
            });
        }

        _BannerView.LoadAd();
    }

    private void PreloadNativeAd()
    {
        var id = GetNativeAdID();
        if (_Config is null || _NativeAdLoading || _nativeRetry.Waiting || string.IsNullOrEmpty(id))
        {
            return;
        }

        _NativeAdLoading = true;
        // The loader is needed for this one request only; the ad itself arrives through its event
        // and is held in _NativeAd until GetNativeAd takes it.
        var loader = new GoogleNativeAdLoader(sdk, id);
        loader.OnNativeAdLoaded += ad => OnMainThread(() =>
        {
            _NativeAdLoading = false;
            _nativeRetry.Reset();
            _NativeAd = ad;
            Log.Info("Google原生广告预加载成功!");
        });
        loader.OnAdFailedToLoad += message => OnMainThread(() =>
        {
            _NativeAdLoading = false;
            Log.Info("Google原生广告预加载失败!" + message);
            Retry(_nativeRetry, PreloadNativeAd);
        });
        loader.LoadAd();
    }

    /// <summary>
    /// Waiting closes the preload's guard, so availability checks can't cut the delay short. It has
    /// to be false again before preload runs, or that same guard would refuse the retry. If the
    /// adapter is destroyed during the wait, the action is dropped, so Destroy cancels the backoffs
    /// itself.
    /// </summary>
    private void Retry(RetryBackoff backoff, Action preload)
    {
        backoff.Waiting = true;
        RetryAfter(backoff.NextDelay(), () =>
        {
            backoff.Waiting = false;
            preload();
        });
    }
}
