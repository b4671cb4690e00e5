namespace KavaSDK;

/// <summary>Ad networks by the names the service writes in <see cref="AdsInfo.Type"/>.</summary>
public enum AdsType
{
    GoogleAds = 0,
    EngineAds = 1,
    FacebookAds = 2,
    MoPubAds = 3,
    AdColonyAds = 4,
    VungleAds = 5,
}

/// <summary>The ad rules: the default network and one entry per network.</summary>
public sealed class ReqAds
{
    public string? DefaultName;
    public List<AdsInfo>? AdsList;
}

/// <summary>A unit id per platform.</summary>
public class ID
{
    public string IOS = "";
    public string Android = "";
}

/// <summary>The five unit ids of a network.</summary>
public class AdsIDs
{
    public ID AppID = new();
    public ID BannerID = new();
    public ID RewardedVideoID = new();
    public ID InterstitialID = new();
    public ID NativeAdID = new();
}

/// <summary>One network's entry in the ad rules; handed to the ad layer as JSON text.</summary>
public class AdsInfo : AdsIDs
{
    public string Name = "";

    /// <summary>An <see cref="AdsType"/> name.</summary>
    public string Type = nameof(AdsType.GoogleAds);
    public int Weight = 1;
    public int MaxSuccessCount = 20;
    public int MaxFailCount = 5;
}

/// <summary>The cross-promotions, one entry per screen position.</summary>
public sealed class ReqMutualPush
{
    public List<MutualPushPositionInfo>? list;
}

/// <summary>The promotions of one screen position.</summary>
public sealed class MutualPushPositionInfo
{
    public string? position;
    public string? banner_rule;
    public List<MutualPushAdsInfo>? ads;
}

/// <summary>One promotion.</summary>
public sealed class MutualPushAdsInfo
{
    /// <summary>Sent back in show and click counts.</summary>
    public int id;
    public string? url;
    public string? long_url;
    public string? icon;

    /// <summary>Selection weight as decimal digits; kept as text.</summary>
    public string? weigh;

    /// <summary>"image" or "video".</summary>
    public string? icon_type;
}
