/*
 * Keeps one cached ad per type and moves it through loading, ready and shown, while listeners hear
 * of it on the simulation's report thread. Initialize enables types and starts their loads through
 * Cache, which is also called again after a failed load, a closed full-window ad or a destroyed
 * banner. Show spends a ready ad on the overlay, which the simulated networks share, so it belongs
 * on the main thread. Load answers arrive on the report thread, so they post their state changes
 * back to the loop and queue the listener calls separately.
 */
namespace EstateStreet.Platform.Ads;

/// <summary>Rewarded-video reports of the Appodeal network, on its report thread.</summary>
public interface IRewardedVideoAdListener
{
    void onRewardedVideoLoaded(bool isPrecache);

    void onRewardedVideoFailedToLoad();

    void onRewardedVideoShowFailed();

    void onRewardedVideoShown();

    void onRewardedVideoFinished(double amount, string name);

    /// <summary>
    /// True only when the video ran to its end; closing it early reports false, with no
    /// onRewardedVideoFinished before it.
    /// </summary>
    void onRewardedVideoClosed(bool finished);
}

/// <summary>Interstitial reports of the Appodeal network.</summary>
public interface IInterstitialAdListener
{
    void onInterstitialLoaded(bool isPrecache);

    void onInterstitialFailedToLoad();

    void onInterstitialShowFailed();

    void onInterstitialShown();

    void onInterstitialClosed();
}

/// <summary>Banner reports of the Appodeal network.</summary>
public interface IBannerAdListener
{
    void onBannerLoaded(int height, bool isPrecache);

    void onBannerFailedToLoad();

    void onBannerShown();
}

/// <summary>
/// The simulated network behind <c>AppodealAds</c>: started with an app key and a mask of ad types, it keeps each
/// type loaded by itself (again after each show, and after a failure once a growing wait has passed), answers
/// loaded tests per type and reports to the callbacks set for each type.
/// </summary>
public sealed class AppodealNetwork(AdSimulation simulation)
{
    public const string NetworkName = "Appodeal";
    public const int INTERSTITIAL = 3;
    public const int BANNER = 4;
    public const int BANNER_BOTTOM = 8;
    public const int REWARDED_VIDEO = 128;

    /// <summary>
    /// Banners have a single entry under BANNER, so IsLoaded, Show, Hide and Destroy each treat
    /// BANNER_BOTTOM as the same ad.
    /// </summary>
    private readonly Dictionary<int, Cached> _types = new()
    {
        [INTERSTITIAL] = new Cached(AdKind.Interstitial),
        [BANNER] = new Cached(AdKind.Banner),
        [REWARDED_VIDEO] = new Cached(AdKind.RewardedVideo),
    };

    private string _appKey = "";
    private bool _bannerShown;

    public AdSimulation Simulation { get; } = simulation;

    public IRewardedVideoAdListener? RewardedVideoCallbacks { get; private set; }

    public IInterstitialAdListener? InterstitialCallbacks { get; private set; }

    public IBannerAdListener? BannerCallbacks { get; private set; }

    /// <summary>How many times each kind of callbacks was set.</summary>
    public int CallbackRegistrations { get; private set; }

    /// <summary>How many times the SDK was started.</summary>
    public int Starts { get; private set; }

    public void Initialize(string appKey, int adTypes)
    {
        // Without a key nothing is enabled, so Cache keeps returning early and no type ever loads.
        if (string.IsNullOrEmpty(appKey))
        {
            return;
        }

        _appKey = appKey;
        Starts++;
        foreach (var (type, cached) in _types)
        {
            // Every bit of the type must be in the mask: 131 (128 + 3) enables rewarded video and
            // interstitial but not the banner, while a mask of 1 does not enable INTERSTITIAL. A
            // later call only adds types; it never disables one.
            if ((adTypes & type) == type)
            {
                cached.Enabled = true;
                Cache(cached);
            }
        }
    }

    public void SetRewardedVideoCallbacks(IRewardedVideoAdListener listener)
    {
        // Queued reports read this property when they run, so one handed over before a listener is
        // replaced reaches the new listener.
        RewardedVideoCallbacks = listener;
        CallbackRegistrations++;
    }

    public void SetInterstitialCallbacks(IInterstitialAdListener listener) => InterstitialCallbacks = listener;

    public void SetBannerCallbacks(IBannerAdListener listener) => BannerCallbacks = listener;

    public bool IsLoaded(int adType) => _types.TryGetValue(adType == BANNER_BOTTOM ? BANNER : adType, out var cached) && cached.Ready;

    public bool Show(int adType)
    {
        var overlay = Simulation.Overlay;
        switch (adType)
        {
            // The guarded cases must come first: a type that isn't loaded falls through to the
            // plain cases below, which report the failed show.
            case REWARDED_VIDEO when IsLoaded(REWARDED_VIDEO):
            {
                var cached = _types[REWARDED_VIDEO];
                var finished = false;
                // Refused while another full-window ad is showing; Ready is then left true, so the
                // same ad can be shown later.
                if (!overlay.ShowRewarded(NetworkName, Simulation.VideoSeconds(NetworkName), Finished, Closed))
                {
                    Simulation.Report(() => RewardedVideoCallbacks?.onRewardedVideoShowFailed());
                    return false;
                }

                cached.Ready = false;
                Simulation.Report(() => RewardedVideoCallbacks?.onRewardedVideoShown());
                return true;

                void Finished()
                {
                    // The overlay calls this before Closed, so the closed report sees true after a
                    // full view and false after an early close.
                    finished = true;
                    Simulation.Report(() => RewardedVideoCallbacks?.onRewardedVideoFinished(1, "Coins"));
                }

                void Closed()
                {
                    Simulation.Report(() => RewardedVideoCallbacks?.onRewardedVideoClosed(finished));
                    // Ready was cleared when the show began; were it still true, Cache would
                    // return without loading the next ad.
                    Cache(cached);
                }
            }

            case INTERSTITIAL when IsLoaded(INTERSTITIAL):
            {
                var cached = _types[INTERSTITIAL];
                if (!overlay.ShowInterstitial(NetworkName, () =>
                {
                    Simulation.Report(() => InterstitialCallbacks?.onInterstitialClosed());
                    Cache(cached);
                }))
                {
                    Simulation.Report(() => InterstitialCallbacks?.onInterstitialShowFailed());
                    return false;
                }

                cached.Ready = false;
                Simulation.Report(() => InterstitialCallbacks?.onInterstitialShown());
                return true;
            }

            // The loaded test covers both banner values. Showing leaves Ready true, so a hidden
            // banner can be shown again without a load.
            case BANNER_BOTTOM or BANNER when IsLoaded(BANNER):
                _bannerShown = true;
                overlay.ShowBanner(NetworkName);
                Simulation.Report(() => BannerCallbacks?.onBannerShown());
                return true;

            case REWARDED_VIDEO:
                Simulation.Report(() => RewardedVideoCallbacks?.onRewardedVideoShowFailed());
                return false;

            case INTERSTITIAL:
                Simulation.Report(() => InterstitialCallbacks?.onInterstitialShowFailed());
                return false;

            // Unknown types end here, and so does a banner that isn't loaded: it returns false
            // with no report.
            default:
                return false;
        }
    }

    public void Hide(int adType)
    {
        // The flag limits hiding to a banner shown from here, since another network may have its
        // own on the shared overlay.
        if ((adType == BANNER || adType == BANNER_BOTTOM) && _bannerShown)
        {
            _bannerShown = false;
            Simulation.Overlay.HideBanner();
        }
    }

    /// <summary>Destroys the banner; the SDK loads a fresh one for the next show.</summary>
    public void Destroy(int adType)
    {
        if (adType != BANNER && adType != BANNER_BOTTOM)
        {
            return;
        }

        Hide(adType);
        var cached = _types[BANNER];
        cached.Ready = false;
        // If a load is already under way, Cache returns and that load supplies the next banner.
        Cache(cached);
    }

    private void Cache(Cached cached)
    {
        // Allows at most one load per type at a time, and none while an ad is ready, so callers
        // may call this freely.
        if (!cached.Enabled || cached.Ready || cached.Busy)
        {
            return;
        }

        cached.Busy = true;
        // The app key goes in as the unit id, and with testUnit false the fill settings decide
        // whether the load succeeds.
        Simulation.Load(NetworkName, cached.Kind, _appKey, testUnit: false, () =>
        {
            Simulation.Loop.Post(() =>
            {
                cached.Busy = false;
                cached.Ready = true;
                cached.Backoff.Reset();
            });
            Simulation.Report(() => Loaded(cached.Kind));
        }, _ =>
        {
            // Busy stays set through the backoff wait, so a Destroy or a second Initialize
            // meanwhile can't start a parallel load. It must be cleared before Cache runs again,
            // or the retry would stop at the guard.
            Simulation.Loop.Post(() => Simulation.After(cached.Backoff.NextDelay(), () =>
            {
                cached.Busy = false;
                Cache(cached);
            }));
            Simulation.Report(() => FailedToLoad(cached.Kind));
        });
    }

    private void Loaded(AdKind kind)
    {
        switch (kind)
        {
            case AdKind.RewardedVideo:
                RewardedVideoCallbacks?.onRewardedVideoLoaded(false);
                break;
            case AdKind.Interstitial:
                InterstitialCallbacks?.onInterstitialLoaded(false);
                break;
            // Only the banner reaches this, as the three cached types use no other kind.
            default:
                BannerCallbacks?.onBannerLoaded(50, false);
                break;
        }
    }

    private void FailedToLoad(AdKind kind)
    {
        switch (kind)
        {
            case AdKind.RewardedVideo:
                RewardedVideoCallbacks?.onRewardedVideoFailedToLoad();
                break;
            case AdKind.Interstitial:
                InterstitialCallbacks?.onInterstitialFailedToLoad();
                break;
            default:
                BannerCallbacks?.onBannerFailedToLoad();
                break;
        }
    }

    private sealed class Cached(AdKind kind)
    {
        public AdKind Kind { get; } = kind;

        public RetryBackoff Backoff { get; } = new();

        /// <summary>
        /// Volatile because the loop writes it while a listener on the report thread may call
        /// IsLoaded.
        /// </summary>
        public volatile bool Ready;

        /// <summary>
        /// True from the start of a load until it fills or, after a failure, until the retry wait
        /// is over.
        /// </summary>
        public bool Busy;

        public bool Enabled;
    }
}
