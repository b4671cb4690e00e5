/*
 * Checks how an ad entry record is built and read, and how an adapter picks its IDs from it. One
 * theory runs everything: each InlineData label names a branch of the switch, so a new case needs
 * both the label and the branch. A fresh AdRig creates adapters by type name; a record goes in
 * through Initialize and comes back through the ID getters. Their answer depends on the held
 * record, its IsTest flag and the rig's current platform. The last branches leave adapters aside
 * and test type parsing, Build and the JSON text.
 */
using EstateStreet.Ads;
using EstateStreet.Engine;
using static EstateStreet.Ads.AdsConfigBuilder;

namespace EstateStreet.Game.Tests.Ads;

public sealed class AdsConfigTests
{
    [Theory]
    [InlineData("bare adapter")]
    [InlineData("test flag set")]
    [InlineData("test flag clear")]
    [InlineData("first record kept")]
    [InlineData("record taken again after destroy")]
    [InlineData("type by name or value")]
    [InlineData("type in lower case")]
    [InlineData("no name")]
    [InlineData("json keeps defaults")]
    [InlineData("other platform")]
    public void Entry_records_and_the_adapter_base(string edge)
    {
        using var rig = new AdRig();
        switch (edge)
        {
            case "bare adapter":
            {
                var bare = rig.Create("MoPubAds");
                var ids = bare.GetAdsIDs();
                // Before a record is taken the adapter reports test mode, and its IDs are empty
                // strings rather than null, so callers can read both platform halves without a
                // check.
                Assert.True(bare.IsTest());
                Assert.False(bare.IsInitialize());
                Assert.All(new[] { ids.AppID, ids.BannerID, ids.RewardedVideoID, ids.InterstitialID, ids.NativeAdID }, id => Assert.Equal(("", ""), (id.Android, id.IOS)));
                break;
            }

            case "test flag set":
            {
                var google = rig.Create("GoogleAds");
                var config = AdRig.Config("GoogleAds");
                // The flag is set before Initialize and the same record then goes to both
                // adapters. GoogleAds swaps the ad IDs but keeps the record's app ID, while
                // MoPubAds swaps the app ID too.
                config.IsTest = true;
                google.Initialize(config);
                Assert.Equal("ca-app-pub-3940256099942544/5224354917", google.GetRewardedVideoID());
                Assert.Equal("ca-app-pub-3940256099942544/6300978111", google.GetBannerID());
                Assert.Equal("app-1", google.GetAppID());
                var mopub = rig.Create("MoPubAds");
                mopub.Initialize(config);
                Assert.Equal(("641d5592cc6438ee0d6be5eb81320fa0", "41285f0075699c056d8718767755109d"), (mopub.GetAppID(), mopub.GetInterstitialID()));
                break;
            }

            case "test flag clear":
            {
                var google = rig.Create("GoogleAds");
                google.Initialize(AdRig.Config("GoogleAds"));
                Assert.False(google.IsTest());
                Assert.Equal(("rewarded-1", "interstitial-1", "banner-1", "native-1"), (google.GetRewardedVideoID(), google.GetInterstitialID(), google.GetBannerID(), google.GetNativeAdID()));
                // The platform changes after Initialize, and the next call already returns the
                // other half: IDs are picked at each call, not fixed when the record is taken.
                rig.Application.Platform = RuntimePlatform.IPhone;
                Assert.Equal("rewarded-1-ios", google.GetRewardedVideoID());
                break;
            }

            case "first record kept":
            {
                var ads = rig.Create("GoogleAds");
                var first = AdRig.Config("GoogleAds");
                ads.Initialize(first);
                // A second record is ignored while one is held. Assert.Same compares references,
                // so an equal copy would not pass.
                ads.Initialize(new AdsConfigBuilder("second", AdsType.GoogleAds).SetRewardedVideoID("other", "other").Build()!);
                Assert.Same(first, ads._Config);
                break;
            }

            case "record taken again after destroy":
            {
                var ads = rig.Started("GoogleAds");
                ads.Destroy();
                // Destroy has to clear the record, because Initialize keeps a held one and the
                // second would otherwise be ignored.
                Assert.Null(ads._Config);
                var second = new AdsConfigBuilder("second", AdsType.GoogleAds).SetAppID("app-2", "app-2").Build()!;
                ads.Initialize(second);
                Assert.Same(second, ads._Config);
                break;
            }

            case "type by name or value":
                Assert.True(TryParseType("MoPubAds", out var byName));
                // Digits are read as the enum's value: 3 gives MoPubAds and 6 gives AppodealAds.
                Assert.True(TryParseType("3", out var byValue));
                Assert.Equal((AdsType.MoPubAds, AdsType.MoPubAds), (byName, byValue));
                Assert.True(TryParseType("6", out var appodeal));
                Assert.Equal(AdsType.AppodealAds, appodeal);
                Assert.Equal("AppodealAds", new AdsConfigBuilder("a", AdsType.AppodealAds).Build()!.Type);
                break;

            case "type in lower case":
                Assert.False(TryParseType("mopubads", out _));
                // A number without a member is refused, although Enum.TryParse alone accepts any
                // number in range.
                Assert.False(TryParseType("7", out _));
                Assert.False(TryParseType("", out _));
                break;

            case "no name":
                // Without a name Build returns null, whatever else was set; JSON that gives only a
                // type ends the same way.
                Assert.Null(new AdsConfigBuilder("", AdsType.GoogleAds).SetIsTest(true).Build());
                Assert.Null(new AdsConfigBuilder("{\"Type\":\"EngineAds\"}").Build());
                break;

            case "json keeps defaults":
            {
                var id = new ID { Android = "a", IOS = "i" };
                var built = new AdsConfigBuilder("{\"Name\":\"n\",\"RewardedVideoID\":{\"Android\":\"r\"}}").SetBannerID(id).Build()!;
                // Changing the ID after Build must not reach the record, so the builder has to
                // copy the strings, not keep the caller's object.
                id.Android = "changed later";
                // Only the name and one rewarded half are in the JSON; the type falls back to
                // GoogleAds, the flag to false and the missing half to an empty string.
                Assert.Equal(("n", "GoogleAds", false, "r", "", "a", "i"), (built.Name, built.Type, built.IsTest, built.RewardedVideoID.Android, built.RewardedVideoID.IOS, built.BannerID.Android, built.BannerID.IOS));
                Assert.NotNull(built.NativeAdID);
                // The text's field order is fixed: IDs first with IOS before Android, then Name,
                // Type and IsTest.
                Assert.StartsWith("{\"AppID\":{\"IOS\":\"\",\"Android\":\"\"},\"BannerID\"", JsonRecord.ToJson(built), StringComparison.Ordinal);
                Assert.EndsWith("\"Name\":\"n\",\"Type\":\"GoogleAds\",\"IsTest\":false}", JsonRecord.ToJson(built), StringComparison.Ordinal);
                break;
            }

            case "other platform":
            {
                var ads = rig.Create("GoogleAds");
                ads.Initialize(AdRig.Config("GoogleAds"));
                rig.Application.Platform = (RuntimePlatform)99;
                Assert.Equal(("", ""), (ads.GetAppID(), ads.GetRewardedVideoID()));
                break;
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(edge));
        }
    }
}
