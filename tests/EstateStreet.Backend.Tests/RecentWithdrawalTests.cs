/*
 * Follows withdrawals through the ticker's HTTP list: requested, rejected or approved, then too
 * old. The test gives one user gems, orders withdrawals and decides them with the operator
 * command, on the server's own database and hand-moved clock. RecentAsync checks the privacy and
 * shape of the answer on each call, so the test itself compares only products and times. Orders
 * are decided by the numbers 1 to 3, which needs a database where no other test has ordered
 * anything.
 */
using System.Globalization;

namespace EstateStreet.Backend.Tests;

/// <summary>A service of its own: the ticker's list is every player's, so no other test's approvals may reach it.</summary>
public sealed class RecentWithdrawalServer : BackendServer
{
    /// <summary>
    /// One user makes 40 gem changes on one day and 25 withdrawals on a later one, so both daily
    /// limits are raised out of the way.
    /// </summary>
    protected override void Configure(BackendOptions settings)
    {
        settings.DailyGemLimit = 10_000_000;
        settings.DailyWithdrawalLimit = 100;
    }
}

/// <summary>"h5/withdrawals/recent": the approvals of the last seven days, product and time only.</summary>
public sealed class RecentWithdrawalTests(RecentWithdrawalServer server) : BackendTest<RecentWithdrawalServer>(server)
{
    private const int Cost = GemMoney.GemsPerDollar;
    private const string Phone = "+44 7700 900123";
    private const string Email = "winner.person@example.org";

    private async Task<List<(string? Product, string? Time)>> RecentAsync()
    {
        // Needs no user: the ticker may ask before or without a login.
        var answer = await Api.GetAsync("h5/withdrawals/recent", null);
        Assert.Equal(0, answer.Code);
        var text = answer.Data.GetRawText();
        foreach (var secret in new[] { Phone, Email, "7700", "example.org", "userId", "phone", "email", "country" })
        {
            Assert.DoesNotContain(secret, text, StringComparison.OrdinalIgnoreCase);
        }
        var list = answer.Data.GetProperty("list").EnumerateArray().ToList();
        // The names are compared as a sequence, so an added field, a missing one or another order
        // fails.
        Assert.All(list, item => Assert.Equal(["productName", "time"], item.EnumerateObject().Select(p => p.Name)));
        Assert.Equal(list.Count, answer.Data.GetProperty("total").GetInt32());
        return [.. list.Select(i => (i.GetProperty("productName").GetString(), i.GetProperty("time").GetString()))];
    }

    private async Task GiveAsync(string userId, int dollars)
    {
        for (int i = 0; i < dollars; i++)
        {
            Assert.Equal(0, (await Api.ChangeAsync(userId, Cost)).Code);
        }
    }

    /// <summary>
    /// Runs inside the test's process but on Server.Time, so an approval is stamped with the test's
    /// clock and its time can be foretold. The result is the command's status, 0 for success.
    /// </summary>
    private Task<int> OperatorAsync(string verb, long id) =>
        OperatorCommand.RunAsync([verb, id.ToString(CultureInfo.InvariantCulture)], new BackendOptions { Database = Server.Database }, TextWriter.Null, TextWriter.Null, Server.Time);

    [Fact]
    public async Task Only_approved_withdrawals_of_the_last_week_are_told_newest_first_and_nothing_of_the_player()
    {
        Assert.Empty(await RecentAsync());
        string userId = await Api.RegisterAsync();
        await GiveAsync(userId, 40);
        foreach (var product in new[] { 1, 2, 3, 1 })
        {
            var answer = await Api.PostAsync("h5/withdraw", userId,
                ("productId", product), ("countryId", 1), ("phone", Phone), ("email", Email), ("requestId", Guid.NewGuid().ToString("N")));
            Assert.Equal(0, answer.Code);
        }

        // Pending ones are not told, nor a rejected one.
        Assert.Empty(await RecentAsync());
        Assert.Equal(0, await OperatorAsync("reject", 2));
        Assert.Empty(await RecentAsync());

        Assert.Equal(0, await OperatorAsync("approve", 3));
        Server.Time.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(0, await OperatorAsync("approve", 1));
        // Order 3 was product 3, approved at 12:00; order 1 was product 1, approved five minutes
        // later. The later approval comes first although its order number is lower.
        Assert.Equal([("PayPal $1", "2026-12-23 12:05:00"), ("PayPal $5", "2026-12-23 12:00:00")], await RecentAsync());

        // A week after its approval it is no longer news; the pending one never was.
        Server.Time.Advance(TimeSpan.FromDays(7) - TimeSpan.FromMinutes(1));
        // The clock stands at 12:04 a week on: order 3 is 7 days and 4 minutes old and gone, order
        // 1 lacks one minute and stays. Ten minutes more take it out too.
        Assert.Equal([("PayPal $1", "2026-12-23 12:05:00")], await RecentAsync());
        Server.Time.Advance(TimeSpan.FromMinutes(10));
        Assert.Empty(await RecentAsync());

        // At most twenty.
        await GiveAsync(userId, 25);
        var ids = new List<long>();
        for (int i = 0; i < 25; i++)
        {
            Assert.Equal(0, (await Api.PostAsync("h5/withdraw", userId,
                ("productId", 1), ("countryId", 1), ("phone", Phone), ("email", ""), ("requestId", Guid.NewGuid().ToString("N")))).Code);
        }
        await using (var store = BackendHost.OpenStore(new BackendOptions { Database = Server.Database, DatabaseConnections = 1 }, Server.Time))
        {
            // Order 4 from the first round is still pending and comes along; the last check only
            // needs more than twenty approvals.
            ids.AddRange((await store.RunAsync(s => s.ListWithdrawals(pendingOnly: true))).Where(w => w.UserId == userId).Select(w => w.Id));
        }
        foreach (var id in ids)
        {
            Server.Time.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(0, await OperatorAsync("approve", id));
        }
        Assert.Equal(20, (await RecentAsync()).Count);
    }
}
