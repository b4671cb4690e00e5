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
    public const string BestBuyText = "best buy";

    // The planner's line sits under a one-line income; the mark on the level line's right end.
    private const float PaybackTop = 146;
    private const float PaybackHeight = 44;
    private const float BestBuyTop = 52;
    private const float BestBuyWidth = 180;
    private const float BestBuyHeight = 50;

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
        (row.PaybackLabel, row.BestBuy) = PlannerParts(parts.Description.GameObject.Parent!);
    }

    /// <summary>The planner's line under the income and its "best buy" mark beside the level, both in the row's text column.</summary>
    private static (Text Payback, GameObject BestBuy) PlannerParts(GameObject texts)
    {
        var line = RectTransform.Create("Payback", texts);
        line.AnchorMin = new System.Numerics.Vector2(0, 1);
        line.AnchorMax = System.Numerics.Vector2.One;
        line.Pivot = new System.Numerics.Vector2(0, 1);
        line.AnchoredPosition = new System.Numerics.Vector2(0, -PaybackTop);
        line.SizeDelta = new System.Numerics.Vector2(0, PaybackHeight);
        var payback = UiKit.Label(line, "", UiKit.SmallSize, Palette.Accelerate, TextAnchor.MiddleLeft);
        payback.BestFit = true;
        payback.Wrap = false;

        var mark = RectTransform.Create("BestBuy", texts);
        mark.AnchorMin = mark.AnchorMax = mark.Pivot = new System.Numerics.Vector2(1, 1);
        mark.AnchoredPosition = new System.Numerics.Vector2(0, -BestBuyTop);
        mark.SizeDelta = new System.Numerics.Vector2(BestBuyWidth, BestBuyHeight);
        UiKit.Fill(mark, Palette.Primary, cornerRadius: BestBuyHeight / 2);
        var caption = UiKit.Label(UiKit.Fill(mark.GameObject, "Caption"), BestBuyText, UiKit.SmallSize, Palette.TextLight, bold: true);
        caption.BestFit = true;
        mark.GameObject.SetActive(false);
        return (payback, mark.GameObject);
    }
}
