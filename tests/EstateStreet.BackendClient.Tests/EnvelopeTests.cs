/*
 * Checks how JSON answers from the service become typed envelopes through `ReqContainer<T>.Parse`,
 * with `code`, `msg` and `msgEn` outside and a typed `data` record inside. Each parsing test hands
 * over a literal JSON text and compares the members read, so no server, loop or shared state is
 * involved and the tests can run in any order. Together they pin the defaults for missing members,
 * the tolerance for unknown ones, and the texts that must fail instead of giving a half-filled
 * envelope. The last test compares the client's result codes with the service's own enum, so a
 * change on one side alone breaks it.
 */
using System.Text.Json;
using KavaSDK;

namespace EstateStreet.BackendClient.Tests;

public sealed class EnvelopeTests
{
    [Fact]
    public void A_fresh_envelope_is_a_success_with_no_messages_and_data_at_its_defaults()
    {
        var envelope = ReqContainer<ReqLogin>.Parse("{}");

        Assert.Equal((0, null, null), (envelope.code, envelope.msg, envelope.msgEn));
        Assert.NotNull(envelope.data);
        Assert.Equal((null, false, false, null), (envelope.data.userId, envelope.data.isBlock, envelope.data.isWarn, envelope.data.forceVersion));
    }

    [Fact]
    public void A_refusal_with_only_a_code_and_a_message_keeps_data_at_its_defaults()
    {
        // With no `data` key at all, `data` must still be usable, since the last assertion reads
        // `data.value` without a null check.
        var envelope = ReqContainer<ReqQuery>.Parse("""{"code":10018,"msgEn":"Too fast"}""");

        Assert.Equal(ReqCode.RequestTooFast, (ReqCode)envelope.code);
        Assert.Equal("Too fast", envelope.msgEn);
        Assert.Equal(0f, envelope.data.value);
    }

    [Fact]
    public void Declared_keys_are_read_and_unknown_ones_ignored_at_every_level()
    {
        // Unknown keys sit at both levels here: `trace` beside `data`, and `dataKey` and `nested`
        // inside it. The nested object also shows that a whole unknown subtree is skipped.
        var envelope = ReqContainer<ReqQuery>.Parse("""{"code":0,"msg":"成功","trace":"x","data":{"value":12.5,"dataKey":"gem","nested":{"a":[1]}}}""");

        Assert.Equal((0, "成功", 12.5f), (envelope.code, envelope.msg, envelope.data.value));
    }

    [Fact]
    public void A_login_answer_reads_every_flag()
    {
        var envelope = ReqContainer<ReqLogin>.Parse(
            """{"code":0,"data":{"userId":"u1","inBlackList":true,"isBlock":false,"isWarn":true,"hasFilledInviteCode":true,"isCloseGlobalDraw":true,"forceVersion":"1.0.1","updateUrl":"https://example.com/u"}}""");
        var d = envelope.data;

        Assert.Equal(("u1", true, false, true, true, true, "1.0.1", "https://example.com/u"),
            (d.userId, d.inBlackList, d.isBlock, d.isWarn, d.hasFilledInviteCode, d.isCloseGlobalDraw, d.forceVersion, d.updateUrl));
    }

    [Fact]
    public void Ad_entries_lacking_their_counts_read_with_the_defaults_and_ids_default_to_empty_texts()
    {
        var envelope = ReqContainer<ReqAds>.Parse(
            """{"code":0,"data":{"DefaultName":"g","AdsList":[{"Name":"g","Type":"MoPubAds","RewardedVideoID":{"Android":"r-a"}},{"Name":"h","Weight":4,"MaxSuccessCount":2,"MaxFailCount":9}]}}""");
        // The first entry leaves out its weight and counts, so 1, 20 and 5 below can only be
        // defaults. The second leaves out `Type` and so shows the default "GoogleAds", while its
        // own 4, 2 and 9 replace the numeric defaults.
        var (first, second) = (envelope.data.AdsList![0], envelope.data.AdsList[1]);

        Assert.Equal(("g", "MoPubAds", 1, 20, 5), (first.Name, first.Type, first.Weight, first.MaxSuccessCount, first.MaxFailCount));
        // A half-given id pair keeps what was sent and fills the other platform with an empty
        // text; pairs missing altogether, as on the next line, are still objects and not null.
        Assert.Equal(("r-a", ""), (first.RewardedVideoID.Android, first.RewardedVideoID.IOS));
        Assert.Equal(("", ""), (first.AppID.Android, first.BannerID.IOS));
        Assert.Equal(("GoogleAds", 4, 2, 9), (second.Type, second.Weight, second.MaxSuccessCount, second.MaxFailCount));
    }

    [Fact]
    public void A_promotion_weight_sent_as_digits_in_a_string_is_held_as_text()
    {
        var envelope = ReqContainer<ReqMutualPush>.Parse(
            """{"code":0,"data":{"list":[{"position":"lobby","banner_rule":"1","ads":[{"id":17,"url":"u","long_url":"lu","icon":"i.png","weigh":"0010","icon_type":"image"}]}]}}""");
        // The weight must come back as "0010": reading it as a number would lose the leading zeros
        // and give 10.
        var ad = envelope.data.list![0].ads![0];

        Assert.Equal((17, "0010", "image", "lu"), (ad.id, ad.weigh, ad.icon_type, ad.long_url));
        Assert.Equal("lobby", envelope.data.list[0].position);
    }

    [Fact]
    public void Products_countries_and_user_info_read_their_lists_and_members()
    {
        var products = ReqContainer<ReqProducts>.Parse(
            """{"code":0,"data":{"list":[{"id":3,"name":"PayPal $1","appWithdrawChannelId":1,"img":"p.png","cost":10000,"appDataParamName":"Gem","appDataParamImg":"g.png"}],"total":1}}""");
        var countries = ReqContainer<ReqCountries>.Parse(
            """{"code":0,"data":{"list":[{"id":12,"name":"Chile","abbr":"CL","img":"cl.png","weigh":5,"createdAt":"2026-01-01","updatedAt":"2026-02-01"}],"total":1}}""");
        var info = ReqContainer<ReqUserInfo>.Parse("""{"code":0,"data":{"inviteCode":"K7Q2","fromInviteCode":"","inviteAmount":3,"inviteUrl":"https://example.com/i/K7Q2","fillInviteRewardAmount":50}}""");

        var product = Assert.Single(products.data.list!);
        Assert.Equal((3, ProductType.Paypal, 10000, 1), (product.id, (ProductType)product.appWithdrawChannelId, product.cost, products.data.total));
        var country = Assert.Single(countries.data.list!);
        Assert.Equal((12, "Chile", "CL", 5), (country.id, country.name, country.abbr, country.weigh));
        Assert.Equal(("K7Q2", "", 3, 50), (info.data.inviteCode, info.data.fromInviteCode, info.data.inviteAmount, info.data.fillInviteRewardAmount));
    }

    [Fact]
    public void A_null_data_member_reads_as_a_record_at_its_defaults()
    {
        // An explicit null is a different case from an absent key, because a deserializer would
        // normally write that null over a default already in place.
        var envelope = ReqContainer<ReqLogin>.Parse("""{"code":10002,"msgEn":"Please log in","data":null}""");

        Assert.Equal((10002, "Please log in"), (envelope.code, envelope.msgEn));
        Assert.NotNull(envelope.data);
        Assert.False(envelope.data.isBlock);
    }

    [Fact]
    public void A_code_this_client_does_not_know_is_kept_as_it_came()
    {
        // The code is compared as a plain number, so a value outside `ReqCode` neither throws nor
        // turns into another code.
        Assert.Equal(42424, ReqContainer<ReqSync>.Parse("""{"code":42424,"data":{"anything":[1,2]}}""").code);
    }

    /// <summary>
    /// In order: malformed text, a JSON null, a bare string, a fractional code, and an array where
    /// the `data` object belongs. The last four are valid JSON, so they must fail on their shape.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("""{"code":1.5}""")]
    [InlineData("""{"code":0,"data":[]}""")]
    public void A_text_that_is_not_an_envelope_fails_to_parse(string text)
    {
        // `ThrowsAny` accepts subclasses too, which is needed because System.Text.Json reports
        // malformed text with an exception type derived from `JsonException`.
        Assert.ThrowsAny<JsonException>(() => ReqContainer<ReqQuery>.Parse(text));
    }

    [Fact]
    public void The_result_codes_are_the_services_by_name_and_value()
    {
        // Keying by name makes the comparison cover names as well as numbers. Two names sharing
        // one value would give the same text twice and make `ToDictionary` throw.
        var service = Enum.GetValues<EstateStreet.Backend.Api.ReqCode>().ToDictionary(c => c.ToString(), c => (int)c);
        var client = Enum.GetValues<ReqCode>().ToDictionary(c => c.ToString(), c => (int)c);

        Assert.Equal(19, client.Count);
        // Both sides are sorted by name, so the order of declaration in either enum does not
        // matter.
        Assert.Equal(service.OrderBy(c => c.Key), client.OrderBy(c => c.Key));
    }
}
