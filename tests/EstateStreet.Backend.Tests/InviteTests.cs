/*
 * Plays the invitation rules through the service's API under two sets of server settings: rewards
 * of 50 and 20 gems, and the same rewards under a daily limit of 100. A test registers its own
 * players, lets one enter another's code at h5/invite, then reads balances, h5/userInfo or the
 * database to see who was paid and what was recorded. Because the players are new, balances start
 * at zero and no test needs an empty database. Tests that depend on the date move the server's
 * clock forward themselves.
 */
namespace EstateStreet.Backend.Tests;

public sealed class InviteServer : BackendServer
{
    protected override void Configure(BackendOptions settings)
    {
        // The code's owner gets 50 and the player who enters it 20, so a balance shows which side
        // was paid: 20, 50, or 70 for both.
        settings.InviteRewardAmount = 50;
        settings.FillInviteRewardAmount = 20;
        // The code is appended directly to this text to make inviteUrl, so the closing slash is
        // needed.
        settings.InviteBaseUrl = "https://estate.example/i/";
    }
}

/// <summary>Entering an inviter's code once, both rewards through the ledger, the invitation screen's figures, the referrer.</summary>
public sealed class InviteTests(InviteServer server) : BackendTest<InviteServer>(server)
{
    /// <summary>
    /// Registers without a user id and takes both the new id and the player's own code from the
    /// same answer.
    /// </summary>
    private async Task<(string Id, string Code)> PlayerAsync()
    {
        var answer = await Api.PostAsync("sign/register", null);
        return (answer.Text("userId"), answer.Text("inviteCode"));
    }

    /// <summary>
    /// The user id is that of the player entering the code, not of its owner. The answer comes back
    /// unchecked, because many callers expect a refusal.
    /// </summary>
    private Task<Answer> InviteAsync(string userId, string code) => Api.PostAsync("h5/invite", userId, ("fromInviteCode", code));

    [Fact]
    public async Task A_code_pays_both_players_once_and_the_screens_show_it()
    {
        var inviter = await PlayerAsync();
        var invitee = await PlayerAsync();
        var before = await Api.GetAsync("h5/userInfo", invitee.Id);
        Assert.Equal(0, before.Code);
        Assert.Equal("", before.Text("fromInviteCode"));

        // The code is sent in lower case and must still be found; the invitee's fromInviteCode
        // further down shows it in the owner's spelling.
        Assert.Equal(0, (await InviteAsync(invitee.Id, invitee.Code == inviter.Code ? "" : inviter.Code.ToLowerInvariant())).Code);
        Assert.Equal(20m, await Api.BalanceAsync(invitee.Id));
        Assert.Equal(50m, await Api.BalanceAsync(inviter.Id));
        // The limit is one entry for each invitee, not one use for each code: the invitee is
        // refused with the same code and with a third player's, while that third player may still
        // enter the inviter's.
        Assert.Equal(10013, (await InviteAsync(invitee.Id, inviter.Code)).Code);
        var third = await PlayerAsync();
        Assert.Equal(10013, (await InviteAsync(invitee.Id, third.Code)).Code);
        Assert.Equal(0, (await InviteAsync(third.Id, inviter.Code)).Code);

        var mine = await Api.GetAsync("h5/userInfo", inviter.Id);
        Assert.Equal(0, mine.Code);
        Assert.Equal(inviter.Code, mine.Text("inviteCode"));
        Assert.Equal("https://estate.example/i/" + inviter.Code, mine.Text("inviteUrl"));
        // Two invitees at 50 each: inviteAmount is the number of players and inviteReward the gems
        // gained, 100, while inviteRewardAmount is the rate for one.
        Assert.Equal(2, mine.Data.GetProperty("inviteAmount").GetInt32());
        Assert.Equal(100, mine.Data.GetProperty("inviteReward").GetInt32());
        Assert.Equal(50, mine.Data.GetProperty("inviteRewardAmount").GetInt32());
        Assert.Equal(20, mine.Data.GetProperty("fillInviteRewardAmount").GetInt32());
        Assert.Equal("gem", mine.Text("dataKey"));
        Assert.Equal("", mine.Text("fromInviteCode"));
        var theirs = await Api.GetAsync("h5/userInfo", invitee.Id);
        Assert.Equal(inviter.Code, theirs.Text("fromInviteCode"));
        // Entering a code does not count as inviting, so the invitee's own figure stays at zero.
        Assert.Equal(0, theirs.Data.GetProperty("inviteAmount").GetInt32());
        Assert.True((await Api.PostAsync("sign/user/login", invitee.Id)).Data.GetProperty("hasFilledInviteCode").GetBoolean());
        Assert.Equal(10002, (await Api.GetAsync("h5/userInfo", "0123456789abcdef0123456789abcdef")).Code);
        Assert.Equal(10002, (await Api.GetAsync("h5/userInfo", null)).Code);
    }

    [Fact]
    public async Task The_user_info_holds_every_member_of_the_record_with_its_type()
    {
        var first = await PlayerAsync();
        var second = await PlayerAsync();
        var info = await Api.GetAsync("h5/userInfo", second.Id);
        // ToDictionary throws on a repeated name, so a member written twice fails the test as
        // well.
        var members = info.Data.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.ValueKind);
        foreach (string number in new[] { "id", "appId", "inviterFakeAmount", "invitedFakeAmount", "inviteAmount", "inviteReward", "appDataParamId", "inviteRewardAmount", "fillInviteRewardAmount" })
        {
            // The member's name is the failure message, so a missing or wrongly typed one is named
            // at once.
            Assert.True(members.TryGetValue(number, out var kind) && kind == System.Text.Json.JsonValueKind.Number, number);
        }
        // A JSON null has a kind of its own and would fail here, so texts with nothing to show,
        // such as fromInviteCode for this player, must still be sent as strings.
        foreach (string text in new[] { "inviteCode", "fromInviteCode", "lastLoginAt", "createdAt", "updatedAt", "appName", "appDataParamImg", "appDataParamName", "dataKey", "inviteUrl" })
        {
            Assert.True(members.TryGetValue(text, out var kind) && kind == System.Text.Json.JsonValueKind.String, text);
        }
        // Record numbers follow the order players joined in.
        long firstId = (await Api.GetAsync("h5/userInfo", first.Id)).Data.GetProperty("id").GetInt64();
        // Other tests may have registered players earlier, so only the step from the first player
        // to the second is exact, not the number itself.
        Assert.True(firstId >= 1);
        Assert.Equal(firstId + 1, info.Data.GetProperty("id").GetInt64());
        Assert.Equal((1, "Estate Street"), (info.Data.GetProperty("appId").GetInt32(), info.Text("appName")));
        Assert.Equal((0, 0), (info.Data.GetProperty("inviterFakeAmount").GetInt32(), info.Data.GetProperty("invitedFakeAmount").GetInt32()));
        Assert.Equal(info.Text("createdAt"), info.Text("updatedAt"));

        // A login an hour later is the record's latest change.
        Server.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(0, (await Api.PostAsync("sign/user/login", second.Id)).Code);
        var later = await Api.GetAsync("h5/userInfo", second.Id);
        Assert.Equal(later.Text("lastLoginAt"), later.Text("updatedAt"));
        // The hour's advance keeps these two apart; they were equal before the login.
        Assert.NotEqual(later.Text("createdAt"), later.Text("updatedAt"));
    }

    [Fact]
    public async Task Unknown_and_own_codes_are_refused_and_pay_nothing()
    {
        var player = await PlayerAsync();
        Assert.Equal(10017, (await InviteAsync(player.Id, player.Code)).Code);
        Assert.Equal(10017, (await InviteAsync(player.Id, "ZZZZZZZZ")).Code);
        // Quotes and SQL words must be treated as one more unknown code, with the same answer as
        // any other.
        Assert.Equal(10017, (await InviteAsync(player.Id, "' OR 1=1 --")).Code);
        // Leaving the parameter out is a malformed request, 10000, and not an unknown code, 10017.
        Assert.Equal(10000, (await Api.PostAsync("h5/invite", player.Id)).Code);
        Assert.Equal(10002, (await InviteAsync("0123456789abcdef0123456789abcdef", player.Code)).Code);
        Assert.Equal(0m, await Api.BalanceAsync(player.Id));
        // A balance of zero could also come from entries that cancel out, so the ledger itself
        // must hold no row for the player.
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u", ("@u", player.Id)));
        // A refused code leaves the one entry still to be made.
        var inviter = await PlayerAsync();
        Assert.Equal(0, (await InviteAsync(player.Id, inviter.Code)).Code);
    }

    [Fact]
    public async Task Redemptions_sent_at_once_grant_once()
    {
        var inviter = await PlayerAsync();
        var others = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => PlayerAsync()));
        var invitee = await PlayerAsync();
        // The same code twice and other inviters' codes, all at the same moment.
        var answers = await Task.WhenAll(new[] { inviter.Code, inviter.Code }.Concat(others.Select(o => o.Code))
            .Select(code => InviteAsync(invitee.Id, code)));
        // Five requests compete and exactly one may win; which one depends on timing, so the test
        // does not name it.
        Assert.Equal(1, answers.Count(a => a.Code == 0));
        Assert.All(answers.Where(a => a.Code != 0), a => Assert.Equal(10013, a.Code));
        Assert.Equal(20m, await Api.BalanceAsync(invitee.Id));
        // Any of the four inviters may be the winner, so their balances are added up: one reward
        // of 50 in total, and none for the losers.
        decimal paid = 0;
        foreach (var who in others.Append(inviter))
        {
            paid += await Api.BalanceAsync(who.Id);
        }
        Assert.Equal(50m, paid);
    }

    [Fact]
    public async Task Two_players_entering_each_others_codes_at_once_both_succeed()
    {
        // Each locks its own row, then the other's: one of the two waits, or is run again after a deadlock.
        for (int round = 0; round < 5; round++)
        {
            // A player can enter only one code, so each round needs a new pair. Several rounds
            // give the two requests more chances to collide.
            var a = await PlayerAsync();
            var b = await PlayerAsync();
            var answers = await Task.WhenAll(InviteAsync(a.Id, b.Code), InviteAsync(b.Id, a.Code));
            Assert.All(answers, x => Assert.Equal(0, x.Code));
            // 20 for entering a code plus 50 for having one's own entered.
            Assert.Equal(70m, await Api.BalanceAsync(a.Id));
            Assert.Equal(70m, await Api.BalanceAsync(b.Id));
        }
    }

    [Fact]
    public async Task The_first_referrer_of_a_player_is_kept()
    {
        var player = await PlayerAsync();
        Assert.Equal(0, (await Api.PostAsync("new/sourceChannelsCount", player.Id, ("uniqueKey", "utm_source=friends&utm_medium=share"))).Code);
        // The later referrer is answered with 0 too, although it is not stored: for the caller
        // this is no error.
        Assert.Equal(0, (await Api.PostAsync("new/sourceChannelsCount", player.Id, ("uniqueKey", "utm_source=other"))).Code);
        Assert.Equal("utm_source=friends&utm_medium=share",
            Ledger.Text(Server.Database, "SELECT source_channel FROM users WHERE id = @u", ("@u", player.Id)));
        Assert.Equal(10002, (await Api.PostAsync("new/sourceChannelsCount", null, ("uniqueKey", "x"))).Code);
        // An overlong text is refused, not cut to fit. The test fixes only that 600 characters are
        // too many, not where the limit lies.
        Assert.Equal(10000, (await Api.PostAsync("new/sourceChannelsCount", player.Id, ("uniqueKey", new string('x', 600)))).Code);
    }
}

public sealed class InviteCapServer : BackendServer
{
    protected override void Configure(BackendOptions settings)
    {
        // Room for exactly two inviter rewards of 50, so a third on the same day finds nothing
        // left.
        settings.DailyGemLimit = 100;
        settings.InviteRewardAmount = 50;
        settings.FillInviteRewardAmount = 20;
    }
}

/// <summary>Invitation gems count toward each player's daily gem limit, as every other gain does.</summary>
public sealed class InviteCapTests(InviteCapServer server) : BackendTest<InviteCapServer>(server)
{
    private async Task<(string Id, string Code)> PlayerAsync()
    {
        var answer = await Api.PostAsync("sign/register", null);
        return (answer.Text("userId"), answer.Text("inviteCode"));
    }

    private Task<Answer> InviteAsync(string userId, string code) => Api.PostAsync("h5/invite", userId, ("fromInviteCode", code));

    [Fact]
    public async Task An_inviter_gains_no_more_in_a_day_than_the_limit_and_more_the_next_day()
    {
        Server.Time.Advance(TimeSpan.FromDays(1));
        var inviter = await PlayerAsync();
        var invitees = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => PlayerAsync()));
        foreach (var invitee in invitees.Take(3))
        {
            // The third entry succeeds as well, although its inviter is at the limit by then: the
            // invitee's 20 gems are measured against the invitee's own limit.
            Assert.Equal(0, (await InviteAsync(invitee.Id, inviter.Code)).Code);
            Assert.Equal(20m, await Api.BalanceAsync(invitee.Id));
        }
        // 50 + 50 + nothing: the third invitee still got their 20.
        Assert.Equal(100m, await Api.BalanceAsync(inviter.Id));
        // One gem more is refused, which shows that the inviter stands exactly at the limit.
        Assert.Equal(10022, (await Api.ChangeAsync(inviter.Id, 1, "level2")).Code);
        var info = await Api.GetAsync("h5/userInfo", inviter.Id);
        // All three invitees are counted, but inviteReward holds only the gems really paid: 100,
        // not 3 × 50 = 150.
        Assert.Equal((3, 100), (info.Data.GetProperty("inviteAmount").GetInt32(), info.Data.GetProperty("inviteReward").GetInt32()));

        Server.Time.Advance(TimeSpan.FromDays(1));
        // The fourth invitee was held back for this, as the first three have used their only
        // entry. The new day has room again, so 100 + 50 = 150.
        Assert.Equal(0, (await InviteAsync(invitees[3].Id, inviter.Code)).Code);
        Assert.Equal(150m, await Api.BalanceAsync(inviter.Id));
    }

    [Fact]
    public async Task A_player_at_the_limit_enters_a_code_another_day()
    {
        Server.Time.Advance(TimeSpan.FromDays(1));
        var inviter = await PlayerAsync();
        var invitee = await PlayerAsync();
        Assert.Equal(0, (await Api.ChangeAsync(invitee.Id, 90, "level2")).Code);
        // 90 + 20 would be 110, over the limit of 100. At the limit an inviter merely goes without
        // the reward, but an invitee's entry is refused whole and neither player is paid.
        Assert.Equal(10022, (await InviteAsync(invitee.Id, inviter.Code)).Code);
        Assert.Equal((90m, 0m), (await Api.BalanceAsync(invitee.Id), await Api.BalanceAsync(inviter.Id)));
        // The refusal must not use up the player's one entry, or the retry a day later would fail.
        Assert.False((await Api.PostAsync("sign/user/login", invitee.Id)).Data.GetProperty("hasFilledInviteCode").GetBoolean());

        Server.Time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, (await InviteAsync(invitee.Id, inviter.Code)).Code);
        Assert.Equal((110m, 50m), (await Api.BalanceAsync(invitee.Id), await Api.BalanceAsync(inviter.Id)));
        // The invitation gems count toward today's limit too.
        Assert.Equal(10022, (await Api.ChangeAsync(invitee.Id, 81, "level3")).Code);
        // The 20 gems from the code leave 80 of today's 100. A change of 81 is refused whole, not
        // cut down, and 80 fits because reaching the limit exactly is allowed.
        Assert.Equal(0, (await Api.ChangeAsync(invitee.Id, 80, "level3")).Code);
    }
}
