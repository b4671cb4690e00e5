/*
 * Plays a game against a started service and checks both sides of each exchange: what the screens
 * show, and what the service received and stored. A test starts an OnlineService, gets a logged-in
 * game with a known balance from Street, and finds its screens through Screens. Answers reach the
 * screens while the game's loop runs, so after an action the tests call game.RunUntil with a
 * condition before they assert. Bodies reads the requests that the relay recorded, Scalar and Ids
 * query the service's database directly, and withdrawals are decided through OperatorCommand as an
 * operator would.
 */
using System.Globalization;
using System.Text.Json;
using EstateStreet.Backend;
using EstateStreet.BackendClient.Tests;
using EstateStreet.Cashout;
using EstateStreet.Engine;
using EstateStreet.Scenes;
using EstateStreet.UI;
using KavaSDK;
using Microsoft.Data.Sqlite;

namespace EstateStreet.EndToEnd.Tests;

/// <summary>The cash-out, exchange, withdrawals and invitation screens of the headless game against the real service.</summary>
public class CashoutTests
{
    private const string WithdrawPath = LosingRelay.WithdrawPath;
    private const string InvitePath = "/api/extApi/h5/invite";
    /// <summary>
    /// The price in gems of the products used here. The starting balances are built from it: Cost -
    /// 1 falls one gem short, and 3 * Cost pays for exactly three withdrawals.
    /// </summary>
    private const int Cost = 10_000;

    [Fact]
    public async Task A_redeem_is_sent_once_per_tap_applied_once_when_its_answer_is_lost_and_a_rejection_shows_refunded()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = Street(service, gems: 25_000);
        var screens = Screens(game);
        var exchange = OpenForm(game, screens);

        // The countries, with the first one chosen and remembered.
        game.RunUntil(() => exchange.Countries!.Options.Count == 10 && exchange.countryId > 0, "the country list");
        Assert.Equal(exchange.Countrie[0].id, exchange.countryId);
        Assert.Equal(exchange.Countrie[0].name, game.Settings.GetString(Exchange.CountryKey));
        Assert.All(exchange.Countries!.Options, o => Assert.NotNull(o.Image));

        exchange.phone!.Text = "+1 555-010 0199";
        exchange.email!.Text = "payout@example.com";
        // The relay drops one answer after the request has got through, so the game cannot know
        // that the withdrawal was made and has to send it again.
        service.Relay.LoseAnswers(WithdrawPath, 1);
        exchange.RedeemButton!.OnClick.Invoke();
        // This second tap falls while the first request is in flight and must add nothing;
        // otherwise a second request id would show up below.
        exchange.RedeemButton.OnClick.Invoke();
        Assert.False(exchange.RedeemButton.Interactable);
        game.RunUntil(() => !exchange.InFlight, "the withdrawal's answer");

        var sent = Bodies(service, WithdrawPath);
        // Two bodies are the first attempt and its repeat after the lost answer. The shared
        // requestId is what lets the service treat them as one, hence the single row in
        // withdrawals further down.
        Assert.Equal(2, sent.Count);
        Assert.Single(sent.Select(b => b.GetProperty("requestId").GetString()).Distinct());
        Assert.Equal("+15550100199", sent[0].GetProperty("phone").GetString());
        Assert.Equal(Exchange.DoneText, LastToast(game));
        Assert.False(exchange.Window!.ActiveSelf);
        Assert.True(screens.CashWindow!.ActiveSelf);
        Assert.Equal(1, Scalar(service, "SELECT COUNT(*) FROM withdrawals"));
        // 25,000 less one withdrawal of 10,000. The label follows the service's answer, so it is
        // waited for and not read at once.
        game.RunUntil(() => GemsShown(screens) == "15000", "the lowered balance");

        screens.OpenWithdrawals();
        game.RunUntil(() => screens.Withdrawals!.Items.Count == 1, "the player's list");
        var item = screens.Withdrawals!.Items[0];
        Assert.Equal(("PayPal $1", Cost, "pending"), (item.productName, item.cost, item.status));

        Assert.Equal(0, await OperatorCommand.RunAsync(["reject", item.id.ToString(CultureInfo.InvariantCulture)], new BackendOptions { Database = service.DatabasePath }, TextWriter.Null, TextWriter.Null, service.Clock));
        // The list on screen still holds the pending item; opening it again fetches the new
        // status.
        screens.OpenWithdrawals();
        game.RunUntil(() => screens.Withdrawals!.Items is [{ status: "rejected" }], "the rejection in the list");
        Assert.Equal("Refunded", WithdrawalList.State("rejected").Caption);
        // The rejection gives back the full 10,000, so the balance is where it began.
        Assert.Equal(25_000, Balance(game));
    }

    [Fact]
    public async Task Products_are_listed_with_their_pictures_and_one_beyond_the_balance_is_refused_before_anything_is_sent()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = Street(service, gems: Cost - 1);
        var screens = Screens(game);
        screens.OpenCash();
        var cash = screens.Cash!;
        // The pictures arrive separately from the product data, so active buttons alone would not
        // show that the icons have loaded.
        game.RunUntil(() => cash.Button1!.GameObject.ActiveSelf && Icon(cash.Button0!).Enabled && Icon(cash.Button1).Enabled, "two products with pictures");
        Assert.Equal(("PayPal $1", "Amazon Gift Card $1"), (cash.Product0.name, cash.Product1.name));
        Assert.Equal("PayPal $1", cash.Button0!.GameObject.Find("Name")!.GetComponent<Text>()!.Content);

        cash.Button0.OnClick.Invoke();
        game.RunUntil(() => LastToast(game) == Cash.NotEnoughText, "the refusal");
        Assert.False(screens.Exchange!.Window!.ActiveSelf);
        // The game's own balance check must refuse first; a recorded body would mean that the
        // service had been asked.
        Assert.Empty(Bodies(service, WithdrawPath));
    }

    /// <summary>
    /// A null error means that the field's label must stay blank. Both fields are checked in one
    /// go, as the last row shows with two errors. A plus sign is accepted in front but not inside,
    /// and \"+1 555 010 0199 00001\" has 16 digits, one too many, while \"12345\" has too few.
    /// </summary>
    public static readonly (string Phone, string Email, string? PhoneError, string? EmailError)[] FormCases =
    [
        ("", "player@example.com", ExchangeInput.PhoneMissing, null),
        ("555 CALL ME", "player@example.com", ExchangeInput.PhoneNotDigits, null),
        ("+1 555 010 0199 00001", "player@example.com", ExchangeInput.PhoneLength, null),
        ("12345", "player@example.com", ExchangeInput.PhoneLength, null),
        ("+1 555 010 0199", "player@example", null, ExchangeInput.EmailInvalid),
        ("+1 555 010 0199", "two@@example.com", null, ExchangeInput.EmailInvalid),
        ("+1 555 010 0199", "", null, ExchangeInput.EmailMissing),
        ("12+34567", "bad", ExchangeInput.PhoneNotDigits, ExchangeInput.EmailInvalid),
    ];

    [Fact]
    public async Task The_form_names_each_mistake_under_its_field_and_sends_nothing_and_no_country_gets_the_services_message()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = Street(service, gems: 2 * Cost);
        var screens = Screens(game);
        var exchange = OpenForm(game, screens);
        // A country has to be set before the cases run, so that the phone and email are the sole
        // cause of what the form reports.
        game.RunUntil(() => exchange.countryId > 0, "a chosen country");
        foreach (var (phone, email, phoneError, emailError) in FormCases)
        {
            exchange.phone!.Text = phone;
            exchange.email!.Text = email;
            exchange.RedeemButton!.OnClick.Invoke();
            // Half a second of game time gives a wrongly sent request the chance to leave, so the
            // empty list after the loop means something.
            game.Host.RunFor(0.5);
            Assert.True((phoneError ?? "", emailError ?? "") == (exchange.PhoneError!.Content, exchange.EmailError!.Content), $"\"{phone}\" / \"{email}\": {exchange.PhoneError.Content} / {exchange.EmailError.Content}");
            Assert.False(exchange.InFlight);
        }

        Assert.Empty(Bodies(service, WithdrawPath));

        // Redeemed before the country list arrived: no country is chosen, and the service says so.
        exchange.Close();
        // Initialize and Redeem are called with no frame run between them, so the country list
        // cannot arrive and countryId stays -1.
        exchange.Initialize(screens.Cash!.Product0);
        Assert.Equal(-1, exchange.countryId);
        // Fifteen digits are the most a phone may have; the spaces and dashes are not sent.
        exchange.phone!.Text = "+1 555-010-0199-0000";
        exchange.email!.Text = "";
        exchange.Redeem();
        game.RunUntil(() => !exchange.InFlight, "the service's answer");
        // Single also proves that none of the form cases above sent anything, since the relay's
        // record covers the whole test.
        var sent = Bodies(service, WithdrawPath).Single();
        Assert.Equal((-1, "+155501001990000"), (sent.GetProperty("countryId").GetInt32(), sent.GetProperty("phone").GetString()));
        // The refusal comes from the service and belongs to no one field, so it goes to the form's
        // own label and the phone's label stays blank.
        Assert.Equal("Please choose your country.", exchange.FormError!.Content);
        Assert.Equal("", exchange.PhoneError!.Content);
        Assert.Equal(2 * Cost, Balance(game));
    }

    [Fact]
    public async Task The_ticker_tells_only_approved_withdrawals_with_their_product_and_time_and_hides_with_none()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = Street(service, gems: 3 * Cost);
        var screens = Screens(game);
        screens.OpenCash();
        var ticker = screens.CashWindow!.GetComponentInChildren<MessageManager>()!;

        // None approved: the banner never shows.
        game.Host.RunFor(MessageManager.Interval * 2 + 1);
        // Two whole intervals and a second have passed, so a banner would have been due by now if
        // there were anything to tell.
        Assert.Equal(0, ticker.Shown);
        Assert.False(ticker.Message!.GameObject.ActiveSelf);

        // Rejected, approved, and left pending.
        foreach (var product in new[] { 1, 2, 1 })
        {
            Assert.Equal(0, Withdraw(game, product));
        }

        // Ids come back in the order of the withdrawals: ids[0] is product 1, ids[1] product 2 and
        // ids[2] product 1. Approving ids[1] alone means that a banner naming product 1 gives away
        // a rejected or pending one.
        var ids = Ids(service);
        Assert.Equal(0, await DecideAsync(service, "approve", ids[1]));
        Assert.Equal(0, await DecideAsync(service, "reject", ids[0]));
        // The expected time is read from the stored row, because the moment of decision is set
        // when the command runs.
        var approvedAt = DateTimeOffset.FromUnixTimeMilliseconds(Scalar(service, $"SELECT decided_at_ms FROM withdrawals WHERE id = {ids[1]}")).UtcDateTime;

        // Opening the screen again makes the ticker load its recent approvals anew; the earlier
        // load had found none.
        screens.OpenCash();
        game.RunUntil(() => ticker.Recent.Count == 1, "the approvals");
        var seen = new List<string>();
        // With one approval to tell, the ticker has to repeat it, so three rounds must give the
        // same text three times.
        for (int i = 0; i < 3; i++)
        {
            // The count is taken before the wait, so the condition needs a new banner and cannot
            // be met by the previous one.
            var before = ticker.Shown;
            game.RunUntil(() => ticker.Shown > before && ticker.Message.GameObject.ActiveSelf, "a banner");
            seen.Add(ticker.detail!.Content);
            // The pattern allows a masked name at one of six mail domains. Withdraw uses an
            // address at example.com, so the real one could not match.
            Assert.Matches(@"^[A-Za-z]{2}\*{3,5}[A-Za-z]@(gmail\.com|yahoo\.com|outlook\.com|hotmail\.com|aol\.com|icloud\.com) cashed out$", ticker.email!.Content);
            // The extra 0.1 second carries the game just past the banner's pop and hold times,
            // when it must be hidden again.
            game.Host.RunFor(MessageManager.PopSeconds + MessageManager.HoldSeconds + 0.1);
            Assert.False(ticker.Message.GameObject.ActiveSelf);
        }

        var expected = "Amazon Gift Card $1 · " + approvedAt.ToString("MMM d, HH:mm", CultureInfo.InvariantCulture) + " UTC";
        Assert.All(seen, s => Assert.Equal(expected, s));
    }

    [Fact]
    public async Task An_inviters_code_is_taken_once_a_second_entry_gets_the_services_message_and_ones_own_code_is_refused_at_home()
    {
        await using var service = await OnlineService.StartAsync();
        string inviterCode;
        // The inviter's game is closed before the second one starts; the code it showed is all
        // that is carried over.
        using (var inviter = Street(service, gems: 0))
        {
            var invite = OpenInvite(inviter);
            inviterCode = invite.inviteCode!.Content;
        }

        using var game = Street(service, gems: 0);
        var screen = OpenInvite(game);
        Assert.True(screen.Receive!.ActiveSelf);
        Assert.Equal("Get <size=45>50</size> Gem for each successful invitaion", screen.invitePs!.Content);
        Assert.Equal("Input rerral code to get 20 Gem", screen.fillPs!.Content);
        var interstitials = 0;
        // Replaces the advert with a counter, so the test can tell that an accepted code shows one
        // and a refused code shows none.
        screen.ShowInterstitial = () => interstitials++;

        // An empty text and the player's own code are both refused in the game, which is why no
        // invite request may have been recorded afterwards.
        foreach (var typed in new[] { "", screen.inviteCode!.Content })
        {
            screen.inputField!.Text = typed;
            screen.GetReceive();
            Assert.Equal(Invite.WrongCodeText, LastToast(game));
        }

        Assert.Empty(Bodies(service, InvitePath));

        screen.inputField!.Text = inviterCode;
        screen.GetReceive();
        game.RunUntil(() => LastToast(game) == "Successful invitation, get 20 Gem.", "the accepted code");
        game.RunUntil(() => !screen.Receive.ActiveSelf, "the entry section hidden");
        Assert.Equal(1, interstitials);
        Assert.Equal("", screen.inputField.Text);
        // The player began with 0 gems, so 20 is exactly the reward for entering a code.
        Assert.Equal(20, Balance(game));

        screen.inputField.Text = inviterCode;
        // The entry section is hidden by now, so the method is called directly. This attempt does
        // reach the service, which makes two recorded bodies, but earns neither gems nor an
        // advert.
        screen.GetReceive();
        game.RunUntil(() => LastToast(game) == "You have already entered an invitation code.", "the second refusal");
        Assert.Equal(2, Bodies(service, InvitePath).Count);
        Assert.Equal(1, interstitials);
        Assert.Equal(20, Balance(game));
    }

    /// <summary>A game on the street, logged in, with <paramref name="gems"/> credited by the service.</summary>
    internal static OnlineGame Street(OnlineService service, int gems)
    {
        // Fresh in-memory settings hold no user id, so every call starts a new player.
        var game = service.Start(new MemorySettings());
        game.RunUntil(() => game.Scene == SceneNames.Game && game.Client.isLogin, "the street");
        if (gems > 0)
        {
            var done = false;
            // Only a reply with code 0 sets the flag; after any other code the wait below is never
            // satisfied and the test cannot go on with a wrong balance.
            DataChange.Send(BackendGems.GemKey, gems, "test", 3, reply => done = reply.code == 0);
            game.RunUntil(() => done, "the seeded gems");
        }

        return game;
    }

    /// <summary>
    /// Singletons are looked up by the game's loop, so the result belongs to this game and not to
    /// another one.
    /// </summary>
    internal static CashoutScreens Screens(OnlineGame game) => LoopSingletons.Of(game.Host.Loop).Get<CashoutScreens>()!;

    /// <summary>
    /// The balance must cover the first product, or the tap is answered with a refusal and the form
    /// never opens. The product buttons are waited for because they become active once the products
    /// have loaded.
    /// </summary>
    private static Exchange OpenForm(OnlineGame game, CashoutScreens screens)
    {
        screens.OpenCash();
        var cash = screens.Cash!;
        game.RunUntil(() => cash.Button0!.GameObject.ActiveSelf, "the products");
        cash.OnTouch0();
        game.RunUntil(() => screens.Exchange!.Window!.ActiveSelf, "the exchange form");
        Assert.False(screens.CashWindow!.ActiveSelf);
        return screens.Exchange!;
    }

    private static Invite OpenInvite(OnlineGame game)
    {
        var screens = Screens(game);
        screens.OpenInvite();
        var invite = screens.Invite!;
        // The code's label is empty until the invitation data has arrived, so its text serves as
        // the sign that the screen is ready.
        game.RunUntil(() => invite.inviteCode!.Content.Length > 0, "the invitation data");
        return invite;
    }

    private static Image Icon(Button card) => card.GameObject.Find("Icon")!.GetComponent<Image>()!;

    private static string GemsShown(CashoutScreens screens) =>
        screens.CashWindow!.GetComponentInChildren<GemUI>()!.GemLabel!.Content;

    /// <summary>
    /// Gives null as long as no toast exists, so a wait on a certain text simply goes on.
    /// </summary>
    private static string? LastToast(OnlineGame game) => LoopSingletons.Of(game.Host.Loop).Get<ToastManager>()?.toast?.text?.Content;

    /// <summary>
    /// Reads the relay's record afresh at each call, including requests whose answers were lost.
    /// The order is that of arrival.
    /// </summary>
    private static List<JsonElement> Bodies(OnlineService service, string path) =>
        [.. service.Relay.Received.Where(r => r.Path == path).Select(r => JsonDocument.Parse(r.Body).RootElement)];

    /// <summary>
    /// Asks the service and not the screen. A failed query becomes -1, which ends the wait and then
    /// fails the caller's comparison.
    /// </summary>
    private static int Balance(OnlineGame game)
    {
        int? balance = null;
        Kava.Instance.QueryData(BackendGems.GemKey, reply => balance = reply is { code: 0 } ? (int)reply.data.value : -1);
        game.RunUntil(() => balance is not null, "the balance");
        return balance!.Value;
    }

    /// <summary>
    /// Skips the form and its checks and returns the reply's code, 0 for success. Waiting for each
    /// reply keeps the rows in the order of the calls.
    /// </summary>
    private static int Withdraw(OnlineGame game, int product)
    {
        int? code = null;
        DataChange.Withdraw(product, 1, "5550100199", "someone.real@example.com", 3, reply => code = reply.code);
        game.RunUntil(() => code is not null, "a withdrawal");
        return code!.Value;
    }

    private static List<long> Ids(OnlineService service)
    {
        using var connection = new SqliteConnection($"Data Source={service.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM withdrawals ORDER BY id";
        using var reader = command.ExecuteReader();
        var ids = new List<long>();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
        }

        return ids;
    }

    private static long Scalar(OnlineService service, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={service.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // A query without rows gives null, which converts to 0. A NULL column, such as the
        // decision time of an undecided withdrawal, throws instead.
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the command's status, 0 when the decision was made. Passing the service's clock
    /// keeps the decision time in step with the service.
    /// </summary>
    private static Task<int> DecideAsync(OnlineService service, string verb, long id) =>
        OperatorCommand.RunAsync([verb, id.ToString(CultureInfo.InvariantCulture)], new BackendOptions { Database = service.DatabasePath }, TextWriter.Null, TextWriter.Null, service.Clock);
}
