using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Managers;

/// <summary>
/// Builds the managers: the controller with the shipped roster, the managers menu page with its row template, and
/// the links the estates use (the revenue multiplier and construction speed-up, the achievements).
/// </summary>
public static class ManagersBuilder
{
    public const string TabLabel = "Managers";

    public const string TemplateName = "ItemManagerTemplate";

    /// <summary>
    /// The managers' tab of the lower menu, badged when some manager can be hired or trained; it shows from level 2,
    /// like the other special buttons, once <paramref name="manager"/> is there to show it.
    /// </summary>
    public static MenuEntry Entry(GameServices services, HouseController? houses, GameManager? manager)
    {
        ManagersController? managers = null;
        return new MenuEntry
        {
            Label = TabLabel,
            BuildPage = page => managers = Build(page, services, houses),
            Badge = badge => managers?.State = badge,
            ShowFromLevel = manager is null ? null : tab =>
            {
                manager.ManagerObj = tab;
                manager.CheckSpecialButton();
            },
        };
    }

    /// <summary>
    /// Adds the controller on its own root object and fills <paramref name="page"/> with its list; the rows are made
    /// when the controller starts. <paramref name="houses"/>, when there is one, asks it for every payout's multiplier.
    /// </summary>
    public static ManagersController Build(GameObject page, GameServices services, HouseController? houses)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(services);
        var (_, content) = MenuList.Build(page);
        var row = new Prefab("ItemManager", obj => BuildRow(obj, services));
        var template = row.Instantiate(content.GameObject);
        template.Name = TemplateName;
        template.SetActive(false);

        var controller = new GameObject("ManagersController", page.Loop).AddComponent(new ManagersController(services.Settings, ManagerRoster.Create()));
        controller.itemManager = template;
        controller.ItemManagerTemplate = row;
        controller.Sprites = sprite => Portrait(services.Art, sprite);
        if (houses is not null)
        {
            houses.Managers = controller.GetRevenueCoefficient;

            // Read when called: the achievements attach to the estates later.
            controller.Achievements = (kind, amount) => houses.Achievements?.Invoke(kind, amount);
        }

        return controller;
    }

    private static Texture? Portrait(ArtKit art, string sprite)
    {
        for (var i = 0; i < ManagerRoster.Count; i++)
        {
            if (ManagerArt.ManagerPortraitName(i) == sprite)
            {
                return art.ManagerPortrait(i, (int)MenuList.IconSize);
            }
        }

        return null;
    }

    private static void BuildRow(GameObject obj, GameServices services)
    {
        var parts = MenuList.BuildRow(obj, services, Palette.Primary);
        var row = obj.AddComponent(new ItemManager { disabledColor = Palette.Disabled, PriceText = price => GameManager.StringToCurrentcy(price, true), X10Taken = VibrationsManager.TriggerLightImpact });
        row.Bind(parts, services.Art.Slot((int)MenuList.IconSize));
    }
}
