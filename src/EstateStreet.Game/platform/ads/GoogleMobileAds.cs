using EstateStreet.Engine;

namespace EstateStreet.Platform.Ads;

/// <summary>
/// The simulated network behind <c>GoogleAds</c>: started with an app id, it serves per-kind ad objects (rewarded
/// ad, interstitial, banner view, native ad loader), each with its own load, loaded test and events. Events are
/// raised on the network's report thread. Its published test units always fill.
/// </summary>
public sealed class GoogleMobileAds(AdSimulation simulation)
{
    public const string NetworkName = "AdMob";

    private static readonly HashSet<string> TestUnits = new(StringComparer.Ordinal)
    {
        "ca-app-pub-3940256099942544/5224354917", "ca-app-pub-3940256099942544/1712485313",
        "ca-app-pub-3940256099942544/1033173712", "ca-app-pub-3940256099942544/4411468910",
        "ca-app-pub-3940256099942544/6300978111", "ca-app-pub-3940256099942544/2934735716",
        "ca-app-pub-3940256099942544/2247696110", "ca-app-pub-3940256099942544/3986624511",
    };

    private volatile bool _started;

    public AdSimulation Simulation { get; } = simulation;

    public DebugLog Log => Simulation.Loop.Log;

    /// <summary>True once started with a non-empty app id; loads before that fail.</summary>
    public bool IsStarted => _started;

    /// <summary>The window's width in pixels, as a phone reports its safe area.</summary>
    public float SafeAreaWidth => UiSystem.Of(Simulation.Loop).ScreenWidth;

    public float ScreenWidth => UiSystem.Of(Simulation.Loop).ScreenWidth;

    /// <summary>Pixels per density-independent pixel; a desktop window has 1.</summary>
    public float DisplayScale => 1;

    public void Initialize(string appId) => _started = !string.IsNullOrEmpty(appId);

    internal void Load(AdKind kind, string unitId, Action loaded, Action<string> failed)
    {
        // Like the real SDK, which holds requests made while it starts, a load fails only if it has not started by the time it completes.
        Simulation.Load(NetworkName, kind, unitId, TestUnits.Contains(unitId), loaded, failed, () => _started ? null : "Mobile Ads SDK is not initialised");
    }
}

/// <summary>A rewarded ad for one unit: load it once, show it once.</summary>
public sealed class GoogleRewardedAd(GoogleMobileAds sdk, string unitId)
{
    private volatile bool _loaded;

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnUserEarnedReward;

    public event Action? OnAdClosed;

    public string UnitId { get; } = unitId;

    public bool IsLoaded() => _loaded;

    public void LoadAd() => sdk.Load(AdKind.RewardedVideo, UnitId, () =>
    {
        _loaded = true;
        OnAdLoaded?.Invoke();
    }, message => OnAdFailedToLoad?.Invoke(message));

    public void Show()
    {
        if (!_loaded)
        {
            return;
        }

        _loaded = false;
        var sim = sdk.Simulation;
        sim.Overlay.ShowRewarded(GoogleMobileAds.NetworkName, sim.VideoSeconds(GoogleMobileAds.NetworkName),
            () => sim.Report(() => OnUserEarnedReward?.Invoke()),
            () => sim.Report(() => OnAdClosed?.Invoke()));
    }
}

/// <summary>An interstitial for one unit, loaded again after every show.</summary>
public sealed class GoogleInterstitialAd(GoogleMobileAds sdk, string unitId)
{
    private volatile bool _loaded;
    private bool _destroyed;

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdClosed;

    public bool IsLoaded() => _loaded && !_destroyed;

    public void LoadAd() => sdk.Load(AdKind.Interstitial, unitId, () =>
    {
        _loaded = !_destroyed;
        OnAdLoaded?.Invoke();
    }, message => OnAdFailedToLoad?.Invoke(message));

    public void Show()
    {
        if (!IsLoaded())
        {
            return;
        }

        _loaded = false;
        var sim = sdk.Simulation;
        sim.Overlay.ShowInterstitial(GoogleMobileAds.NetworkName, () => sim.Report(() => OnAdClosed?.Invoke()));
    }

    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }
}

/// <summary>A banner along the bottom; like the real view, it becomes visible as soon as a load completes.</summary>
public sealed class GoogleBannerView(GoogleMobileAds sdk, string unitId, int width)
{
    private bool _destroyed;

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public int Width { get; } = width;

    /// <summary>True while the banner shows in the window.</summary>
    public bool IsVisible { get; private set; }

    public void LoadAd() => sdk.Load(AdKind.Banner, unitId, () =>
    {
        sdk.Simulation.Loop.Post(Show);
        OnAdLoaded?.Invoke();
    }, message => OnAdFailedToLoad?.Invoke(message));

    public void Show()
    {
        if (_destroyed)
        {
            return;
        }

        IsVisible = true;
        sdk.Simulation.Overlay.ShowBanner(GoogleMobileAds.NetworkName);
    }

    public void Hide()
    {
        if (IsVisible)
        {
            IsVisible = false;
            sdk.Simulation.Overlay.HideBanner();
        }
    }

    public void Destroy()
    {
        Hide();
        _destroyed = true;
    }
}

/// <summary>Loads native ads for one unit; each success hands over a new <see cref="GoogleNativeAd"/>.</summary>
public sealed class GoogleNativeAdLoader(GoogleMobileAds sdk, string unitId)
{
    public event Action<GoogleNativeAd>? OnNativeAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public void LoadAd() => sdk.Load(AdKind.Native, unitId, () => OnNativeAdLoaded?.Invoke(new GoogleNativeAd()), message => OnAdFailedToLoad?.Invoke(message));
}

/// <summary>A loaded native ad, held until the game takes it or lets it go.</summary>
public sealed class GoogleNativeAd
{
    public bool IsDestroyed { get; private set; }

    public void Destroy() => IsDestroyed = true;
}
