/*
 * Opens the game scene without a screen for the level tests. The constructor seeds the settings
 * first, then starts the host, loads the scene and replaces the reward and achievement callbacks
 * with ones that fill lists. Tests act through Click or the manager properties, move time on with
 * Host, and read the recorded lists or the reloaded settings. Dispose takes down the scene, then
 * the host, then the temporary folder.
 */
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Levels;
using EstateStreet.Platform;
using EstateStreet.Rewards;
using EstateStreet.Scenes;
using EstateStreet.TestSupport;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Levels;

/// <summary>The real game scene on a given store, with the store page launcher and the reward dialog recorded.</summary>
internal sealed class LevelRig : IDisposable
{
    /// <summary>
    /// The new GUID gives each rig its own folder, so analytics lines from one test can't turn up
    /// in another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-levels-" + Guid.NewGuid().ToString("N"));

    /// <summary>Opens the street on <paramref name="settings"/>, seeded with a level, its progress and a floor count when given.</summary>
    public LevelRig(MemorySettings? settings = null, int? level = null, string? progress = null, int? floors = null, bool recordRewards = true, bool hintsDone = true)
    {
        // A store passed in keeps its own values: a null level, progress or floor count leaves its
        // key untouched. The hint keys are the exception, being overwritten unless hintsDone is
        // false.
        Settings = settings ?? new MemorySettings();
        if (level is { } l)
        {
            Settings.SetInt(GameManager.CurrentLevelKey, l);
        }

        if (progress is not null)
        {
            Settings.SetString(GameManager.TotalLevelProcessKey, progress);
        }

        if (floors is { } f)
        {
            Settings.SetInt(HouseController.FloorCountKey, f);
        }

        // Most tests are past the first-time hints, so no hint stands in the way.
        if (hintsDone)
        {
            Settings.SetInt(Tutorials.FirstPartKey, 1);
            Settings.SetInt(Tutorials.SecondPartKey, 1);
        }

        Settings.Save();
        Host = new TestHost();
        // Launcher is already set here, because property initializers run before the constructor
        // body.
        Application = new Application(Host.Loop, _folder) { UrlLauncher = Launcher };
        var services = new GameServices(Settings, Application, new ArtKit(_folder, Host.Log), new FileAnalytics(AnalyticsFile, Host.Clock, Host.Log));
        GameScenes.Register(Host.Loop, services);
        Host.Loop.Scenes.Load(SceneNames.Game);
        // The scene must have built its manager and level progression before the callbacks below
        // are set, as Levels throws without them.
        Host.Step();
        if (recordRewards)
        {
            // With recordRewards false the scene's own handler stays in place and a level-up opens
            // the real dialog.
            Levels.OpenReward = (title, amount, after, type, source) => Rewards.Add((title, amount, after, type, source));
        }

        Levels.Achievements = (name, amount) => Achievements.Add((name, amount));
        Host.RunFor(0.05);
    }

    public TestHost Host { get; }

    public MemorySettings Settings { get; }

    public Application Application { get; }

    public RecordingLauncher Launcher { get; } = new();

    public string AnalyticsFile => Path.Combine(_folder, "analytics.jsonl");

    public List<(string Title, string Amount, Action? After, AwardType Type, string Source)> Rewards { get; } = [];

    public List<(string Name, int Amount)> Achievements { get; } = [];

    /// <summary>
    /// Looked up at each use and not cached, so it follows the current scene; a missing manager
    /// fails with a clear message instead of a null reference.
    /// </summary>
    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no game manager");

    public LevelProgression Levels => (LevelProgression)(Manager.Levels ?? throw new InvalidOperationException("no level progression"));

    public HouseController Controller => HouseController.Instance ?? throw new InvalidOperationException("no street");

    public GameObject FloorButton => Manager.requireForNextLevel ?? throw new InvalidOperationException("no floor button");

    /// <summary>
    /// Null counts as hidden, and so does an active object under an inactive parent.
    /// </summary>
    public bool Shown(GameObject? obj) => obj is { ActiveInHierarchy: true };

    /// <summary>Presses and releases the pointer over the middle of <paramref name="target"/>, a frame each.</summary>
    public void Click(GameObject target)
    {
        // The rectangle is in canvas units while the pointer events take screen positions, hence
        // the conversion. The target needs a canvas above it and a RectTransform of its own.
        var screen = Canvas.FindCanvas(target)!.CanvasToScreen(target.GetComponent<RectTransform>()!.WorldRect.Center);
        var events = UiSystem.Of(Host.Loop).Events;
        events.PointerMove(screen);
        events.PointerDown(screen);
        Host.Step();
        events.PointerUp(screen);
        Host.Step();
    }

    /// <summary>The effect clips played so far, in order.</summary>
    public List<string> Effects() =>
        [.. ((HeadlessAudioBackend)Host.Loop.GetAudioBackend()).Played.Where(p => p.Kind == AudioPlayKind.AtPoint).Select(p => p.Clip)];

    public void Dispose()
    {
        // Iterates over a copy, since destroying a root changes the list of roots.
        foreach (var root in Host.Loop.Roots.ToList())
        {
            Host.Loop.DestroyImmediate(root);
        }

        Host.Dispose();
        // Deleting a folder that was never created would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>Keeps the URLs the game asked the system to open.</summary>
    internal sealed class RecordingLauncher : IUrlLauncher
    {
        public List<string> Opened { get; } = [];

        /// <summary>
        /// Reports success without opening anything, so the game carries on as if the page had been
        /// shown.
        /// </summary>
        public bool Launch(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
