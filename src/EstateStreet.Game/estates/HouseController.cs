using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// The street's estates: the catalogue with the player's estates, the slot grid of the floors, the estate objects in
/// it and the estate menu's rows. Loads the saved estates, rebuilds floors and estates when the floor count changes,
/// places a newly built estate in the slot picked in construct mode, and saves the whole list after every change.
/// Lifecycle: built by the game scene with its templates set; Awake records <see cref="Instance"/>; Start (once every
/// component exists) reads the stored data, builds the floors (the estates follow 0.01 s later) and the menu rows;
/// OnDestroy lets go of <see cref="Instance"/>.
/// Managers, achievements and the offline payment plug in through <see cref="Managers"/>, <see cref="Achievements"/>
/// and <see cref="OfflinePayment"/>; until they do, those steps change nothing.
/// </summary>
public sealed class HouseController(Settings settings, IEnumerable<Buiding> catalogue) : Component
{
    private readonly DeferredRefresh _menuRefresh = new(() => GameManager.Instance?.lowerAnim);

    public const string BuildingDatasKey = "buildingDatas";
    public const string FloorCountKey = "floorCount";

    /// <summary>Where a stored estate list we could not read is kept, so a bad write never costs the player it outright.</summary>
    public const string UnreadableKey = BuildingDatasKey + GameManager.UnreadableSuffix;

    /// <summary>Where saved types beyond the catalogue are kept when they are dropped (a save from a newer version).</summary>
    public const string BeyondCatalogueKey = BuildingDatasKey + ".beyondCatalogue";

    /// <summary>A build paid for and not placed yet, written in the same save that took its price.</summary>
    public const string UnplacedBuildKey = "unplacedBuild";

    public const int DefaultFloorCount = 2;

    /// <summary>The tallest street: one floor more than the last floor price of the table.</summary>
    public static int MaxFloorCount { get; } = Configs.Data.Unlockfloor.Values.Max(row => row.Floorcount) + 1;
    public const int SlotsPerFloor = StreetLayout.SlotsPerFloor;
    public const float PlacementDelay = 0.01f;

    public const string BuildEstateAchievement = "BuildEstate";
    public const string TapsAchievement = "Taps";

    /// <summary>The live game scene's controller, or null outside it.</summary>
    public static HouseController? Instance => LoopSingletons.Current?.Get<HouseController>();

    /// <summary>The catalogue in home-index order, each type with the player's estates of it.</summary>
    public List<Buiding> buidings { get; private set; } = [.. catalogue];

    /// <summary>The slot grid: <see cref="floorCount"/> rows by 4 columns, row 0 at the bottom.</summary>
    public GameObject[,] pointers { get; private set; } = new GameObject[0, SlotsPerFloor];

    public Color upgradeColor { get; set; }

    public Color buildColor { get; set; }

    public Color accelerationColor { get; set; }

    /// <summary>Home index of the type chosen for construction; −1 when none.</summary>
    public int houseToBuidingIndex { get; private set; } = -1;

    /// <summary>Construct mode is on: a type waits for its slot.</summary>
    public bool IsPlacing => houseToBuidingIndex >= 0;

    /// <summary>The paid build waiting for its slot, or null (none, or the free first estate).</summary>
    public UnplacedBuild? unplacedBuild { get; private set; }

    /// <summary>Raised whenever construct mode is switched, for the placing hint and the move button.</summary>
    public event Action? ConstructModeChanged;

    public int floorCount { get; private set; } = DefaultFloorCount;

    /// <summary>Running index into the floor designs while the floors are built.</summary>
    public int f { get; private set; }

    /// <summary>The floor designs, used in rotation; each has a "Houses" child whose first four children are its slots.</summary>
    public IReadOnlyList<Prefab> Floors { get; set; } = [];

    /// <summary>The estate template placed into a slot to show an estate.</summary>
    public Prefab? House { get; set; }

    /// <summary>The scrolling street content, grown to fit the floors; null leaves its size alone.</summary>
    public RectTransform? content { get; set; }

    /// <summary>The menu rows, in catalogue order.</summary>
    public List<IEstateMenuRow> itemHouses { get; } = [];

    /// <summary>The hidden row template in the menu; the copies go beside it.</summary>
    public GameObject? itemHouse { get; set; }

    /// <summary>Builds one menu row (its object must carry an <see cref="IEstateMenuRow"/>); none until the menu is attached.</summary>
    public Prefab? ItemHouseTemplate { get; set; }

    /// <summary>Badge on the menu button, shown while some row offers an action the player can take now.</summary>
    public GameObject? State { get; set; }

    /// <summary>The managers' answer: the revenue multiplier (false) or the construction speed-up (true); none until the managers are attached.</summary>
    public Func<bool, float>? Managers { get; set; }

    /// <summary>Counts an achievement event by kind ("BuildEstate", "Taps", ...) and amount; none until the achievements are attached.</summary>
    public Action<string, int>? Achievements { get; set; }

    /// <summary>Pays what was earned while away, after the start-up placement of the estates; none until it is attached.</summary>
    public Action? OfflinePayment { get; set; }

    /// <summary>Turns a picture's resource name into the picture; none shows no picture.</summary>
    public Func<string, Texture?>? Sprites { get; set; }

    /// <summary>The revenue multiplier (≥ 1) or, with <paramref name="isBuilding"/>, the construction speed-up (from 0).</summary>
    public float GetRevenueCoefficient(bool isBuilding) => Managers?.Invoke(isBuilding) ?? (isBuilding ? 0f : 1f);

    /// <summary>The picture named <paramref name="sprite"/>, or null.</summary>
    public Texture? Picture(string sprite) => Sprites?.Invoke(sprite);

    /// <summary>Loads the saved estates into the configured catalogue and the floor count.</summary>
    public void ReadData()
    {
        if (!settings.Has(BuildingDatasKey))
        {
            SaveData();
        }
        else
        {
            var text = settings.GetString(BuildingDatasKey);
            Buiding?[]? saved = null;
            try
            {
                saved = JsonHelper.FromJsonOrNull<Buiding?>(text) ?? throw new JsonException("no \"Items\" list");
            }
            catch (JsonException ex)
            {
                Loop.Log.Error($"{BuildingDatasKey}: stored text is unreadable ({ex.Message}); starting from the catalogue and keeping it under \"{UnreadableKey}\"");
                settings.SetString(UnreadableKey, text);
                SaveData();
            }

            if (saved is not null)
            {
                Merge(saved);
                if (KeepToSlots())
                {
                    StoredValue.KeepText(settings, Loop.Log, BuildingDatasKey, text,
                        $"estates beyond one per slot of {MaxFloorCount} floors, or levels beyond {ItemHouse.MaxLevel}, were left out");
                    SaveData();
                }
            }
        }

        floorCount = StoredValue.ReadInt(settings, Loop.Log, FloorCountKey, DefaultFloorCount, DefaultFloorCount, MaxFloorCount);
        ReadUnplacedBuild();
    }

    /// <summary>
    /// Keeps the estates to what the street can hold: one per slot of the tallest street, the first one saved
    /// winning, each at a level an estate can have (building, or 0 to the top level). True when anything changed.
    /// </summary>
    private bool KeepToSlots()
    {
        var changed = false;
        var taken = new HashSet<(int Row, int Column)>();
        foreach (var type in buidings)
        {
            var kept = new List<BuidingData>(Math.Min(type.buidingDatas.Count, MaxFloorCount * SlotsPerFloor));
            foreach (var estate in type.buidingDatas)
            {
                if (estate.Position is not { } position || !IsWhole(position.x, MaxFloorCount) || !IsWhole(position.y, SlotsPerFloor)
                    || !taken.Add((position.Row, position.Column)))
                {
                    changed = true;
                    continue;
                }

                var level = estate.CurrentLevel < 0 ? -1 : Math.Min(estate.CurrentLevel, ItemHouse.MaxLevel);
                changed |= level != estate.CurrentLevel;
                estate.CurrentLevel = level;
                kept.Add(estate);
            }

            type.buidingDatas = kept;
        }

        return changed;

        static bool IsWhole(float value, int below) => value >= 0 && value < below && value == MathF.Floor(value);
    }

    /// <summary>Writes the whole catalogue with its estates to "buildingDatas" and saves at once.</summary>
    public void SaveData()
    {
        settings.SetString(BuildingDatasKey, JsonHelper.ToJson(buidings.ToArray()));
        settings.Save();
    }

    /// <summary>Rebuilds every floor and the slot grid from the floor count; the estates are placed again 0.01 s later.</summary>
    public void CreateFloors(bool isUnlockNew)
    {
        f = floorCount % 3;
        foreach (var old in GameObject.Children.ToList())
        {
            // Off at once, so the old estates earn nothing more in the frame they go in.
            old.SetActive(false);
            old.Destroy();
        }

        var rows = Math.Max(0, floorCount);
        pointers = new GameObject[rows, SlotsPerFloor];
        for (var i = 0; i < rows; i++)
        {
            f--;
            if (f < 0)
            {
                f = Floors.Count - 1;
            }

            var floor = Floors[f].Instantiate(GameObject);
            var row = rows - 1 - i;
            floor.Name = $"Floor{row}";
            if (floor.GetComponent<RectTransform>() is { } band)
            {
                band.AnchoredPosition = new Vector2(0, row * StreetLayout.StoreyHeight);
            }

            var houses = floor.Find("Houses") ?? throw new InvalidOperationException($"Floor design {f} has no \"Houses\".");
            for (var column = 0; column < SlotsPerFloor; column++)
            {
                var slot = houses.GetChild(column);
                pointers[row, column] = slot;
                slot.GetComponent<DragHandle>()?.Position = new Vector2(row, column);
            }

            floor.SetActive(true);
        }

        if (GetComponent<RectTransform>() is { } container)
        {
            container.SizeDelta = container.SizeDelta with { Y = rows * StreetLayout.StoreyHeight };
        }

        content?.SizeDelta = content.SizeDelta with { Y = StreetLayout.ContentHeight(rows) };
        DelayAction(PlacementDelay, () => CreateHouses(isUnlockNew));
    }

    /// <summary>Adds a floor: stores the new floor count, then rebuilds the floors (no offline payment follows).</summary>
    public void UnlockNewFloor()
    {
        floorCount++;
        settings.SetInt(FloorCountKey, floorCount);
        settings.Save();
        CreateFloors(true);
    }

    /// <summary>Places an estate object for every saved estate, ends construct and move mode, then (at start-up) pays the time away.</summary>
    public void CreateHouses(bool isUnlockNew)
    {
        for (var h = 0; h < buidings.Count; h++)
        {
            var estates = buidings[h].buidingDatas;
            for (var d = 0; d < estates.Count; d++)
            {
                if (SlotAt(estates[d].Position) is not { } slot)
                {
                    // Kept in the save all the same: a later floor count may bring its slot back.
                    Loop.Log.Error($"{BuildingDatasKey}: estate {d} of \"{buidings[h].Name}\" stands in no slot of {floorCount} floors ({Describe(estates[d].Position)}); not shown");
                    continue;
                }

                // Placed together, the estates would all pay in one frame every second: each starts at its slot's phase.
                Place(slot).UpdateData(h, d, EstateStreet.Estates.House.PhaseOf(estates[d].Position));
            }
        }

        EnableMove(false);

        // A build waiting for its slot waits on through a rebuild (a new floor may be just what it needs).
        EnableContruct(IsPlacing, houseToBuidingIndex);
        if (!isUnlockNew)
        {
            OfflinePayment?.Invoke();
        }
    }

    /// <summary>Builds a new estate of the type chosen for construction in slot (<paramref name="x"/> row, <paramref name="y"/> column).</summary>
    public void CreateHouses(float x, float y)
    {
        var index = houseToBuidingIndex;
        if (index < 0 || index >= buidings.Count || SlotAt(new SlotPosition(x, y)) is not { } slot)
        {
            Loop.Log.Error($"no estate built: type {index} in slot ({x}, {y}) of {floorCount} floors");
            return;
        }

        var house = Place(slot);
        buidings[index].buidingDatas.Add(new BuidingData { CurrentLevel = -1, Position = new SlotPosition(x, y) });
        if (unplacedBuild is not null)
        {
            // Gone in the save that records the estate: the build is never both owed and placed.
            unplacedBuild = null;
            settings.Delete(UnplacedBuildKey);
        }

        SaveData();
        house.UpdateData(index, -1);
        if (index < itemHouses.Count)
        {
            itemHouses[index].UpdateData(index);
        }

        Achievements?.Invoke(BuildEstateAchievement, 1);
    }

    /// <summary>
    /// The build button: pays <paramref name="price"/> ("0" for the free first estate) for type <paramref name="index"/>
    /// and enters construct mode. Refused (false, nothing paid) while a build already waits for its slot.
    /// </summary>
    public bool BeginBuild(int index, string price)
    {
        ArgumentNullException.ThrowIfNull(price);
        if (IsPlacing || index < 0 || index >= buidings.Count)
        {
            return false;
        }

        MoveMode.Instance?.End();

        // Set before paying, so the menu redraw the payment causes already shows the row placing.
        houseToBuidingIndex = index;
        if (GameManager.Instance is { } manager && !StringMath.isZero(price))
        {
            // The wallet never goes below "0": what a cancel gives back is what was really taken.
            var coins = StringMath.clearZeros(manager.totalCoins);
            var taken = StringMath.isBigger(price, coins) ? coins : StringMath.clearZeros(price);
            if (!StringMath.isZero(taken))
            {
                unplacedBuild = new UnplacedBuild { index = index, price = taken };

                // Written first: the payment's own save carries it.
                settings.SetString(UnplacedBuildKey, JsonRecord.ToJson(unplacedBuild));
            }

            manager.AddCoins(price, isMinus: true, isBonus: false);
        }

        EnableContruct(true, index);
        return true;
    }

    /// <summary>Leaves construct mode without a build and gives back what was paid for it, as a refund rather than income.</summary>
    public void CancelBuild()
    {
        if (!IsPlacing)
        {
            return;
        }

        var refund = unplacedBuild?.price;
        var manager = GameManager.Instance;
        if (refund is not null && manager is null)
        {
            // Nowhere to give it back to: it stays owed, and construct mode with it.
            return;
        }

        unplacedBuild = null;
        settings.Delete(UnplacedBuildKey);
        EnableContruct(false, -1);
        if (refund is not null && manager is not null)
        {
            // A bonus: no level progress and no earning stamp. Its save carries the deletion above.
            manager.AddCoins(refund, isMinus: false, isBonus: true);
        }
        else
        {
            settings.Save();
        }

        // The first-time hint goes back to where the player now stands: the closed menu.
        Tutorials.Instance?.Tutortial(0);
    }

    /// <summary>Switches construct mode for every slot, to build type <paramref name="indexToBuild"/> (−1: none); entering it closes the lower menu.</summary>
    public void EnableContruct(bool isEnable, int indexToBuild)
    {
        houseToBuidingIndex = isEnable ? indexToBuild : -1;
        foreach (var handle in Handles())
        {
            handle.Enabled = isEnable;
            handle.EnableContruct(isEnable);
        }

        if (isEnable)
        {
            // The street must be free to pick a slot on.
            GameManager.Instance?.EnableLowerMenu(false);
        }

        ConstructModeChanged?.Invoke();
        QueueMenuRefresh();
    }

    /// <summary>The number of empty slots on the street.</summary>
    public int EmptySlots() => Handles().Count(handle => handle.HouseInSlot is null);

    /// <summary>Switches move mode's pointer reception for every slot.</summary>
    public void EnableMove(bool isEnable)
    {
        foreach (var handle in Handles())
        {
            handle.Enabled = isEnable;
            handle.EnableMove(isEnable);
        }
    }

    /// <summary>The estate standing in slot (<paramref name="x"/>, <paramref name="y"/>), or null.</summary>
    public House? HouseAt(float x, float y) => SlotAt(new SlotPosition(x, y))?.GetComponent<DragHandle>()?.HouseInSlot;

    /// <summary>Refreshes the estate in slot (<paramref name="x"/>, <paramref name="y"/>), if any, as the newest estate of its type.</summary>
    public void RefreshHouse(float x, float y) => HouseAt(x, y)?.UpdateData(-1, -1);

    /// <summary>Builds one menu row per catalogue type, beside the hidden row template.</summary>
    public void CreateMenuHouses()
    {
        foreach (var row in itemHouses)
        {
            (row as Component)?.GameObject.Destroy();
        }

        itemHouses.Clear();
        if (ItemHouseTemplate is null || itemHouse is null)
        {
            return;
        }

        itemHouse.SetActive(false);
        for (var index = 0; index < buidings.Count; index++)
        {
            var obj = ItemHouseTemplate.InstantiateBeside(itemHouse);
            var row = obj.Components.OfType<IEstateMenuRow>().FirstOrDefault()
                ?? throw new InvalidOperationException("An estate menu row needs an IEstateMenuRow component.");
            row.UpdateData(index);
            obj.SetActive(true);
            itemHouses.Add(row);
        }
    }

    /// <summary>
    /// Hides the badge, then redraws every menu row in catalogue order (any of them may show the badge again), and
    /// marks the affordable row that pays back soonest as the best buy.
    /// </summary>
    public void RefreshMenuHouse()
    {
        State?.SetActive(false);
        IEstateMenuRow? best = null;
        var soonest = double.PositiveInfinity;
        for (var index = 0; index < itemHouses.Count; index++)
        {
            var row = itemHouses[index];
            row.UpdateData(index);
            if (row.CanBuy && row.PaybackSeconds is { } seconds && seconds < soonest)
            {
                (best, soonest) = (row, seconds);
            }
        }

        foreach (var row in itemHouses)
        {
            row.MarkBestBuy(row == best);
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (_menuRefresh.TakeDue())
        {
            RefreshMenuHouse();
        }
    }

    private void QueueMenuRefresh()
    {
        if (!_menuRefresh.Defer(Loop))
        {
            RefreshMenuHouse();
        }
    }

    /// <summary>Runs <paramref name="action"/> (when set) after <paramref name="time"/> seconds of game time.</summary>
    public RoutineHandle DelayAction(float time, Action? action) => StartRoutine(Delay(time, action));

    /// <inheritdoc/>
    protected override void Awake() => LoopSingletons.Of(Loop).Set(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        if (GameManager.Instance is { } manager)
        {
            manager.EstateMenuRefresh += QueueMenuRefresh;
        }

        ReadData();
        CreateFloors(false);
        CreateMenuHouses();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } manager)
        {
            manager.EstateMenuRefresh -= QueueMenuRefresh;
        }

        if (LoopSingletons.Of(Loop).Get<HouseController>() == this)
        {
            LoopSingletons.Of(Loop).Set<HouseController>(null);
        }
    }

    private static IEnumerator Delay(float time, Action? action)
    {
        yield return Wait.Seconds(time);
        action?.Invoke();
    }

    private static string Describe(SlotPosition? position) => position is null ? "no position" : $"row {position.x}, column {position.y}";

    /// <summary>Saved estates merge into the configured catalogue by index: the saved estates count, the configured rest wins.</summary>
    private void Merge(Buiding?[] saved)
    {
        var configured = buidings;
        for (var i = 0; i < Math.Min(saved.Length, configured.Count); i++)
        {
            if (saved[i] is { } type)
            {
                configured[i].buidingDatas = [.. (type.buidingDatas ?? []).OfType<BuidingData>()];
            }
        }

        if (saved.Length > configured.Count)
        {
            // No catalogue entry means no name, price or picture to show them with; they wait under their own key.
            var extra = saved[configured.Count..];
            Loop.Log.Info($"{BuildingDatasKey}: {extra.Length} saved type(s) beyond the catalogue of {configured.Count} dropped; kept under \"{BeyondCatalogueKey}\"");
            settings.SetString(BeyondCatalogueKey, JsonHelper.ToJson(extra));
            SaveData();
        }
    }

    /// <summary>
    /// Takes up a paid build that was waiting for its slot when the game last closed; construct mode resumes once the
    /// estates are placed. A stored value that cannot be a build this street could have sold is set aside unused; a
    /// price above what the type costs is cut to it. Either way the original goes under the ".unreadable" key.
    /// </summary>
    private void ReadUnplacedBuild()
    {
        if (!settings.Has(UnplacedBuildKey))
        {
            return;
        }

        var text = settings.GetString(UnplacedBuildKey);
        UnplacedBuild? build = null;
        string? fault = null;
        try
        {
            build = JsonRecord.FromJson<UnplacedBuild>(text);
        }
        catch (JsonException ex)
        {
            fault = $"not a build ({ex.Message})";
        }

        if (build is not null)
        {
            var price = StringMath.clearZeros(build.price ?? "");
            if (build.index < 0 || build.index >= buidings.Count)
            {
                fault = $"type {build.index} is not in the catalogue of {buidings.Count}";
            }
            else if (build.price is null || !price.All(char.IsAsciiDigit))
            {
                fault = $"price \"{build.price}\" is not a whole number of coins";
            }
            else
            {
                var most = buidings[build.index].Price.ToString(CultureInfo.InvariantCulture);
                if (StringMath.isBigger(price, most))
                {
                    Loop.Log.Error($"{UnplacedBuildKey}: price {price} is more than \"{buidings[build.index].Name}\" costs; {most} kept, the original under \"{UnplacedBuildKey}{GameManager.UnreadableSuffix}\"");
                    settings.SetString(UnplacedBuildKey + GameManager.UnreadableSuffix, text);
                    settings.SetString(UnplacedBuildKey, JsonRecord.ToJson(new UnplacedBuild { index = build.index, price = most }));
                    settings.Save();
                    price = most;
                }

                unplacedBuild = new UnplacedBuild { index = build.index, price = price };
                houseToBuidingIndex = build.index;
                return;
            }
        }

        Loop.Log.Error($"{UnplacedBuildKey}: stored text is unreadable: {fault}; nothing to place, the text kept under \"{UnplacedBuildKey}{GameManager.UnreadableSuffix}\"");
        settings.SetString(UnplacedBuildKey + GameManager.UnreadableSuffix, text);
        settings.Delete(UnplacedBuildKey);
        settings.Save();
    }

    private GameObject? SlotAt(SlotPosition? position)
    {
        if (position is null)
        {
            return null;
        }

        var (row, column) = (position.x, position.y);
        if (row < 0 || column < 0 || row >= pointers.GetLength(0) || column >= SlotsPerFloor || row != MathF.Floor(row) || column != MathF.Floor(column))
        {
            return null;
        }

        return pointers[(int)row, (int)column];
    }

    private House Place(GameObject slot)
    {
        var template = House ?? throw new InvalidOperationException("HouseController needs its estate template.");
        var obj = template.Instantiate(slot);
        DragHandle.SetParentAndResetPosition(obj, slot);
        return obj.GetComponent<House>() ?? throw new InvalidOperationException("The estate template needs a House.");
    }

    private IEnumerable<DragHandle> Handles()
    {
        for (var row = 0; row < pointers.GetLength(0); row++)
        {
            for (var column = 0; column < SlotsPerFloor; column++)
            {
                if (pointers[row, column]?.GetComponent<DragHandle>() is { } handle)
                {
                    yield return handle;
                }
            }
        }
    }
}
