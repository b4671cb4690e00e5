using System.Globalization;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Boosters;

/// <summary>
/// One row of the boosters menu, named after its booster: level, what the booster does at that level, and the
/// upgrade button with its price ("MAX" at level 100).
/// Lifecycle: drawn when first shown and on every refresh of the boosters menu.
/// </summary>
public sealed class ItemBosster : MenuRow
{
    public Color upgradeColor { get; set; } = Palette.Upgrade;

    private string Booster => GameObject.Name;

    /// <summary>What the booster does: the factor and its time, the taps and their time, or the coins it pays.</summary>
    public static string Describe(string booster, BossterData data)
    {
        var seconds = (int)data.InTime;
        var time = string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:D2}:{seconds % 60:D2}");
        var special = data.Special.ToString(CultureInfo.InvariantCulture);
        return booster switch
        {
            BossterData.UtilitiesBills => "Earned x" + special + " in " + time + " seconds",
            BossterData.Manager => special + " tap/s for " + time + " seconds",
            BossterData.TVAdvertisement => GameManager.NumberToString(data.Special, true) + " coins immediately",
            _ => "",
        };
    }

    /// <summary>Redraws the row from its booster's figures against the balance; an affordable upgrade shows the boosters badge.</summary>
    public void UpdateData()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        var data = manager.GetData(Booster);
        Level?.Content = "Level " + data.Level.ToString(CultureInfo.InvariantCulture);
        Description?.Content = Describe(Booster, data);
        SetCaption("Upgrade\n" + GameManager.NumberToString(data.Price, true));
        MenuList.SetAction(Upgrade, BuyLevel);
        var enabled = StringMath.isBiggerEqual(manager.totalCoins, data.Price.ToString(CultureInfo.InvariantCulture));
        if (data.Level >= BossterData.MaxLevel)
        {
            enabled = false;
            SetCaption("MAX");
        }

        SetInteractable(enabled);
        ButtonColor = upgradeColor;
        Paint();
        if (enabled)
        {
            manager.State?.SetActive(true);
        }
    }

    /// <inheritdoc/>
    protected override void Start() => UpdateData();

    private void BuyLevel()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        var data = manager.GetData(Booster);
        var price = data.Price.ToString(CultureInfo.InvariantCulture);
        if (!StringMath.isBiggerEqual(manager.totalCoins, price) || data.Level >= BossterData.MaxLevel)
        {
            return;
        }

        SoundController.Instance?.PlayFX("upgrade");
        manager.AddCoins(price, isMinus: true, isBonus: false);
        manager.UpgradeBosster(Booster);
        UpdateData();
        VibrationsManager.TriggerLightImpact();
    }
}
