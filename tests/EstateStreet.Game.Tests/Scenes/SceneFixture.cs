using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.Platform;
using EstateStreet.Scenes;
using EstateStreet.TestSupport;

namespace EstateStreet.Game.Tests.Scenes;

/// <summary>The game's real scenes on an in-memory store, a fake clock and a throw-away data folder.</summary>
internal sealed class SceneFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneFixture(string? autoConsent = null, MemorySettings? settings = null, bool settleHeap = false)
    {
        Host = new TestHost();
        Settings = settings ?? new MemorySettings();
        Analytics = new FileAnalytics(Path.Combine(_folder, "analytics.jsonl"), Host.Clock, Host.Log);
        Services = new GameServices(Settings, new Application(Host.Loop, _folder), new ArtKit(_folder, Host.Log), Analytics) { AutoConsent = autoConsent, SettleHeapOnStreetOpen = settleHeap };
        GameScenes.Register(Host.Loop, Services);
    }

    public TestHost Host { get; }

    public MemorySettings Settings { get; }

    public FileAnalytics Analytics { get; }

    public GameServices Services { get; }

    public string? Scene => Host.Loop.Scenes.ActiveScene;

    public void Start()
    {
        Host.Loop.Scenes.Load(SceneNames.Start);
        Host.Step();
    }

    /// <summary>Steps until the scene is open or a few seconds of game time have passed.</summary>
    public bool RunUntilScene(string scene, double seconds = 5)
    {
        for (var t = 0.0; t < seconds; t += Host.FrameSeconds)
        {
            if (Scene == scene)
            {
                return true;
            }

            Host.Step();
        }

        return Scene == scene;
    }

    /// <summary>The object at "Root/Child/..." in the current scene.</summary>
    public GameObject Find(string path)
    {
        var split = path.IndexOf('/', StringComparison.Ordinal);
        var (rootName, rest) = split < 0 ? (path, null) : (path[..split], path[(split + 1)..]);
        var root = Host.Loop.FindRoot(rootName) ?? throw new InvalidOperationException($"no root {rootName} in {Scene}");
        return (rest is null ? root : root.FindPath(rest)) ?? throw new InvalidOperationException($"nothing at {path} in {Scene}");
    }

    /// <summary>Clicks the middle of an object through the event system, as a player would.</summary>
    public void Click(string path)
    {
        var target = Find(path);
        var screen = Canvas.FindCanvas(target)!.CanvasToScreen(target.GetComponent<RectTransform>()!.WorldRect.Center);
        var events = UiSystem.Of(Host.Loop).Events;
        events.PointerMove(screen);
        events.PointerDown(screen);
        Host.Step();
        events.PointerUp(screen);
        Host.Step();
    }

    public void Dispose()
    {
        // Tearing the scene down clears the singletons it set, so the next test on this thread starts clean.
        foreach (var root in Host.Loop.Roots.ToList())
        {
            Host.Loop.DestroyImmediate(root);
        }

        Host.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
