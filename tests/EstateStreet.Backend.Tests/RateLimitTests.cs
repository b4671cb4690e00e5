/*
 * Tests a token bucket per user: it holds five tokens and regains two a second, and a request
 * without a token is answered with 10018. The fake clock stands still unless a test advances it,
 * so no tokens come back between calls and the counts are exact. The state lives in the database,
 * which is why two service instances share one limit. Repeats of a known request id are answered
 * without taking a token.
 */
namespace EstateStreet.Backend.Tests;

public sealed class RateLimitServer : BackendServer
{
    /// <summary>
    /// Two a second means one token for each 500 ms, the step by which the tests advance the clock.
    /// </summary>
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
        // The login took the first token; these three changes and the query after them use up the
        // other four.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, (await Api.ChangeAsync(userId, 1)).Code);
        }
        Assert.Equal(0, (await Api.GetAsync("sign/user/data/query", userId, ("dataKey", "gem"))).Code);
        // The sixth request finds the bucket empty. The query and the login below are refused too,
        // since the endpoints draw on the same bucket.
        var refused = await Api.ChangeAsync(userId, 1);
        Assert.Equal(10018, refused.Code);
        Assert.NotEmpty(refused.MsgEn);
        Assert.Equal(10018, (await Api.GetAsync("sign/user/data/query", userId, ("dataKey", "gem"))).Code);
        Assert.Equal(10018, (await Api.PostAsync("sign/user/login", userId)).Code);

        // Another user has a bucket of its own.
        string other = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(other, 1)).Code);

        // Half a second gives back one token, so one change passes and the next is refused. The
        // refusals above have not put the bucket into debt.
        Server.Time.Advance(TimeSpan.FromMilliseconds(500));
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1)).Code);
        Assert.Equal(10018, (await Api.ChangeAsync(userId, 1)).Code);

        // An hour would yield 7200 tokens, but the bucket stops at five.
        Server.Time.Advance(TimeSpan.FromHours(1));
        // Sent at the same moment, the eight requests must not spend one token twice: five pass
        // and three are refused.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Api.ChangeAsync(userId, 1)));
        Assert.Equal(5, answers.Count(a => a.Code == 0));
        Assert.Equal(3, answers.Count(a => a.Code == 10018));
        // Four changes before the long pause, three in the burst and one after the half second,
        // and five after it; refused ones book nothing.
        Assert.Equal(4m + 5m, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", userId)));
    }

    [Fact]
    public async Task A_repeat_of_a_known_request_id_gets_its_first_answer_and_costs_no_token()
    {
        string userId = await Api.RegisterAsync();
        string changeId = Guid.NewGuid().ToString("N"), withdrawalId = Guid.NewGuid().ToString("N");
        Assert.Equal(0, (await Api.ChangeAsync(userId, 15000, requestId: changeId)).Code);
        Assert.Equal(0, (await Withdraw(userId, withdrawalId)).Code);
        // The first change and the withdrawal took two tokens, and these three take the rest.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, (await Api.ChangeAsync(userId, 1)).Code);
        }
        Assert.Equal(10018, (await Api.ChangeAsync(userId, 1)).Code);

        // The bucket is empty, yet the retries of the applied change and withdrawal learn that they were applied.
        for (int i = 0; i < 3; i++)
        {
            var repeat = await Api.ChangeAsync(userId, 15000, requestId: changeId);
            Assert.Equal(0, repeat.Code);
            // The answer is the first one replayed. The balance by now is 15000 - 10000 + 3 =
            // 5003.
            Assert.Equal(15000m, repeat.Value);
            Assert.Equal(0, (await Withdraw(userId, withdrawalId)).Code);
        }

        // One token back: the repeats above took none, so exactly one new change goes through.
        Server.Time.Advance(TimeSpan.FromMilliseconds(500));
        Assert.Equal(0, (await Api.ChangeAsync(userId, 15000, requestId: changeId)).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1)).Code);
        Assert.Equal(10018, (await Api.ChangeAsync(userId, 1)).Code);
        // Four requests carried this withdrawal id, and they made one withdrawal.
        Assert.Equal(1, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM withdrawals WHERE user_id = @u", ("@u", userId)));
        // 5004 in all: the repeats added nothing, and the four single gems are the three before
        // the bucket ran dry and the one after the refill.
        Assert.Equal(15000m - 10000m + 4m, Ledger.Amount(Server.Database,
            "SELECT value FROM player_values WHERE user_id = @u AND data_key = 'gem'", ("@u", userId)));
    }

    /// <summary>
    /// The fields are the same on each call, so a second call with the same request id is a true
    /// repeat.
    /// </summary>
    private Task<Answer> Withdraw(string userId, string requestId) =>
        Api.PostAsync("h5/withdraw", userId, ("productId", 1), ("countryId", 1), ("phone", "5550100"), ("email", ""), ("requestId", requestId));

    [Fact]
    public async Task Two_service_instances_on_one_database_share_the_limit()
    {
        await using var second = await Server.StartAnotherAsync();
        // The second client shares the fake clock, so its timestamps agree with those of the
        // first.
        using var secondApi = new ApiClient(second.BaseUrl, Server.Time);
        string userId = await Api.RegisterAsync();
        for (int i = 0; i < 5; i++)
        {
            // The first instance serves three of the five requests and the second two. Neither
            // reaches five by its own count, so the refusals below prove that the count is shared.
            var api = i % 2 == 0 ? Api : secondApi;
            Assert.Equal(0, (await api.ChangeAsync(userId, 2)).Code);
        }
        Assert.Equal(10018, (await Api.ChangeAsync(userId, 2)).Code);
        Assert.Equal(10018, (await secondApi.ChangeAsync(userId, 2)).Code);
        // One second brings back two tokens, spent here one on each instance.
        Server.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, (await secondApi.ChangeAsync(userId, 2)).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 2)).Code);
        // Five from the burst and two after the refill.
        Assert.Equal(7, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", userId)));
    }
}
