/*
 * Checks over HTTP how a device gets its user id and what a login tells it. The tests register or
 * log in through the API, then look at the answer, the stored row or the gem balance. Where the
 * API offers no way in, such as banning a user or reading the last login time, they go straight to
 * the database through Ledger. The version and update address that a login must return are set by
 * SignServer, so the two have to change together.
 */
using System.Text.RegularExpressions;

namespace EstateStreet.Backend.Tests;

public sealed class SignServer : BackendServer
{
    protected override void Configure(BackendOptions settings)
    {
        settings.ForceVersion = "1.2.0";
        settings.UpdateUrl = "https://example.invalid/update";
    }
}

/// <summary>Registration and login: ids, invitation codes, flags, settings, and stale ids on a device.</summary>
public sealed partial class SignApiTests(SignServer server) : BackendTest<SignServer>(server)
{
    [Fact]
    public async Task Registration_hands_out_a_new_unguessable_id_and_a_short_unambiguous_code()
    {
        var ids = new HashSet<string>();
        var codes = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            var answer = await Api.PostAsync("sign/register", null);
            Assert.Equal(0, answer.Code);
            Assert.Matches(UserIdShape(), answer.Text("userId"));
            Assert.Matches(CodeShape(), answer.Text("inviteCode"));
            Assert.True(ids.Add(answer.Text("userId")));
            Assert.True(codes.Add(answer.Text("inviteCode")));
        }
    }

    [Fact]
    public async Task Registration_accepts_a_device_id_but_refuses_an_over_long_one()
    {
        Assert.Equal(0, (await Api.PostAsync("sign/register", null, ("uniqueId", "device-1"))).Code);
        // 129 characters draw code 10000, the same code the service gives for other unusable field
        // values.
        Assert.Equal(10000, (await Api.PostAsync("sign/register", null, ("uniqueId", new string('d', 129)))).Code);
    }

    [Fact]
    public async Task Login_returns_the_flags_and_the_required_version_and_records_the_time()
    {
        string userId = await Api.RegisterAsync();
        // Moves the clock between registration and login, so a time stored at registration cannot
        // pass for the login's. The exact match below needs a clock that stands still until
        // Advance is called.
        Server.Time.Advance(TimeSpan.FromMinutes(3));
        var answer = await Api.PostAsync("sign/user/login", userId);
        Assert.Equal(0, answer.Code);
        Assert.Equal(userId, answer.Text("userId"));
        foreach (string flag in new[] { "inBlackList", "isBlock", "isWarn", "hasFilledInviteCode", "isCloseGlobalDraw" })
        {
            Assert.False(answer.Data.GetProperty(flag).GetBoolean(), flag);
        }
        Assert.Equal("1.2.0", answer.Text("forceVersion"));
        Assert.Equal("https://example.invalid/update", answer.Text("updateUrl"));
        Assert.Equal(Server.Time.GetUtcNow().ToUnixTimeMilliseconds(),
            Ledger.Count(Server.Database, "SELECT last_login_at_ms FROM users WHERE id = @u", ("@u", userId)));
    }

    [Fact]
    public async Task Login_without_an_id_or_with_an_unknown_one_creates_a_user_the_device_can_keep()
    {
        var none = await Api.PostAsync("sign/user/login", null);
        // Has the same shape as a real id, 32 lower-case hex digits, so it is refused for being
        // unknown and not for its form. The login still succeeds, but under another id, which the
        // device must take over.
        string stale = "feedfacefeedfacefeedfacefeedface";
        var unknown = await Api.PostAsync("sign/user/login", stale);
        Assert.Equal((0, 0), (none.Code, unknown.Code));
        Assert.Matches(UserIdShape(), none.Text("userId"));
        Assert.Matches(UserIdShape(), unknown.Text("userId"));
        Assert.NotEqual(stale, unknown.Text("userId"));
        Assert.NotEqual(none.Text("userId"), unknown.Text("userId"));
        // The new id works at once.
        Assert.Equal(0, (await Api.ChangeAsync(unknown.Text("userId"), 10)).Code);
        Assert.Equal(10m, await Api.BalanceAsync(unknown.Text("userId")));
    }

    [Fact]
    public async Task A_banned_user_logs_in_with_isBlock_set_and_its_writes_are_refused()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 30)).Code);
        Ledger.Execute(Server.Database, "UPDATE users SET is_block = TRUE, is_warn = TRUE WHERE id = @u", ("@u", userId));

        var login = await Api.PostAsync("sign/user/login", userId);
        Assert.Equal(0, login.Code);
        Assert.True(login.Data.GetProperty("isBlock").GetBoolean());
        Assert.True(login.Data.GetProperty("isWarn").GetBoolean());
        Assert.Equal(userId, login.Text("userId"));

        var change = await Api.ChangeAsync(userId, 5);
        Assert.Equal(10024, change.Code);
        // Both signs are tried, and the codes matter as much as the balance: had +5 and -5 both
        // been booked, the balance would be 30 as well. Reading the balance still works for a
        // banned user.
        Assert.Equal(10024, (await Api.ChangeAsync(userId, -5)).Code);
        Assert.Equal(30m, await Api.BalanceAsync(userId));
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex UserIdShape();

    /// <summary>
    /// Eight characters out of 31: the letters without I, L and O, and the digits without 0 and 1,
    /// which are easily misread for one another.
    /// </summary>
    [GeneratedRegex("^[ABCDEFGHJKMNPQRSTUVWXYZ23456789]{8}$")]
    private static partial Regex CodeShape();
}
