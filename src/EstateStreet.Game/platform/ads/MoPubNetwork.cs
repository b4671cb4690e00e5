using EstateStreet.Engine;

namespace EstateStreet.Platform.Ads;

/// <summary>
/// The simulated network behind <c>MoPubAds</c>: one SDK object with request and show calls per ad unit, and nine
/// events that say which unit they concern, raised on the network's report thread. Its published test units always fill.
/// </summary>
public sealed class MoPubNetwork(AdSimulation simulation)
{
    public const string NetworkName = "MoPub";

    /// <summary>The scene object the real SDK receives its native messages on.</summary>
    public const string EventReceiverName = "MoPubManager";

    private static readonly HashSet<string> TestUnits = new(StringComparer.Ordinal)
    {
        "641d5592cc6438ee0d6be5eb81320fa0", "2d187eb9d31404ec8e553fbe20ad8132",
        "41285f0075699c056d8718767755109d", "8c473834d6b43cb8e0f80e256d7bd314",
        "f429d3ec5cfe13ab002bf27cc2b392eb", "8ba38d4410c606671f04d23a0093175c",
        "88d20c726852791be3846145f4f72196", "32d2caebaff303665107b8c7ae3d0999",
    };

    private readonly HashSet<string> _readyRewarded = [];
    private readonly HashSet<string> _readyInterstitials = [];
    private readonly Dictionary<string, bool> _banners = [];
    private readonly Dictionary<string, int> _bannerRequests = [];
    private readonly List<(AdKind Kind, string[] Units)> _plugins = [];
    private volatile bool _started;

    public event Action<string>? OnRewardedVideoLoadedEvent;

    public event Action<string, string>? OnRewardedVideoFailedEvent;

    public event Action<string, string, float>? OnRewardedVideoReceivedRewardEvent;

    public event Action<string>? OnRewardedVideoClosedEvent;

    public event Action<string>? OnInterstitialLoadedEvent;

    public event Action<string, string>? OnInterstitialFailedEvent;

    public event Action<string>? OnInterstitialShownEvent;

    public event Action<string, float>? OnAdLoadedEvent;

    public event Action<string, string>? OnAdFailedEvent;

    /// <summary>Banner placement on the screen.</summary>
    public enum AdPosition
    {
        BottomCenter,
    }

    /// <summary>The largest banner size to accept.</summary>
    public enum MaxAdSize
    {
        Width300Height250,
    }

    public AdSimulation Simulation { get; } = simulation;

    public DebugLog Log => Simulation.Loop.Log;

    public bool IsStarted => _started;

    /// <summary>Number of handlers on the nine events together (what the adapter registered and has not removed).</summary>
    public int HandlerCount =>
        Count(OnRewardedVideoLoadedEvent) + Count(OnRewardedVideoFailedEvent) + Count(OnRewardedVideoReceivedRewardEvent)
        + Count(OnRewardedVideoClosedEvent) + Count(OnInterstitialLoadedEvent) + Count(OnInterstitialFailedEvent)
        + Count(OnInterstitialShownEvent) + Count(OnAdLoadedEvent) + Count(OnAdFailedEvent);

    /// <summary>The network adapter lists loaded so far, per kind.</summary>
    public IReadOnlyList<(AdKind Kind, string[] Units)> Plugins => _plugins;

    public bool BannerVisible(string adUnit) => _banners.GetValueOrDefault(adUnit);

    public void InitializeSdk(string adUnitId) => _started = !string.IsNullOrEmpty(adUnitId);

    /// <summary>Makes sure the SDK's receiver object exists in the scene; true when it had to be made.</summary>
    public bool EnsureEventReceiver()
    {
        if (Simulation.Loop.FindRoot(EventReceiverName) is not null)
        {
            return false;
        }

        new GameObject(EventReceiverName, Simulation.Loop).DontDestroyOnLoad();
        return true;
    }

    public void LoadRewardedVideoPluginsForAdUnits(string[] adUnits) => _plugins.Add((AdKind.RewardedVideo, adUnits));

    public void LoadInterstitialPluginsForAdUnits(string[] adUnits) => _plugins.Add((AdKind.Interstitial, adUnits));

    public void LoadBannerPluginsForAdUnits(string[] adUnits) => _plugins.Add((AdKind.Banner, adUnits));

    public void RequestRewardedVideo(string adUnitId, object? mediationSettings = null, string? keywords = null, string? userDataKeywords = null, double latitude = 99999, double longitude = 99999, string? customerId = null) =>
        Load(AdKind.RewardedVideo, adUnitId, () =>
        {
            lock (_readyRewarded)
            {
                _readyRewarded.Add(adUnitId);
            }

            OnRewardedVideoLoadedEvent?.Invoke(adUnitId);
        }, error => OnRewardedVideoFailedEvent?.Invoke(adUnitId, error));

    public void RequestInterstitialAd(string adUnitId, string keywords = "") =>
        Load(AdKind.Interstitial, adUnitId, () =>
        {
            lock (_readyInterstitials)
            {
                _readyInterstitials.Add(adUnitId);
            }

            OnInterstitialLoadedEvent?.Invoke(adUnitId);
        }, error => OnInterstitialFailedEvent?.Invoke(adUnitId, error));

    /// <summary>Requests a banner; like the real SDK, it shows as soon as it has loaded.</summary>
    public void RequestBanner(string adUnitId, AdPosition position, MaxAdSize maxAdSize = MaxAdSize.Width300Height250)
    {
        var request = _bannerRequests[adUnitId] = _bannerRequests.GetValueOrDefault(adUnitId) + 1;
        Load(AdKind.Banner, adUnitId, () =>
        {
            Simulation.Loop.Post(() =>
            {
                // A banner destroyed while its load was under way never appears.
                if (_bannerRequests.GetValueOrDefault(adUnitId) == request)
                {
                    ShowBanner(adUnitId, true, loaded: true);
                }
            });
            OnAdLoadedEvent?.Invoke(adUnitId, 250);
        }, error => OnAdFailedEvent?.Invoke(adUnitId, error));
    }

    public void ShowRewardedVideo(string adUnitId)
    {
        lock (_readyRewarded)
        {
            if (!_readyRewarded.Remove(adUnitId))
            {
                return;
            }
        }

        var sim = Simulation;
        sim.Overlay.ShowRewarded(NetworkName, sim.VideoSeconds(NetworkName),
            () => sim.Report(() => OnRewardedVideoReceivedRewardEvent?.Invoke(adUnitId, "Coins", 1)),
            () => sim.Report(() => OnRewardedVideoClosedEvent?.Invoke(adUnitId)));
    }

    public void ShowInterstitialAd(string adUnitId)
    {
        lock (_readyInterstitials)
        {
            if (!_readyInterstitials.Remove(adUnitId))
            {
                return;
            }
        }

        var sim = Simulation;
        if (sim.Overlay.ShowInterstitial(NetworkName, () => { }))
        {
            sim.Report(() => OnInterstitialShownEvent?.Invoke(adUnitId));
        }
    }

    public void ShowBanner(string adUnitId, bool shouldShow) => ShowBanner(adUnitId, shouldShow, loaded: false);

    public void DestroyBanner(string adUnitId)
    {
        _bannerRequests[adUnitId] = _bannerRequests.GetValueOrDefault(adUnitId) + 1;
        if (_banners.Remove(adUnitId, out var visible) && visible)
        {
            Simulation.Overlay.HideBanner();
        }
    }

    private static int Count(Delegate? handler) => handler?.GetInvocationList().Length ?? 0;

    private void ShowBanner(string adUnitId, bool shouldShow, bool loaded)
    {
        // Only a banner that has loaded and not been destroyed can show.
        if (!loaded && !_banners.ContainsKey(adUnitId))
        {
            return;
        }

        _banners[adUnitId] = shouldShow;
        if (shouldShow)
        {
            Simulation.Overlay.ShowBanner(NetworkName);
        }
        else
        {
            Simulation.Overlay.HideBanner();
        }
    }

    private void Load(AdKind kind, string adUnitId, Action loaded, Action<string> failed)
    {
        // Like the real SDK, which holds requests made while it starts, a load fails only if it has not started by the time it completes.
        Simulation.Load(NetworkName, kind, adUnitId, TestUnits.Contains(adUnitId), loaded, failed, () => _started ? null : "MoPub SDK is not initialised");
    }
}
