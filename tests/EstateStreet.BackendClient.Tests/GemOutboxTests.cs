/*
 * Drives `GemOutbox`, which stores gem changes in the settings until the service has answered
 * them, through lost answers, restarts, refusals and damaged stored text. Most tests start an
 * `OutboxService`, log in through its relay, act on an outbox and step the harness's loop until
 * the callback reports. A restart is played by reloading the settings and building a new outbox
 * over them. The results are then read from three places: the requests the relay recorded, the
 * balance at the service and what is left in the saved settings. `Login` must come before anything
 * that needs a user.
 */
using System.Text.Json;
using EstateStreet.Backend;
using EstateStreet.Cashout;
using EstateStreet.Engine;
using KavaSDK;
using Microsoft.AspNetCore.Http;

namespace EstateStreet.BackendClient.Tests;

/// <summary>The stored outbox of gem changes against the real service, through a relay that can lose answers.</summary>
public sealed class GemOutboxTests
{
    private const string ChangePath = LosingRelay.ChangePath;

    [Fact]
    public async Task A_change_whose_answer_was_lost_before_a_restart_is_resent_at_start_under_its_id_and_paid_once()
    {
        using var harness = new ClientHarness();
        await using var service = await OutboxService.StartAsync(harness);
        service.Login();
        var settings = new MemorySettings();

        // The first run: the level-up owes the bonus in its own save, the player collects, the answer is lost for good.
        service.Relay.AnswersToLose = int.MaxValue;
        // The short delay lets the retry come soon after the lost answer.
        var first = new GemOutbox(settings, harness.Host.Log) { RetryDelay = 0.5f };
        var id = first.Owe("gem", 100, "level2");
        settings.SetInt("currentLevel", 2);
        settings.Save();
        first.Pay(id, 100, "level2", _ => Assert.Fail("no answer reaches the first run"));
        // Two recorded requests prove that the outbox retried by itself after the first answer was
        // lost.
        harness.RunUntil(() => service.Changes().Count >= 2, "the change and its retry");

        // What a crash leaves: the saved settings, with the change still owed under its id.
        var restarted = settings.Reload();
        // This outbox has seen none of the calls above, so its one pending entry can only come
        // from the reloaded settings.
        var stored = Assert.Single(new GemOutbox(restarted, harness.Host.Log).Pending);
        Assert.Equal((id, "gem", 100f, "level2", false), (stored.requestId, stored.key, stored.amount, stored.source, stored.held));

        // The next start is a fresh loop and client; the first run's loop is never stepped again, as after a kill.
        using var second = new ClientHarness();
        // The new client takes over the registered user instead of registering again; otherwise
        // the resent change would go to another account and the balance check would prove nothing.
        second.Client(service.Relay.BaseUrl).UserId = service.UserId;
        service.Relay.AnswersToLose = 0;
        // Taken before the resend, so that `sent + 1` below means exactly one more request,
        // whatever number of retries the first run made.
        var sent = service.Changes().Count;
        bool? answered = null;
        new GemOutbox(restarted, second.Host.Log).SendAll(ok => answered = ok);
        second.RunUntil(() => answered is not null, "the resent change's answer");

        Assert.True(answered);
        Assert.Equal(sent + 1, service.Changes().Count);
        Assert.All(service.Changes(), body => Assert.Equal(id, body.GetProperty("requestId").GetString()));
        // The service got this change at least three times, twice in the first run and once now. A
        // balance of 100 and not 300 shows that the repeated id is paid only once.
        Assert.Equal(100f, service.Balance(second));
        // Checked twice, on the live settings and on a reload, because a removal that was not
        // saved would bring the change back at the next start.
        Assert.False(restarted.Has(GemOutbox.OutboxKey));
        Assert.False(restarted.Reload().Has(GemOutbox.OutboxKey), "the removal is saved");
    }

    [Fact]
    public async Task A_bonus_owed_but_never_collected_is_paid_as_it_stood_at_the_next_start()
    {
        using var harness = new ClientHarness();
        await using var service = await OutboxService.StartAsync(harness);
        service.Login();
        var settings = new MemorySettings();
        var id = new GemOutbox(settings, harness.Host.Log).Owe("gem", 100, "level7");
        settings.Save();
        // Gives the loop a second in which an unasked send would show up: `Owe` alone must store
        // the change and send nothing.
        harness.Host.RunFor(1);
        Assert.Empty(service.Changes());

        bool? answered = null;
        var restarted = settings.Reload();
        // `Pay` was never called for this bonus, so `SendAll` on the new outbox is what releases
        // it, with the id and source it was stored under.
        new GemOutbox(restarted, harness.Host.Log).SendAll(ok => answered = ok);
        harness.RunUntil(() => answered is not null, "the answer");

        var body = Assert.Single(service.Changes());
        Assert.Equal((id, "level7"), (body.GetProperty("requestId").GetString(), body.GetProperty("source").GetString()));
        Assert.Equal(100f, service.Balance(harness));
        Assert.Empty(new GemOutbox(restarted.Reload(), harness.Host.Log).Pending);
    }

    [Fact]
    public async Task A_refused_change_is_dropped_from_the_outbox_with_a_log_line_and_not_sent_again()
    {
        using var harness = new ClientHarness();
        await using var service = await OutboxService.StartAsync(harness);
        service.Login();
        var settings = new MemorySettings();
        var outbox = new GemOutbox(settings, harness.Host.Log) { RetryDelay = 0.1f };
        bool? answered = null;

        // A new account holds no gems, so spending 50 is refused with code 10016, a final answer
        // that brings no retry.
        var id = outbox.Change("gem", -50, "spend", ok => answered = ok);
        // The test itself has not called `Save`, so finding the id after a reload shows that
        // `Change` saved the entry before any answer came.
        Assert.Contains(id, settings.Reload().GetString(GemOutbox.OutboxKey), StringComparison.Ordinal);
        harness.RunUntil(() => answered is not null, "the refusal");
        // One second is ten times the retry delay, long enough for a wrongly scheduled resend to
        // appear in the count below.
        harness.Host.RunFor(1);

        Assert.False(answered);
        Assert.Single(service.Changes());
        Assert.Empty(outbox.Pending);
        Assert.False(settings.Reload().Has(GemOutbox.OutboxKey));
        // The id and the code must stand in the same line, so that a dropped change can be traced
        // in the log.
        Assert.Contains(harness.InfoLines, l => l.Contains(id, StringComparison.Ordinal) && l.Contains("refused (10016", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Hand_edited_changes_that_cannot_be_sent_are_kept_aside_and_the_sound_one_is_paid()
    {
        using var harness = new ClientHarness();
        await using var service = await OutboxService.StartAsync(harness);
        service.Login();
        var settings = new MemorySettings();
        // Each entry but the last has one defect: a null item, a missing id, a missing key, an
        // amount that is the text "NaN", an amount of 1e39, which is beyond the largest float
        // (about 3.4e38), and a missing source. Only "r-good" can be sent.
        const string Stored = """
            {"Items":[null,
              {"requestId":null,"key":"gem","amount":5,"source":"level3"},
              {"requestId":"r-nokey","key":null,"amount":5,"source":"level3"},
              {"requestId":"r-nan","key":"gem","amount":"NaN","source":"level3"},
              {"requestId":"r-huge","key":"gem","amount":1e39,"source":"level3"},
              {"requestId":"r-nosource","key":"gem","amount":5,"source":null},
              {"requestId":"r-good","key":"gem","amount":40,"source":"level4"}]}
            """;
        settings.SetString(GemOutbox.OutboxKey, Stored);
        settings.Save();

        var outbox = new GemOutbox(settings, harness.Host.Log);
        Assert.Equal("r-good", Assert.Single(outbox.Pending).requestId);
        // The copy kept aside is the whole stored text, character for character, including the
        // sound entry, so nothing a person typed in is lost.
        Assert.Equal(Stored, settings.GetString(GemOutbox.OutboxKey + ".unreadable"));
        bool? answered = null;
        outbox.SendAll(ok => answered = ok);
        harness.RunUntil(() => answered is not null, "the sound change's answer");

        Assert.True(answered);
        Assert.Equal("r-good", Assert.Single(service.Changes()).GetProperty("requestId").GetString());
        Assert.Equal(40f, service.Balance(harness));
        Assert.Empty(outbox.Pending);
        // The damaged entries must be sorted out quietly, with no exception logged as an error
        // along the way.
        Assert.DoesNotContain(harness.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("threw", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_passing_refusal_keeps_the_change_and_sends_it_again_under_its_id()
    {
        // First a refusal that passes with time (10018), then a success. A third request would
        // find the queue empty and make `Dequeue` throw, so the script allows exactly two.
        var answers = new Queue<string>([
            """{"code":10018,"msg":"slow down","msgEn":"Request too fast","data":null}""",
            """{"code":0,"msg":"ok","msgEn":"ok","data":{}}""",
        ]);
        await using var server = await LocalServer.StartAsync(async (context, _) =>
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(answers.Dequeue());
        });
        using var harness = new ClientHarness();
        // No registration runs against this scripted server, so a user id is set by hand.
        harness.Client(server.BaseUrl).UserId = "9f86d081884c7d659a2feaa0c55ad015";
        var settings = new MemorySettings();
        var outbox = new GemOutbox(settings, harness.Host.Log) { RetryDelay = 0.2f };
        bool? answered = null;

        var id = outbox.Change("gem", 10, "wheel prize", ok => answered = ok);
        // The server counts a request on arrival, before its answer goes out.
        harness.RunUntil(() => server.Received.Count == 1, "the first attempt");
        harness.Host.Step();
        Assert.Null(answered);
        // After the first attempt the change is still stored and the caller has heard nothing; the
        // callback waits for the final answer.
        Assert.Equal(id, Assert.Single(outbox.Pending).requestId);
        harness.RunUntil(() => answered is not null, "the second answer");

        Assert.True(answered);
        Assert.All(server.Received, r => Assert.Equal(id, JsonDocument.Parse(r.Body).RootElement.GetProperty("requestId").GetString()));
        Assert.Equal(2, server.Received.Count);
        Assert.Empty(outbox.Pending);
    }

    /// <summary>The service on the harness's clock behind a relay that can lose change answers.</summary>
    private sealed class OutboxService : IAsyncDisposable
    {
        private readonly ClientHarness _harness;
        /// <summary>
        /// A folder of its own for each instance keeps the database files of tests running side by
        /// side apart.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "estate-client-tests", Guid.NewGuid().ToString("N"));
        private EmbeddedBackend _backend = null!;
        /// <summary>
        /// Set by `Login`, so `UserId` cannot be read before it.
        /// </summary>
        private Kava _kava = null!;

        private OutboxService(ClientHarness harness) => _harness = harness;

        public LosingRelay Relay { get; private set; } = null!;

        public string UserId => _kava.UserId!;

        /// <summary>
        /// The backend starts first because the relay needs its address. It runs on the harness's
        /// clock, so the service's time moves only as the test's does.
        /// </summary>
        public static async Task<OutboxService> StartAsync(ClientHarness harness)
        {
            var service = new OutboxService(harness);
            Directory.CreateDirectory(service._folder);
            service._backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
            {
                DatabasePath = Path.Combine(service._folder, "backend.db"),
                AppKey = ClientHarness.AppKey,
                AppSecret = ClientHarness.Secret,
                Time = harness.Host.Clock,
            });
            service.Relay = await LosingRelay.StartAsync(service._backend.BaseUrl);
            return service;
        }

        /// <summary>
        /// Registers through the relay like any other request. Lost answers are counted by path, so
        /// a pending loss of change answers does not touch the registration.
        /// </summary>
        public void Login()
        {
            _kava = _harness.Client(Relay.BaseUrl);
            ReqContainer<ReqRegister>? registered = null;
            _kava.requestPost<ReqRegister>("/api/extApi/sign/register", _kava.BuildRequestData(null, json: true), e => registered = e);
            _harness.RunUntil(() => registered is not null, "the registration");
            Assert.Equal(0, registered!.code);
            // Later requests go out under this user, which is why `Login` comes before any change.
            _kava.UserId = registered.data.userId;
        }

        /// <summary>
        /// Filters out the registration and balance requests, which pass the same relay. A change
        /// counts as soon as it arrives, even if its answer is swallowed later.
        /// </summary>
        public List<JsonElement> Changes() =>
            [.. Relay.Received.Where(r => r.Path == ChangePath).Select(r => JsonDocument.Parse(r.Body).RootElement)];

        /// <summary>
        /// The caller names the harness because its loop must be stepped for the answer to arrive;
        /// after a restart that is the second one, not `_harness`. For the same reason the query
        /// goes through `Kava.Instance` and not `_kava`.
        /// </summary>
        public float Balance(ClientHarness harness)
        {
            ReqContainer<ReqQuery>? answer = null;
            Kava.Instance.QueryData("gem", e => answer = e);
            harness.RunUntil(() => answer is not null, "the balance");
            Assert.Equal(0, answer!.code);
            return answer.data.value;
        }

        public async ValueTask DisposeAsync()
        {
            // The relay stops before the backend it forwards to, and the folder goes last because
            // the backend keeps its database there.
            await Relay.DisposeAsync();
            await _backend.DisposeAsync();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
    }
}
