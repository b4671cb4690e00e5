namespace EstateStreet.Platform.Ads;

/// <summary>How a shown placement ended, in the finish report.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What the engine maker's network tells its listeners, on its report thread.</summary>
public interface IEngineAdsListener
{
    void OnUnityAdsReady(string placementId);

    void OnUnityAdsDidError(string message);

    void OnUnityAdsDidStart(string placementId);

    void OnUnityAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>
/// The simulated network behind <c>EngineAds</c>: started with a game id and a test flag, it keeps every placement
/// it knows loaded by itself (again after each show, and after a failure once a growing wait has passed), answers
/// ready tests per placement and reports to its listeners. In test mode everything fills.
/// </summary>
public sealed class EngineAdsNetwork(AdSimulation simulation)
{
    public const string NetworkName = "Engine Ads";

    private readonly List<IEngineAdsListener> _listeners = [];
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private volatile bool _started;
    private bool _testMode;
    private string? _bannerShown;

    /// <summary>Where the banner sits.</summary>
    public enum BannerPosition
    {
        BottomCenter,
    }

    public AdSimulation Simulation { get; } = simulation;

    public bool IsStarted => _started;

    public bool TestMode => _testMode;

    public BannerPosition? BannerAt { get; private set; }

    public int ListenerCount
    {
        get
        {
            lock (_listeners)
            {
                return _listeners.Count;
            }
        }
    }

    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrEmpty(gameId))
        {
            return;
        }

        _started = true;
        _testMode = testMode;
        foreach (var placement in _placements.Values)
        {
            Cache(placement);
        }
    }

    /// <summary>
    /// Stands in for the network's dashboard, which lists the game's placements and what each serves; the network
    /// keeps the placements it lists loaded.
    /// </summary>
    public void ConfigurePlacement(string placementId, AdKind kind)
    {
        if (string.IsNullOrEmpty(placementId) || _placements.ContainsKey(placementId))
        {
            return;
        }

        var placement = new Placement(placementId, kind);
        _placements[placementId] = placement;
        Cache(placement);
    }

    public void AddListener(IEngineAdsListener listener)
    {
        lock (_listeners)
        {
            if (!_listeners.Contains(listener))
            {
                _listeners.Add(listener);
            }
        }
    }

    public void RemoveListener(IEngineAdsListener listener)
    {
        lock (_listeners)
        {
            _listeners.Remove(listener);
        }
    }

    public bool IsReady(string placementId) => _started && _placements.TryGetValue(placementId ?? "", out var p) && p.Ready;

    /// <summary>Shows a ready placement: a rewarded placement as a video, any other as an interstitial.</summary>
    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            Tell(l => l.OnUnityAdsDidFinish(placementId, ShowResult.Failed));
            return;
        }

        var placement = _placements[placementId];
        placement.Ready = false;
        var overlay = Simulation.Overlay;
        var finished = false;
        var shown = placement.Kind == AdKind.RewardedVideo
            ? overlay.ShowRewarded(NetworkName, Simulation.VideoSeconds(NetworkName), () => finished = true, Ended)
            : overlay.ShowInterstitial(NetworkName, Ended);
        if (shown)
        {
            Tell(l => l.OnUnityAdsDidStart(placementId));
        }
        else
        {
            Tell(l => l.OnUnityAdsDidFinish(placementId, ShowResult.Failed));
            Cache(placement);
        }

        void Ended()
        {
            var result = finished || placement.Kind != AdKind.RewardedVideo ? ShowResult.Finished : ShowResult.Skipped;
            Tell(l => l.OnUnityAdsDidFinish(placementId, result));
            Cache(placement);
        }
    }

    public void SetBannerPosition(BannerPosition position) => BannerAt = position;

    public void ShowBanner(string placementId)
    {
        if (IsReady(placementId))
        {
            _bannerShown = placementId;
            Simulation.Overlay.ShowBanner(NetworkName);
        }
    }

    /// <summary>Hides the banner; with <paramref name="destroy"/> false it stays loaded for the next show.</summary>
    public void HideBanner(bool destroy)
    {
        if (_bannerShown is null)
        {
            return;
        }

        Simulation.Overlay.HideBanner();
        if (destroy && _placements.TryGetValue(_bannerShown, out var placement))
        {
            placement.Ready = false;
            Cache(placement);
        }

        _bannerShown = null;
    }

    private void Cache(Placement placement)
    {
        if (!_started || placement.Ready || placement.Busy)
        {
            return;
        }

        placement.Busy = true;
        Simulation.Load(NetworkName, placement.Kind, placement.Id, _testMode, () =>
        {
            Simulation.Loop.Post(() =>
            {
                placement.Busy = false;
                placement.Ready = true;
                placement.Backoff.Reset();
            });
            Tell(l => l.OnUnityAdsReady(placement.Id));
        }, message =>
        {
            Simulation.Loop.Post(() => Simulation.After(placement.Backoff.NextDelay(), () =>
            {
                placement.Busy = false;
                Cache(placement);
            }));
            Tell(l => l.OnUnityAdsDidError($"{placement.Id}: {message}"));
        });
    }

    // Called on the report thread, or handed to it from the main thread.
    private void Tell(Action<IEngineAdsListener> report)
    {
        Simulation.Report(() =>
        {
            IEngineAdsListener[] listeners;
            lock (_listeners)
            {
                listeners = [.. _listeners];
            }

            foreach (var listener in listeners)
            {
                report(listener);
            }
        });
    }

    private sealed class Placement(string id, AdKind kind)
    {
        public string Id { get; } = id;

        public AdKind Kind { get; } = kind;

        public RetryBackoff Backoff { get; } = new();

        public volatile bool Ready;

        public bool Busy;
    }
}
