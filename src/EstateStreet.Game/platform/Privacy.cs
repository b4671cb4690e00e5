namespace EstateStreet.Platform;

/// <summary>What the player's consent allows the platform stand-ins to do.</summary>
public sealed class Privacy
{
    public bool PersonalisedAds { get; set; } = true;

    public bool AnalyticsAllowed { get; set; } = true;
}
