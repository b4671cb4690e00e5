/*
 * Drives withdrawals from both ends: players ask for them over HTTP, and an operator approves or
 * rejects them through OperatorCommand on the same database. A request debits the balance at once
 * and leaves a pending row; a rejection pays the gems back, while an approval moves none. Tests
 * fund a player with PlayerWithAsync, withdraw with WithdrawAsync, decide with OperatorAsync, and
 * then compare balance, rows and codes. Amounts are written as multiples of Cost, so they follow
 * the exchange rate.
 */
using EstateStreet.Backend.Storage;

namespace EstateStreet.Backend.Tests;

/// <summary>
/// Raises the daily gem limit far above what the tests grant, so funding a player does not run into
/// it, and keeps the daily number of withdrawals small enough to reach in a short loop.
/// </summary>
public sealed class WithdrawalServer : BackendServer
{
    /// <summary>
    /// Tests loop up to this constant. The test with a balance for five needs it to stay above 5,
    /// or its refusals would come from the limit and not from the balance.
    /// </summary>
    public const int DailyLimit = 6;

    protected override void Configure(BackendOptions settings)
    {
        settings.DailyGemLimit = 10_000_000;
        settings.DailyWithdrawalLimit = DailyLimit;
    }
}

/// <summary>Withdrawals: checks, the debit held at once, the daily limit, and the operator's one decision.</summary>
public sealed class WithdrawalTests(WithdrawalServer server) : BackendTest<WithdrawalServer>(server)
{
    // Seeded: product 1 is worth $1; country 1 exists.
    private const int Product = 1;
    /// <summary>
    /// The price in gems of a one-dollar product.
    /// </summary>
    private const int Cost = GemMoney.GemsPerDollar;

    /// <summary>
    /// Grants the gems in steps of at most 100,000, so 250,000 arrives as 100,000, 100,000 and
    /// 50,000. Zero or less registers a player with no changes at all. The player's ledger can
    /// therefore hold several rows before the first withdrawal.
    /// </summary>
    private async Task<string> PlayerWithAsync(decimal gems)
    {
        string userId = await Api.RegisterAsync();
        while (gems > 0)
        {
            decimal step = Math.Min(gems, 100_000);
            Assert.Equal(0, (await Api.ChangeAsync(userId, step)).Code);
            gems -= step;
        }
        return userId;
    }

    /// <summary>
    /// A missing request id is replaced by a fresh one, so two plain calls are two withdrawals and
    /// never a repeat. To send none, a test must use WithdrawalCall directly. Product and country
    /// are objects so that wrong JSON types can be sent.
    /// </summary>
    private Task<Answer> WithdrawAsync(
        string userId, object product, object country, string phone = "+1 (555) 010-0199", string email = "payout@example.com", string? requestId = null) =>
        Api.PostAsync("h5/withdraw", userId, WithdrawalCall(product, country, phone, email, requestId ?? Guid.NewGuid().ToString("N")));

    /// <summary>
    /// With a null request id the field is left out altogether, as opposed to being sent as null or
    /// empty.
    /// </summary>
    private static (string Key, object Value)[] WithdrawalCall(object product, object country, string phone, string email, string? requestId) =>
        requestId is null
            ? [("productId", product), ("countryId", country), ("phone", phone), ("email", email)]
            : [("productId", product), ("countryId", country), ("phone", phone), ("email", email), ("requestId", requestId)];

    private long Withdrawals(string userId, string status) =>
        Ledger.Count(Server.Database, "SELECT COUNT(*) FROM withdrawals WHERE user_id = @u AND status = @s", ("@u", userId), ("@s", status));

    /// <summary>
    /// Runs the command inside the test process on the server's database and clock, and throws its
    /// output away. The result is its exit code; the tests below expect 0 for a decision taken, 1
    /// for one refused and 2 for words it cannot use.
    /// </summary>
    private Task<int> OperatorAsync(params string[] words) =>
        OperatorCommand.RunAsync(words, new BackendOptions { Database = Server.Database }, TextWriter.Null, TextWriter.Null, Server.Time);

    [Fact]
    public async Task A_withdrawal_debits_its_cost_at_once_and_keeps_the_contact_for_the_payout()
    {
        string userId = await PlayerWithAsync(2.5m * Cost);
        var answer = await WithdrawAsync(userId, Product, 1);
        Assert.Equal(0, answer.Code);
        // The debit happens while the withdrawal is still pending: 2.5 - 1 leaves 1.5 times Cost.
        Assert.Equal(1.5m * Cost, await Api.BalanceAsync(userId));
        Assert.Equal(1, Withdrawals(userId, "pending"));
        // The phone is stored exactly as typed, with its spaces and brackets.
        Assert.Equal("+1 (555) 010-0199", Ledger.Text(Server.Database, "SELECT phone FROM withdrawals WHERE user_id = @u", ("@u", userId)));
        Assert.Equal(-Cost, Ledger.Amount(Server.Database, "SELECT delta FROM ledger WHERE user_id = @u AND source = 'withdraw'", ("@u", userId)));
        // No e-mail is fine; the phone is what is required.
        Assert.Equal(0, (await WithdrawAsync(userId, Product, 2, phone: "5550100", email: "")).Code);
        Assert.Equal(0.5m * Cost, await Api.BalanceAsync(userId));
    }

    /// <summary>
    /// Codes by reason: 10015 for an unknown product, 10000 for a bad country, contact or JSON
    /// type, and 10016 for too few gems. A number sent as a string and a fraction both count as a
    /// wrong type.
    /// </summary>
    public static TheoryData<object, object, string, string, int> Refusals() => new()
    {
        { 99, 1, "5550100", "", 10015 },
        { Product, -1, "5550100", "", 10000 },
        { Product, 999, "5550100", "", 10000 },
        { Product, 1, "", "", 10000 },
        { Product, 1, "call me", "", 10000 },
        { Product, 1, "12", "", 10000 },
        { Product, 1, "5550100", "not-an-address", 10000 },
        { Product, 1, "5550100", "a@b", 10000 },
        { "1", 1, "5550100", "", 10000 },
        { 1.5, 1, "5550100", "", 10000 },
        { 3, 1, "5550100", "", 10016 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_withdrawals_change_nothing(object product, object country, string phone, string email, int code)
    {
        // Two times Cost pays for product 1, so rows using it cannot fail for lack of gems.
        // Product 3 costs more than that, which gives the last row its 10016.
        string userId = await PlayerWithAsync(2 * Cost);
        var answer = await WithdrawAsync(userId, product, country, phone, email);
        Assert.Equal(code, answer.Code);
        Assert.NotEmpty(answer.MsgEn);
        Assert.Equal(2m * Cost, await Api.BalanceAsync(userId));
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM withdrawals WHERE user_id = @u", ("@u", userId)));
    }

    [Fact]
    public async Task Fifty_at_once_on_a_balance_for_five_let_exactly_five_through()
    {
        string userId = await PlayerWithAsync(5 * Cost);
        // Spreads the requests over countries 1 to 8. Five successes stay under the daily limit of
        // 6, so the other 45 must be refused for the balance, with 10016.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => WithdrawAsync(userId, Product, 1 + (i % 8))));
        Assert.Equal(5, answers.Count(a => a.Code == 0));
        Assert.All(answers.Where(a => a.Code != 0), a => Assert.Equal(10016, a.Code));
        Assert.Equal(0m, await Api.BalanceAsync(userId));
        Assert.Equal(5, Withdrawals(userId, "pending"));
    }

    [Fact]
    public async Task A_withdrawal_repeated_under_its_request_id_gets_its_first_answer_and_is_paid_once()
    {
        string userId = await PlayerWithAsync(3 * Cost);
        string requestId = Guid.NewGuid().ToString("N");
        // The first sending and its retries arrive together, as after a lost answer.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => WithdrawAsync(userId, Product, 1, requestId: requestId)));
        Assert.All(answers, a => Assert.Equal(0, a.Code));
        Server.Time.Advance(TimeSpan.FromSeconds(20));
        // The retry carries another phone number and still counts as the same withdrawal, so the
        // contact is not part of what makes a repeat. A different product is, as the 10000 below
        // shows.
        Assert.Equal(0, (await WithdrawAsync(userId, Product, 1, phone: "5550100", requestId: requestId)).Code);
        Assert.Equal(2m * Cost, await Api.BalanceAsync(userId));
        Assert.Equal(1, Withdrawals(userId, "pending"));

        // The same id for another product applies nothing either; a new id is a new withdrawal.
        Assert.Equal(10000, (await WithdrawAsync(userId, 2, 1, requestId: requestId)).Code);
        Assert.Equal(0, (await WithdrawAsync(userId, Product, 1)).Code);
        Assert.Equal(1m * Cost, await Api.BalanceAsync(userId));
        Assert.Equal(2, Withdrawals(userId, "pending"));
    }

    [Fact]
    public async Task A_refused_withdrawal_repeated_under_its_request_id_stays_refused()
    {
        // Integer division: the later balances of 1.5 and 0.5 times Cost hold only while Cost is
        // even.
        string userId = await PlayerWithAsync(Cost / 2);
        string requestId = Guid.NewGuid().ToString("N");
        Assert.Equal(10016, (await WithdrawAsync(userId, Product, 1, requestId: requestId)).Code);
        // Now there are enough gems, so the repeat is refused because of the remembered answer and
        // not because of the balance.
        Assert.Equal(0, (await Api.ChangeAsync(userId, Cost)).Code);
        var repeat = await WithdrawAsync(userId, Product, 1, requestId: requestId);
        Assert.Equal(10016, repeat.Code);
        Assert.NotEmpty(repeat.MsgEn);
        Assert.Equal(1.5m * Cost, await Api.BalanceAsync(userId));
        // Goes out under a new request id, which shows that the refusal sticks to the id and not
        // to the player.
        Assert.Equal(0, (await WithdrawAsync(userId, Product, 1)).Code);
        Assert.Equal(0.5m * Cost, await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task A_withdrawal_without_a_request_id_is_accepted_but_a_replay_of_it_is_not_paid_again()
    {
        string userId = await PlayerWithAsync(3 * Cost);
        // Built and signed once, then posted twice unchanged. The second posting is answered with
        // success but debits nothing, so the balance stays at two times Cost.
        string body = ApiClient.Json(ApiClient.Fields(Api.Now, userId, WithdrawalCall(Product, 1, "5550100", "", null)));
        Assert.Equal(0, (await Api.PostRawAsync("h5/withdraw", body)).Code);
        Server.Time.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(0, (await Api.PostRawAsync("h5/withdraw", body)).Code);
        Assert.Equal(2m * Cost, await Api.BalanceAsync(userId));

        // Sent again later by an older client, it is signed anew: another withdrawal, as before request ids.
        Assert.Equal(0, (await Api.PostAsync("h5/withdraw", userId, WithdrawalCall(Product, 1, "5550100", "", null))).Code);
        Assert.Equal(1m * Cost, await Api.BalanceAsync(userId));
        Assert.Equal(2, Withdrawals(userId, "pending"));
    }

    [Fact]
    public async Task The_daily_limit_counts_pending_and_approved_but_not_rejected_ones()
    {
        string userId = await PlayerWithAsync(20 * Cost);
        for (int i = 0; i < WithdrawalServer.DailyLimit; i++)
        {
            Assert.Equal(0, (await WithdrawAsync(userId, Product, 1)).Code);
        }
        var refused = await WithdrawAsync(userId, Product, 1);
        Assert.Equal(10022, refused.Code);
        // Ledger.Count serves here to read a single number, the lowest id, and not a count.
        long first = Ledger.Count(Server.Database, "SELECT MIN(id) FROM withdrawals WHERE user_id = @u", ("@u", userId));
        Assert.Equal(0, await OperatorAsync("approve", first.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // An approved withdrawal still takes up its place, so the day remains full at six.
        Assert.Equal(10022, (await WithdrawAsync(userId, Product, 1)).Code);
        // Takes first + 1 as this player's second withdrawal, which relies on ids being
        // consecutive with no other player's withdrawal in between. The rejection frees one place,
        // so exactly one more request passes below.
        Assert.Equal(0, await OperatorAsync("reject", (first + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, (await WithdrawAsync(userId, Product, 1)).Code);
        Assert.Equal(10022, (await WithdrawAsync(userId, Product, 1)).Code);
        // A day later the earlier withdrawals no longer count towards the limit.
        Server.Time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, (await WithdrawAsync(userId, Product, 1)).Code);
        // Eight went through and one of them was refunded.
        Assert.Equal(20m * Cost - (7 * Cost), await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task A_rejection_refunds_once_and_every_second_decision_is_refused()
    {
        string userId = await PlayerWithAsync(3 * Cost);
        Assert.Equal(0, (await WithdrawAsync(userId, Product, 1)).Code);
        Assert.Equal(0, (await WithdrawAsync(userId, Product, 1)).Code);
        // Withdrawals() returns the rows of all players in the shared database, so they must be
        // filtered by user.
        var ids = (await Withdrawals()).Where(w => w.UserId == userId).Select(w => w.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(2, ids.Count);
        Assert.Equal(Cost, await Api.BalanceAsync(userId));

        Assert.Equal(0, await OperatorAsync("reject", ids[0]));
        Assert.Equal(2m * Cost, await Api.BalanceAsync(userId));
        // An already rejected withdrawal can be neither rejected again nor approved, so the refund
        // cannot be paid twice or the payout added to it.
        Assert.Equal(1, await OperatorAsync("reject", ids[0]));
        Assert.Equal(1, await OperatorAsync("approve", ids[0]));
        Assert.Equal(0, await OperatorAsync("approve", ids[1]));
        Assert.Equal(1, await OperatorAsync("reject", ids[1]));
        // An unknown id gets 1, like a decided one, while an id that is not a number or an unknown
        // verb gets 2.
        Assert.Equal(1, await OperatorAsync("approve", "987654321"));
        Assert.Equal(2, await OperatorAsync("approve", "x"));
        Assert.Equal(2, await OperatorAsync("pay", ids[1]));
        // 3 - 2 + 1 = 2 times Cost: one refund, with nothing moved by the approval or the refused
        // decisions.
        Assert.Equal(2m * Cost, await Api.BalanceAsync(userId));
        Assert.Equal(1, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u AND source = 'withdraw_refund'", ("@u", userId)));
        Assert.Equal(1, Withdrawals(userId, "rejected"));
        Assert.Equal(1, Withdrawals(userId, "approved"));
    }

    [Fact]
    public async Task Decisions_taken_at_once_refund_once()
    {
        string userId = await PlayerWithAsync(Cost);
        Assert.Equal(0, (await WithdrawAsync(userId, Product, 1)).Code);
        string id = (await Withdrawals()).First(w => w.UserId == userId).Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Three rejections and three approvals race for one withdrawal, and exactly one may report
        // success.
        var codes = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => OperatorAsync(i % 2 == 0 ? "reject" : "approve", id)));
        Assert.Equal(1, codes.Count(c => c == 0));
        // Which decision wins is left open, so the expected balance follows the stored status:
        // Cost after a rejection, 0 after an approval.
        Assert.Equal(Withdrawals(userId, "rejected") == 1 ? Cost : 0m, await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task A_players_list_holds_only_their_own_withdrawals_newest_first_with_each_state_and_no_contact()
    {
        string userId = await PlayerWithAsync(4 * Cost);
        string other = await PlayerWithAsync(Cost);
        Assert.Equal(0, (await WithdrawAsync(other, Product, 1)).Code);
        // The other player already has a withdrawal, so an empty list here shows that the rows are
        // filtered by player.
        Assert.Empty((await Api.GetAsync("h5/withdrawals", userId)).Data.GetProperty("list").EnumerateArray());
        foreach (var product in new[] { 1, 2, 1 })
        {
            // One minute between requests gives each its own creation time. The times expected
            // below are absolute, so the clock must stand at noon of that day when this test
            // begins.
            Server.Time.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(0, (await WithdrawAsync(userId, product, 1)).Code);
        }
        // Sorted by ascending id, so ids[0] is the oldest; the expected list runs the other way,
        // from ids[2] to ids[0].
        var ids = (await Withdrawals()).Where(w => w.UserId == userId).OrderBy(w => w.Id).Select(w => w.Id).ToList();
        Server.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(0, await OperatorAsync("approve", ids[0].ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(0, await OperatorAsync("reject", ids[1].ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var answer = await Api.GetAsync("h5/withdrawals", userId);
        Assert.Equal(0, answer.Code);
        var rows = answer.Data.GetProperty("list").EnumerateArray().Select(w => (
            w.GetProperty("id").GetInt64(), w.GetProperty("productId").GetInt32(), w.GetProperty("productName").GetString(),
            w.GetProperty("cost").GetInt32(), w.GetProperty("status").GetString(), w.GetProperty("createdAt").GetString(),
            w.GetProperty("decidedAt").GetString())).ToList();
        // A pending row has an empty decidedAt and not a missing or null one. Both decisions came
        // after the fourth one-minute step, hence their shared 12:04.
        Assert.Equal(
            [
                (ids[2], 1, "PayPal $1", Cost, "pending", "2026-12-23 12:03:00", ""),
                (ids[1], 2, "Amazon Gift Card $1", Cost, "rejected", "2026-12-23 12:02:00", "2026-12-23 12:04:00"),
                (ids[0], 1, "PayPal $1", Cost, "approved", "2026-12-23 12:01:00", "2026-12-23 12:04:00"),
            ],
            rows);
        // Searches the raw JSON, so contact details would be found even in a field the projection
        // above does not read. It depends on the default phone and e-mail of WithdrawAsync.
        Assert.DoesNotContain("payout@example.com", answer.Data.GetRawText(), StringComparison.Ordinal);
        Assert.DoesNotContain("555", answer.Data.GetRawText(), StringComparison.Ordinal);
        // 4 - 3 + 1 = 2 times Cost, the one coming back from the rejected withdrawal.
        Assert.Equal(2m * Cost, await Api.BalanceAsync(userId));

        // Only for a known player.
        Assert.Equal(10002, (await Api.GetAsync("h5/withdrawals", "0123456789abcdef0123456789abcdef")).Code);
        Assert.Equal(10002, (await Api.GetAsync("h5/withdrawals", null)).Code);
    }

    /// <summary>
    /// Opens its own single-connection store beside the running service and disposes it after
    /// reading. Decided withdrawals are included, because callers look up ids whatever their state.
    /// </summary>
    private async Task<IReadOnlyList<WithdrawalRecord>> Withdrawals()
    {
        await using var store = BackendHost.OpenStore(new BackendOptions { Database = Server.Database, DatabaseConnections = 1 }, Server.Time);
        return await store.RunAsync(s => s.ListWithdrawals(pendingOnly: false));
    }
}
