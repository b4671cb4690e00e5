using System.Collections;
using System.Diagnostics.CodeAnalysis;
using EstateStreet.Engine;
using EstateStreet.Platform;
using EstateStreet.UI;
using KavaSDK;

namespace EstateStreet.Ads;

/// <summary>
/// The game's one way to ask for a rewarded video: <see cref="GetReward"/> counts the click, shows the video from
/// <see cref="Videos"/> and grants the reward on the main thread only when it was earned; otherwise the player is
/// told the ads are not ready. With <paramref name="settings"/> and <paramref name="adapters"/> given and a backend
/// bound, it fetches the ad rules at start (asking again until an answer arrives), installs the rotation in
/// <see cref="UnionAdsHelper"/>, and from then on shows an interstitial every 300 to 600 s of game time, each one
/// waiting while <see cref="Busy"/> says the player is in the middle of something.
/// Lifecycle: created with the game scene; Awake records <see cref="Instance"/> and the main thread; OnDestroy
/// forgets it, and answers that arrive after that are dropped.
/// </summary>
public sealed class AdsManager(IAnalytics analytics, Settings? settings = null, IAdapterFactory? adapters = null) : Component
{
    public const float MinInterstitialSeconds = 300;
    public const float MaxInterstitialSeconds = 600;

    /// <summary>Wait before the rules are asked for again after no answer came.</summary>
    public const float RulesRetrySeconds = 3;

    private IRewardedVideoSource? _videos;
    private bool _saidNoAnswer;

    public const string NotReadyText = "Ads are not ready! Please wait a moment";
    public const string ClickEvent = "video_click";
    public const string CompleteEvent = "video_complete";
    public const string FailEvent = "video_fail";

    private int _mainThread;

    /// <summary>The live game scene's manager, or null outside it.</summary>
    public static AdsManager? Instance => LoopSingletons.Current?.Get<AdsManager>();

    /// <summary>
    /// Where the videos come from: the loop's <see cref="UnionAdsHelper"/>, which refuses every request until the rules
    /// are installed; tests may put a scripted source here, and null puts the facade back.
    /// </summary>
    [AllowNull]
    public IRewardedVideoSource Videos
    {
        get => _videos ?? (GameObject is null ? NoRewardedVideo.Instance : UnionAdsHelper.Of(Loop));
        set => _videos = value;
    }

    /// <summary>What keeps a due interstitial waiting: a hold (the wheel's spin, a form) or an added check (dialogs, placing mode).</summary>
    public AdBusy Busy { get; } = new();

    /// <summary>Raised once for every rewarded video that earned its reward.</summary>
    public event Action? VideoWatched;

    /// <summary>True once the ad rules have been fetched and installed.</summary>
    public bool HasRules { get; private set; }

    /// <summary>How many interstitials have been asked of the rotation (each shown one, or none when none was loaded).</summary>
    public int InterstitialsRequested { get; private set; }

    /// <summary>
    /// Shows an interstitial now if one is ready, or as soon as nothing keeps it waiting (<see cref="Busy"/>), then
    /// starts a further chain that shows one every 300 to 600 s beside the timer's own (the invitation screen calls
    /// this after a successful invitation). Nothing is shown while no network has one loaded; the chain runs on.
    /// </summary>
    public void ShowInterstitial() => StartRoutine(Interstitials(showFirst: true));

    /// <summary>Writes the banner line; the game shows no banners.</summary>
    public void ShowBanner() => Loop.Log.Info("Showing banner ad");

    /// <summary>Asks for a rewarded video; <paramref name="callBack"/> runs on the main thread only when the reward is earned.</summary>
    public void GetReward(Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        analytics.Event(ClickEvent);
        Videos.ShowRewardedVideo(result =>
        {
            if (Environment.CurrentManagedThreadId == _mainThread)
            {
                Finish(result, callBack);
            }
            else
            {
                // Ad networks answer on their own threads; the reward must be granted on the frame loop's.
                Loop.Post(() => Finish(result, callBack));
            }
        });
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        LoopSingletons.Of(Loop).Set(this);
        _mainThread = Environment.CurrentManagedThreadId;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (settings is null || adapters is null || !KavaRuntime.IsBound)
        {
            // No backend or no networks (headless tests of the game alone): every rewarded request is refused.
            return;
        }

        Init();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (LoopSingletons.Of(Loop).Get<AdsManager>() == this)
        {
            LoopSingletons.Of(Loop).Set<AdsManager>(null);
        }
    }

    private void Finish(bool result, Action callBack)
    {
        if (IsDestroyed)
        {
            // The scene that asked is gone, and with it whatever the reward was for.
            Loop.Log.Info($"rewarded video answered {result} after its scene closed; ignored");
            return;
        }

        if (result)
        {
            callBack();
            VideoWatched?.Invoke();
            analytics.Event(CompleteEvent);
        }
        else
        {
            ToastManager.Instance?.Show(NotReadyText);
            analytics.Event(FailEvent);
        }
    }

    private void Init() => NetWork.Instance.Execute(AskRules);

    private void AskRules()
    {
        if (IsDestroyed)
        {
            return;
        }

        var answered = false;
        var transfer = Kava.Instance.GetAds(envelope =>
        {
            answered = true;
            OnRules(envelope);
        });
        StartRoutine(AskAgainIfUnread(transfer, () => answered));
    }

    // The client calls back with nothing for an answer that does not read; the transfer's end tells it apart.
    private IEnumerator AskAgainIfUnread(RoutineHandle transfer, Func<bool> answered)
    {
        yield return Wait.For(transfer);
        if (!answered())
        {
            AskAgain("the ad rules' answer does not read");
        }
    }

    private void OnRules(ReqContainer<ReqAds>? envelope)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (envelope is null)
        {
            AskAgain("no answer to the ad rules' request");
            return;
        }

        var remote = envelope.code == 0 ? JsonRecord.ToJson(envelope.data) : "";
        var rules = new CountCycleAdsRules("", remote, settings!, Loop.Clock, adapters!, Loop.Log);
        rules.Initialize();
        Install(rules);
    }

    /// <summary>Puts <paramref name="rules"/> in force and starts the interstitial timer, as the fetched rules do.</summary>
    public void Install(IAdsRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        UnionAdsHelper.Of(Loop).SetAdsRules(rules);
        HasRules = true;
        StartRoutine(Interstitials(showFirst: false));
    }

    private void AskAgain(string why)
    {
        if (!_saidNoAnswer)
        {
            _saidNoAnswer = true;
            Loop.Log.Info($"{why}; asking again every {RulesRetrySeconds} s until one arrives");
        }

        NetWork.Instance.Execute(AskRules, RulesRetrySeconds);
    }

    private IEnumerator Interstitials(bool showFirst)
    {
        if (!showFirst)
        {
            yield return Wait.Seconds(NextInterstitialDelay());
        }

        while (true)
        {
            if (Busy.IsBusy)
            {
                yield return Wait.Until(() => !Busy.IsBusy);
            }

            Loop.Log.Info("Showing interstitial ad");
            InterstitialsRequested++;
            UnionAdsHelper.Of(Loop).ShowInterstitial();
            yield return Wait.Seconds(NextInterstitialDelay());
        }
    }

    private float NextInterstitialDelay() => Loop.Random.Range(MinInterstitialSeconds, MaxInterstitialSeconds);
}
