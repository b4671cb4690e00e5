using System.Numerics;
using EstateStreet.Ads;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Platform;
using EstateStreet.Scenes;
using EstateStreet.TestSupport;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Estates;

/// <summary>The real game scene on a given store and a fake clock, opened once the estates are placed, with clicks through the event system.</summary>
internal sealed class EstateRig : IDisposable
{
    private readonly string _folder;
    private readonly bool _ownsFolder;
    private readonly bool _ownsSettings;

    /// <summary>
    /// Opens the street on <paramref name="settings"/> (a fresh in-memory store by default), or on the store
    /// <paramref name="open"/> makes on this rig's clock and log, which the rig then closes. <paramref name="onStart"/>
    /// runs once the scene has started, before the estates are placed. <paramref name="start"/> sets the clock's first time.
    /// </summary>
    public EstateRig(Settings? settings = null, string? folder = null, Func<TestHost, Settings>? open = null, Action<EstateRig>? onStart = null, DateTimeOffset? start = null)
    {
        _ownsFolder = folder is null;
        _folder = folder ?? Path.Combine(Path.GetTempPath(), "es-estates-" + Guid.NewGuid().ToString("N"));
        Host = new TestHost(start: start);
        _ownsSettings = open is not null;
        Settings = open?.Invoke(Host) ?? settings ?? new MemorySettings();
        Analytics = new FileAnalytics(Path.Combine(_folder, "analytics.jsonl"), Host.Clock, Host.Log);
        Art = new ArtKit(_folder, Host.Log);
        var services = new GameServices(Settings, new Application(Host.Loop, _folder), Art, Analytics);
        GameScenes.Register(Host.Loop, services);
        Host.Loop.Scenes.Load(SceneNames.Game);
        onStart?.Invoke(this);
        Host.RunFor(0.05);
    }

    public ArtKit Art { get; }

    public TestHost Host { get; }

    public Settings Settings { get; }

    public FileAnalytics Analytics { get; }

    public HouseController Controller => HouseController.Instance ?? throw new InvalidOperationException("no street");

    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no game manager");

    public AdsManager Ads => AdsManager.Instance ?? throw new InvalidOperationException("no ads manager");

    public string Coins => Manager.totalCoins;

    /// <summary>Writes a save of the configured catalogue holding these estates (type, level, row, column).</summary>
    public static void Seed(Settings settings, params (int Type, int Level, int Row, int Column)[] estates)
    {
        var catalogue = Catalogue.Create();
        foreach (var (type, level, row, column) in estates)
        {
            catalogue[type].buidingDatas.Add(new BuidingData { CurrentLevel = level, Position = new SlotPosition(row, column) });
        }

        settings.SetString(HouseController.BuildingDatasKey, JsonHelper.ToJson(catalogue.ToArray()));
        settings.Save();
    }

    public GameObject Slot(int row, int column) => Controller.pointers[row, column];

    public House House(int row, int column) => Controller.HouseAt(row, column) ?? throw new InvalidOperationException($"no estate in ({row}, {column})");

    /// <summary>The names of the effect clips played so far, in order ("building" plays the "click" clip).</summary>
    public List<string> Effects() =>
        [.. ((HeadlessAudioBackend)Host.Loop.GetAudioBackend()).Played.Where(p => p.Kind == AudioPlayKind.AtPoint).Select(p => p.Clip)];

    public string ToastText => ToastManager.Instance?.toast is { GameObject.ActiveSelf: true } toast ? toast.text!.Content : "";

    /// <summary>Presses and releases the pointer over the middle of <paramref name="target"/>, a frame each.</summary>
    public void Click(GameObject target)
    {
        var screen = Canvas.FindCanvas(target)!.CanvasToScreen(target.GetComponent<RectTransform>()!.WorldRect.Center);
        Tap(screen);
    }

    public void Tap(Vector2 screen)
    {
        var events = UiSystem.Of(Host.Loop).Events;
        events.PointerMove(screen);
        events.PointerDown(screen);
        Host.Step();
        events.PointerUp(screen);
        Host.Step();
    }

    /// <summary>Construct mode for <paramref name="type"/> (what the menu's build button does), then a click on the slot.</summary>
    public void Build(int type, int row, int column)
    {
        Controller.EnableContruct(true, type);
        Host.Step();
        Click(Slot(row, column));
    }

    public void Dispose()
    {
        foreach (var root in Host.Loop.Roots.ToList())
        {
            Host.Loop.DestroyImmediate(root);
        }

        if (_ownsSettings)
        {
            Settings.Dispose();
        }

        Host.Dispose();
        if (_ownsFolder && Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
