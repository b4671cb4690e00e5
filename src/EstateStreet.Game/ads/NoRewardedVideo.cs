namespace EstateStreet.Ads;

/// <summary>The source while no ad rules are installed: every request is refused at once.</summary>
public sealed class NoRewardedVideo : IRewardedVideoSource
{
    public static NoRewardedVideo Instance { get; } = new();

    public void ShowRewardedVideo(Action<bool> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result(false);
    }
}
