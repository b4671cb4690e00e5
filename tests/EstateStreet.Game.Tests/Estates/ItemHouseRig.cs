using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Menus;
using EstateStreet.Scenes;
using EstateStreet.TestSupport;

namespace EstateStreet.Game.Tests.Estates;

/// <summary>
/// The real game scene with the estate menu, opened on a balance, a player level and saved estates. Every type is
/// open from level 1 and, unless told otherwise, earns nothing, so balances only move by what the menu spends.
/// </summary>
internal sealed class ItemHouseRig : IDisposable
{
    /// <param name="coins">stored balance</param>
    /// <param name="level">stored player level</param>
    /// <param name="estates">saved estates (type, level), placed in slots left to right, bottom floor first</param>
    /// <param name="types">changes to the catalogue (prices, required levels), made before the estates are placed</param>
    /// <param name="earning">false zeroes every type's revenue</param>
    public ItemHouseRig(string coins = "10000", int level = 1, (int Type, int Level)[]? estates = null, Action<List<Buiding>>? types = null, bool earning = false)
    {
        Settings = new MemorySettings();
        Settings.SetString(GameManager.TotalCoinsKey, coins);
        Settings.SetInt(GameManager.CurrentLevelKey, level);
        if (estates is { Length: > 0 })
        {
            var saved = new List<Buiding>();
            for (var i = 0; i < estates.Length; i++)
            {
                var (type, estateLevel) = estates[i];
                while (saved.Count <= type)
                {
                    saved.Add(new Buiding());
                }

                saved[type].buidingDatas.Add(new BuidingData { CurrentLevel = estateLevel, Position = new SlotPosition(i / 4, i % 4) });
            }

            Settings.SetString(HouseController.BuildingDatasKey, JsonHelper.ToJson(saved.ToArray()));
        }

        Settings.Save();
        Game = new SceneFixture(settings: Settings);
        // The scene has started when the load returns; its estates are placed a moment later.
        Game.Host.Loop.Scenes.Load(SceneNames.Game);
        foreach (var type in Controller.buidings)
        {
            type.RequireLevel = 0;
            if (!earning)
            {
                type.Revenue = 0;
                type.RevenueCoefficient = 0;
            }
        }

        types?.Invoke(Controller.buidings);

        Game.Host.RunFor(0.05);
        Controller.RefreshMenuHouse();
    }

    public SceneFixture Game { get; }

    public MemorySettings Settings { get; }

    public TestHost Host => Game.Host;

    public HouseController Controller => HouseController.Instance ?? throw new InvalidOperationException("no street");

    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no game manager");

    public LowerMenuPanel Menu => Game.Find("Game/" + LowerMenuBuilder.ObjectName).GetComponent<LowerMenuPanel>()!;

    public RectTransform MenuRect => Menu.GetComponent<RectTransform>()!;

    public GameObject Badge => Game.Find("Game/LowerMenu/MenuButton/State");

    public string Coins => Manager.totalCoins;

    public ItemHouse Row(int index) => (ItemHouse)Controller.itemHouses[index];

    public int LevelOf(int type) => Controller.buidings[type].buidingDatas[^1].CurrentLevel;

    /// <summary>The saved level of the newest estate of <paramref name="type"/>, read back from the store.</summary>
    public int SavedLevelOf(int type) =>
        JsonHelper.FromJson<Buiding>(Settings.Reload().GetString(HouseController.BuildingDatasKey))[type].buidingDatas[^1].CurrentLevel;

    /// <summary>The menu button, then long enough for the slide to end.</summary>
    public void OpenMenu()
    {
        Game.Click("Game/LowerMenu/MenuButton");
        Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
    }

    /// <summary>Presses and releases the pointer over the middle of <paramref name="target"/>, as a player would.</summary>
    public void Click(Component target)
    {
        var rect = target.GetComponent<RectTransform>()!;
        var screen = Canvas.FindCanvas(rect.GameObject)!.CanvasToScreen(rect.WorldRect.Center);
        var events = UiSystem.Of(Host.Loop).Events;
        events.PointerMove(screen);
        events.PointerDown(screen);
        Host.Step();
        events.PointerUp(screen);
        Host.Step();
    }

    /// <summary>The haptic patterns asked for so far ("light impact", "success").</summary>
    public List<string> Haptics() =>
        [.. Host.LogLines.Select(l => l.Text).Where(t => t.StartsWith("haptics: ", StringComparison.Ordinal)).Select(t => t["haptics: ".Length..])];

    /// <summary>The effect clips played so far.</summary>
    public List<string> Effects() =>
        [.. ((HeadlessAudioBackend)Host.Loop.GetAudioBackend()).Played.Where(p => p.Kind == AudioPlayKind.AtPoint).Select(p => p.Clip)];

    public void Dispose() => Game.Dispose();
}
