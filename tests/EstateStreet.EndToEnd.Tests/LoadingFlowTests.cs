/*
 * Drives the loading scene of an in-process headless game against a local server whose login and
 * referrer answers each test scripts. A test builds the server with Scripted, hands its address
 * and the settings from Consented to an OnlineGame, and steps frames until a scene, a stored
 * setting or a quit request shows that the flow has got far enough. It then checks the toasts in
 * the log, the stored settings and the requests the server received. Passing the same settings to
 * a second game stands for a restart.
 */
using EstateStreet.BackendClient.Tests;
using EstateStreet.Engine;
using EstateStreet.Scenes;
using KavaSDK;
using Microsoft.AspNetCore.Http;

namespace EstateStreet.EndToEnd.Tests;

/// <summary>The loading flow's outcomes, against a local server that answers as the test scripts it.</summary>
public class LoadingFlowTests
{
    private const string ReferrerPath = "/api/extApi/new/sourceChannelsCount";
    private const string FreshId = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
    private const string StoredId = "5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a";

    /// <summary>
    /// The first value is a JSON fragment spliced into the login's data. The first row sets both
    /// flags to show that a ban wins over a warning; the last two differ only in forceVersion, and
    /// only the 0.9.0 row opens the update address and stops the game.
    /// </summary>
    public static TheoryData<string, string?, string, bool> Outcomes => new()
    {
        // login data, the toast, where the game ends up, whether it quits with status 2
        { "\"isBlock\":true,\"isWarn\":true", Loading.BannedText, SceneNames.Loading, true },
        { "\"isWarn\":true", Loading.WarnedText, SceneNames.Game, false },
        { "\"forceVersion\":\"1.0.0\",\"updateUrl\":\"https://example.org/update\"", null, SceneNames.Game, false },
        { "\"forceVersion\":\"0.9.0\",\"updateUrl\":\"https://example.org/update\"", Kava.UpdateText, SceneNames.Loading, true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task The_login_decides_between_the_street_a_warning_a_ban_and_a_required_update(string login, string? toast, string scene, bool stops)
    {
        // For the warning row the body becomes
        // {"code":0,"data":{"userId":"0f1e...","isWarn":true}}.
        await using var server = await Scripted(login: $"{{\"code\":0,\"data\":{{\"userId\":\"{FreshId}\",{login}}}}}");
        using var game = new OnlineGame(server.BaseUrl, Consented());
        var opened = new List<string>();
        // Replaced before the first frame is stepped, so an update address is recorded here
        // instead of being opened.
        game.Application.UrlLauncher = new RecordingLauncher(opened);

        // The rows that stop never reach the Game scene, so waiting for the scene alone would run
        // into the time limit.
        game.RunUntil(() => game.Scene == SceneNames.Game || game.Application.IsQuitRequested, "the flow's end");
        Assert.Equal(scene, game.Scene);

        var toasts = game.Host.LogLines.Select(l => l.Text).Where(t => t.StartsWith("Toast: ", StringComparison.Ordinal)).ToList();
        // Compares the whole list, so an extra or repeated toast fails as well; a null toast means
        // none may appear.
        Assert.Equal(toast is null ? [] : ["Toast: " + toast], toasts);
        Assert.Equal(stops ? Kava.StoppedExitCode : 0, game.Application.ExitCode);
        Assert.Equal(toast == Kava.UpdateText ? ["https://example.org/update"] : [], opened);
    }

    [Fact]
    public async Task A_refused_login_shows_the_service_s_message_its_full_time_then_login_failed_and_stops()
    {
        const string Reason = "The request's signature is not valid.";
        await using var server = await Scripted(login: $"{{\"code\":10003,\"msg\":\"x\",\"msgEn\":\"{Reason}\",\"data\":{{}}}}");
        using var game = new OnlineGame(server.BaseUrl, Consented());

        // Game time at which each text is first and last seen on the toast.
        var seen = new Dictionary<string, (double First, double Last)>();
        // The condition doubles as the sampler: whenever it is asked, it first notes the text on
        // the toast and then reports whether the game wants to quit.
        game.RunUntil(
            () =>
            {
                var toast = NativeToast.Of(game.Host.Loop);
                if (toast.Pill!.ActiveSelf && toast.Label!.Content is { } text)
                {
                    var now = game.Host.Loop.Time.Seconds;
                    // The first sighting is kept and the last one moves on: a text seen at 2.0,
                    // 2.1 and 5.5 s ends as (2.0, 5.5).
                    seen[text] = seen.TryGetValue(text, out var span) ? (span.First, now) : (now, now);
                }

                return game.Application.IsQuitRequested;
            },
            "the quit");

        Assert.Equal(["Toast: " + Reason, "Toast: " + Loading.LoginFailedText], game.Host.LogLines.Select(l => l.Text).Where(t => t.StartsWith("Toast: ", StringComparison.Ordinal)));
        var reason = seen[Reason];
        var failed = seen[Loading.LoginFailedText];
        // Samples are taken between frames, so the measured span can fall a little short of the
        // real one; 0.05 s allows for that.
        Assert.True(reason.Last - reason.First >= Toast.Seconds(Toast.LENGTH_LONG) - 0.05, $"the reason was up {reason.Last - reason.First:0.###} s");
        // Strictly later, so the second text may not cut the first one short.
        Assert.True(failed.First > reason.Last, "the failure came after the reason");
        Assert.True(failed.Last - failed.First >= Toast.Seconds(Toast.LENGTH_LONG) - 0.05, $"the failure was up {failed.Last - failed.First:0.###} s before the quit");
        Assert.Equal(Kava.StoppedExitCode, game.Application.ExitCode);
    }

    [Fact]
    public async Task A_stored_id_is_kept_when_the_login_answers_none()
    {
        await using var server = await Scripted(login: "{\"code\":0,\"data\":{\"userId\":\"\"}}");
        var settings = Consented();
        // Stored before the game is created, as an earlier run would have left it.
        settings.SetString(Kava.UserIdKey, StoredId);
        using var game = new OnlineGame(server.BaseUrl, settings);

        game.RunUntil(() => game.Scene == SceneNames.Game, "the street");

        Assert.Equal(StoredId, game.Client.UserId);
        Assert.Equal(StoredId, settings.GetString(Kava.UserIdKey));
        // The stored id also makes registering needless, so the server must not see such a
        // request.
        Assert.DoesNotContain(server.Received, r => r.Path.EndsWith("/register", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_install_referrer_is_reported_until_any_answer_arrives_and_then_never_again()
    {
        var failures = 1;
        await using var server = await Scripted(login: "{\"code\":0,\"data\":{\"userId\":\"" + FreshId + "\"}}", referrer: context =>
        {
            // Starting from 1, the first report brings the counter to 0 and is aborted; the second
            // brings it to -1 and is answered. Interlocked is used because the handler runs on the
            // server's threads.
            if (Interlocked.Decrement(ref failures) >= 0)
            {
                context.Abort(); // no envelope: tried again 3 s later
                return false;
            }

            return true;
        });
        var settings = Consented();
        using (var game = new OnlineGame(server.BaseUrl, settings, referrer: "utm_source=friend"))
        {
            // The key turns to 1 once a report has been answered, and it is this stored mark that
            // silences later starts.
            game.RunUntil(() => settings.GetInt(Loading.SourceChannelKey) == 1, "the referrer report");
            Assert.True(game.Logged("Install referrer: utm_source=friend"));
            var reports = server.Received.Where(r => r.Path == ReferrerPath).ToList();
            // One aborted report and one answered.
            Assert.Equal(2, reports.Count);
            Assert.Contains("\"uniqueKey\":\"utm_source=friend\"", reports[1].Body, StringComparison.Ordinal);
        }

        // A new game on the same settings, given the same referrer, so only the stored mark can
        // hold the report back.
        using (var again = new OnlineGame(server.BaseUrl, settings, referrer: "utm_source=friend"))
        {
            again.RunUntil(() => again.Scene == SceneNames.Game, "the street");
            // Runs on past the 3 s retry pause, so a report that comes late would still be counted
            // below.
            again.Host.RunFor(4);
        }

        Assert.Equal(2, server.Received.Count(r => r.Path == ReferrerPath));
    }

    [Fact]
    public async Task A_referrer_with_control_characters_is_logged_escaped_and_reported_as_given()
    {
        await using var server = await Scripted(login: "{\"code\":0,\"data\":{\"userId\":\"" + FreshId + "\"}}", referrer: _ => true);
        var settings = Consented();
        // Holds a line break followed by something shaped like a log timestamp, and an escape
        // character that starts a terminal sequence.
        const string Referrer = "friend\r\n2026-12-25 00:00:00.000 \u001b[2Kforged";
        using var game = new OnlineGame(server.BaseUrl, settings, referrer: Referrer);

        game.RunUntil(() => settings.GetInt(Loading.SourceChannelKey) == 1, "the referrer report");

        Assert.True(game.Logged("Install referrer: friend\\u{000D}\\u{000A}2026-12-25 00:00:00.000 \\u{001B}[2Kforged"));
        Assert.DoesNotContain(game.Host.LogLines, l => l.Text.Contains('\n', StringComparison.Ordinal) || l.Text.Contains('\u001b', StringComparison.Ordinal));
        // Parsed rather than compared as text, because JSON writes control characters as escapes
        // and GetString turns them back.
        using var body = System.Text.Json.JsonDocument.Parse(server.Received.Single(r => r.Path == ReferrerPath).Body);
        Assert.Equal(Referrer, body.RootElement.GetProperty("uniqueKey").GetString());
    }

    [Fact]
    public async Task Without_a_referrer_nothing_is_reported()
    {
        await using var server = await Scripted(login: "{\"code\":0,\"data\":{\"userId\":\"" + FreshId + "\"}}");
        var settings = Consented();
        using var game = new OnlineGame(server.BaseUrl, settings);

        game.RunUntil(() => game.Scene == SceneNames.Game, "the street");
        game.Host.RunFor(4);

        Assert.DoesNotContain(server.Received, r => r.Path == ReferrerPath);
        Assert.Equal(0, settings.GetInt(Loading.SourceChannelKey));
    }

    [Fact]
    public async Task Elements_marked_for_it_hide_from_black_listed_players_and_where_the_draw_is_off()
    {
        await using var server = await Scripted(login: "{\"code\":0,\"data\":{\"userId\":\"" + FreshId + "\",\"inBlackList\":true}}");
        using var game = new OnlineGame(server.BaseUrl, Consented());
        game.RunUntil(() => game.Scene == SceneNames.Game, "the street");

        // Created after the login has been answered, so the player's black-list state is already
        // known when the components first run.
        var cashOut = new GameObject("CashOut", game.Host.Loop);
        cashOut.AddComponent(new KavaHide { IsBlackList = true });
        var wheel = new GameObject("Wheel", game.Host.Loop);
        wheel.AddComponent(new KavaHide { IsCloseGlobalDraw = true });
        // The components need a frame to act before their objects can be checked.
        game.Host.Step();

        Assert.False(cashOut.ActiveSelf);
        // The login said nothing about the draw being off, so this element stays, even for a
        // black-listed player.
        Assert.True(wheel.ActiveSelf);
    }

    /// <summary>
    /// Returns a new store on each call, so tests share no state unless they pass the same instance
    /// on.
    /// </summary>
    private static MemorySettings Consented()
    {
        var settings = new MemorySettings();
        settings.SetInt("result_gdpr", 1);
        return settings;
    }

    /// <summary>Answers time, register, login and the referrer report; <paramref name="referrer"/> false leaves that request unanswered.</summary>
    private static Task<LocalServer> Scripted(string login, Func<HttpContext, bool>? referrer = null) =>
        LocalServer.StartAsync(async (context, request) =>
        {
            // A path not listed still gets a well-formed envelope, with code 10000, so the game
            // sees a refusal and not a broken answer. Without a referrer callback, the report is
            // accepted.
            string? body = request.Path switch
            {
                "/api/extApi/time" => "{\"code\":0,\"data\":{\"timestamp\":\"1798016400\"}}",
                "/api/extApi/sign/register" => "{\"code\":0,\"data\":{\"userId\":\"" + FreshId + "\"}}",
                "/api/extApi/sign/user/login" => login,
                ReferrerPath => referrer is null || referrer(context) ? "{\"code\":0,\"data\":{}}" : null,
                _ => "{\"code\":10000,\"msgEn\":\"Unknown endpoint.\",\"data\":{}}",
            };
            // The callback has dealt with the connection itself, for example by aborting it, so
            // nothing may be written.
            if (body is null)
            {
                return;
            }

            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(body);
        });

    private sealed class RecordingLauncher(List<string> opened) : IUrlLauncher
    {
        /// <summary>
        /// Returns true so that the game takes the address as opened.
        /// </summary>
        public bool Launch(string url)
        {
            opened.Add(url);
            return true;
        }
    }
}
