namespace EstateStreet.Platform.Ads;

/// <summary>The kinds of ad a simulated network serves.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
    Native,
}
