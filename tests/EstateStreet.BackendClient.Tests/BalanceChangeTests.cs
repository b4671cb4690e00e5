/*
 * Checks that a balance change or withdrawal takes effect once when its answer is lost, when the
 * service refuses it, or when it is made offline. The tests with a real backend create a
 * ClientHarness, start the nested Service on its clock and call Login, which points the client at
 * the relay and gives it a user id. DataChange is handed no client, so that setup has to come
 * before a send. Nothing moves unless frames are stepped, so each test runs the harness until its
 * callback has filled a local variable. The relay's list of received requests then shows what was
 * sent, and Balance asks the backend what was applied.
 */
using System.Text.Json;
using EstateStreet.Backend;
using KavaSDK;

namespace EstateStreet.BackendClient.Tests;

/// <summary>
/// Balance changes and withdrawals against the real service, through a relay on 127.0.0.1 that can swallow an answer
/// after the service has applied the change: the retry must not apply it twice.
/// </summary>
public sealed class BalanceChangeTests
{
    private const string ChangePath = LosingRelay.ChangePath;

    [Fact]
    public async Task A_change_whose_answer_was_lost_is_sent_again_under_the_same_request_id_and_applied_once()
    {
        // The harness comes first because the service runs on its clock. Using declarations are
        // disposed in reverse order, so the service also stops before the loop and web client it
        // depends on.
        using var harness = new ClientHarness();
        await using var service = await Service.StartAsync(harness);
        var kava = service.Login();
        // Set before the send, so the first answer is the one swallowed.
        service.AnswersToLose = 1;
        ReqContainer<ReqSync>? answer = null;

        var requestId = DataChange.Send("gem", 20f, "level12_Double", retryDelay: 0.5f, e => answer = e);
        harness.RunUntil(() => answer is not null, "the change's answer");

        Assert.Equal(0, answer!.code);
        var sent = service.Relay.Received.Where(r => r.Path == ChangePath).Select(r => JsonDocument.Parse(r.Body).RootElement).ToList();
        // One swallowed attempt plus one answered attempt makes two. A count of one would mean
        // that nothing was lost and the test proved nothing about retries.
        Assert.Equal(2, sent.Count);
        Assert.All(sent, body => Assert.Equal(requestId, body.GetProperty("requestId").GetString()));
        // The user is newly registered and starts at 0, so 20 means one application; applying both
        // deliveries would give 40.
        Assert.Equal(20f, Balance(harness, kava));

        // The next change is another one, with an id of its own.
        answer = null;
        // No loss is armed any more, so this goes through at the first attempt: 20 - 5 = 15.
        var nextId = DataChange.Send("gem", -5f, "spend", retryDelay: 0.5f, e => answer = e);
        harness.RunUntil(() => answer is not null, "the second change's answer");
        Assert.NotEqual(requestId, nextId);
        Assert.Equal(15f, Balance(harness, kava));
    }

    [Fact]
    public async Task A_withdrawal_whose_answer_was_lost_is_sent_again_under_the_same_request_id_and_paid_once()
    {
        const string WithdrawPath = LosingRelay.WithdrawPath;
        using var harness = new ClientHarness();
        await using var service = await Service.StartAsync(harness);
        var kava = service.Login();
        ReqContainer<ReqSync>? credited = null;
        // The credit pays for both withdrawals below: 25,000 - 10,000 = 15,000, then 15,000 -
        // 10,000 = 5,000.
        DataChange.Send("gem", 25000f, "test", retryDelay: 0.5f, e => credited = e);
        harness.RunUntil(() => credited is not null, "the credit");
        Assert.Equal(0, credited!.code);
        // Armed only after the credit has been answered, and for the withdrawal path alone. Two
        // lost answers mean three deliveries of the same request.
        service.Relay.LoseAnswers(WithdrawPath, 2);
        ReqContainer<ReqWithdraw>? answer = null;

        // Product 1 costs 10,000 gems.
        var requestId = DataChange.Withdraw(1, 1, "+1 555 010 0199", "payout@example.com", retryDelay: 0.5f, e => answer = e);
        harness.RunUntil(() => answer is not null, "the withdrawal's answer");

        Assert.Equal(0, answer!.code);
        var sent = service.Relay.Received.Where(r => r.Path == WithdrawPath).Select(r => JsonDocument.Parse(r.Body).RootElement).ToList();
        Assert.Equal(3, sent.Count);
        Assert.All(sent, body => Assert.Equal(requestId, body.GetProperty("requestId").GetString()));
        // A second payment among the three deliveries would have left 5,000 here.
        Assert.Equal(15000f, Balance(harness, kava));

        answer = null;
        // The same product, country and phone as before, yet it must count as a new withdrawal:
        // what makes a repeat is the request id, not equal contents. The empty email is accepted
        // too.
        var nextId = DataChange.Withdraw(1, 1, "+1 555 010 0199", "", retryDelay: 0.5f, e => answer = e);
        harness.RunUntil(() => answer is not null, "the second withdrawal's answer");
        Assert.Equal(0, answer!.code);
        Assert.NotEqual(requestId, nextId);
        Assert.Equal(5000f, Balance(harness, kava));
    }

    [Fact]
    public async Task A_refused_change_is_answered_once_and_not_sent_again()
    {
        using var harness = new ClientHarness();
        await using var service = await Service.StartAsync(harness);
        // The returned client isn't needed, but the registration is: it gives the sender a user
        // whose balance is 0, so that spending 50 must be refused.
        service.Login();
        var answers = new List<ReqContainer<ReqSync>>();

        DataChange.Send("gem", -50f, "spend", retryDelay: 0.1f, answers.Add);
        harness.RunUntil(() => answers.Count > 0, "the refusal");
        // Five times the retry delay, so a wrongly scheduled retry or a second callback would show
        // up before the assertions below.
        harness.Host.RunFor(0.5);

        var refusal = Assert.Single(answers);
        Assert.Equal(ReqCode.InsufficientBalance, (ReqCode)refusal.code);
        Assert.False(string.IsNullOrEmpty(refusal.msgEn));
        // Filtered by path because the registration went through the same relay.
        Assert.Single(service.Relay.Received, r => r.Path == ChangePath);
    }

    [Fact]
    public async Task A_change_made_offline_for_a_service_elsewhere_waits_and_reaches_it_once_online()
    {
        await using var server = await LocalServer.AnsweringAsync(200, """{"code":0,"msg":"ok","msgEn":"ok","data":{"value":100}}""");

        // A service by name, not on loopback; its connections are put through to the local server.
        var port = new Uri(server.BaseUrl).Port;
        // The callback ignores the endpoint it is given and dials loopback, so the host name in
        // the URL is never resolved. The client still sees a service that isn't local, which is
        // the case under test.
        using var harness = new ClientHarness(handler: new System.Net.Http.SocketsHttpHandler
        {
            ConnectCallback = async (_, cancel) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                await socket.ConnectAsync(System.Net.IPAddress.Loopback, port, cancel);
                // The stream owns the socket, so the handler closes the connection by disposing
                // the stream.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        });
        // The canned server has no registration to offer, so the user id is set by hand.
        harness.Client($"http://estate-backend.test:{port}").UserId = "9f86d081884c7d659a2feaa0c55ad015";
        // The harness starts online; this has to change before the send for the change to be held
        // back.
        harness.Application.ReachabilityOverride = EstateStreet.Engine.NetworkReachability.NotReachable;
        ReqContainer<ReqSync>? answer = null;

        var requestId = DataChange.Send("gem", 100f, "level5", retryDelay: 3f, e => answer = e);
        harness.Host.RunFor(2);
        Assert.Empty(server.Received);

        harness.Application.ReachabilityOverride = EstateStreet.Engine.NetworkReachability.ReachableViaLocalAreaNetwork;
        harness.RunUntil(() => answer is not null, "the change's answer");

        Assert.Equal(0, answer!.code);
        // Exactly one request: the time spent offline must not have queued extra copies. Its id is
        // the one Send returned while still offline.
        var sent = Assert.Single(server.Received);
        Assert.Equal(requestId, JsonDocument.Parse(sent.Body).RootElement.GetProperty("requestId").GetString());
    }

    /// <summary>
    /// Reads the gem balance from the backend, not from client state, so it shows what was really
    /// applied. It steps frames itself until the answer arrives, and needs a client whose UserId is
    /// already set.
    /// </summary>
    private static float Balance(ClientHarness harness, Kava kava)
    {
        ReqContainer<ReqQuery>? answer = null;
        // The fields are built with json: false because a GET carries them in its query string.
        kava.requestGet<ReqQuery>("/api/extApi/sign/user/data/query", kava.BuildRequestData(new ReqFields { { "dataKey", "gem" } }, json: false), e => answer = e);
        harness.RunUntil(() => answer is not null, "the balance");
        Assert.Equal(0, answer!.code);
        return answer.data.value;
    }

    /// <summary>The service on the harness's clock, and the relay in front of it that the client talks to.</summary>
    private sealed class Service : IAsyncDisposable
    {
        private readonly ClientHarness _harness;
        /// <summary>
        /// A fresh folder for each instance, so tests running side by side never share a database.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "estate-client-tests", Guid.NewGuid().ToString("N"));
        private EmbeddedBackend _backend = null!;

        /// <summary>
        /// Private because an instance is usable only once StartAsync has filled in the backend and
        /// the relay; that is also why both may be declared with null!.
        /// </summary>
        private Service(ClientHarness harness) => _harness = harness;

        public LosingRelay Relay { get; private set; } = null!;

        /// <summary>How many of the next change answers the relay swallows after the service has applied them.</summary>
        public int AnswersToLose
        {
            set => Relay.AnswersToLose = value;
        }

        /// <summary>
        /// The order matters: the folder must exist before the backend opens its database there,
        /// and the backend must be listening before the relay can be given its address.
        /// </summary>
        public static async Task<Service> StartAsync(ClientHarness harness)
        {
            var service = new Service(harness);
            Directory.CreateDirectory(service._folder);
            // The key and secret are the ones ClientHarness.Client passes to Init, so the client's
            // signatures match. Sharing the clock keeps the service's time in step with the
            // timestamps the client sends.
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

        /// <summary>Registers through the client and keeps the user id it got.</summary>
        public Kava Login()
        {
            // The relay's address, not the backend's: a client talking to the backend directly
            // would escape both the recording and the lost answers.
            var kava = _harness.Client(Relay.BaseUrl);
            ReqContainer<ReqRegister>? registered = null;
            kava.requestPost<ReqRegister>("/api/extApi/sign/register", kava.BuildRequestData(null, json: true), e => registered = e);
            _harness.RunUntil(() => registered is not null, "the registration");
            Assert.Equal(0, registered!.code);
            kava.UserId = registered.data.userId;
            Assert.False(string.IsNullOrEmpty(kava.UserId));
            return kava;
        }

        public async ValueTask DisposeAsync()
        {
            // The relay goes first since it forwards to the backend, and the folder last, once the
            // backend has let go of its database file.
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
