using EstateStreet.Engine;
using EstateStreet.Platform;
using EstateStreet.UI;

namespace EstateStreet.Ads;

/// <summary>
/// The game's one way to ask for a rewarded video: <see cref="GetReward"/> counts the click, shows the video from
/// <see cref="Videos"/> and grants the reward on the main thread only when it was earned; otherwise the player is
/// told the ads are not ready.
/// Lifecycle: created with the game scene; Awake records <see cref="Instance"/> and the main thread; OnDestroy
/// forgets it, and answers that arrive after that are dropped.
/// </summary>
public sealed class AdsManager(IAnalytics analytics) : Component
{
    public const string NotReadyText = "Ads are not ready! Please wait a moment";
    public const string ClickEvent = "video_click";
    public const string CompleteEvent = "video_complete";
    public const string FailEvent = "video_fail";

    private int _mainThread;

    /// <summary>The live game scene's manager, or null outside it.</summary>
    public static AdsManager? Instance => LoopSingletons.Current?.Get<AdsManager>();

    /// <summary>Where the videos come from; refuses every request until the ad mediation plugs in its facade.</summary>
    public IRewardedVideoSource Videos { get; set; } = NoRewardedVideo.Instance;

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
            analytics.Event(CompleteEvent);
        }
        else
        {
            ToastManager.Instance?.Show(NotReadyText);
            analytics.Event(FailEvent);
        }
    }
}
