using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// One row of the estate menu: a building type's picture, name, level and income, and the one action button whose
/// meaning follows the type's state (locked by level, build, accelerate, upgrade, max), with the x10 button offered
/// for 5 seconds after a single upgrade the player could afford ten times over.
/// Lifecycle: built from the row template by <see cref="HouseController.CreateMenuHouses"/>, which binds it with
/// <see cref="UpdateData"/>; redrawn from the data on every refresh.
/// </summary>
public sealed class ItemHouse : MenuRow, IEstateMenuRow
{
    public const int MaxLevel = 1000;
    public const float PriceGrowth = 1.03f;
    public const string UpgradeEstateAchievement = "UpgradeEstate";
    public const string PlacingCaption = "Placing...";
    public const string PlacingLabel = "Placing";

    /// <summary>Home index of the type in the catalogue.</summary>
    public int index { get; private set; } = -1;

    /// <summary>The planner's line: how long the row's purchase takes to pay back.</summary>
    public Text? PaybackLabel { get; set; }

    /// <summary>The "best buy" mark, shown on the affordable row that pays back soonest.</summary>
    public GameObject? BestBuy { get; set; }

    /// <inheritdoc/>
    public double? PaybackSeconds { get; private set; }

    /// <inheritdoc/>
    public bool CanBuy { get; private set; }

    // The price of the build or upgrade this redraw offers; null when it offers none.
    private string? _offer;
    private (int Count, int Level) _levelFor = (-1, int.MinValue);
    private string _levelText = "";
    private ulong _earnFor;
    private string? _earnText;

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
            // The look the street shows for this type: its newest estate's, or the first one's before any is built.
            var upgrades = type.buidingUpgrades;
            var level = type.buidingDatas.Count > 0 ? type.buidingDatas[^1].CurrentLevel : int.MinValue;
            var sprite = upgrades.Count == 0 ? null : House.SpriteFor(upgrades, level) ?? upgrades[0].Sprite;
            Icon.Texture = (sprite is null ? null : Controller.Picture(sprite)) ?? Placeholder;
        }

        Name?.Content = type.Name;
        var count = type.buidingDatas.Count;
        if (count > 0)
        {
            var level = type.buidingDatas[^1].CurrentLevel;
            // The menu redraws every row several times a second: the texts are made again only when what they show changed.
            if (_levelFor != (count, level))
            {
                _levelFor = (count, level);
                var prefix = count >= 2 ? $"{count}/{count} " : "";
                _levelText = prefix + "Level " + level.ToString(CultureInfo.InvariantCulture);
            }

            var earn = House.EarnPerSeconds(type, level);
            if (_earnFor != earn || _earnText is null)
            {
                _earnFor = earn;
                _earnText = "Earn " + GameManager.NumberToString(earn, true) + " per seconds";
            }

            Level?.Content = _levelText;
            Description?.Content = _earnText;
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
        _offer = null;
        if (controller.houseToBuidingIndex == index)
        {
            ShowPlacing(controller);
        }
        else if (playerLevel < type.RequireLevel)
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
            ButtonColor = controller.buildColor;
            AddListener(Upgrade, static () => { });
            UpgradeX10?.GameObject.SetActive(false);
            SetCaption("MAX");
            SetInteractable(false);
        }
        else
        {
            CheckUpgrade(controller, type, coins);
        }

        Plan(controller, type);
        Paint();
    }

    /// <inheritdoc/>
    public void MarkBestBuy(bool isBest) => BestBuy?.SetActive(isBest);

    /// <summary>The planner's figures for this redraw: payback of the offered purchase, and whether it can be bought now.</summary>
    private void Plan(HouseController controller, Buiding type)
    {
        var manager = GameManager.Instance;
        PaybackSeconds = _offer is null
            ? null
            : Payback.Seconds(_offer, Payback.AddedIncome(type, manager?.bossterBill ?? 1, manager?.xxProfit ?? 1, controller.GetRevenueCoefficient(false)));
        CanBuy = PaybackSeconds is not null && Upgrade is { Interactable: true };
        PaybackLabel?.Content = PaybackSeconds is { } seconds ? Payback.Text(seconds) : "";
        PaybackLabel?.GameObject.SetActive(!IsX10Offered);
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
        OfferX10(price, () => UpgradeTo(10, price));

        // The offer narrows the text column past what the planner's line needs; the line is back at the first redraw without it.
        PaybackLabel?.GameObject.SetActive(!IsX10Offered);
    }

    /// <summary>Gives <paramref name="butToAdd"/> <paramref name="action"/> as its one action, dropping every earlier one.</summary>
    public static void AddListener(Button? butToAdd, Action action) => MenuList.SetAction(butToAdd, action);

    private static void Badge(HouseController controller) => controller.State?.SetActive(true);

    private void CheckBuild(HouseController controller, Buiding type, string coins)
    {
        ShowPlan();
        ButtonColor = controller.buildColor;
        var price = NextBuildPrice();
        _offer = price;
        SetCaption("Build\n" + GameManager.StringToCurrentcy(price, true));
        var typePrice = type.Price.ToString(CultureInfo.InvariantCulture);
        if (!StringMath.isBiggerEqual(coins, typePrice) && !(type.RequireLevel == 0 && StringMath.isZero(coins)))
        {
            SetInteractable(false);
            return;
        }

        // One build waits for its slot at a time: a second would take the pointer from the first.
        var affordable = !StringMath.isBigger(price, coins) && !controller.IsPlacing;
        SetInteractable(affordable);
        if (affordable)
        {
            Badge(controller);
        }

        var buildIndex = index;
        if (buildIndex == 0 && !controller.IsPlacing)
        {
            // The first estate is on the house, even with an empty wallet.
            SetInteractable(true);
            Badge(controller);
            SetCaption("Build");
            _offer = "0";
        }

        AddListener(Upgrade, () => Build(buildIndex, price));
    }

    private void CheckUpgrade(HouseController controller, Buiding type, string coins)
    {
        ButtonColor = controller.upgradeColor;
        var price = NextBuildPrice();
        SetCaption("Upgrade\n" + GameManager.StringToCurrentcy(price, true));
        if (StringMath.isBigger(price, coins))
        {
            SetInteractable(false);
            WithdrawX10();
        }
        else
        {
            SetInteractable(true);
            Badge(controller);
        }

        var tenTimes = StringMath.Mult(price, "10");
        if (!StringMath.isBiggerEqual(coins, tenTimes))
        {
            WithdrawX10();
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
        _offer = price;

        if (type.buidingDatas[^1].CurrentLevel < 0)
        {
            ButtonColor = controller.accelerationColor;
            SetCaption("Accelerate");
            AddListener(Upgrade, Accelerate);
            SetInteractable(true);
            Badge(controller);
            Level?.Content = "Building";
            Description?.Content = "";
            _offer = null;
        }
    }

    private void Build(int buildIndex, string price)
    {
        // Paid, and construct mode entered, in one step that a second tap while placing cannot repeat.
        if (!Controller.BeginBuild(buildIndex, buildIndex != 0 ? price : "0"))
        {
            return;
        }

        SoundController.Instance?.PlayFX("click");
        if (buildIndex == 0)
        {
            Tutorials.Instance?.Tutortial(2);
        }

        VibrationsManager.TriggerSuccess();
    }

    /// <summary>This row's build waits for its slot: the button says so and only closes the menu, so the player can pick one.</summary>
    private void ShowPlacing(HouseController controller)
    {
        ButtonColor = controller.buildColor;
        SetCaption(PlacingCaption);
        SetInteractable(true);
        Level?.Content = PlacingLabel;
        Description?.Content = "";
        AddListener(Upgrade, static () => GameManager.Instance?.EnableLowerMenu(false));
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
}
