using EstateStreet.Engine;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Ads;

/// <summary>
/// Which network serves the next ad: holds one configuration record per network entry and the adapters made so far,
/// and runs the show and availability flows; a rule kind decides, through <see cref="GetAds"/> and the hooks, which
/// entry's adapter that is. Main thread only.
/// </summary>
public abstract class IAdsRules(IAdapterFactory factory, DebugLog log)
{
    /// <summary>Entry name to configuration record, in order of first insertion; added or replaced, never removed.</summary>
    protected OrderedDictionary<string, AdsConfig> _ConfigList { get; } = new(StringComparer.Ordinal);

    /// <summary>Entry name to the adapter made for it; never removed.</summary>
    protected Dictionary<string, IAds> _AdsList { get; } = new(StringComparer.Ordinal);

    protected DebugLog Log { get; } = log ?? throw new ArgumentNullException(nameof(log));

    /// <summary>Adds each record under its name, then prepares the rule.</summary>
    public virtual void Initialize(IEnumerable<AdsConfig> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var config in list)
        {
            _ConfigList[config.Name] = config;
        }

        Initialize();
    }

    /// <summary>Prepares the rule once the configuration is known.</summary>
    public abstract void Initialize();

    /// <summary>The adapter to serve the next request, or null.</summary>
    public abstract IAds? GetAds();

    public abstract void OnShowBannerSuccess();

    public abstract void OnShowBannerFail();

    public abstract void OnShowInterstitialSuccess();

    public abstract void OnShowInterstitialFail();

    public abstract void OnShowRewardedVideoSuccess();

    public abstract void OnShowRewardedVideoFail();

    public abstract void OnRewardBasedVideoFailedToLoad();

    public bool IsInitialize() => _ConfigList.Count > 0;

    public int GetConfigCount() => _ConfigList.Count;

    /// <summary>The adapters made so far, by entry name (for looking on, not for serving).</summary>
    public IReadOnlyDictionary<string, IAds> Adapters => _AdsList;

    public bool IsBannerAvailable() => IsInitialize() && GetAds() is { } ads && ads.IsBannerAvailable();

    public bool IsInterstitialAvailable() => IsInitialize() && GetAds() is { } ads && ads.IsInterstitialAvailable();

    public bool IsRewardedVideoAvailable()
    {
        if (!IsInitialize() || GetAds() is not { } ads)
        {
            return false;
        }

        if (ads.IsRewardedVideoAvailable())
        {
            return true;
        }

        OnShowRewardedVideoFail();
        return false;
    }

    public void ShowBanner()
    {
        if (!IsInitialize())
        {
            return;
        }

        if (GetAds() is { } ads && IsBannerAvailable())
        {
            ads.ShowBanner();
            OnShowBannerSuccess();
        }
        else
        {
            OnShowBannerFail();
        }
    }

    public void HideBanner()
    {
        if (IsInitialize() && GetAds() is { } ads)
        {
            ads.HideBanner();
        }
    }

    public void ShowInterstitial()
    {
        if (!IsInitialize())
        {
            return;
        }

        if (GetAds() is { } ads && IsInterstitialAvailable())
        {
            ads.ShowInterstitial();
            OnShowInterstitialSuccess();
        }
        else
        {
            OnShowInterstitialFail();
        }
    }

    /// <summary>Shows a rewarded video from the selected network; <paramref name="callback"/> gets false at once when none can be shown.</summary>
    public void ShowRewardedVideo(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsInitialize() && GetAds() is { } ads && IsRewardedVideoAvailable())
        {
            ads.ShowRewardedVideo(callback);
            OnShowRewardedVideoSuccess();
            return;
        }

        callback(false);
    }

    /// <summary>The adapter of entry <paramref name="name"/>, made and started on first use; null when the entry has no adapter class.</summary>
    protected IAds? GetAdsByName(string name)
    {
        if (!_AdsList.TryGetValue(name, out var ads))
        {
            if (!_ConfigList.TryGetValue(name, out var record) || !TryParseType(record.Type, out var type) || factory.Create(type) is not { } made)
            {
                return null;
            }

            made.OnRewardBasedVideoFailedToLoad.Add(OnRewardBasedVideoFailedToLoad);
            _AdsList[name] = made;
            ads = made;
        }

        if (!ads.IsInitialize())
        {
            var config = _ConfigList[name];
            Log.Info("初始化" + config.Type + "广告 " + name);
            ads.Initialize(config);
        }

        return ads;
    }
}
