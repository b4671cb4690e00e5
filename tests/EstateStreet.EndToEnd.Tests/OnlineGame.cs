using EstateStreet.Art;
using EstateStreet.Backend;
using EstateStreet.BackendClient.Tests;
using EstateStreet.Engine;
using EstateStreet.Platform;
using EstateStreet.Platform.Ads;
using EstateStreet.Scenes;
using EstateStreet.TestSupport;
using KavaSDK;

namespace EstateStreet.EndToEnd.Tests;

/// <summary>
/// The real backend service on 127.0.0.1 behind a relay that records every request and can lose answers, for one
/// test; games start against it with <see cref="Start"/>, each as a fresh process would (its own loop and client),
/// on the store the test hands it.
/// </summary>
internal sealed class OnlineService : IAsyncDisposable
{
    public const string AppKey = "estate-street";
    public const string Secret = "online-test-secret";
    public const string ChangePath = LosingRelay.ChangePath;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-online-" + Guid.NewGuid().ToString("N"));
    private EmbeddedBackend _backend = null!;
    public LosingRelay Relay { get; private set; } = null!;

    public string DatabasePath => Path.Combine(_folder, "backend.db");

    /// <summary>The service's clock: the games' clock moved by <see cref="OffsetClock.Ahead"/>.</summary>
    public OffsetClock Clock { get; } = new();

    /// <summary>How many of the next balance-change answers the relay swallows after the service applied them.</summary>
    public int AnswersToLose
    {
        set => Relay.AnswersToLose = value;
    }

    public static async Task<OnlineService> StartAsync(TimeSpan? ahead = null)
    {
        var service = new OnlineService();
        service.Clock.Ahead = ahead ?? TimeSpan.Zero;
        Directory.CreateDirectory(service._folder);
        service._backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DatabasePath = service.DatabasePath,
            AppKey = AppKey,
            AppSecret = Secret,
            Time = service.Clock,
        });
        service.Relay = await LosingRelay.StartAsync(service._backend.BaseUrl);
        return service;
    }

    /// <summary>The paths the relay saw, in order.</summary>
    public List<string> Paths() => [.. Relay.Received.Select(r => r.Path)];

    /// <summary>A game, started through consent and loading on <paramref name="settings"/>, with simulated ad networks when <paramref name="ads"/> is given.</summary>
    public OnlineGame Start(Settings settings, AdNetworkSettings? ads = null) => new(this, settings, ads);

    public async ValueTask DisposeAsync()
    {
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

    /// <summary>The games' clock, followed by the service with an offset; set to a game's clock when it starts.</summary>
    internal sealed class OffsetClock : TimeProvider
    {
        public TimeProvider Inner { get; set; } = System;

        public TimeSpan Ahead { get; set; }

        public override DateTimeOffset GetUtcNow() => Inner.GetUtcNow() + Ahead;
    }
}

/// <summary>One start of the headless game against an <see cref="OnlineService"/>.</summary>
internal sealed class OnlineGame : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-online-game-" + Guid.NewGuid().ToString("N"));

    public OnlineGame(OnlineService service, Settings settings, AdNetworkSettings? ads = null)
        : this(service.Relay.BaseUrl, settings, ads: ads) => service.Clock.Inner = Host.Clock;

    /// <summary>A game against whatever answers at <paramref name="baseUrl"/> (a scripted local server).</summary>
    public OnlineGame(string baseUrl, Settings settings, string referrer = "", AdNetworkSettings? ads = null)
    {
        Host = new TestHost();
        Settings = settings;
        Application = new Application(Host.Loop, _folder) { ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork };
        Web = new WebClient(Host.Loop);
        KavaRuntime.Bind(Host.Loop, Application, Web);
        var services = new GameServices(settings, Application, new ArtKit(_folder, Host.Log), new FileAnalytics(Path.Combine(_folder, "analytics.jsonl"), Host.Clock, Host.Log))
        {
            AutoConsent = "accept",
            InstallReferrer = referrer,
            Backend = new BackendEndpoint(baseUrl, OnlineService.AppKey, OnlineService.Secret),
            AdNetworks = Ads = ads is null ? null : new AdSimulation(Host.Loop, ads),
        };
        GameScenes.Register(Host.Loop, services);
        Host.Loop.Scenes.Load(SceneNames.Start);
    }

    public TestHost Host { get; }

    public Settings Settings { get; }

    public Application Application { get; }

    public WebClient Web { get; }

    /// <summary>The simulated ad networks, when the game was started with them.</summary>
    public AdSimulation? Ads { get; }

    public string? Scene => Host.Loop.Scenes.ActiveScene;

    public Kava Client => Kava.Instance;

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails the test after <paramref name="limit"/> (60 s) of wall time, which only a fault or a very busy machine reaches.</summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? limit = null) =>
        Assert.True(Host.RunUntil(condition, limit ?? TimeSpan.FromSeconds(60)), $"timed out waiting for {what}; log:\n{string.Join("\n", Host.LogLines.Select(l => l.Text))}");

    public bool Logged(string text) => Host.LogLines.Any(l => l.Text == text);

    public void Dispose()
    {
        foreach (var root in Host.Loop.Roots.ToList())
        {
            Host.Loop.DestroyImmediate(root);
        }

        Ads?.Dispose();
        Web.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a straggling writer; the OS cleans temp
        }
    }
}
