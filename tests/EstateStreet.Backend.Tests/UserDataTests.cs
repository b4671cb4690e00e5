/*
 * Exercises the player value endpoint over HTTP: amounts, caps, bonuses paid once, request ids and
 * the ledger behind them. Each test registers its own player, sends changes through Api, and
 * compares the answer codes with the final balance and often with ledger rows read straight from
 * the database. The tests share one server and its clock, so counts in the ledger are always
 * narrowed to the test's player. The amounts are picked around the two limits set in
 * UserDataServer and must change with them.
 */
namespace EstateStreet.Backend.Tests;

/// <summary>
/// Sets limits small enough to reach in a few calls. One change may reach 1000 and a day's gems
/// 1500, so the daily limit takes at least two changes to hit and can be told apart from the cap on
/// one change.
/// </summary>
public sealed class UserDataServer : BackendServer
{
    protected override void Configure(BackendOptions settings)
    {
        settings.MaxChangeValue = 1000;
        settings.DailyGemLimit = 1500;
    }
}

/// <summary>Player values: changes with their ledger rows, refusals that change nothing, bonuses and request ids.</summary>
public sealed class UserDataTests(UserDataServer server) : BackendTest<UserDataServer>(server)
{
    [Fact]
    public async Task Changes_add_up_exactly_and_the_query_reads_them()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0m, await Api.BalanceAsync(userId));
        var first = await Api.ChangeAsync(userId, 100);
        Assert.Equal(0, first.Code);
        Assert.Equal(100m, first.Value);
        Assert.Equal(0, (await Api.ChangeAsync(userId, -30, "withdraw")).Code);
        // Ten times 0.1 is exactly 1 in decimal but not in binary floating point, so any detour
        // through double could show up in the sum.
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(0, (await Api.ChangeAsync(userId, 0.1m)).Code);
        }
        // 100 - 30 + 10 × 0.1 = 71.
        Assert.Equal(71m, await Api.BalanceAsync(userId));
        Assert.Equal(0m, await Api.BalanceAsync(userId, "coins"));
        // One row for the 100, one for the -30 and ten for the 0.1 steps.
        Assert.Equal(12, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", userId)));
        // The delta is matched as the text '-30', so a decrease has to be stored with its sign and
        // without trailing decimals.
        Assert.Equal(1, Ledger.Count(Server.Database,
            "SELECT COUNT(*) FROM ledger WHERE user_id = @u AND delta = '-30' AND source = 'withdraw'", ("@u", userId)));
    }

    [Fact]
    public async Task Keys_are_kept_apart_and_a_zero_change_writes_no_ledger_row()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 5, key: "tickets")).Code);
        // A change of zero is answered as a success, yet the single ledger row counted below
        // belongs to the tickets change.
        Assert.Equal(0, (await Api.ChangeAsync(userId, 0)).Code);
        Assert.Equal(5m, await Api.BalanceAsync(userId, "tickets"));
        Assert.Equal(0m, await Api.BalanceAsync(userId));
        Assert.Equal(1, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", userId)));
    }

    /// <summary>
    /// The amounts are strings so that they reach the JSON as written. 1e999 is beyond the range of
    /// double, 1000.01 is just over the cap, and the long number is one more than decimal.MaxValue,
    /// so parsing must fail with a code and not with an exception.
    /// </summary>
    public static TheoryData<string, int> RefusedAmounts() => new()
    {
        { "1e999", 10019 },
        { "-5", 10019 },
        { "1000.01", 10019 },
        { "79228162514264337593543950336", 10019 },
    };

    [Theory]
    [MemberData(nameof(RefusedAmounts))]
    public async Task Amounts_that_are_not_finite_negative_or_over_the_cap_are_refused(string amount, int code)
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 50)).Code);
        // The type gives the direction, so a negative value is refused for both. With a balance of
        // 50, a decrease of 1000.01 must answer 10019 and not the 10016 of a short balance, which
        // means the amount is checked first.
        foreach (string type in new[] { "increase", "decrease" })
        {
            var fields = ApiClient.Fields(Api.Now, userId, [("dataKey", "gem"), ("value", 0), ("source", "test"), ("type", type)]);
            // Overwrites the placeholder 0. The index relies on ApiClient.Fields putting four
            // fields before the ones passed in; if that order changes, this would replace another
            // field.
            fields[5] = ("value", amount, true);
            // The signature is the last field and covers those before it, so it is computed again
            // after the swap. Otherwise the request could be refused for its signature and never
            // reach the amount check.
            fields[^1] = ("sign", EstateStreet.Backend.Pipeline.Signature.Sign(fields.SkipLast(1).Select(f => KeyValuePair.Create(f.Key, f.Value)), BackendServer.Secret), false);
            Assert.Equal(code, (await Api.PostRawAsync("sign/user/data/change", ApiClient.Json(fields))).Code);
        }
        Assert.Equal(50m, await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task The_cap_itself_is_allowed()
    {
        string userId = await Api.RegisterAsync();
        // Together with the refused 1000.01 above, this fixes the cap as inclusive.
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1000, key: "coins")).Code);
    }

    [Fact]
    public async Task A_decrease_below_zero_is_refused_and_changes_nothing()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(10016, (await Api.ChangeAsync(userId, -1)).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 40)).Code);
        // Half a gem more than the balance of 40 is refused as a whole, not cut down to what is
        // there.
        var refused = await Api.ChangeAsync(userId, -40.5m);
        Assert.Equal(10016, refused.Code);
        Assert.NotEmpty(refused.MsgEn);
        Assert.Equal(0, (await Api.ChangeAsync(userId, -40)).Code);
        Assert.Equal(0m, await Api.BalanceAsync(userId));
        // The rows are the +40 and the -40; the two refusals left none.
        Assert.Equal(2, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", userId)));
    }

    [Fact]
    public async Task Gems_gained_in_a_day_are_capped_spending_is_not_counted_and_the_next_day_starts_anew()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1000)).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, -800)).Code);
        // Gains are now 1000 + 500 = 1500, exactly the limit, and still accepted. Had the 800
        // spent been subtracted, the day would stand at 700 and the next gem would pass.
        Assert.Equal(0, (await Api.ChangeAsync(userId, 500)).Code);
        Assert.Equal(10022, (await Api.ChangeAsync(userId, 1)).Code);
        // The daily limit applies to gems, so another key still takes a gain.
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1, key: "coins")).Code);
        Assert.Equal(700m, await Api.BalanceAsync(userId));

        var now = Server.Time.GetUtcNow();
        Server.Time.Advance(now.Date.AddDays(1) - now);
        // The clock has moved on to the next day, so a full 1000 fits again: 700 + 1000 = 1700.
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1000)).Code);
        Assert.Equal(1700m, await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task A_level_bonus_is_paid_once_whichever_of_its_two_sources_comes()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 100, "level5")).Code);
        // The plain and the _Double source share one claim per level, so whichever is paid first
        // blocks the other. Level 6 below tries the opposite order.
        Assert.Equal(10020, (await Api.ChangeAsync(userId, 200, "level5_Double")).Code);
        Assert.Equal(10020, (await Api.ChangeAsync(userId, 100, "level5")).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 200, "level6_Double")).Code);
        Assert.Equal(10020, (await Api.ChangeAsync(userId, 100, "level6")).Code);
        // Other sources that merely look alike are not level bonuses.
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1, "level5x")).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1, "level5x")).Code);
        // 100 for level 5, 200 for level 6 and two changes of 1 from the look-alike source.
        Assert.Equal(302m, await Api.BalanceAsync(userId));

        // The claim belongs to the player, so another one can still collect level 5.
        string other = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(other, 200, "level5_Double")).Code);
    }

    [Fact]
    public async Task An_achievement_reward_is_paid_once_per_player_and_a_refusal_leaves_it_payable()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1000)).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 400)).Code);
        // Over today's limit: refused, and nothing is claimed.
        Assert.Equal(10022, (await Api.ChangeAsync(userId, 200, "achieveBuildEstate5_Double")).Code);
        // Succeeds only if the refusal above left no claim behind; a claim kept from it would
        // answer 10020 here.
        Assert.Equal(0, (await Api.ChangeAsync(userId, 20, "achieveBuildEstate5")).Code);
        // The day stands at 1420, so 40 more would fit under 1500, and the refusal comes from the
        // claim and not from the limit.
        Assert.Equal(10020, (await Api.ChangeAsync(userId, 40, "achieveBuildEstate5_Double")).Code);
        Assert.Equal(10020, (await Api.ChangeAsync(userId, 20, "achieveBuildEstate5")).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 20, "achieveTaps500")).Code);
        // Sources that only look alike are not achievements.
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1, "achieveTaps500x")).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1, "achieveTaps500x")).Code);
        // 1000 + 400 + 20 + 20 + 1 + 1 = 1442.
        Assert.Equal(1442m, await Api.BalanceAsync(userId));
        // The pattern covers the plain and the _Double source together, so one row means one
        // payment for both.
        Assert.Equal(1, Ledger.Count(Server.Database,
            "SELECT COUNT(*) FROM ledger WHERE user_id = @u AND source LIKE 'achieveBuildEstate5%'", ("@u", userId)));

        string other = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(other, 40, "achieveBuildEstate5_Double")).Code);
    }

    [Fact]
    public async Task A_refused_level_bonus_can_still_be_paid_later()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 1000)).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 400)).Code);
        // 1400 + 200 would pass 1500 and is refused, while the plain 100 below lands exactly on
        // the limit and is paid.
        Assert.Equal(10022, (await Api.ChangeAsync(userId, 200, "level7_Double")).Code);
        Assert.Equal(0, (await Api.ChangeAsync(userId, 100, "level7")).Code);
        Assert.Equal(1500m, await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task A_repeated_request_id_is_applied_once_and_answered_as_the_first_time()
    {
        string userId = await Api.RegisterAsync();
        var first = await Api.ChangeAsync(userId, 25, requestId: "r-1");
        // The repeat is sent 90 seconds later, so it has to be recognised by its request id and
        // not by being an identical message.
        Server.Time.Advance(TimeSpan.FromSeconds(90));
        var repeat = await Api.ChangeAsync(userId, 25, requestId: "r-1");
        Assert.Equal((0, 25m), (first.Code, first.Value));
        Assert.Equal((0, 25m), (repeat.Code, repeat.Value));
        Assert.Equal(0, (await Api.ChangeAsync(userId, 25, requestId: "r-2")).Code);
        Assert.Equal(50m, await Api.BalanceAsync(userId));

        // A refusal is remembered too: the same request is not applied later when it would fit.
        Assert.Equal(10016, (await Api.ChangeAsync(userId, -80, requestId: "r-3")).Code);
        // Raises the balance to 100, so the -80 would now fit. The repeat must still get the
        // stored refusal.
        Assert.Equal(0, (await Api.ChangeAsync(userId, 50)).Code);
        Assert.Equal(10016, (await Api.ChangeAsync(userId, -80, requestId: "r-3")).Code);
        Assert.Equal(100m, await Api.BalanceAsync(userId));

        // The same id for another change is a client fault, not a repeat.
        Assert.Equal(10000, (await Api.ChangeAsync(userId, 26, requestId: "r-1")).Code);
        // Request ids are the user's own.
        string other = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(other, 25, requestId: "r-1")).Code);
        Assert.Equal(1, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u AND request_id = 'r-1'", ("@u", userId)));
    }

    [Fact]
    public async Task Repeats_of_one_request_id_sent_at_once_apply_it_once()
    {
        string userId = await Api.RegisterAsync();
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Api.ChangeAsync(userId, 7, requestId: "burst")));
        // Copies that arrive while the first is still being processed must also get its success
        // and its value, not an error or a higher balance.
        Assert.All(answers, a => Assert.Equal((0, 7m), (a.Code, a.Value)));
        Assert.Equal(7m, await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task Twenty_parallel_increments_of_one_user_sum_exactly()
    {
        string userId = await Api.RegisterAsync();
        // Different request ids make these twenty separate changes. They add up to 30, far below
        // both limits, so a shortfall could only come from a lost update.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Api.ChangeAsync(userId, 1.5m, requestId: $"p-{i}")));
        int applied = answers.Count(a => a.Code == 0);
        Assert.Equal(20, applied);
        Assert.Equal(applied * 1.5m, await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task Ledger_rows_can_be_neither_updated_nor_deleted()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 5)).Code);
        // Goes past the service with plain SQL, so the protection has to sit in the database
        // itself. ThrowsAny is used because the exception type depends on the database provider.
        var update = Assert.ThrowsAny<Exception>(() => Ledger.Execute(Server.Database, "UPDATE ledger SET delta = '1000' WHERE user_id = @u", ("@u", userId)));
        Assert.Contains("never updated", update.Message, StringComparison.Ordinal);
        var delete = Assert.ThrowsAny<Exception>(() => Ledger.Execute(Server.Database, "DELETE FROM ledger WHERE user_id = @u", ("@u", userId)));
        Assert.Contains("never deleted", delete.Message, StringComparison.Ordinal);
        Assert.Equal(5m, await Api.BalanceAsync(userId));
    }
}
