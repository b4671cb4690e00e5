/*
 * Exercises operator accounts, sign-in lock-out, manual gem adjustments, player flags and the
 * audit log by three routes: the command-line entry points run in-process, the console's classes
 * over a second store, and the HTTP API of the running service. The routes meet in one database
 * and on one fake clock, so what one writes the others read. A test usually registers a player
 * through the API, acts through the command or the console, and then reads the rows back with SQL
 * through Ledger. Time moves when a test advances the clock, which the lock-out test relies on.
 */
using EstateStreet.Backend.Admin;
using EstateStreet.Backend.Storage;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend.Tests;

public sealed class OperatorServer : BackendServer
{
    /// <summary>
    /// The limit is far above the largest amount credited here, 10000 gems in one change, so it
    /// does not decide a result.
    /// </summary>
    protected override void Configure(BackendOptions settings) => settings.DailyGemLimit = 10_000_000;
}

/// <summary>The operators table and its command, the audit log, sign-in lock-out and manual adjustments, on the test's database.</summary>
public sealed class OperatorTests(OperatorServer server) : BackendTest<OperatorServer>(server)
{
    /// <summary>
    /// At 21 characters it is clear of the ten-character minimum that the refusals below probe.
    /// </summary>
    private const string Password = "correct-horse-battery";

    /// <summary>
    /// Runs the command in-process with string readers and writers in place of the terminal. A null
    /// input becomes an empty standard input. The options carry just the database, so other
    /// settings keep their defaults rather than those of OperatorServer.
    /// </summary>
    private async Task<(int Status, string Output, string Errors)> OperatorsAsync(string? input, params string[] words)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int status = await OperatorsCommand.RunAsync(words, new BackendOptions { Database = Server.Database }, new StringReader(input ?? ""), output, errors, Server.Time);
        return (status, output.ToString(), errors.ToString());
    }

    /// <summary>A second store on the service's database, with the console's rules over it, as another instance would have.</summary>
    private async Task<T> WithConsoleAsync<T>(Func<ConsoleActions, OperatorAccounts, Task<T>> use)
    {
        // The store lives for a single call, so each use sees what is in the database and nothing
        // kept from an earlier call.
        await using var store = BackendHost.OpenStore(new BackendOptions { Database = Server.Database, DatabaseConnections = 2 }, Server.Time);
        var options = Options.Create(new BackendOptions { Database = Server.Database });
        var players = new PlayerService(store, options);
        var actions = new ConsoleActions(store, new WithdrawalService(store, players, options), Server.Time, options);
        // Awaiting here, rather than returning the task, keeps the store open until the callback
        // has finished; otherwise it would be disposed while still in use.
        return await use(actions, new OperatorAccounts(store, Server.Time));
    }

    /// <summary>
    /// Counts the entries whose action and target both match exactly, so a change in the wording of
    /// either makes the count 0.
    /// </summary>
    private long Audit(string action, string target) =>
        Ledger.Count(Server.Database, "SELECT COUNT(*) FROM audit WHERE action = @a AND target = @t", ("@a", action), ("@t", target));

    [Fact]
    public async Task Operators_are_added_with_a_password_from_standard_input_and_managed_by_name()
    {
        // The line break ends the input as a terminal would. It is not part of the password: the
        // later sign-in passes the text without it and succeeds.
        var added = await OperatorsAsync(Password + "\n", "add", "carol");
        Assert.Equal(0, added.Status);
        // Kept to compare after the password change; the refused second add of carol must not
        // disturb the account either.
        string hash = Ledger.Text(Server.Database, "SELECT password_hash FROM operators WHERE name = 'carol'")!;
        Assert.DoesNotContain(Password, hash, StringComparison.Ordinal);
        Assert.Equal(1, Audit("operator add", "operator carol"));

        // Refusals: exit status 1 with a message, and nothing changed.
        foreach (var (input, words, message) in new (string?, string[], string)[]
        {
            (Password, ["add", "carol"], "already exists"),
            ("short", ["add", "dave"], "at least 10 characters"),
            ("", ["add", "erin"], "at least 10 characters"),
            // Bytes that are not UTF-8 arrive as replacement characters: any other such bytes would sign in alike.
            (new string('\uFFFD', 12) + "\n", ["add", "dave"], "not UTF-8"),
            (Password, ["add", "Not A Name"], "is not an operator name"),
            // A refused name is echoed with its control characters written out, not sent to the terminal.
            (Password, ["add", "eve\u001b[2K\r\nforged"], "\"eve\\u{001B}[2K\\u{000D}\\u{000A}forged\" is not an operator name"),
            (null, ["disable", "nobody"], "There is no operator nobody"),
            (null, ["enable", "carol"], "already enabled"),
            (null, ["add"], "usage:"),
            (null, ["remove", "carol"], "usage:"),
        })
        {
            // The message is looked for on the error output, and as a fragment, so the rest of the
            // wording may change freely.
            var refused = await OperatorsAsync(input, words);
            Assert.Equal(1, refused.Status);
            Assert.Contains(message, refused.Errors, StringComparison.Ordinal);
        }
        // Covers the short, empty and undecodable passwords and the malformed name, the last in
        // lower case.
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM operators WHERE name IN ('dave', 'erin', 'not a name')"));

        Assert.Equal(0, (await OperatorsAsync("another-password-2\n", "passwd", "carol")).Status);
        Assert.NotEqual(hash, Ledger.Text(Server.Database, "SELECT password_hash FROM operators WHERE name = 'carol'"));
        Assert.Equal(0, (await OperatorsAsync(null, "disable", "carol")).Status);
        // Listed before carol has ever signed in, which is why the last column reads "never". The
        // clock has not moved since the account was added, so the expected time is simply now.
        var list = await OperatorsAsync(null, "list");
        Assert.Equal(0, list.Status);
        Assert.Contains($"carol\tdisabled\t{EstateStreet.Backend.Api.MediaUrls.Time(Server.Time.GetUtcNow().ToUnixTimeMilliseconds())}\tnever", list.Output, StringComparison.Ordinal);

        // The old password no longer signs in, a disabled operator cannot, and an enabled one with the new password can.
        Assert.Equal(SignInOutcome.Failed, await WithConsoleAsync((_, accounts) => accounts.SignInAsync("carol", "another-password-2", "test")));
        // While disabled, the account answered the right password with the same Failed that a
        // wrong password gets.
        Assert.Equal(0, (await OperatorsAsync(null, "enable", "carol")).Status);
        Assert.Equal(SignInOutcome.Failed, await WithConsoleAsync((_, accounts) => accounts.SignInAsync("carol", Password, "test")));
        // Two failures stand against carol by now, below the five that lock a name out, so this
        // attempt is judged on its password.
        Assert.Equal(SignInOutcome.SignedIn, await WithConsoleAsync((_, accounts) => accounts.SignInAsync("carol", "another-password-2", "test")));
        Assert.NotNull(Ledger.Text(Server.Database, "SELECT last_login_at_ms FROM operators WHERE name = 'carol'"));
        // The four are the add, the password change, the disabling and the enabling. The refused
        // commands left no entry under this target, nor did the sign-ins.
        Assert.Equal(4, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM audit WHERE target = 'operator carol'"));
    }

    [Fact]
    public async Task Five_failed_sign_ins_lock_a_name_out_for_fifteen_minutes_even_with_the_right_password()
    {
        // This time the input has no line break at its end, and the password is accepted all the
        // same.
        Assert.Equal(0, (await OperatorsAsync(Password, "add", "frank")).Status);
        await WithConsoleAsync(async (_, accounts) =>
        {
            // Each of these answers Failed, the fifth included; the lock shows from the next
            // attempt on.
            for (int i = 0; i < OperatorAccounts.MaxFailures; i++)
            {
                Assert.Equal(SignInOutcome.Failed, await accounts.SignInAsync("frank", "wrong-password-" + i, "test"));
            }
            Assert.Equal(SignInOutcome.LockedOut, await accounts.SignInAsync("frank", Password, "test"));
            // Another spelling of the name in capitals meets the same lock, so changing case does
            // not give a fresh set of attempts.
            Assert.Equal(SignInOutcome.LockedOut, await accounts.SignInAsync("FRANK", Password, "test"));
            // At minute 14 the failures are still inside the fifteen-minute window. This refused
            // attempt is itself recorded at minute 14.
            Server.Time.Advance(TimeSpan.FromMinutes(14));
            Assert.Equal(SignInOutcome.LockedOut, await accounts.SignInAsync("frank", Password, "test"));
            // The first failures leave the window; the attempts made while locked out count too.
            Server.Time.Advance(TimeSpan.FromMinutes(16));
            // The clock stands at minute 30: the five failures and the first two locked-out
            // attempts are 30 minutes old and the last one is 16, so none is left within the
            // fifteen minutes.
            Assert.Equal(SignInOutcome.SignedIn, await accounts.SignInAsync("frank", Password, "test"));
            // The callback has to return a value, and this one is not used.
            return 0;
        });
        // Five wrong passwords and three locked-out attempts make eight entries. The attempt spelt
        // FRANK is counted under 'frank' as well.
        Assert.Equal(OperatorAccounts.MaxFailures + 3, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM audit WHERE operator = 'frank' AND action = 'sign-in failed'"));
    }

    [Fact]
    public async Task A_manual_adjustment_goes_through_the_ledger_under_the_operator_and_is_audited_with_its_reason()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 300)).Code);
        // AdjustAsync answers null when the change is booked and otherwise the text of the
        // refusal.
        string? done = await WithConsoleAsync((actions, _) => actions.AdjustAsync("alice", userId, 1200, "Lost gems after the outage"));
        Assert.Null(done);
        Assert.Equal(1500m, await Api.BalanceAsync(userId));
        // The operator's name travels in the ledger's source, so an adjustment can be told from a
        // change sent by the player's app.
        Assert.Equal(1200m, Ledger.Amount(Server.Database, "SELECT delta FROM ledger WHERE user_id = @u AND source = 'operator:alice'", ("@u", userId)));
        Assert.Equal("gem=1500 (+1200); reason: Lost gems after the outage",
            Ledger.Text(Server.Database, "SELECT after FROM audit WHERE action = 'gem adjustment' AND target = @t", ("@t", "player " + userId)));

        // Refused: nothing booked, nothing audited.
        foreach (var (delta, reason, message) in new (decimal, string, string)[]
        {
            (-1501, "Too much", "cannot go below 0"),
            (10, "  ", "A reason is required"),
            (0, "Nothing", "whole number other than 0"),
            (2.5m, "Half", "whole number other than 0"),
            (10, "two\nlines", "one line"),
            (200_000, "Huge", "at most 100000"),
        })
        {
            // The balance is 1500 throughout the loop, so -1501 would leave -1 and is refused,
            // while -1500 at the end of the test is accepted.
            string? refused = await WithConsoleAsync((actions, _) => actions.AdjustAsync("alice", userId, delta, reason));
            Assert.Contains(message, refused, StringComparison.Ordinal);
        }
        Assert.Equal("There is no such player.", await WithConsoleAsync((actions, _) => actions.AdjustAsync("alice", "no-such-user", 5, "Typo")));
        // The SQL negates the sum, so the booked 300 + 1200 comes back as -1500. Any refused
        // amount that had been booked would shift it.
        Assert.Equal(-1500m, Ledger.Amount(Server.Database, "SELECT -SUM(CAST(delta AS NUMERIC)) FROM ledger WHERE user_id = @u", ("@u", userId)));
        Assert.Equal(1, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM audit WHERE action = 'gem adjustment'"));

        // Taking the balance to exactly 0 is allowed; the limit is below 0, not at it.
        Assert.Null(await WithConsoleAsync((actions, _) => actions.AdjustAsync("alice", userId, -1500, "Fraud")));
        Assert.Equal(0m, await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task The_audit_is_append_only_and_records_decisions_from_the_command_too()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 10000)).Code);
        // The withdrawal takes the 10000 gems just credited, the amount that the rejection later
        // reports as refunded.
        Assert.Equal(0, (await Api.PostAsync("h5/withdraw", userId, ("productId", 1), ("countryId", 1), ("phone", "+1 555 0100"), ("email", ""),
            ("requestId", Guid.NewGuid().ToString("N")))).Code);
        // Count returns the single number a query yields, so here it reads an id. The player is
        // new and has one withdrawal, hence one row.
        long id = Ledger.Count(Server.Database, "SELECT id FROM withdrawals WHERE user_id = @u", ("@u", userId));
        Assert.Equal(0, await OperatorCommand.RunAsync(["reject", id.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            new BackendOptions { Database = Server.Database }, TextWriter.Null, TextWriter.Null, Server.Time));
        var entry = await WithConsoleAsync((actions, _) => actions.AuditAsync());
        var decision = Assert.Single(entry, e => e.Target == "withdrawal " + id);
        // Nobody signs in to use the command, so its decisions are recorded under a fixed actor
        // instead of an operator's name.
        Assert.Equal(OperatorAccounts.CommandActor, decision.Operator);
        Assert.Equal(("withdrawal rejected", "pending", $"rejected; 10000 gem refunded to {userId}"), (decision.Action, decision.Before, decision.After));

        // The statements go straight to the database, past the service's own code, so it is the
        // database that must refuse them.
        foreach (string sql in new[] { "UPDATE audit SET after = 'nothing'", "DELETE FROM audit" })
        {
            Assert.ThrowsAny<System.Data.Common.DbException>(() => Ledger.Execute(Server.Database, sql));
        }
        // The entry is still there after both attempts.
        Assert.Equal("pending", Ledger.Text(Server.Database, "SELECT before FROM audit WHERE target = @t", ("@t", "withdrawal " + id)));
    }

    [Fact]
    public async Task Flags_set_by_an_operator_are_what_the_next_login_answers()
    {
        string userId = await Api.RegisterAsync();
        // One flag stays false among three that are true, so an answer that simply turned
        // everything on would be noticed.
        var flags = new PlayerFlags(InBlackList: true, IsBlock: true, IsWarn: false, IsCloseGlobalDraw: true);
        // Written through the second store and read by the running service, so the login must take
        // the flags from the database.
        Assert.True(await WithConsoleAsync((actions, _) => actions.SetFlagsAsync("alice", userId, flags)));
        var login = await Api.PostAsync("sign/user/login", userId);
        Assert.Equal(0, login.Code);
        Assert.Equal((true, true, false, true), (login.Data.GetProperty("inBlackList").GetBoolean(), login.Data.GetProperty("isBlock").GetBoolean(),
            login.Data.GetProperty("isWarn").GetBoolean(), login.Data.GetProperty("isCloseGlobalDraw").GetBoolean()));
        // A new player starts with the four flags off, and the audit keeps that earlier state
        // beside the new one.
        Assert.Equal("blacklist=false, ban=false, warning=false, drawoff=false",
            Ledger.Text(Server.Database, "SELECT before FROM audit WHERE action = 'player flags' AND target = @t", ("@t", "player " + userId)));
        // An unknown player is reported by false rather than by an exception.
        Assert.False(await WithConsoleAsync((actions, _) => actions.SetFlagsAsync("alice", "no-such-user", flags)));
    }
}
