using System.Collections;
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// One row of the estate menu: a building type's picture, name, level and income, and the one action button whose
/// meaning follows the type's state (locked by level, build, accelerate, upgrade, max), with the x10 button offered
/// for 5 seconds after a single upgrade the player could afford ten times over.
/// Lifecycle: built from the row template by <see cref="HouseController.CreateMenuHouses"/>, which binds it with
/// <see cref="UpdateData"/>; redrawn from the data on every refresh. The x10 hide timer is its only state between
/// refreshes; when the row is disabled (its tab hidden) the timer stops, so the offer goes with it.
/// </summary>
public sealed class ItemHouse : Component, IEstateMenuRow
{
    public const int MaxLevel = 1000;
    public const float X10Seconds = 5f;
    public const float PriceGrowth = 1.03f;
    public const string UpgradeEstateAchievement = "UpgradeEstate";

    private RoutineHandle? _x10Timer;
    private Color? _color;

    /// <summary>Picture of the type.</summary>
    public Image? Icon { get; set; }

    /// <summary>Label with the type's name.</summary>
    public Text? Name { get; set; }

    /// <summary>Label with the level, or a state word ("Plan", "Building").</summary>
    public Text? Level { get; set; }

    /// <summary>Label with the income, or empty.</summary>
    public Text? Description { get; set; }

    /// <summary>Caption of the action button.</summary>
    public Text? t_Upgrade { get; set; }

    /// <summary>The action button.</summary>
    public Button? Upgrade { get; set; }

    /// <summary>The x10 button; its first child holds its caption.</summary>
    public Button? UpgradeX10 { get; set; }

    /// <summary>Home index of the type in the catalogue.</summary>
    public int index { get; private set; } = -1;

    /// <summary>Shown in place of a picture the type does not resolve to.</summary>
    public Texture? Placeholder { get; set; }

    /// <summary>How a disabled action button looks, whatever its state colour.</summary>
    public Color disabledColor { get; set; } = Palette.Disabled;

    /// <summary>The button's face in a colour; none tints the button's own picture instead.</summary>
    public Func<Color, Texture>? ButtonFace { get; set; }

    /// <summary>The state colour the action button was last given (build, upgrade or acceleration); null before any.</summary>
    public Color? ButtonColor => _color;

    /// <summary>True while the x10 button is on offer.</summary>
    public bool IsX10Offered => UpgradeX10 is { GameObject.ActiveSelf: true };

    private static HouseController Controller =>
        HouseController.Instance ?? throw new InvalidOperationException("An estate menu row needs the street's HouseController.");

    private Buiding Type => Controller.buidings[index];

    private static string Coins => GameManager.Instance?.totalCoins ?? "0";

    /// <summary>
    /// Price of the next build or upgrade: the type's price grown by 3% for each level of its newest estate, in 32-bit
    /// floats and rounded down at every step; the plain price with no estate or one under construction.
    /// </summary>
    public static string NextBuildPrice(Buiding type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var price = type.Price;
        if (type.buidingDatas.Count > 0)
        {
            var level = type.buidingDatas[^1].CurrentLevel;
            for (var i = 0; i < level; i++)
            {
                // Saturates at the largest price rather than wrapping round to a cheap one.
                price = (ulong)((float)price * PriceGrowth);
            }
        }

        return price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Price of this row's next build or upgrade, as decimal text.</summary>
    public string NextBuildPrice() => NextBuildPrice(Type);

    /// <summary>Binds the row to type <paramref name="index"/>: picture, name, level and income, then the button.</summary>
    public void UpdateData(int index)
    {
        this.index = index;
        var type = Type;
        if (Icon is not null)
        {
            var sprite = type.buidingUpgrades.Count > 0 ? type.buidingUpgrades[^1].Sprite : null;
            Icon.Texture = (sprite is null ? null : Controller.Picture(sprite)) ?? Placeholder;
        }

        Name?.Content = type.Name;
        var count = type.buidingDatas.Count;
        if (count > 0)
        {
            var level = type.buidingDatas[^1].CurrentLevel;
            var prefix = count >= 2 ? $"{count}/{count} " : "";
            Level?.Content = prefix + "Level " + level.ToString(CultureInfo.InvariantCulture);
            Description?.Content = "Earn " + GameManager.NumberToString(House.EarnPerSeconds(type, level), true) + " per seconds";
        }

        UpgradeCheck();
    }

    /// <summary>Decides the action button's state, caption, colour and action against the balance and the player's level.</summary>
    public void UpgradeCheck()
    {
        var controller = Controller;
        var type = Type;
        var coins = Coins;
        var playerLevel = GameManager.Instance?.currentLevel ?? 1;
        var count = type.buidingDatas.Count;
        if (playerLevel < type.RequireLevel)
        {
            // Colour and action stay as they were: the button is off either way.
            SetInteractable(false);
            SetCaption("Require \nlevel " + type.RequireLevel.ToString(CultureInfo.InvariantCulture));
            ShowPlan();
        }
        else if (count == 0)
        {
            CheckBuild(controller, type, coins);
        }
        else if (type.buidingDatas[^1].CurrentLevel >= MaxLevel)
        {
            _color = controller.buildColor;
            AddListener(Upgrade, static () => { });
            UpgradeX10?.GameObject.SetActive(false);
            SetCaption("MAX");
            SetInteractable(false);
        }
        else
        {
            CheckUpgrade(controller, type, coins);
        }

        Paint();
    }

    /// <summary>Plays the upgrade sound, pays <paramref name="price"/>, raises the newest estate by <paramref name="addLevel"/> levels, saves and redraws.</summary>
    public void UpgradeTo(int addLevel, string price)
    {
        var controller = Controller;
        var estates = Type.buidingDatas;
        if (estates.Count == 0)
        {
            throw new InvalidOperationException($"Type {index} (\"{Type.Name}\") has no estate to upgrade.");
        }

        SoundController.Instance?.PlayFX("upgrade");
        GameManager.Instance?.AddCoins(price, isMinus: true, isBonus: false);
        var newest = estates[^1];
        newest.CurrentLevel += addLevel;
        controller.HouseAt(newest.Position.x, newest.Position.y)?.UpdateData(index, estates.Count - 1);
        controller.SaveData();
        controller.Achievements?.Invoke(UpgradeEstateAchievement, addLevel);
        UpdateData(index);
    }

    /// <summary>Offers ten levels for <paramref name="price"/> on the x10 button for 5 seconds, restarting a running offer.</summary>
    public void CheckX10Upgrade(string price)
    {
        if (UpgradeX10 is null)
        {
            return;
        }

        if (UpgradeX10.GameObject.ChildCount > 0 && UpgradeX10.GameObject.GetChild(0).GetComponent<Text>() is { } caption)
        {
            caption.Content = "x10\n" + GameManager.StringToCurrentcy(price, true);
        }

        AddListener(UpgradeX10, () =>
        {
            UpgradeTo(10, price);
            VibrationsManager.TriggerLightImpact();
        });
        StopX10Timer();
        _x10Timer = StartRoutine(WaitToDisableX10Upgrade());
    }

    /// <summary>Shows the x10 button, waits 5 seconds of game time, hides it.</summary>
    public IEnumerator WaitToDisableX10Upgrade()
    {
        UpgradeX10?.GameObject.SetActive(true);
        yield return Wait.Seconds(X10Seconds);
        UpgradeX10?.GameObject.SetActive(false);
    }

    /// <summary>Gives <paramref name="butToAdd"/> <paramref name="action"/> as its one action, dropping every earlier one.</summary>
    public static void AddListener(Button? butToAdd, Action action) => MenuList.SetAction(butToAdd, action);

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // The engine has stopped the hide timer with the row; an offer nobody can time out must not stay up.
        _x10Timer = null;
        UpgradeX10?.GameObject.SetActive(false);
    }

    private static void Badge(HouseController controller) => controller.State?.SetActive(true);

    private void CheckBuild(HouseController controller, Buiding type, string coins)
    {
        ShowPlan();
        _color = controller.buildColor;
        var price = NextBuildPrice();
        SetCaption("Build\n" + GameManager.StringToCurrentcy(price, true));
        var typePrice = type.Price.ToString(CultureInfo.InvariantCulture);
        if (!StringMath.isBiggerEqual(coins, typePrice) && !(type.RequireLevel == 0 && StringMath.isZero(coins)))
        {
            SetInteractable(false);
            return;
        }

        var affordable = !StringMath.isBigger(price, coins);
        SetInteractable(affordable);
        if (affordable)
        {
            Badge(controller);
        }

        var buildIndex = index;
        if (buildIndex == 0)
        {
            // The first estate is on the house, even with an empty wallet.
            SetInteractable(true);
            Badge(controller);
            SetCaption("Build");
        }

        AddListener(Upgrade, () => Build(buildIndex, price));
    }

    private void CheckUpgrade(HouseController controller, Buiding type, string coins)
    {
        _color = controller.upgradeColor;
        var price = NextBuildPrice();
        SetCaption("Upgrade\n" + GameManager.StringToCurrentcy(price, true));
        if (StringMath.isBigger(price, coins))
        {
            SetInteractable(false);
            HideX10();
        }
        else
        {
            SetInteractable(true);
            Badge(controller);
        }

        var tenTimes = StringMath.Mult(price, "10");
        if (!StringMath.isBiggerEqual(coins, tenTimes))
        {
            HideX10();
        }

        AddListener(Upgrade, () =>
        {
            UpgradeTo(1, price);
            if (StringMath.isBiggerEqual(Coins, tenTimes))
            {
                CheckX10Upgrade(tenTimes);
            }

            VibrationsManager.TriggerLightImpact();
        });

        if (type.buidingDatas[^1].CurrentLevel < 0)
        {
            _color = controller.accelerationColor;
            SetCaption("Accelerate");
            AddListener(Upgrade, Accelerate);
            SetInteractable(true);
            Badge(controller);
            Level?.Content = "Building";
            Description?.Content = "";
        }
    }

    private void Build(int buildIndex, string price)
    {
        SoundController.Instance?.PlayFX("click");
        if (buildIndex != 0)
        {
            GameManager.Instance?.AddCoins(price, isMinus: true, isBonus: false);
        }
        else
        {
            Tutorials.Instance?.Tutortial(2);
        }

        Controller.EnableContruct(true, buildIndex);
        VibrationsManager.TriggerSuccess();
    }

    private void Accelerate()
    {
        SoundController.Instance?.PlayFX("click");
        var rowIndex = index;
        AdsManager.Instance?.GetReward(() =>
        {
            var controller = HouseController.Instance;
            if (IsDestroyed || controller is null || controller.buidings[rowIndex].buidingDatas is not [.., var newest] || newest.CurrentLevel >= 0)
            {
                // Finished (or gone) while the video played: nothing is left to speed up.
                return;
            }

            newest.CurrentLevel = 1;
            controller.SaveData();
            controller.RefreshMenuHouse();
            controller.RefreshHouse(newest.Position.x, newest.Position.y);
        });
    }

    private void ShowPlan()
    {
        Level?.Content = "Plan";
        Description?.Content = "";
    }

    private void SetCaption(string caption) => t_Upgrade?.Content = caption;

    private void SetInteractable(bool interactable) => Upgrade?.Interactable = interactable;

    private void HideX10()
    {
        UpgradeX10?.GameObject.SetActive(false);
        StopX10Timer();
    }

    private void StopX10Timer()
    {
        StopRoutine(_x10Timer);
        _x10Timer = null;
    }

    private void Paint() => MenuList.Paint(Upgrade, _color, disabledColor, ButtonFace);
}
