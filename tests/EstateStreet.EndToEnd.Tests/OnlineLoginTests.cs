/*
 * Plays the headless game against a backend service that each test starts for itself, and checks
 * both what was sent and what the game shows. A test starts the service, starts a game on it with
 * a settings store, and drives frames with RunUntil until a condition holds, since answers arrive
 * only while the game runs. The relay keeps the requests in order, and LoginFlow and Body read
 * them from there. Tests that start the game twice hand the same settings to both runs, because
 * the user id lives in them. Balance and the gem changes go through DataUI.Instance, so the street
 * must be open first.
 */
using System.Text.Json;
using EstateStreet.Cashout;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Levels;
using EstateStreet.Rewards;
using EstateStreet.Scenes;
using KavaSDK;
using Microsoft.Data.Sqlite;

namespace EstateStreet.EndToEnd.Tests;

/// <summary>The headless game against the real backend service over HTTP: login, clock, gems, lost answers, bans.</summary>
public class OnlineLoginTests
{
    private const string TimePath = "/api/extApi/time";
    private const string RegisterPath = "/api/extApi/sign/register";
    private const string LoginPath = "/api/extApi/sign/user/login";

    [Fact]
    public async Task A_fresh_install_registers_once_and_every_start_logs_in_with_the_stored_id()
    {
        await using var service = await OnlineService.StartAsync();
        // Shared by both games below: the second start finds the user id that the first one
        // stored.
        var settings = new MemorySettings();
        using (var game = service.Start(settings))
        {
            game.RunUntil(() => game.Scene == SceneNames.Game, "the street");
            // The street's promotion card asks for its promotions once it opens; only the login flow is counted here.
            Assert.Equal([TimePath, RegisterPath, LoginPath], LoginFlow(service));
            var register = Body(service, RegisterPath);
            Assert.False(register.TryGetProperty("userId", out _), "a fresh install has no user id to send");
            var id = settings.GetString(Kava.UserIdKey);
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(id, Body(service, LoginPath).GetProperty("userId").GetString());
            Assert.True(game.Client.isLogin);
        }

        using (var again = service.Start(settings))
        {
            again.RunUntil(() => again.Scene == SceneNames.Game, "the street again");
            // The service has recorded both games, so the first three paths are the first start's
            // and only the time and the login were added.
            Assert.Equal([TimePath, RegisterPath, LoginPath, TimePath, LoginPath], LoginFlow(service));
            // The last login is the second game's; the first match would be the first game's body
            // again.
            Assert.Equal(settings.GetString(Kava.UserIdKey), Body(service, LoginPath, last: true).GetProperty("userId").GetString());
        }
    }

    /// <summary>
    /// Keeps the order of the requests and drops only paths under this prefix, so an unexpected
    /// request elsewhere still makes the comparison fail.
    /// </summary>
    private static List<string> LoginFlow(OnlineService service) => [.. service.Paths().Where(p => !p.StartsWith("/api/extApi/new/", StringComparison.Ordinal))];

    [Fact]
    public async Task A_service_clock_1000_seconds_ahead_is_learned_and_later_requests_are_accepted()
    {
        await using var service = await OnlineService.StartAsync(ahead: TimeSpan.FromSeconds(1000));
        var settings = new MemorySettings();
        settings.SetInt("result_gdpr", 1);

        // Consent already given and frames of a microsecond until the time is answered: the game's clock hardly moves
        // while the request is under way, however long the machine takes to answer it, so the device's rounding and
        // the service's whole seconds agree.
        using var game = service.Start(settings);
        game.Host.FrameSeconds = 0.000001;
        // The pattern is also false while Kava.Instance is null, so this waits for the instance
        // and for a difference other than its starting 0.
        game.RunUntil(() => Kava.Instance is { timediff: not 0 }, "the time sync");
        // Back to frames of a hundredth of a second: a second of game time is then 100 frames,
        // where it would be 1,000,000 at a microsecond each.
        game.Host.FrameSeconds = 0.01;

        game.RunUntil(() => game.Scene == SceneNames.Game, "the street");

        Assert.Equal(1000, game.Client.timediff);
        Assert.True(game.Client.isLogin);
    }

    [Fact]
    public async Task A_level_up_s_gems_land_on_the_service_and_in_the_gem_counter()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = service.Start(new MemorySettings());
        game.RunUntil(() => game.Scene == SceneNames.Game && DataUI.Instance is not null, "the street");

        ((LevelProgression)GameManager.Instance!.Levels!).UnlockLevel();
        // Gives the game half a second of its own time after the level-up, because the next line
        // needs the dialog and its Collect button to be there.
        game.Host.RunFor(0.5);
        DialogController.Instance!.Collect!.OnClick.Invoke();

        var counter = game.Host.Loop.FindRoot("Game")!.FindPath("TopBar/Gems")!.GetComponent<Text>()!;
        game.RunUntil(() => counter.Content == "100", "the gem counter");
        // 100 / 10,000 in single precision lies just below 0.01, and the worth is cut, not rounded.
        Assert.Equal("$ 0.009", game.Host.Loop.FindRoot("Game")!.FindPath("TopBar/GemsMoney")!.GetComponent<Text>()!.Content);
        // Asks for the balance through DataUI as well, so the amount is checked apart from the
        // text on the counter.
        Assert.Equal(100, Balance(game));
        Assert.Equal("level2", Body(service, OnlineService.ChangePath).GetProperty("source").GetString());
    }

    [Fact]
    public async Task The_game_s_own_service_on_loopback_is_reached_while_no_network_interface_is_up()
    {
        await using var service = await OnlineService.StartAsync();
        var settings = new MemorySettings();
        // Built directly rather than through service.Start so that a referrer can be passed; the
        // clock is therefore tied to the service by hand on the next line.
        using var game = new OnlineGame(service.Relay.BaseUrl, settings, referrer: "utm_source=offline");
        service.Clock.Inner = game.Host.Clock;
        // The override has to be cleared for the probe to decide. The assertion below proves the
        // set-up before any frame is run, and the same check at the end shows that the network did
        // not come up meanwhile.
        game.Application.ReachabilityOverride = null;
        game.Application.ReachabilityProbe = new NoNetwork();
        Assert.Equal(NetworkReachability.NotReachable, game.Application.InternetReachability);

        game.RunUntil(() => game.Scene == SceneNames.Game && DataUI.Instance is not null, "the street");
        game.RunUntil(() => settings.GetInt(Loading.SourceChannelKey) == 1, "the referrer report");

        // Null means no answer yet, which keeps a refused change (false) apart from one still
        // under way.
        bool? taken = null;
        DataUI.Instance!.ChangGem(25, "offline_test", true, ok => taken = ok);
        game.RunUntil(() => taken is not null, "the change's answer");

        Assert.True(taken);
        // One request only: the change got through at the first try, without a repeat.
        Assert.Single(service.Paths(), p => p == OnlineService.ChangePath);
        Assert.Equal(25, Balance(game));
        Assert.Equal(NetworkReachability.NotReachable, game.Application.InternetReachability);
    }

    [Fact]
    public async Task A_change_whose_first_answer_is_lost_is_sent_again_under_its_id_and_applied_once()
    {
        await using var service = await OnlineService.StartAsync();
        using var game = service.Start(new MemorySettings());
        game.RunUntil(() => game.Scene == SceneNames.Game && DataUI.Instance is not null, "the street");
        // Set only once the street is open, so the requests of the start are already answered and
        // the loss falls on the change below.
        service.AnswersToLose = 1;

        bool? taken = null;
        DataUI.Instance!.ChangGem(30, "lost_answer_test", true, ok => taken = ok);
        game.RunUntil(() => taken is not null, "the retried change's answer");

        // The relay records a request even if its answer is lost, so both attempts are here. Equal
        // ids mark them as one change, and the balance of 30 rather than 60 shows that it was
        // applied once.
        var sent = service.Relay.Received.Where(r => r.Path == OnlineService.ChangePath).Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("requestId").GetString()).ToList();
        Assert.Equal(2, sent.Count);
        Assert.Equal(sent[0], sent[1]);
        Assert.True(taken);
        Assert.Equal(30, Balance(game));
    }

    [Fact]
    public async Task A_banned_player_sees_so_and_the_game_stops_once_the_toast_was_seen()
    {
        await using var service = await OnlineService.StartAsync();
        var settings = new MemorySettings();
        // The first run registers the player, so that there is a row to ban. Its game is closed
        // before the ban, and the settings keep the id for the second start.
        using (var game = service.Start(settings))
        {
            game.RunUntil(() => game.Scene == SceneNames.Game, "the street");
        }

        Ban(service.DatabasePath, settings.GetString(Kava.UserIdKey));
        using var banned = service.Start(settings);
        banned.RunUntil(() => banned.Logged("Toast: " + Loading.BannedText), "the ban's toast");
        Assert.False(banned.Application.IsQuitRequested, "the toast is seen first");
        banned.RunUntil(() => banned.Application.IsQuitRequested, "the quit");

        Assert.Equal(Kava.StoppedExitCode, banned.Application.ExitCode);
        Assert.NotEqual(SceneNames.Game, banned.Scene);
        Assert.Equal(Loading.BannedText, NativeToast.Of(banned.Host.Loop).Label!.Content);
    }

    /// <summary>What a hand edit or another tool may leave under the user id: kind column, SQL type, value.</summary>
    public static TheoryData<string, string, string> UnusableIds => new()
    {
        { "text", "text", new string('a', 65) }, // longer than the service takes as a field
        { "text", "text", "stored-id" },
        { "text", "text", "0123456789ABCDEF0123456789ABCDEF" },
        { "text", "integer", "12345" },
        { "text", "blob", "00ff" },
        { "int", "integer", "7" },
    };

    /// <summary>
    /// Writes the settings database by hand before the game opens it, because the unusable ids
    /// include SQL types and kinds the game's own setters need not produce. After the run the file
    /// is read directly again, to find the old value under the second key.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableIds))]
    public async Task A_stored_id_the_service_cannot_take_is_kept_aside_and_the_device_registers_anew_saying_so(string kind, string type, string value)
    {
        await using var service = await OnlineService.StartAsync();
        using var folder = new TempFolder();
        var path = folder[SqliteSettings.FileName];
        // The .NET type decides how SQLite stores the parameter: long as INTEGER, byte[] as BLOB,
        // string as TEXT. "00ff" thus becomes the two bytes 0 and 255.
        object stored = type switch
        {
            "integer" => long.Parse(value, System.Globalization.CultureInfo.InvariantCulture),
            "blob" => Convert.FromHexString(value),
            _ => value,
        };
        // Without pooling the file is really closed at the end of the block, before the game opens
        // it.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The value column has no declared type, so SQLite keeps each value as it was bound
            // and the integer 12345 does not turn into text. The second row gives the consent
            // beforehand.
            command.CommandText =
                "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID;" +
                "INSERT INTO settings VALUES ('dy_userid', $kind, $value), ('result_gdpr', 'int', 1)";
            command.Parameters.AddWithValue("$kind", kind);
            command.Parameters.AddWithValue("$value", stored);
            command.ExecuteNonQuery();
        }

        using var log = new DebugLog(TimeProvider.System);
        // Disposal runs in reverse, the game first and its settings after it, and both are closed
        // before the file is opened again below.
        using (var settings = SqliteSettings.Open(path, TimeProvider.System, log))
        using (var game = service.Start(settings))
        {
            game.RunUntil(() => game.Scene == SceneNames.Game, "the street");

            Assert.Contains(RegisterPath, service.Paths());
            Assert.Matches("^[0-9a-f]{32}$", settings.GetString(Kava.UserIdKey));
            Assert.Contains(game.Host.Errors, e => e.StartsWith("dy_userid: the stored user id", StringComparison.Ordinal) && e.EndsWith("registering this device anew", StringComparison.Ordinal));
        }

        using var reopened = new SqliteConnection($"Data Source={path};Pooling=False");
        reopened.Open();
        using var read = reopened.CreateCommand();
        read.CommandText = "SELECT value FROM settings WHERE key = 'dy_userid.unreadable'";
        var kept = read.ExecuteScalar();
        // A blob is compared byte by byte and anything else as text, so the integer 7 matches "7"
        // whether it was kept as a number or as a string.
        Assert.Equal(stored is byte[]? stored : value, kept is byte[]? kept : Convert.ToString(kept, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Sets the block directly in the service's database. Exactly one row must change, so an
    /// unknown id fails here and not later as a toast that never comes.
    /// </summary>
    internal static void Ban(string database, string userId)
    {
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET is_block = 1 WHERE id = $id";
        command.Parameters.AddWithValue("$id", userId);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// Takes the first request to the path, or the last if asked, and throws if there was none. The
    /// document is not disposed, because the returned element reads from it.
    /// </summary>
    private static JsonElement Body(OnlineService service, string path, bool last = false)
    {
        var matching = service.Relay.Received.Where(r => r.Path == path).ToList();
        return JsonDocument.Parse((last ? matching[^1] : matching[0]).Body).RootElement;
    }

    /// <summary>
    /// GetGem answers through a callback, so frames must run until it comes. Null stands for no
    /// answer yet, which a balance of 0 could not.
    /// </summary>
    private static int Balance(OnlineGame game)
    {
        int? balance = null;
        DataUI.Instance!.GetGem(gem => balance = gem);
        game.RunUntil(() => balance is not null, "the balance");
        return balance!.Value;
    }

    private sealed class NoNetwork : IReachabilityProbe
    {
        public NetworkReachability Check() => NetworkReachability.NotReachable;
    }
}
