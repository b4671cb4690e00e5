using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.Platform;

namespace EstateStreet;

/// <summary>What the scenes are handed when they are built: stores, platform stand-ins and start-up choices.</summary>
public sealed class GameServices(Settings settings, Application application, ArtKit art, IAnalytics analytics)
{
    public Settings Settings { get; } = settings;

    public Application Application { get; } = application;

    public ArtKit Art { get; } = art;

    public IAnalytics Analytics { get; } = analytics;

    public Privacy Privacy { get; } = new();

    /// <summary>"accept" or "decline" answers the consent screen by itself (unattended runs); null waits for the player.</summary>
    public string? AutoConsent { get; init; }

    /// <summary>The install referrer the platform reports; empty when there is none.</summary>
    public string InstallReferrer { get; init; } = "";

    /// <summary>When set, the backend client logs its requests, answers and signing texts (never the secret).</summary>
    public bool BackendDebug { get; init; }

    /// <summary>The analytics service's app key (24 hexadecimal characters), a deployment setting.</summary>
    public string AnalyticsKey { get; init; } = "";

    /// <summary>The simulated ad networks and their window overlay; null where there are none (headless tests of the game alone).</summary>
    public EstateStreet.Platform.Ads.AdSimulation? AdNetworks { get; init; }

    /// <summary>The backend service the game talks to; null where there is none (headless tests of the game alone).</summary>
    public BackendEndpoint? Backend { get; init; }

    /// <summary>Backups, exports and imports of the save; null where the host offers none (tests of the game alone).</summary>
    public ISaveSafety? Saves { get; init; }

    /// <summary>
    /// Gives the game's sounds when the street is built: synthesized there and then unless the host made them ahead,
    /// beside the window's opening.
    /// </summary>
    public Func<SoundKit> Sounds { get; init; } = SoundKit.Synthesize;

    /// <summary>When set, the street collects the heap once, on its second frame (<see cref="Scenes.HeapSettle"/>); off in tests, which build many streets.</summary>
    public bool SettleHeapOnStreetOpen { get; init; }

    /// <summary>Told when a step of the start is done (for the log's account of where the start's time went); null for none.</summary>
    public Action<string>? StartupStep { get; init; }
}
