using System.Text.Json;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Managers;

/// <summary>
/// The managers: owns the roster, stores it under "managerDatas", builds the managers menu (one
/// <see cref="ItemManager"/> per entry) and answers the question the estates ask of it, the revenue multiplier and the
/// construction speed-up.
/// Lifecycle: built by the game scene with the shipped roster; Awake records <see cref="Instance"/>; Start reads the
/// stored roster and builds the rows; OnDestroy lets go of <see cref="Instance"/>.
/// </summary>
public sealed class ManagersController(Settings settings, IEnumerable<Manager> roster) : Component
{
    public const string ManagerDatasKey = "managerDatas";

    /// <summary>Where a stored roster we could not read is kept, so a bad write never costs the player it outright.</summary>
    public const string UnreadableKey = ManagerDatasKey + GameManager.UnreadableSuffix;

    public const string HireAchievement = "HireManager";
    public const string UpgradeAchievement = "UpgradeManager";

    private readonly List<Manager> _shipped = [.. roster.Select(m => m.Clone())];
    private readonly DeferredRefresh _refresh = new(() => GameManager.Instance?.lowerAnim);

    /// <summary>The live game scene's controller, or null outside it.</summary>
    public static ManagersController? Instance => LoopSingletons.Current?.Get<ManagersController>();

    /// <summary>The roster, in order; replaced by the stored one when the scene starts.</summary>
    public List<Manager> managers { get; private set; } = [.. roster];

    /// <summary>The menu rows, in roster order.</summary>
    public List<ItemManager> itemManagers { get; } = [];

    /// <summary>The hidden row template in the menu; the copies go beside it.</summary>
    public GameObject? itemManager { get; set; }

    /// <summary>Builds one menu row; none until the menu is attached.</summary>
    public Prefab? ItemManagerTemplate { get; set; }

    /// <summary>Badge shown while some hire or training is affordable.</summary>
    public GameObject? State { get; set; }

    /// <summary>Turns a portrait's resource name into the picture; none shows no picture.</summary>
    public Func<string, Texture?>? Sprites { get; set; }

    /// <summary>Counts an achievement event by kind and amount; none until the achievements are attached.</summary>
    public Action<string, int>? Achievements { get; set; }

    /// <summary>The picture named <paramref name="sprite"/>, or null.</summary>
    public Texture? Picture(string sprite) => Sprites?.Invoke(sprite);

    /// <summary>Loads the stored roster; the first time, the shipped roster is stored instead.</summary>
    public void ReadData()
    {
        if (!settings.Has(ManagerDatasKey))
        {
            SaveData();
            return;
        }

        var text = settings.GetString(ManagerDatasKey);
        Manager?[] stored;
        try
        {
            stored = JsonHelper.FromJsonOrNull<Manager?>(text) ?? throw new JsonException("no \"Items\" list");
        }
        catch (JsonException ex)
        {
            Loop.Log.Error($"{ManagerDatasKey}: stored text is unreadable ({ex.Message}); starting from the shipped roster and keeping it under \"{UnreadableKey}\"");
            settings.SetString(UnreadableKey, text);
            SaveData();
            return;
        }

        // The stored list is the roster, however long; portraits always come from the shipped entry at the same place.
        var loaded = new List<Manager>(stored.Length);
        var clamped = false;
        for (var i = 0; i < stored.Length; i++)
        {
            var entry = stored[i] ?? (i < _shipped.Count ? _shipped[i].Clone() : null);
            if (entry is null)
            {
                continue;
            }

            entry.Sprite = loaded.Count < _shipped.Count ? _shipped[loaded.Count].Sprite : "";
            var level = Math.Clamp(entry.CurrentLevel, 0, ItemManager.MaxLevel);
            clamped |= level != entry.CurrentLevel;
            entry.CurrentLevel = level;
            loaded.Add(entry);
        }

        managers = loaded;
        if (clamped)
        {
            StoredValue.KeepText(settings, Loop.Log, ManagerDatasKey, text, $"manager levels beyond 0 to {ItemManager.MaxLevel} were brought within it");
            SaveData();
        }
    }

    /// <summary>Stores the roster under "managerDatas" and saves at once.</summary>
    public void SaveData()
    {
        settings.SetString(ManagerDatasKey, JsonHelper.ToJson(managers.ToArray()));
        settings.Save();
    }

    /// <summary>Rebuilds the menu rows, one per roster entry, beside the hidden template.</summary>
    public void CreateManagers()
    {
        if (itemManager is null || ItemManagerTemplate is null)
        {
            return;
        }

        itemManager.SetActive(false);
        foreach (var other in (itemManager.Parent?.Children ?? []).Where(c => c != itemManager).ToList())
        {
            other.Destroy();
        }

        itemManagers.Clear();
        for (var index = 0; index < managers.Count; index++)
        {
            var obj = ItemManagerTemplate.InstantiateBeside(itemManager);
            var row = obj.GetComponent<ItemManager>() ?? throw new InvalidOperationException("A managers menu row needs an ItemManager.");
            row.UpdateData(index);
            itemManagers.Add(row);
            obj.SetActive(true);
        }
    }

    /// <summary>Hides the badge, then redraws every row (any of them may show it again).</summary>
    public void RefreshManager()
    {
        State?.SetActive(false);
        foreach (var row in itemManagers)
        {
            row.UpdateData(-1);
        }
    }

    /// <summary>Hires entry <paramref name="index"/> at level 1 and stores the roster.</summary>
    public void Hire(int index)
    {
        var manager = managers[index];
        manager.areHired = true;
        manager.CurrentLevel = 1;
        SaveData();
    }

    /// <summary>
    /// With <paramref name="isBuilding"/>: the foreman's effect once hired (construction time is multiplied by one
    /// minus it), else 0. Otherwise 1 plus the effects of the hired income managers, in roster order (every payout is
    /// multiplied by it).
    /// </summary>
    public float GetRevenueCoefficient(bool isBuilding)
    {
        if (isBuilding)
        {
            // A roster too short to have a foreman (an old save) speeds up nothing.
            return managers.Count > ManagerRoster.SpeedIndex && managers[ManagerRoster.SpeedIndex].areHired
                ? managers[ManagerRoster.SpeedIndex].Effect
                : 0f;
        }

        var coefficient = 1f;
        for (var i = 0; i <= managers.Count - 3; i++)
        {
            // The foreman speeds up building only, however long the roster grows.
            if (i != ManagerRoster.SpeedIndex && managers[i].areHired)
            {
                coefficient += managers[i].Effect;
            }
        }

        return coefficient;
    }

    /// <inheritdoc/>
    protected override void Awake() => LoopSingletons.Of(Loop).Set(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        if (GameManager.Instance is { } game)
        {
            game.ManagerMenuRefresh += QueueRefresh;
        }

        ReadData();
        CreateManagers();
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (_refresh.TakeDue())
        {
            RefreshManager();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } game)
        {
            game.ManagerMenuRefresh -= QueueRefresh;
        }

        if (LoopSingletons.Of(Loop).Get<ManagersController>() == this)
        {
            LoopSingletons.Of(Loop).Set<ManagersController>(null);
        }
    }

    private void QueueRefresh()
    {
        if (!_refresh.Defer(Loop))
        {
            RefreshManager();
        }
    }
}
