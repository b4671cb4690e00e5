namespace EstateStreet.Platform.Ads;

/// <summary>The full-window ad the overlay shows, if any.</summary>
public enum AdScreenKind
{
    None,
    RewardedVideo,
    Interstitial,
}
