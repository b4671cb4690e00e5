/*
 * Checks what a freshly created service offers its game clients: country, product, ad-rule and
 * promotion lists, the pictures they link to, and the counters kept per promotion. Tests call the
 * running service through `Api`, unpack the answer with `List`, and pass picture links to
 * `AssertPictureAsync`, which downloads them as a client would. The server, its database and its
 * media folder are shared by the whole class, so counter tests compare against values read
 * beforehand. Result code 0 means success; 10000 and 10002 are the refusals expected here.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace EstateStreet.Backend.Tests;

/// <summary>
/// Overrides no setting, so the catalog is tested on the defaults of `BackendServer`. xUnit keeps
/// one instance for the whole of `CatalogTests`, so rows and files left by one test are seen by
/// those that run later.
/// </summary>
public sealed class CatalogServer : BackendServer;

/// <summary>What a fresh database offers: countries, products, ad rules and promotions, with pictures the service serves itself.</summary>
public sealed class CatalogTests(CatalogServer server) : BackendTest<CatalogServer>(server)
{
    /// <summary>
    /// Compared with the first eight bytes of a downloaded picture, and also used as the start of
    /// the operator's replacement picture below.
    /// </summary>
    private static readonly byte[] PngMagic = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Throws when the answer has no `list`, so tests that check `Code` first get a clearer failure
    /// for a refused request.
    /// </summary>
    private static IEnumerable<JsonElement> List(Answer answer) => answer.Data.GetProperty("list").EnumerateArray();

    /// <summary>
    /// Takes an absolute link, as the service hands it out, and fetches it with a plain client that
    /// carries no user or signature.
    /// </summary>
    private async Task AssertPictureAsync(string url)
    {
        Assert.StartsWith(Server.Backend.BaseUrl + "/media/", url, StringComparison.Ordinal);
        using var http = new HttpClient();
        using var response = await http.GetAsync(new Uri(url));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        // Comes before the slice below: a body shorter than eight bytes would make `bytes[..8]`
        // throw, while this fails with the link and the length in its message.
        Assert.True(bytes.Length > 200, $"{url}: {bytes.Length} bytes");
        Assert.Equal(PngMagic, bytes[..8]);
    }

    [Fact]
    public async Task Countries_come_with_flags_and_times_in_the_services_order()
    {
        var answer = await Api.GetAsync("h5/countries", null);
        Assert.Equal(0, answer.Code);
        var countries = List(answer).ToList();
        Assert.True(countries.Count >= 8);
        // `total` must agree with the entries actually sent, and the next check rejects a repeated
        // id: ids 1, 2, 2 would give 3 against 2.
        Assert.Equal(countries.Count, answer.Data.GetProperty("total").GetInt32());
        Assert.Equal(countries.Count, countries.Select(c => c.GetProperty("id").GetInt32()).Distinct().Count());
        var weights = countries.Select(c => c.GetProperty("weigh").GetInt32()).ToList();
        // Sorting a copy and comparing accepts ties: weights 9, 7, 7, 1 pass, 7, 9 fail.
        Assert.Equal(weights.OrderDescending(), weights);
        Assert.Equal("United States", countries[0].GetProperty("name").GetString());
        Assert.Matches("^[0-9]{4}-[0-9]{2}-[0-9]{2} [0-9]{2}:[0-9]{2}:[0-9]{2}$", countries[0].GetProperty("createdAt").GetString());
        foreach (var country in countries)
        {
            Assert.Matches("^[A-Z]{2}$", country.GetProperty("abbr").GetString());
            await AssertPictureAsync(country.GetProperty("img").GetString()!);
        }
    }

    [Fact]
    public async Task Products_of_the_gem_currency_cover_both_channels_at_prices_within_reach()
    {
        var answer = await Api.GetAsync("h5/products", null, ("dataKey", "gem"));
        Assert.Equal(0, answer.Code);
        var products = List(answer).ToList();
        Assert.True(products.Count >= 3);
        Assert.Equal(products.Count, answer.Data.GetProperty("total").GetInt32());
        // Both channels must occur and no third one may: the distinct ids, sorted, have to be
        // exactly 1 and 3.
        Assert.Equal([1, 3], products.Select(p => p.GetProperty("appWithdrawChannelId").GetInt32()).Distinct().Order());
        // The first two are what the cash-out screen offers: one of each channel.
        Assert.NotEqual(products[0].GetProperty("appWithdrawChannelId").GetInt32(), products[1].GetProperty("appWithdrawChannelId").GetInt32());
        foreach (var product in products)
        {
            // Priced at the rate the game shows beside the gem counter: "$5" costs five dollars' worth of gems.
            var dollars = System.Text.RegularExpressions.Regex.Match(product.GetProperty("name").GetString()!, @"\$([0-9]+)$");
            // The pattern is anchored at the end of the name, so a product must end in a whole
            // dollar amount; a name ending in "$5.50" would not match and would fail here.
            Assert.True(dollars.Success, product.GetProperty("name").GetString());
            Assert.Equal(long.Parse(dollars.Groups[1].Value, CultureInfo.InvariantCulture) * GemMoney.GemsPerDollar, product.GetProperty("cost").GetInt64());
            Assert.Equal("Gem", product.GetProperty("appDataParamName").GetString());
            await AssertPictureAsync(product.GetProperty("img").GetString()!);
            await AssertPictureAsync(product.GetProperty("appDataParamImg").GetString()!);
        }
        // A key without products is a valid question with an empty answer, while leaving `dataKey`
        // out is refused with 10000.
        var none = await Api.GetAsync("h5/products", null, ("dataKey", "coins"));
        Assert.Equal((0, 0), (none.Code, none.Data.GetProperty("total").GetInt32()));
        Assert.Equal(10000, (await Api.GetAsync("h5/products", null)).Code);
    }

    [Fact]
    public async Task Every_link_is_built_on_the_services_own_address_whatever_host_is_asked_for()
    {
        // Another loopback name and port than the service's: still answered, but links do not follow it.
        using var proxied = new ApiClient(Server.Backend.BaseUrl, Server.Time) { Host = "localhost:8443" };
        // Registered through the ordinary client, since `h5/userInfo` needs a user; the other link
        // sources are asked without one.
        string userId = await Api.RegisterAsync();
        var links = new List<string>();
        links.AddRange(List(await proxied.GetAsync("h5/countries", null)).Select(c => c.GetProperty("img").GetString()!));
        foreach (var p in List(await proxied.GetAsync("h5/products", null, ("dataKey", "gem"))))
        {
            links.Add(p.GetProperty("img").GetString()!);
            links.Add(p.GetProperty("appDataParamImg").GetString()!);
        }
        links.AddRange(List(await proxied.PostAsync("new/mutualPush", null, ("position", "main")))
            .SelectMany(e => e.GetProperty("ads").EnumerateArray()).Select(a => a.GetProperty("icon").GetString()!));
        links.Add((await proxied.GetAsync("h5/userInfo", userId)).Text("appDataParamImg"));
        // `Assert.All` passes on an empty list, so this makes sure links were really collected.
        // Eight countries and three products with two pictures each already give 14.
        Assert.True(links.Count > 10);
        Assert.All(links, link => Assert.StartsWith(Server.Backend.BaseUrl + "/media/", link, StringComparison.Ordinal));
        await AssertPictureAsync(links[0]);
    }

    [Fact]
    public async Task The_ad_rules_name_the_four_networks_with_weights_caps_and_a_default()
    {
        var answer = await Api.PostAsync("new/switchAds", null);
        Assert.Equal(0, answer.Code);
        var entries = answer.Data.GetProperty("AdsList").EnumerateArray().ToList();
        // Sorting makes the order sent irrelevant, but a missing, extra or repeated network still
        // changes the sequence and fails.
        Assert.Equal(["AppodealAds", "EngineAds", "GoogleAds", "MoPubAds"], entries.Select(e => e.GetProperty("Type").GetString()!).Order());
        // The default refers to an entry's `Name`, not to its `Type`, and must point at an entry
        // in the same answer.
        Assert.Contains(answer.Text("DefaultName"), entries.Select(e => e.GetProperty("Name").GetString()));
        foreach (var entry in entries)
        {
            Assert.True(entry.GetProperty("Weight").GetInt32() >= 1);
            Assert.True(entry.GetProperty("MaxSuccessCount").GetInt32() >= 1);
            Assert.True(entry.GetProperty("MaxFailCount").GetInt32() >= 1);
            // Each unit needs a string for both platforms. It may be empty, but a JSON null or a
            // missing property fails; only the Android `AppID` must have content.
            foreach (string unit in new[] { "AppID", "BannerID", "RewardedVideoID", "InterstitialID", "NativeAdID" })
            {
                Assert.Equal(JsonValueKind.String, entry.GetProperty(unit).GetProperty("IOS").ValueKind);
                Assert.Equal(JsonValueKind.String, entry.GetProperty(unit).GetProperty("Android").ValueKind);
            }
            Assert.NotEmpty(entry.GetProperty("AppID").GetProperty("Android").GetString()!);
        }
    }

    /// <summary>
    /// The rule is compared letter for letter with `banner_rule`, so these strings have to stay
    /// exactly as the service sends them.
    /// </summary>
    [Theory]
    [InlineData("main", "ordinal")]
    [InlineData("cashout", "ramdom")]
    [InlineData("lottery", "ordinal")]
    public async Task Each_position_has_its_rule_and_pictures(string position, string rule)
    {
        var answer = await Api.PostAsync("new/mutualPush", null, ("position", position));
        Assert.Equal(0, answer.Code);
        var entry = Assert.Single(List(answer));
        Assert.Equal(position, entry.GetProperty("position").GetString());
        Assert.Equal(rule, entry.GetProperty("banner_rule").GetString());
        var ads = entry.GetProperty("ads").EnumerateArray().ToList();
        // Counted before the filter below, so a video promotion counts towards the two.
        Assert.True(ads.Count >= 2);
        // The video promotion is checked beside the clip it plays.
        foreach (var ad in ads.Where(a => a.GetProperty("icon_type").GetString() != "video"))
        {
            Assert.Equal("image", ad.GetProperty("icon_type").GetString());
            // Here `weigh` is a string of digits, unlike the countries' `weigh`, which is read as
            // a number.
            Assert.Matches("^[0-9]+$", ad.GetProperty("weigh").GetString());
            Assert.StartsWith("https://", ad.GetProperty("long_url").GetString(), StringComparison.Ordinal);
            await AssertPictureAsync(ad.GetProperty("icon").GetString()!);
        }
    }

    [Fact]
    public async Task An_unknown_position_has_no_entry()
    {
        var answer = await Api.PostAsync("new/mutualPush", null, ("position", "settings"));
        Assert.Equal(0, answer.Code);
        Assert.Empty(List(answer));
        // A well-formed but unknown name is answered with an empty list; a name with path
        // characters is refused outright with 10000.
        Assert.Equal(10000, (await Api.PostAsync("new/mutualPush", null, ("position", "../main"))).Code);
    }

    [Fact]
    public async Task Shows_and_clicks_are_counted_per_promotion()
    {
        string userId = await Api.RegisterAsync();
        var first = List(await Api.PostAsync("new/mutualPush", null, ("position", "lottery"))).First().GetProperty("ads")[0];
        int id = first.GetProperty("id").GetInt32();
        // Both counters are read first because the database is shared, so only the differences are
        // checked: shows 1 + 2 = 3, clicks 1.
        long shows = Ledger.Count(Server.Database, "SELECT shows FROM promotions WHERE id = @id", ("@id", id));
        long clicks = Ledger.Count(Server.Database, "SELECT clicks FROM promotions WHERE id = @id", ("@id", id));
        Assert.Equal(0, (await Api.PostAsync("new/mutualPushCount", userId, ("mp_id", id), ("type", "show"), ("num", 1))).Code);
        Assert.Equal(0, (await Api.PostAsync("new/mutualPushCount", userId, ("mp_id", id), ("type", "show"), ("num", 2))).Code);
        Assert.Equal(0, (await Api.PostAsync("new/mutualPushCount", userId, ("mp_id", id), ("type", "click"), ("num", 1))).Code);
        Assert.Equal(shows + 3, Ledger.Count(Server.Database, "SELECT shows FROM promotions WHERE id = @id", ("@id", id)));
        Assert.Equal(clicks + 1, Ledger.Count(Server.Database, "SELECT clicks FROM promotions WHERE id = @id", ("@id", id)));

        // Each refused call breaks one rule while its other arguments stay valid: unknown
        // promotion, unknown type, a count of 0, a count too large, and last no user, which has
        // its own code 10002.
        Assert.Equal(10000, (await Api.PostAsync("new/mutualPushCount", userId, ("mp_id", 999_999), ("type", "show"), ("num", 1))).Code);
        Assert.Equal(10000, (await Api.PostAsync("new/mutualPushCount", userId, ("mp_id", id), ("type", "hover"), ("num", 1))).Code);
        Assert.Equal(10000, (await Api.PostAsync("new/mutualPushCount", userId, ("mp_id", id), ("type", "show"), ("num", 0))).Code);
        Assert.Equal(10000, (await Api.PostAsync("new/mutualPushCount", userId, ("mp_id", id), ("type", "show"), ("num", 1_000_000))).Code);
        Assert.Equal(10002, (await Api.PostAsync("new/mutualPushCount", null, ("mp_id", id), ("type", "show"), ("num", 1))).Code);
        // Had any refused show been booked, the total would have moved past the 3 counted above.
        Assert.Equal(shows + 3, Ledger.Count(Server.Database, "SELECT shows FROM promotions WHERE id = @id", ("@id", id)));
    }

    [Theory]
    [InlineData("/media/../appsettings.json")]
    [InlineData("/media/flags/..%2F..%2Fbackend.db")]
    [InlineData("/media/flags/%2e%2e/%2e%2e/x.png")]
    [InlineData("/media/notes.txt")]
    [InlineData("/media/flags/zz.png")]
    [InlineData("/media/")]
    public async Task Only_pictures_inside_the_media_folder_are_served(string path)
    {
        // The file must exist, or the `notes.txt` case would get its 404 merely because nothing is
        // there. Writing overwrites, so repeating it for each case does no harm.
        File.WriteAllText(Path.Combine(Server.MediaFolder, "notes.txt"), "not a picture");
        using var http = new HttpClient { BaseAddress = new Uri(Server.Backend.BaseUrl) };
        using var response = await http.GetAsync(new Uri(path, UriKind.Relative));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Pictures_are_drawn_once_and_an_operators_own_picture_is_kept()
    {
        string flag = Path.Combine(Server.MediaFolder, "flags", "jp.png");
        Assert.True(File.Exists(flag));
        // 308 bytes that differ from the drawn flag. The replacement stays in the shared folder,
        // and its length above 200 and its first eight bytes let `AssertPictureAsync` still accept
        // it in tests that run later.
        byte[] replaced = [.. PngMagic, .. new byte[300]];
        File.WriteAllBytes(flag, replaced);
        // The second instance runs beside the first, on an address of its own. Its start is the
        // moment at which a missing picture would be drawn, so the file is compared right after
        // it.
        await using var restarted = await Server.StartAnotherAsync();
        Assert.Equal(replaced, File.ReadAllBytes(flag));
        Assert.NotEqual(Server.Backend.BaseUrl, restarted.BaseUrl);
        using var api = new ApiClient(restarted.BaseUrl, Server.Time);
        string link = List(await api.GetAsync("h5/countries", null)).Single(c => c.GetProperty("abbr").GetString() == "JP").GetProperty("img").GetString()!;
        // The new port is in the link, so the picture is fetched from the instance that answered.
        Assert.Equal(restarted.BaseUrl + "/media/flags/jp.png", link);
        using var http = new HttpClient();
        Assert.Equal(replaced, await http.GetByteArrayAsync(new Uri(link)));
    }
}
