using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// Builds the estate menu's page: the purchase-menu list holding one <see cref="ItemHouse"/> row per building type,
/// and the row template the <see cref="HouseController"/> copies when the scene starts.
/// </summary>
public static class EstateMenuBuilder
{
    public const string TabLabel = "Estates";

    public const string TemplateName = "ItemHouseTemplate";
    public const float ActionWidth = MenuList.ActionWidth;
    public const float ButtonHeight = MenuList.ButtonHeight;

    /// <summary>
    /// The estates' entries of the lower menu: the first tab with the purchase page, and the bar's button that opens
    /// the menu on it, badged when some estate row offers something the player can do now.
    /// </summary>
    public static IEnumerable<MenuEntry> Entries(GameServices services, HouseController? houses)
    {
        ArgumentNullException.ThrowIfNull(services);
        yield return new MenuEntry { Label = TabLabel, BuildPage = page => Build(page, services, houses) };
        yield return new MenuEntry { Kind = MenuEntryKind.Button, Label = TabLabel, Opens = TabLabel, Icon = services.Art.MenuIcon(90), Badge = badge => houses?.State = badge };
    }

    /// <summary>
    /// Fills <paramref name="page"/> with the scrolling list and hands <paramref name="controller"/> (when there is
    /// one) the row template; the rows themselves are made when the controller starts.
    /// </summary>
    public static ScrollRect Build(GameObject page, GameServices services, HouseController? controller)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(services);
        var (scroll, content) = MenuList.Build(page);
        var row = Row(services);
        var template = row.Instantiate(content.GameObject);
        template.Name = TemplateName;
        template.SetActive(false);
        if (controller is not null)
        {
            controller.itemHouse = template;
            controller.ItemHouseTemplate = row;
        }

        return scroll;
    }

    /// <summary>The row template: an <see cref="ItemHouse"/> with its labels and buttons, unbound.</summary>
    public static Prefab Row(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return new Prefab("ItemHouse", obj => BuildRow(obj, services));
    }

    private static void BuildRow(GameObject obj, GameServices services)
    {
        var parts = MenuList.BuildRow(obj, services, Palette.Primary);
        var row = obj.AddComponent(new ItemHouse { disabledColor = Palette.Disabled, PriceText = price => GameManager.StringToCurrentcy(price, true), X10Taken = VibrationsManager.TriggerLightImpact });
        row.Bind(parts, services.Art.Slot((int)MenuList.IconSize));
    }
}
