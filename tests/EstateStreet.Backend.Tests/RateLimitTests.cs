namespace EstateStreet.Backend.Tests;

public sealed class RateLimitServer : BackendServer
{
    protected override void Configure(BackendOptions settings)
    {
        settings.RateLimitPerSecond = 2;
        settings.RateLimitBurst = 5;
    }
}

/// <summary>Each user's request rate, counted in the database on the service's (fake) clock.</summary>
public sealed class RateLimitTests(RateLimitServer server) : BackendTest<RateLimitServer>(server)
{
    [Fact]
    public async Task A_burst_goes_through_then_requests_are_refused_until_the_bucket_refills()
    {
        // Registration takes no token; the login below does.
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.PostAsync("sign/user/login", userId)).Code);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, (await Api.ChangeAsync(userId, 1)).Code);
        }
        Assert.Equal(0, (await Api.GetAsync("sign/user/data/query", userId, ("dataKey", "gem"))).Code);
        var refused = await Api.ChangeAsync(userId, 1);
        Assert.Equal(10018, refused.Code);
        Assert.NotEmpty(refused.MsgEn);
        Assert.Equal(10018, (await Api.GetAsync("sign/user/data/query", userId, ("dataKey", "gem"))).Code);
        Assert.Equal(10018, (await Api.PostAsync("sign/user/login", userId)).Code);

        // Another user has a bucket of its own.
        string other = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(other, 1)).Code);

        Server.Time.Advance(TimeSpan.FromMilliseconds(500));
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1)).Code);
        Assert.Equal(10018, (await Api.ChangeAsync(userId, 1)).Code);

        Server.Time.Advance(TimeSpan.FromHours(1));
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Api.ChangeAsync(userId, 1)));
        Assert.Equal(5, answers.Count(a => a.Code == 0));
        Assert.Equal(3, answers.Count(a => a.Code == 10018));
        Assert.Equal(4m + 5m, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", userId)));
    }

    [Fact]
    public async Task Two_service_instances_on_one_database_share_the_limit()
    {
        await using var second = await Server.StartAnotherAsync();
        using var secondApi = new ApiClient(second.BaseUrl, Server.Time);
        string userId = await Api.RegisterAsync();
        for (int i = 0; i < 5; i++)
        {
            var api = i % 2 == 0 ? Api : secondApi;
            Assert.Equal(0, (await api.ChangeAsync(userId, 2)).Code);
        }
        Assert.Equal(10018, (await Api.ChangeAsync(userId, 2)).Code);
        Assert.Equal(10018, (await secondApi.ChangeAsync(userId, 2)).Code);
        Server.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, (await secondApi.ChangeAsync(userId, 2)).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 2)).Code);
        Assert.Equal(7, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", userId)));
    }
}
