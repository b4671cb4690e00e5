using System.Globalization;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Estates;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Managers;

/// <summary>
/// One row of the managers menu: portrait, job title, level and effect, and the one action button whose meaning
/// follows the manager's state (locked by level, hire, train, max), with the x10 training offered for 5 seconds
/// after a training the player could afford ten times over.
/// Lifecycle: built from the row template by <see cref="ManagersController.CreateManagers"/>, which binds it with
/// <see cref="UpdateData"/>; redrawn from the roster on every refresh. Hidden with its tab, it drops the x10 offer.
/// </summary>
public sealed class ItemManager : MenuRow
{
    public const int MaxLevel = 200;
    public const float PriceGrowth = 1.03f;
    public const string SpeedText = "% speed building";
    public const string RevenueText = "% revenue per house";

    /// <summary>The roster entry this row shows.</summary>
    public int index { get; private set; } = -1;

    private static ManagersController Controller =>
        ManagersController.Instance ?? throw new InvalidOperationException("A managers menu row needs the ManagersController.");

    private Manager Entry => Controller.managers[index];

    private static string Coins => GameManager.Instance?.totalCoins ?? "0";

    /// <summary>Price of the next hire or training: the base price grown by 3% per level, in 32-bit floats, truncated at every step.</summary>
    public static string NextBuildPrice(Manager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var price = manager.Price;
        for (var i = 0; i < manager.CurrentLevel; i++)
        {
            price = (ulong)((float)price * PriceGrowth);
        }

        return price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The effect line: "+", the effect in percent, then what it raises. Float noise (6.0000005) is rounded away to
    /// two decimals at most, so the row reads "+6% revenue per house".
    /// </summary>
    public static string EffectText(Manager manager, int index)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var percent = manager.Effect * 100f;
        return "+" + percent.ToString("0.##", CultureInfo.CurrentCulture) + (index == ManagerRoster.SpeedIndex ? SpeedText : RevenueText);
    }

    /// <summary>Price of this row's next hire or training, as decimal text.</summary>
    public string NextBuildPrice() => NextBuildPrice(Entry);

    /// <summary>Binds the row to roster entry <paramref name="index"/> (−1 keeps the current one) and redraws it.</summary>
    public void UpdateData(int index)
    {
        if (index != -1)
        {
            this.index = index;
        }

        var entry = Entry;
        Name?.Content = entry.JobTitle;
        Level?.Content = "Level " + entry.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        Icon?.Texture = Controller.Picture(entry.Sprite) ?? Placeholder;
        Description?.Content = EffectText(entry, this.index);
        UpgradeCheck();
    }

    /// <summary>Decides the action button's state, caption, colour and action against the balance and the player's level.</summary>
    public void UpgradeCheck()
    {
        var entry = Entry;
        var coins = Coins;
        var houses = HouseController.Instance;
        if ((GameManager.Instance?.currentLevel ?? 1) < entry.RequireLevel)
        {
            // The action stays as it was: the button is off either way.
            SetInteractable(false);
            SetCaption("Require \nlevel " + entry.RequireLevel.ToString(CultureInfo.InvariantCulture));
            Level?.Content = "Is coming";
            WithdrawX10();
        }
        else if (entry.CurrentLevel == 0)
        {
            Level?.Content = "Ready";
            ButtonColor = houses?.buildColor ?? Palette.Primary;
            var price = NextBuildPrice();
            SetCaption("Hire\n" + GameManager.StringToCurrentcy(price, true));
            var affordable = !StringMath.isBigger(price, coins);
            SetInteractable(affordable);
            if (affordable)
            {
                Badge();
            }

            WithdrawX10();
            var hireIndex = index;
            MenuList.SetAction(Upgrade, () => Hire(hireIndex, price));
        }
        else if (entry.CurrentLevel >= MaxLevel)
        {
            ButtonColor = houses?.buildColor ?? Palette.Primary;
            SetCaption("MAX");
            SetInteractable(false);
            WithdrawX10();
        }
        else
        {
            CheckTraining(houses, coins);
        }

        Paint();
    }

    /// <summary>Plays the upgrade sound, pays <paramref name="price"/>, adds <paramref name="addLevel"/> levels, redraws, counts it and stores the roster.</summary>
    public void UpgradeTo(int addLevel, string price)
    {
        SoundController.Instance?.PlayFX("upgrade");
        GameManager.Instance?.AddCoins(price, isMinus: true, isBonus: false);
        var controller = Controller;
        Entry.CurrentLevel += addLevel;
        UpdateData(index);
        controller.Achievements?.Invoke(ManagersController.UpgradeAchievement, addLevel);
        controller.SaveData();
    }

    /// <summary>Offers ten levels for <paramref name="price"/> on the x10 button for 5 seconds, restarting a running offer.</summary>
    public void CheckX10Upgrade(string price) => OfferX10(price, () => UpgradeTo(10, price));

    private void CheckTraining(HouseController? houses, string coins)
    {
        ButtonColor = houses?.upgradeColor ?? Palette.Upgrade;
        var price = NextBuildPrice();
        SetCaption("Training\n" + GameManager.StringToCurrentcy(price, true));
        if (StringMath.isBigger(price, coins))
        {
            SetInteractable(false);
            WithdrawX10();
        }
        else
        {
            Badge();
            SetInteractable(true);
        }

        var tenTimes = StringMath.Mult(price, "10");
        if (!StringMath.isBiggerEqual(coins, tenTimes))
        {
            WithdrawX10();
        }

        MenuList.SetAction(Upgrade, () =>
        {
            UpgradeTo(1, price);
            if (StringMath.isBiggerEqual(Coins, tenTimes))
            {
                CheckX10Upgrade(tenTimes);
            }

            VibrationsManager.TriggerLightImpact();
        });
    }

    private void Hire(int hireIndex, string price)
    {
        VibrationsManager.TriggerSuccess();
        GameManager.Instance?.AddCoins(price, isMinus: true, isBonus: false);
        var controller = Controller;
        controller.Hire(hireIndex);
        controller.Achievements?.Invoke(ManagersController.HireAchievement, hireIndex);
        UpdateData(hireIndex);
    }

    private void Badge() => Controller.State?.SetActive(true);
}
