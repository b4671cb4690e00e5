namespace EstateStreet.Ads;

/// <summary>
/// Where rewarded videos come from: the ad mediation once it exists, a scripted source in tests. The source answers
/// each request exactly once, true when the player earned the reward; it may answer on any thread.
/// </summary>
public interface IRewardedVideoSource
{
    /// <summary>Shows a rewarded video if one is ready and reports whether the reward was earned.</summary>
    void ShowRewardedVideo(Action<bool> result);
}
