using System.Globalization;
using EstateStreet.Engine;

namespace EstateStreet.Ads;

/// <summary>
/// Fills one network entry's configuration record step by step; every setter returns the builder, so calls chain.
/// The records nested here are read and written by field name, in declaration order.
/// </summary>
public sealed class AdsConfigBuilder
{
    private readonly AdsConfig _config = new();

    /// <summary>Starts a record named <paramref name="name"/> for a network of type <paramref name="type"/>.</summary>
    public AdsConfigBuilder(string name, AdsType type)
    {
        _config.Name = name ?? "";
        _config.Type = type.ToString();
    }

    /// <summary>Starts a record from its JSON text; fields the text lacks keep their defaults.</summary>
    public AdsConfigBuilder(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonRecord.FromJsonOverwrite(json, _config);
    }

    /// <summary>Network types; a record's <see cref="AdsConfig.Type"/> holds a member's name.</summary>
    public enum AdsType
    {
        GoogleAds = 0,
        EngineAds = 1,
        FacebookAds = 2,
        MoPubAds = 3,
        AdColonyAds = 4,
        VungleAds = 5,
        AppodealAds = 6,
    }

    /// <summary>
    /// The member a record's type text selects: its exact (case-sensitive) name, or its decimal value; false for
    /// anything else.
    /// </summary>
    public static bool TryParseType(string? text, out AdsType type)
    {
        type = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (var member in Enum.GetValues<AdsType>())
        {
            if (string.Equals(member.ToString(), text, StringComparison.Ordinal))
            {
                type = member;
                return true;
            }
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && Enum.IsDefined((AdsType)value))
        {
            type = (AdsType)value;
            return true;
        }

        return false;
    }

    public AdsConfigBuilder SetIsTest(bool isTest)
    {
        _config.IsTest = isTest;
        return this;
    }

    public AdsConfigBuilder SetAppID(string android, string ios) => Set(_config.AppID, android, ios);

    public AdsConfigBuilder SetBannerID(string android, string ios) => Set(_config.BannerID, android, ios);

    public AdsConfigBuilder SetInterstitialID(string android, string ios) => Set(_config.InterstitialID, android, ios);

    public AdsConfigBuilder SetRewardedVideoID(string android, string ios) => Set(_config.RewardedVideoID, android, ios);

    public AdsConfigBuilder SetNativeAdID(string android, string ios) => Set(_config.NativeAdID, android, ios);

    // The record keeps its own ID objects: a caller's ID changed later must not change the record.
    public AdsConfigBuilder SetAppID(ID id) => Set(_config.AppID, id);

    public AdsConfigBuilder SetBannerID(ID id) => Set(_config.BannerID, id);

    public AdsConfigBuilder SetInterstitialID(ID id) => Set(_config.InterstitialID, id);

    public AdsConfigBuilder SetRewardedVideoID(ID id) => Set(_config.RewardedVideoID, id);

    public AdsConfigBuilder SetNativeAdID(ID id) => Set(_config.NativeAdID, id);

    /// <summary>The record, or null when it has no name.</summary>
    public AdsConfig? Build() => string.IsNullOrEmpty(_config.Name) ? null : _config;

    private AdsConfigBuilder Set(ID target, string android, string ios)
    {
        target.Android = android ?? "";
        target.IOS = ios ?? "";
        return this;
    }

    private AdsConfigBuilder Set(ID target, ID source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Set(target, source.Android, source.IOS);
    }

    /// <summary>The two identifiers of one ad kind.</summary>
    public class ID
    {
        public string IOS = "";
        public string Android = "";
    }

    /// <summary>The identifiers of one network; none is ever absent.</summary>
    public class AdsIDs
    {
        public ID AppID = new();
        public ID BannerID = new();
        public ID RewardedVideoID = new();
        public ID InterstitialID = new();
        public ID NativeAdID = new();
    }

    /// <summary>One network entry: its identifiers, its unique name, its type and whether it runs on test identifiers.</summary>
    public class AdsConfig : AdsIDs
    {
        public string Name = "";

        /// <summary>An <see cref="AdsType"/> member's name (or decimal value).</summary>
        public string Type = nameof(AdsType.GoogleAds);
        public bool IsTest;
    }
}
