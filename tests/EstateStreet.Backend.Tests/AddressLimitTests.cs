/*
 * Checks the rate limit that applies to calls carrying no known user. AddressLimitServer lowers
 * only the address limit, to one call a second with a burst of five, while the base server's other
 * limits stay very high, so a refusal with code 10018 points at the address bucket. Each test
 * first moves the fake clock on by an hour, which refills what earlier tests used up. User counts
 * are compared with a starting figure because the database also keeps earlier tests' users.
 */
namespace EstateStreet.Backend.Tests;

public sealed class AddressLimitServer : BackendServer
{
    public const int Burst = 5;

    /// <summary>
    /// Called at the end of the base server's settings callback, so these values replace its limits
    /// of 1,000,000, also on an instance started with StartAnotherAsync.
    /// </summary>
    protected override void Configure(BackendOptions settings)
    {
        settings.AddressRateLimitPerSecond = 1;
        settings.AddressRateLimitBurst = Burst;
    }
}

/// <summary>The endpoints used before a login are limited per address (every test comes from 127.0.0.1), in the database.</summary>
public sealed class AddressLimitTests(AddressLimitServer server) : BackendTest<AddressLimitServer>(server)
{
    /// <summary>
    /// The second login row sends an id that no test has registered, so it is charged to the
    /// address like a call without an id.
    /// </summary>
    public static TheoryData<string, bool, string?, (string, object)[]> Unsigned() => new()
    {
        { "time", false, null, [] },
        { "sign/register", true, null, [] },
        { "sign/user/login", true, null, [] },
        { "sign/user/login", true, "0123456789abcdef0123456789abcdef", [] },
        { "h5/countries", false, null, [] },
        { "h5/products", false, null, [("dataKey", "gem")] },
        { "new/switchAds", true, null, [] },
        { "new/mutualPush", true, null, [("position", "main")] },
    };

    private Task<Answer> SendAsync(ApiClient api, string path, bool post, string? userId, (string, object)[] call) =>
        post ? api.PostAsync(path, userId, call) : api.GetAsync(path, userId, call);

    [Theory]
    [MemberData(nameof(Unsigned))]
    public async Task An_address_gets_its_burst_then_is_refused_until_the_bucket_refills(string path, bool post, string? userId, (string, object)[] call)
    {
        Server.Time.Advance(TimeSpan.FromHours(1));
        long users = Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users");
        for (int i = 0; i < AddressLimitServer.Burst; i++)
        {
            Assert.Equal(0, (await SendAsync(Api, path, post, userId, call)).Code);
        }
        var refused = await SendAsync(Api, path, post, userId, call);
        Assert.Equal(10018, refused.Code);
        Assert.NotEmpty(refused.MsgEn);
        // Registrations and logins of unknown ids made exactly the users that were let through.
        long made = path.StartsWith("sign/", StringComparison.Ordinal) ? AddressLimitServer.Burst : 0;
        // From N users, a "sign/" path must end at N + 5, which shows that the refused sixth call
        // stored nobody.
        Assert.Equal(users + made, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users"));

        // One second at one call a second gives back a single call, so the next passes and the one
        // after is refused.
        Server.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, (await SendAsync(Api, path, post, userId, call)).Code);
        Assert.Equal(10018, (await SendAsync(Api, path, post, userId, call)).Code);
    }

    [Fact]
    public async Task A_known_player_is_limited_by_its_own_bucket_not_the_address()
    {
        Server.Time.Advance(TimeSpan.FromHours(1));
        string userId = await Api.RegisterAsync();
        for (int i = 0; i < AddressLimitServer.Burst; i++)
        {
            // Registering already took one of the five calls, so the bucket runs dry within this
            // loop and the last answer is a refusal; the codes are not checked.
            await Api.GetAsync("time", null);
        }
        Assert.Equal(10018, (await Api.PostAsync("sign/register", null)).Code);
        Assert.Equal(0, (await Api.PostAsync("sign/user/login", userId)).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 5)).Code);
        Assert.Equal(0, (await Api.GetAsync("h5/userInfo", userId)).Code);
    }

    [Fact]
    public async Task A_storm_of_registrations_across_two_instances_makes_one_burst_of_users()
    {
        Server.Time.Advance(TimeSpan.FromHours(1));
        await using var second = await Server.StartAnotherAsync();
        using var secondApi = new ApiClient(second.BaseUrl, Server.Time);
        long users = Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users");
        // Twenty calls go to each instance while the clock stands still. Five successes in total,
        // not five per instance, show that both draw on one bucket.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? Api : secondApi).PostAsync("sign/register", null)));
        Assert.Equal(AddressLimitServer.Burst, answers.Count(a => a.Code == 0));
        Assert.All(answers.Where(a => a.Code != 0), a => Assert.Equal(10018, a.Code));
        Assert.Equal(users + AddressLimitServer.Burst, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users"));
    }
}
