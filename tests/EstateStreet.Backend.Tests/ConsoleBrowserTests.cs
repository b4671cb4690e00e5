/*
 * Drives the operator console through a real browser and checks each result against the database
 * and the game's own API; two smaller classes cover the metrics page and a console without
 * operators. `ConsoleServer` starts the service, adds the operators and launches one browser,
 * which the tests of `ConsoleBrowserTests` share along with the database. Each of them starts with
 * `PageAsync`, which skips the test when there is no browser and otherwise opens a separate
 * session, then usually signs in with `SignInAsync`. The other two classes need only HTTP and
 * start a server per test.
 */
using System.Net;
using EstateStreet.Backend.Admin;
using Microsoft.Playwright;
using SkiaSharp;

namespace EstateStreet.Backend.Tests;

/// <summary>
/// The service with its console on, two operators, and the system's chromium driven by Playwright (no browser of
/// Playwright's own: the executable is named, and without it the browser tests are skipped).
/// </summary>
public sealed class ConsoleServer : BackendServer, IAsyncLifetime
{
    /// <summary>
    /// Shared by both operators: it is fed to the `add` command as its input and typed into the
    /// sign-in form by the tests.
    /// </summary>
    public const string Password = "tower-bridge-42";
    /// <summary>
    /// Kept for the lockout test alone. The account stays locked in the shared database afterwards,
    /// so the remaining tests sign in as alice.
    /// </summary>
    public const string LockedName = "bob";

    /// <summary>The system's browser; ESTATE_CHROMIUM names another.</summary>
    public static string Chromium => Environment.GetEnvironmentVariable("ESTATE_CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    /// <summary>
    /// Decides both whether `InitializeAsync` launches a browser and whether `PageAsync` skips, so
    /// the two agree as long as the path and the file stay the same.
    /// </summary>
    public static bool HasBrowser => File.Exists(Chromium);

    /// <summary>Where the tests leave their screenshots.</summary>
    public static string Screenshots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Held only so that it can be disposed after the browser it launched.
    /// </summary>
    private IPlaywright? _playwright;

    /// <summary>
    /// Null when the executable is missing; reach it through `PageAsync`, which skips before using
    /// it.
    /// </summary>
    public IBrowser? Browser { get; private set; }

    /// <summary>
    /// Hides the base method instead of overriding it. Because the class lists `IAsyncLifetime`
    /// again, xUnit's call through the interface lands here; without that it could end in the base
    /// method, with no operators and no browser. The base runs first, since the operators go into
    /// the database it prepares.
    /// </summary>
    public new async Task InitializeAsync()
    {
        await base.InitializeAsync();
        foreach (string name in new[] { "alice", LockedName })
        {
            // Runs the real command in-process against the server's database and clock, and must
            // exit with 0, so a failed setup shows here and not as a puzzling sign-in failure
            // later.
            Assert.Equal(0, await OperatorsCommand.RunAsync(["add", name], new BackendOptions { Database = Database }, new StringReader(Password), TextWriter.Null,
                TextWriter.Null, Time));
        }
        if (HasBrowser)
        {
            _playwright = await Playwright.CreateAsync();
            Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = Chromium,
                Headless = true,
                Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
            });
        }
    }

    /// <summary>
    /// Undoes the setup in reverse: the browser, then the driver that controls it, then the
    /// service. The null checks cover a run without a browser, where only the base has something to
    /// stop.
    /// </summary>
    public new async Task DisposeAsync()
    {
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }
        _playwright?.Dispose();
        await base.DisposeAsync();
    }

    /// <summary>
    /// The console has to be switched on for /admin to answer at all. The limits leave room for the
    /// 25000 gems granted to one player in a day and for that player's two withdrawals.
    /// </summary>
    protected override void Configure(BackendOptions settings)
    {
        settings.AdminConsole = true;
        settings.DailyGemLimit = 10_000_000;
        settings.DailyWithdrawalLimit = 100;
    }
}

/// <summary>The operator console in a real browser: sign-in, decisions, flags, uploads, and what is refused.</summary>
public sealed class ConsoleBrowserTests(ConsoleServer server) : BackendTest<ConsoleServer>(server)
{
    private string Base => Server.Backend.BaseUrl;

    /// <summary>
    /// `Skip.IfNot` reports a skip by throwing, which only `[SkippableFact]` understands; under a
    /// plain `[Fact]` it would count as a failure. The new context has its own cookies, so no test
    /// inherits another's sign-in, and its base URL lets tests navigate by path.
    /// </summary>
    private async Task<IPage> PageAsync()
    {
        Skip.IfNot(ConsoleServer.HasBrowser, $"no browser at {ConsoleServer.Chromium}");
        var context = await Server.Browser!.NewContextAsync(new BrowserNewContextOptions { BaseURL = Base, ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        return await context.NewPageAsync();
    }

    /// <summary>
    /// Asserts nothing about the outcome, because it is used for refused sign-ins too; the caller
    /// checks where the page ended up.
    /// </summary>
    private static async Task SignInAsync(IPage page, string name, string password)
    {
        await page.GotoAsync("/admin/login");
        await page.FillAsync("input[name=Name]", name);
        await page.FillAsync("input[name=Password]", password);
        await page.ClickAsync("button[type=submit]");
    }

    /// <summary>
    /// Takes the name without extension. A file left by an earlier run is overwritten.
    /// </summary>
    private async Task ScreenshotAsync(IPage page, string name)
    {
        Directory.CreateDirectory(ConsoleServer.Screenshots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ConsoleServer.Screenshots, name + ".png"), FullPage = true });
    }

    /// <summary>
    /// Drops the query, so a redirect to the sign-in page compares equal whatever parameters it
    /// carries.
    /// </summary>
    private static string PathOf(IPage page) => new Uri(page.Url).AbsolutePath;

    /// <summary>
    /// The gems are granted through the game's API and not written into the table, so the ledger
    /// gets its row too and the balance check after each test holds.
    /// </summary>
    private async Task<string> PlayerWithAsync(decimal gems)
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, gems)).Code);
        return userId;
    }

    /// <summary>
    /// Each call sends a fresh `requestId`, so two withdrawals are never the same request. The id
    /// returned is the player's highest, which is the new one only while withdrawals for a player
    /// are made one after another.
    /// </summary>
    private async Task<long> WithdrawAsync(string userId, string phone)
    {
        Assert.Equal(0, (await Api.PostAsync("h5/withdraw", userId, ("productId", 1), ("countryId", 1), ("phone", phone), ("email", "payout@example.com"),
            ("requestId", Guid.NewGuid().ToString("N")))).Code);
        return Ledger.Count(Server.Database, "SELECT MAX(id) FROM withdrawals WHERE user_id = @u", ("@u", userId));
    }

    /// <summary>
    /// Adds up the ledger independently of the stored balance, so a test can compare it with what
    /// the API reports.
    /// </summary>
    private decimal LedgerSum(string userId) =>
        Ledger.Amount(Server.Database, "SELECT SUM(CAST(delta AS NUMERIC)) FROM ledger WHERE user_id = @u AND data_key = 'gem'", ("@u", userId));

    [SkippableFact]
    public async Task Every_console_page_is_out_of_reach_when_signed_out()
    {
        var page = await PageAsync();
        string userId = await PlayerWithAsync(10);
        foreach (string path in new[]
        {
            "/admin", "/admin/withdrawals", "/admin/withdrawals?status=pending", "/admin/players", "/admin/players/" + userId, "/admin/catalog", "/admin/audit",
            "/admin/logout", "/admin/chart.svg",
        })
        {
            // The browser follows redirects, so the path checked next is where the chain ended.
            // That covers the logout address and the chart picture as well as the pages.
            await page.GotoAsync(path);
            Assert.Equal("/admin/login", PathOf(page));
            Assert.Equal("Sign in", await page.InnerTextAsync("h1"));
            // Nothing of the console but the form: no menu, no tables, no chart.
            Assert.Equal(0, await page.Locator("header, table, img").CountAsync());
        }
        // A form sent without a session goes to the sign-in too, and changes nothing.
        var form = page.Context.APIRequest.CreateFormData();
        form.Set("isBlock", "true");
        // Redirects are not followed, so the 302 itself can be checked; otherwise the sign-in
        // page's own 200 would be all there is to see.
        var answer = await page.Context.APIRequest.PostAsync($"{Base}/admin/players/{userId}/flags", new APIRequestContextOptions { Form = form, MaxRedirects = 0 });
        Assert.Equal(302, answer.Status);
        Assert.StartsWith("/admin/login", answer.Headers["location"], StringComparison.Ordinal);
        // The row is read directly: a redirect alone would not show that the flag was left unset.
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users WHERE id = @u AND is_block", ("@u", userId)));
    }

    [SkippableFact]
    public async Task A_wrong_password_is_refused_and_the_fifth_failure_locks_the_name_out()
    {
        var page = await PageAsync();
        // Every failure up to and including the last allowed one still gets the ordinary message;
        // the lock shows only at the next attempt. With a limit of five, i runs from 0 to 4 and
        // the sixth sign-in is the first to be turned away.
        for (int i = 0; i < OperatorAccounts.MaxFailures; i++)
        {
            await SignInAsync(page, ConsoleServer.LockedName, "not-the-password-" + i);
            Assert.Equal("/admin/login", PathOf(page));
            Assert.Equal("The name or the password is wrong.", await page.InnerTextAsync("p.error"));
        }
        // The right password is used on purpose: being refused now can only come from the lock on
        // the name.
        await SignInAsync(page, ConsoleServer.LockedName, ConsoleServer.Password);
        Assert.Equal("/admin/login", PathOf(page));
        Assert.Equal("Too many failed sign-ins for this name: try again later.", await page.InnerTextAsync("p.error"));
        // Neither the failures nor the locked attempt may leave a session cookie, and opening
        // /admin afterwards confirms it.
        Assert.DoesNotContain(await page.Context.CookiesAsync(), c => c.Name == "estate_operator");
        await page.GotoAsync("/admin");
        Assert.Equal("/admin/login", PathOf(page));

        // Another name is not locked out by them.
        await SignInAsync(page, "alice", ConsoleServer.Password);
        Assert.Equal("/admin", PathOf(page));
        var cookie = Assert.Single(await page.Context.CookiesAsync(), c => c.Name == "estate_operator");
        // `HttpOnly` keeps the cookie from page scripts, and `Strict` keeps the browser from
        // sending it with requests started by another site.
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
    }

    [SkippableFact]
    public async Task An_operator_approves_one_withdrawal_and_rejects_another_which_is_refunded_once()
    {
        var page = await PageAsync();
        // Product 1 costs 10000 gems here, so two withdrawals take 25000 down to 5000, and
        // refunding one brings it to 15000.
        string userId = await PlayerWithAsync(25000);
        long first = await WithdrawAsync(userId, "+1 555 0101");
        long second = await WithdrawAsync(userId, "+1 555 0102");
        Assert.Equal(5000m, await Api.BalanceAsync(userId));

        await SignInAsync(page, "alice", ConsoleServer.Password);
        Assert.Equal("/admin", PathOf(page));
        Assert.Contains("Withdrawals pending", await page.InnerTextAsync(".cards"), StringComparison.Ordinal);
        // The chart is a picture the service draws: it must arrive and decode (waited for, not timed).
        await page.WaitForFunctionAsync("() => { const i = document.querySelector('.chart img'); return i.complete && i.naturalWidth > 0; }");
        await ScreenshotAsync(page, "dashboard");

        await page.ClickAsync("header nav >> text=Withdrawals");
        Assert.Contains("+1 555 0102", await page.ContentAsync(), StringComparison.Ordinal);
        await ScreenshotAsync(page, "withdrawals");
        // A second tab still showing both as pending, as an operator who left one open would have.
        var stale = await page.Context.NewPageAsync();
        // Opened in the same context, so it shares the coming operator's session, and loaded
        // before either decision, while the buttons for both withdrawals are still on the page.
        await stale.GotoAsync("/admin/withdrawals?status=pending");

        // The form's action carries the withdrawal id, which ties the click to one row however the
        // list is sorted.
        await page.ClickAsync($"form[action='/admin/withdrawals/{first}'] button[value=approve]");
        Assert.Equal($"Withdrawal {first}: The withdrawal was approved.", await page.InnerTextAsync("p.notice"));
        await page.ClickAsync($"form[action='/admin/withdrawals/{second}'] button[value=reject]");
        Assert.Equal($"Withdrawal {second}: The withdrawal was rejected and its cost refunded to the player.", await page.InnerTextAsync("p.notice"));
        // Only the rejection returns gems: 5000 + 10000. Approving leaves the balance alone, since
        // the cost was taken when the withdrawal was requested.
        Assert.Equal(15000m, await Api.BalanceAsync(userId));

        // Posts the outdated form for a withdrawal already rejected. A second refund would raise
        // the balance to 25000, so it is checked again along with the ledger and the number of
        // refund rows.
        await stale.ClickAsync($"form[action='/admin/withdrawals/{second}'] button[value=reject]");
        Assert.Equal($"Withdrawal {second}: That withdrawal had already been decided; nothing changed.", await stale.InnerTextAsync("p.notice"));
        Assert.Equal(15000m, await Api.BalanceAsync(userId));
        Assert.Equal(15000m, LedgerSum(userId));
        Assert.Equal(1, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM ledger WHERE user_id = @u AND source = 'withdraw_refund'", ("@u", userId)));
        Assert.Equal(("approved", "rejected"), (
            Ledger.Text(Server.Database, "SELECT status FROM withdrawals WHERE id = @i", ("@i", first)),
            Ledger.Text(Server.Database, "SELECT status FROM withdrawals WHERE id = @i", ("@i", second))));
        // Three decisions were sent but two took effect, and only those two may appear in the
        // audit.
        Assert.Equal(2, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM audit WHERE operator = 'alice' AND action LIKE 'withdrawal %' AND target IN (@a, @b)",
            ("@a", "withdrawal " + first), ("@b", "withdrawal " + second)));
    }

    [SkippableFact]
    public async Task A_ban_set_on_the_player_page_is_what_the_players_next_login_answers()
    {
        var page = await PageAsync();
        string userId = await PlayerWithAsync(700);
        string code = Ledger.Text(Server.Database, "SELECT invite_code FROM users WHERE id = @u", ("@u", userId))!;
        await SignInAsync(page, "alice", ConsoleServer.Password);
        await page.GotoAsync("/admin/players");
        // An invite code identifies one player, and the search is expected to go straight to that
        // player's page, not to a list.
        await page.FillAsync("input[name=q]", code);
        await page.ClickAsync("form[action='/admin/players'] button");
        Assert.Equal("/admin/players/" + userId, PathOf(page));

        await page.FillAsync("input[name=amount]", "250");
        await page.FillAsync("input[name=reason]", "Goodwill after the outage");
        await page.ClickAsync("text=Book adjustment");
        Assert.Equal("The adjustment was booked in the ledger.", await page.InnerTextAsync("p.notice"));
        // 700 + 250. The ledger table below must name the operator as the source of the booking.
        Assert.Equal("950", await page.InnerTextAsync("#balance-gem"));
        Assert.Contains("operator:alice", await page.InnerTextAsync("table"), StringComparison.Ordinal);
        // An adjustment below 0 is refused on its form.
        await page.FillAsync("input[name=amount]", "-5000");
        await page.FillAsync("input[name=reason]", "Too much");
        await page.ClickAsync("text=Book adjustment");
        // 950 - 5000 would be -4050. The error has to appear inside the adjustment form, and the
        // balance read through the API must still be 950.
        Assert.Equal("The player has 950 gems; the balance cannot go below 0.", await page.InnerTextAsync("form[action$='/adjust'] p.error"));
        Assert.Equal(950m, await Api.BalanceAsync(userId));

        await page.CheckAsync("input[name=isBlock]");
        await page.ClickAsync("text=Save flags");
        Assert.Equal("The player's flags were saved.", await page.InnerTextAsync("p.notice"));
        // Read after the save was confirmed, so the box shows the flag as the page now renders it.
        Assert.True(await page.IsCheckedAsync("input[name=isBlock]"));
        await ScreenshotAsync(page, "player");

        var login = await Api.PostAsync("sign/user/login", userId);
        // A banned player's login still succeeds; the ban is told by `isBlock`. Only that box was
        // ticked, so `isWarn` must stay false.
        Assert.Equal(0, login.Code);
        Assert.True(login.Data.GetProperty("isBlock").GetBoolean());
        Assert.False(login.Data.GetProperty("isWarn").GetBoolean());
        // The ban also stops balance changes: the 10 gems are refused and the ledger keeps its
        // 950.
        Assert.NotEqual(0, (await Api.ChangeAsync(userId, 10)).Code);
        Assert.Equal(950m, LedgerSum(userId));
    }

    [SkippableFact]
    public async Task A_promotion_picture_uploaded_on_the_catalog_is_served_and_a_file_that_is_no_picture_is_refused()
    {
        var page = await PageAsync();
        string folder = Path.Combine(Path.GetTempPath(), "estate-console-upload-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string picture = Path.Combine(folder, "banner.png");
        // A small picture of one colour, whose width and colour identify it again once served. PNG
        // is lossless, so the pixel can be compared exactly.
        using (var bitmap = new SKBitmap(64, 48))
        {
            bitmap.Erase(new SKColor(200, 40, 40));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            await File.WriteAllBytesAsync(picture, data.ToArray());
        }
        // Has a picture's extension but plain text inside, so a refusal must come from looking at
        // the content.
        string fake = Path.Combine(folder, "fake.png");
        await File.WriteAllTextAsync(fake, "this is not a picture");
        long promotions = Ledger.Count(Server.Database, "SELECT COUNT(*) FROM promotions");

        await SignInAsync(page, "alice", ConsoleServer.Password);
        await page.GotoAsync("/admin/catalog");
        await page.FillAsync("input[form=promotions-new][name=url]", "https://games.example/lighthouse");
        await page.SetInputFilesAsync("input[form=promotions-new][name=picture]", fake);
        await page.ClickAsync("button[form=promotions-new]");
        Assert.Equal("The picture must be a PNG or JPEG image.", await page.InnerTextAsync("p.error"));
        Assert.Equal(promotions, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM promotions"));

        string large = Path.Combine(folder, "large.png");
        // One byte over the limit. The zeros are no picture either, so the message expected below
        // shows that size is judged before content.
        await File.WriteAllBytesAsync(large, new byte[CatalogForms.MaxPictureBytes + 1]);
        await page.FillAsync("input[form=promotions-new][name=url]", "https://games.example/lighthouse");
        await page.SetInputFilesAsync("input[form=promotions-new][name=picture]", large);
        await page.ClickAsync("button[form=promotions-new]");
        Assert.Equal("The picture is larger than 1 MB.", await page.InnerTextAsync("p.error"));
        // Other forms: a bad field is named beside its table, and nothing is added.
        await page.FillAsync("input[form=products-new][name=id]", "9");
        await page.FillAsync("input[form=products-new][name=name]", "PayPal $50");
        await page.FillAsync("input[form=products-new][name=img]", "products/paypal-5.png");
        await page.FillAsync("input[form=products-new][name=cost]", "-5");
        await page.ClickAsync("button[form=products-new]");
        // The selector accepts the error only directly after the products heading. The other
        // fields are filled with plausible values, leaving the cost of -5 as the one at fault.
        Assert.Equal("Cost must be a whole number from 1 to 1000000000.", await page.InnerTextAsync("h2#products + p.error"));
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM products WHERE id = 9"));
        Assert.Equal(promotions, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM promotions"));

        await page.FillAsync("input[form=promotions-new][name=url]", "https://games.example/lighthouse");
        await page.SetInputFilesAsync("input[form=promotions-new][name=picture]", picture);
        await page.ClickAsync("button[form=promotions-new]");
        Assert.Equal("The catalog was saved.", await page.InnerTextAsync("p.notice"));
        await ScreenshotAsync(page, "catalog");
        // The refused uploads used the same address, but they added no row, so this finds just the
        // one now saved.
        string icon = Ledger.Text(Server.Database, "SELECT icon FROM promotions WHERE url = 'https://games.example/lighthouse'")!;
        // The database holds a path relative to the media folder; pages and links put `/media/` in
        // front of it.
        Assert.StartsWith("promo/upload-", icon, StringComparison.Ordinal);
        // Waits until the browser has decoded the picture on the catalog page: a width of 64 is
        // that of the bitmap drawn above.
        await page.WaitForFunctionAsync($"() => [...document.images].some(i => i.getAttribute('src') === '/media/{icon}' && i.complete && i.naturalWidth === 64)");

        // A client without the operator's cookie, because players' devices must be able to fetch
        // the picture too.
        using var http = new HttpClient();
        using var served = await http.GetAsync($"{Base}/media/{icon}");
        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        Assert.Equal("image/png", served.Content.Headers.ContentType?.MediaType);
        using var decoded = SKBitmap.Decode(await served.Content.ReadAsByteArrayAsync());
        Assert.Equal((64, 48, new SKColor(200, 40, 40)), (decoded.Width, decoded.Height, decoded.GetPixel(10, 10)));
        // The game's promotion list hands it out too.
        var push = await Api.PostAsync("new/mutualPush", await Api.RegisterAsync(), ("position", "main"));
        // Only the address and the picture were filled in, so the new promotion is expected at the
        // `main` position without choosing one.
        Assert.Contains("/media/" + icon, push.Data.ToString(), StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public async Task A_form_posted_without_its_antiforgery_token_is_refused()
    {
        var page = await PageAsync();
        string userId = await PlayerWithAsync(10);
        await SignInAsync(page, "alice", ConsoleServer.Password);
        await page.GotoAsync("/admin/players/" + userId);
        // Read from the rendered form, because the token belongs to this session and cannot be
        // made up by the test.
        string token = await page.InputValueAsync("form[action$='/flags'] input[name=__RequestVerificationToken]");

        // `page.Context.APIRequest` shares the page's cookies, so this post is signed in and lacks
        // nothing but the token. The expected answer is therefore 400, not the redirect a
        // signed-out caller gets.
        var form = page.Context.APIRequest.CreateFormData();
        form.Set("isWarn", "true");
        var refused = await page.Context.APIRequest.PostAsync($"{Base}/admin/players/{userId}/flags", new APIRequestContextOptions { Form = form, MaxRedirects = 0 });
        Assert.Equal(400, refused.Status);
        Assert.Contains("This form was not sent from a page of this console", await refused.TextAsync(), StringComparison.Ordinal);
        Assert.Equal(0, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users WHERE id = @u AND is_warn", ("@u", userId)));

        // The same post with the page's token goes through: the refusal was the token's.
        form.Set("__RequestVerificationToken", token);
        var accepted = await page.Context.APIRequest.PostAsync($"{Base}/admin/players/{userId}/flags", new APIRequestContextOptions { Form = form, MaxRedirects = 0 });
        Assert.Equal(302, accepted.Status);
        // The flag is set once the token is present, while the count was 0 after the refused post.
        Assert.Equal(1, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM users WHERE id = @u AND is_warn", ("@u", userId)));
    }
}

/// <summary>/metrics: the service's own counters in the Prometheus text format, to a loopback caller.</summary>
public sealed class MetricsTests : IAsyncLifetime
{
    /// <summary>
    /// Created by the test class itself and not as a shared fixture, so each test gets its own
    /// server, started and stopped by the two methods below.
    /// </summary>
    private readonly MetricsServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task Metrics_count_requests_by_endpoint_and_result_code_and_the_store_s_commits()
    {
        string userId = await _server.Client.RegisterAsync();
        Assert.Equal(0, (await _server.Client.ChangeAsync(userId, 5)).Code);
        // Taking 50 from a balance of 5 is refused, which supplies the non-zero result code looked
        // for in the metrics.
        Assert.NotEqual(0, (await _server.Client.ChangeAsync(userId, -50)).Code);
        using var http = new HttpClient { BaseAddress = new Uri(_server.Backend.BaseUrl) };
        using var answer = await http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        string text = await answer.Content.ReadAsStringAsync();
        Assert.Contains("estate_requests_seconds_count{endpoint=\"/api/extApi/sign/user/data/change\",result=\"code 0\"}", text, StringComparison.Ordinal);
        // The refusal's exact code does not matter, only that it is not 0 and was counted at least
        // once. The braces are escaped because they are special in a regular expression.
        Assert.Matches("estate_requests_seconds_count\\{endpoint=\"/api/extApi/sign/user/data/change\",result=\"code [1-9][0-9]*\"\\} [1-9]", text);
        Assert.Matches("estate_store_commit_seconds_count [1-9]", text);
        // The calls above were awaited, so no write should still be queued when the metrics are
        // read.
        Assert.Contains("estate_store_queue_depth 0", text, StringComparison.Ordinal);
        // The label set is left open at the end, so labels after `method` do not break the check.
        Assert.Contains("http_request_duration_seconds_count{code=\"200\",method=\"POST\"", text, StringComparison.Ordinal);
    }

    private sealed class MetricsServer : BackendServer
    {
        protected override void Configure(BackendOptions settings) => settings.Metrics = true;
    }
}

/// <summary>The console with no operator yet: nothing under /admin exists until one is added.</summary>
public sealed class ConsoleWithoutOperatorTests : IAsyncLifetime
{
    private readonly ConsoleServerWithoutOperators _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task Every_console_path_answers_404_until_an_operator_is_enabled()
    {
        // Redirects are not followed, so the answer of /admin itself can be told apart from that
        // of the sign-in page it leads to.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(_server.Backend.BaseUrl) };
        foreach (string path in new[] { "/admin", "/admin/login", "/admin/console.css", "/admin/withdrawals", "/admin/players/x" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        }
        var settings = new BackendOptions { Database = _server.Database };
        // Adds the operator to the database of the running server. The sign-in page must then
        // answer at once, without a restart.
        Assert.Equal(0, await OperatorsCommand.RunAsync(["add", "gina"], settings, new StringReader("long-enough-password"), TextWriter.Null, TextWriter.Null));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/admin/login")).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await http.GetAsync("/admin")).StatusCode);
        // Disabling needs no password, hence the empty input. With the only operator disabled the
        // console is gone again, so what counts is an enabled operator, not merely an existing
        // one.
        Assert.Equal(0, await OperatorsCommand.RunAsync(["disable", "gina"], settings, TextReader.Null, TextWriter.Null, TextWriter.Null));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/admin/login")).StatusCode);
    }

    private sealed class ConsoleServerWithoutOperators : BackendServer
    {
        /// <summary>
        /// The console is switched on, so the 404 answers come from the lack of operators and not
        /// from the setting.
        /// </summary>
        protected override void Configure(BackendOptions settings) => settings.AdminConsole = true;
    }
}
