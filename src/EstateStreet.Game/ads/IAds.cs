using EstateStreet.Engine;
using MainThread = KavaSDK.MainThread;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Ads;

/// <summary>
/// One ad network behind the mediation's common contract. Created bare by the rules, started with
/// <see cref="Initialize(AdsConfig)"/> (the network itself starts on the main thread in a later frame), returned to
/// bare by <see cref="Destroy"/>; every operation does nothing, or answers "not available", while bare.
/// </summary>
public abstract class IAds
{
    private readonly Application _application;

    // Bumped by every Destroy: reports, retries and start-ups queued before it belong to a past configuration.
    private int _session;

    /// <summary>Creates a bare adapter that reads the running platform from <paramref name="application"/>.</summary>
    protected IAds(Application application)
    {
        ArgumentNullException.ThrowIfNull(application);
        _application = application;
    }

    /// <summary>Filled by the rules; invoked each time a rewarded video fails to load while configured.</summary>
    public List<Action> OnRewardBasedVideoFailedToLoad { get; } = [];

    /// <summary>The record served; null while bare.</summary>
    public AdsConfig? _Config { get; protected set; }

    /// <summary>The identifiers to use while the record's test flag is set.</summary>
    public abstract AdsIDs GetTestAdsIDs();

    /// <summary>Starts the network's SDK, registers its callbacks and begins preloading; main thread.</summary>
    protected abstract void Initialize();

    /// <summary>Hides what is shown, releases the network's objects and returns to bare.</summary>
    public abstract void Destroy();

    /// <summary>Shows a rewarded video; <paramref name="callback"/> gets true when the reward was earned.</summary>
    public abstract void ShowRewardedVideo(Action<bool> callback);

    public abstract bool IsRewardedVideoAvailable();

    public abstract void ShowInterstitial();

    public abstract bool IsInterstitialAvailable();

    public abstract void ShowBanner();

    public abstract void HideBanner();

    public abstract bool IsBannerAvailable();

    public bool IsInitialize() => _Config is not null;

    public bool IsTest() => _Config is null || _Config.IsTest;

    /// <summary>Bare: five empty pairs; test flag set: the test identifiers; otherwise the record itself.</summary>
    public AdsIDs GetAdsIDs() => _Config switch
    {
        null => new AdsIDs(),
        { IsTest: true } => GetTestAdsIDs(),
        var config => config,
    };

    /// <summary>The identifier for the running platform; "" on any platform but Android and iPhone.</summary>
    public string GetCurrentID(ID id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return _application.Platform switch
        {
            RuntimePlatform.Android => id.Android,
            RuntimePlatform.IPhone => id.IOS,
            _ => "",
        };
    }

    public string GetAppID() => GetCurrentID(GetAdsIDs().AppID);

    public string GetBannerID() => GetCurrentID(GetAdsIDs().BannerID);

    public string GetRewardedVideoID() => GetCurrentID(GetAdsIDs().RewardedVideoID);

    public string GetInterstitialID() => GetCurrentID(GetAdsIDs().InterstitialID);

    public string GetNativeAdID() => GetCurrentID(GetAdsIDs().NativeAdID);

    /// <summary>Takes <paramref name="config"/> unless a record is already held, and starts the network on the main thread.</summary>
    public void Initialize(AdsConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (_Config is not null)
        {
            return;
        }

        _Config = config;

        // Always a later frame on the main thread, whichever thread asked; a Destroy before then leaves it inert.
        var session = _session;
        MainThread.Instance.Execute(() =>
        {
            if (session == _session && _Config is not null)
            {
                Initialize();
            }
        });
    }

    /// <summary>
    /// Hands an SDK report to the main thread, in the order posted; it is dropped there when the adapter has been
    /// destroyed since (a late report of a past configuration).
    /// </summary>
    protected void OnMainThread(Action handle)
    {
        var session = _session;
        MainThread.Instance.Execute(() =>
        {
            if (session == _session && _Config is not null)
            {
                handle();
            }
        });
    }

    /// <summary>Runs <paramref name="retry"/> on the main thread after <paramref name="seconds"/> of game time, unless destroyed meanwhile.</summary>
    protected void RetryAfter(float seconds, Action retry)
    {
        var session = _session;
        MainThread.Instance.Execute(() =>
        {
            if (session == _session && _Config is not null)
            {
                retry();
            }
        }, seconds);
    }

    /// <summary>Returns to bare: clears the record and drops whatever was queued for the configuration that ends.</summary>
    protected void EndConfiguration()
    {
        _session++;
        _Config = null;
    }

    /// <summary>Tells the rules that a rewarded video failed to load.</summary>
    protected void ReportRewardedVideoLoadFailure()
    {
        foreach (var callback in OnRewardBasedVideoFailedToLoad.ToArray())
        {
            callback();
        }
    }
}
