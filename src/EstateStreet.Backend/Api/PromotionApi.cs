/*
 * Serves the ad network settings and the cross-promotions of a screen position, and counts how
 * often a promotion was shown or clicked. Each handler checks its fields, does its storage work
 * inside one RunAsync call and returns an Envelope. The two private records hold what was read and
 * turn it into JSON only when their Write is called. The property names and value types written
 * there are what the client parses, so they must stay as they are.
 */
using System.Globalization;
using System.Text.Json;
using EstateStreet.Backend.Media;
using EstateStreet.Backend.Pipeline;
using EstateStreet.Backend.Storage;

namespace EstateStreet.Backend.Api;

/// <summary>"new/switchAds", "new/mutualPush" and "new/mutualPushCount": the ad rotation and the cross-promotions.</summary>
public static class PromotionApi
{
    /// <summary>
    /// The most shows or clicks one report may carry; the bound itself is allowed.
    /// </summary>
    private const int MaxCount = 1000;

    public static IEndpointRouteBuilder MapPromotionApi(this IEndpointRouteBuilder api)
    {
        // The ad layer asks for its rules as it starts, possibly before the login has answered.
        api.MapPost("new/switchAds", SwitchAds).WithMetadata(new SignedEndpoint(RequiresUser: false));
        api.MapPost("new/mutualPush", MutualPush).WithMetadata(new SignedEndpoint(RequiresUser: false));
        // Keeps the default of needing a user, unlike the two reads above, so counts come only
        // from requests made as a player.
        api.MapPost("new/mutualPushCount", MutualPushCount).WithMetadata(new SignedEndpoint());
        return api;
    }

    internal static async Task<Envelope> SwitchAds(IBackendStore store)
    {
        var networks = await store.RunAsync(session => session.AdNetworks()).ConfigureAwait(false);
        return Envelope.Ok(new AdsData(networks));
    }

    /// <summary>
    /// A position without a rule is still a success: PushData then writes an empty list.
    /// </summary>
    internal static async Task<Envelope> MutualPush(SignedRequest request, IBackendStore store, HttpRequest http, MediaLibrary media)
    {
        string position = FieldRules.RequiredName(request.Fields, "position");
        // Both reads run in one piece of storage work, so the rule and its promotions come from
        // the same session.
        var (rule, promotions) = await store.RunAsync(session => (session.PositionRule(position), session.Promotions(position))).ConfigureAwait(false);
        // A clip that is not made (yet, or ever where there is no ffmpeg) is left out rather than handed out broken.
        promotions = [.. promotions.Where(p => p.IconType != "video" || media.Has(p.Icon))];
        // The lambda keeps hold of the HttpRequest and runs once for each icon during Write, so
        // the answer has to be written while the request is still alive.
        return Envelope.Ok(new PushData(position, rule, promotions, path => MediaUrls.For(http, path)));
    }

    internal static async Task<Envelope> MutualPushCount(SignedRequest request, IBackendStore store)
    {
        var fields = request.Fields;
        int id = FieldRules.Integer(fields, "mp_id");
        string type = fields.RequiredText("type", 16);
        int count = FieldRules.Integer(fields, "num");
        // Anything else must stop here, because the storage call below only gets a yes or no for
        // "click" and would count an unknown word as a show.
        if (type is not ("show" or "click"))
        {
            throw new FieldException("Field \"type\" must be \"show\" or \"click\".");
        }
        // So 1 and 1000 pass, while 0 and 1001 throw.
        if (count is < 1 or > MaxCount)
        {
            throw new FieldException($"Field \"num\" must be from 1 to {MaxCount}.");
        }
        // The store answers false when it has no promotion with this id, which becomes a
        // ParameterError with its own text.
        bool counted = await store.RunAsync(session => session.CountPromotion(id, type == "click", count)).ConfigureAwait(false);
        return counted ? Envelope.Ok() : Envelope.Refuse(ReqCode.ParameterError, "There is no such promotion.");
    }

    private sealed record AdsData(IReadOnlyList<AdNetworkRecord> Networks) : IEnvelopeData
    {
        public void Write(Utf8JsonWriter writer)
        {
            // The first network flagged as default wins, then the first of the list, then an empty
            // text. With A unflagged and B flagged the name is B; with neither flagged it is A.
            writer.WriteString("DefaultName", (Networks.FirstOrDefault(n => n.IsDefault) ?? Networks.FirstOrDefault())?.Name ?? "");
            writer.WriteStartArray("AdsList");
            foreach (var n in Networks)
            {
                writer.WriteStartObject();
                Unit(writer, "AppID", n.App);
                Unit(writer, "BannerID", n.Banner);
                Unit(writer, "RewardedVideoID", n.RewardedVideo);
                Unit(writer, "InterstitialID", n.Interstitial);
                Unit(writer, "NativeAdID", n.Native);
                writer.WriteString("Name", n.Name);
                writer.WriteString("Type", n.Type);
                writer.WriteNumber("Weight", n.Weight);
                writer.WriteNumber("MaxSuccessCount", n.MaxSuccessCount);
                writer.WriteNumber("MaxFailCount", n.MaxFailCount);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }

        /// <summary>
        /// Writes one id as a nested object with a value for each platform; the names "IOS" and
        /// "Android" are case-sensitive to a JSON reader.
        /// </summary>
        private static void Unit(Utf8JsonWriter writer, string name, AdUnit unit)
        {
            writer.WriteStartObject(name);
            writer.WriteString("IOS", unit.Ios);
            writer.WriteString("Android", unit.Android);
            writer.WriteEndObject();
        }
    }

    private sealed record PushData(string Position, string? Rule, IReadOnlyList<PromotionRecord> Promotions, Func<string, string> Url) : IEnvelopeData
    {
        public void Write(Utf8JsonWriter writer)
        {
            writer.WriteStartArray("list");
            // A position with no rule has no entry: the slot shows nothing for it.
            if (Rule is not null)
            {
                writer.WriteStartObject();
                writer.WriteString("position", Position);
                writer.WriteString("banner_rule", Rule);
                writer.WriteStartArray("ads");
                // A rule with no promotions left still gives an entry, with an empty "ads" array.
                foreach (var p in Promotions)
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("id", p.Id);
                    writer.WriteString("url", p.Url);
                    writer.WriteString("long_url", p.LongUrl);
                    writer.WriteString("icon", Url(p.Icon));
                    // Goes out as text, unlike the numeric "Weight" of the ad networks; the
                    // invariant culture keeps the server's locale out of it.
                    writer.WriteString("weigh", p.Weigh.ToString(CultureInfo.InvariantCulture));
                    writer.WriteString("icon_type", p.IconType);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
    }
}
