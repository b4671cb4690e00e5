using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Boosters;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Managers;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Menus;

/// <summary>
/// Builds the lower menu: the bottom bar with the menu button and its badge, and above it the sheet that slides up
/// when the menu opens, with the tabs (Estates, Managers, Boosters), the close button and one page per tab.
/// Closed, the panel is the bar's height and the sheet is cut away; opening grows the panel to its full height
/// and the sheet rides up with its top edge.
/// </summary>
public static class LowerMenuBuilder
{
    public const string ObjectName = "LowerMenu";
    public const float ClosedHeight = StreetLayout.LowerMenuHeight;
    public const float OpenHeight = 1100;
    public const float SheetHeight = OpenHeight - ClosedHeight;
    public const float TabStripHeight = 120;
    public static readonly Vector2 TabSize = new(270, 86);
    public static readonly Vector2 MenuButtonSize = new(520, 150);
    public const float CloseSize = 96;
    public const float BadgeSize = 64;
    public const float TabBadgeSize = 48;
    public const float Margin = 16;

    /// <summary>Tab captions, in page order.</summary>
    public static IReadOnlyList<string> TabNames { get; } = ["Estates", "Managers", "Boosters"];

    /// <summary>
    /// Adds the menu under <paramref name="root"/>, the game scene's canvas object; it drives
    /// <paramref name="manager"/>'s lower menu and hands the street's estate controller (found under the root) its rows.
    /// </summary>
    public static LowerMenuPanel Build(GameObject root, GameServices services, GameManager? manager)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        var menu = UiKit.Band(root, ObjectName, 0, ClosedHeight);
        menu.GameObject.AddComponent(new RectMask());
        var background = UiKit.Box(menu.GameObject, "Background", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, OpenHeight));
        UiKit.Picture(background, services.Art.Panel(1080, (int)OpenHeight, radius: 48), receivesEvents: true);

        var panel = menu.GameObject.AddComponent(new LowerMenuPanel
        {
            SelectedColor = Palette.Primary,
            IdleColor = Palette.PanelEdge,
            SelectedTextColor = Palette.TextLight,
            IdleTextColor = Palette.TextDark,
        });
        var animator = menu.GameObject.AddComponent(new Animator());
        LowerMenuPanel.Configure(animator, menu, ClosedHeight, OpenHeight);
        panel.Animator = animator;
        manager?.lowerAnim = animator;

        var houses = root.GetComponentInChildren<HouseController>();
        BuildSheet(menu.GameObject, services, panel, houses, manager, Click);
        BuildMenuButton(menu.GameObject, services, panel, houses, Click);
        panel.SelectTab(0);
        return panel;
    }

    private static void BuildSheet(GameObject menu, GameServices services, LowerMenuPanel panel, HouseController? houses, GameManager? manager, Action click)
    {
        var area = UiKit.Fill(menu, "SheetArea", 0, ClosedHeight, 0, 0);
        area.GameObject.AddComponent(new RectMask());
        var sheet = UiKit.Box(area.GameObject, "Sheet", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, SheetHeight));

        var strip = UiKit.Box(sheet.GameObject, "Tabs", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, TabStripHeight));

        // Laid out in a row, so a tab hidden until its level leaves no gap.
        strip.GameObject.AddComponent(new HorizontalLayoutGroup { Padding = new Padding(Margin, 0, 18, 0), Spacing = 14, ChildAlignment = TextAnchor.UpperLeft });
        var tabs = new List<Button>();
        for (var i = 0; i < TabNames.Count; i++)
        {
            var tab = i;
            var rect = UiKit.Box(strip.GameObject, TabNames[i], new Vector2(0, 1), new Vector2(Margin + (i * (TabSize.X + 14)), -18), TabSize);
            var face = UiKit.Picture(rect, services.Art.Button((int)TabSize.X, (int)TabSize.Y, Color.White), receivesEvents: true);
            var button = rect.GameObject.AddComponent(new Button { TargetGraphic = face });
            var caption = UiKit.Fill(rect.GameObject, "Caption", 8, TabSize.Y * 0.08f, 8, 0);
            UiKit.Label(caption, TabNames[i], UiKit.RowSize, Palette.TextDark, bold: true).BestFit = true;
            button.OnClick.AddListener(() =>
            {
                click();
                panel.SelectTab(tab);
            });
            tabs.Add(button);
        }

        var close = UiKit.Box(strip.GameObject, "Close", Vector2.One, new Vector2(-Margin, -12), new Vector2(CloseSize, CloseSize));
        close.GameObject.AddComponent(new LayoutElement { IgnoreLayout = true });
        UiKit.Picture(close, services.Art.CloseButton((int)CloseSize), receivesEvents: true);
        close.GameObject.AddComponent(new Button()).OnClick.AddListener(() =>
        {
            click();
            GameManager.Instance?.EnableLowerMenu(false);
        });

        var rule = UiKit.Box(sheet.GameObject, "Rule", new Vector2(0.5f, 1), new Vector2(0, -TabStripHeight + 8), new Vector2(1080 - (2 * Margin), 4));
        UiKit.Fill(rule, Palette.PanelEdge);

        var pages = UiKit.Fill(sheet.GameObject, "Pages", Margin, 10, Margin, TabStripHeight);
        var estates = UiKit.Fill(pages.GameObject, TabNames[0]);
        EstateMenuBuilder.Build(estates.GameObject, services, houses);
        var managersPage = UiKit.Fill(pages.GameObject, TabNames[1]);
        var managers = ManagersBuilder.Build(managersPage.GameObject, services, houses);
        managers.State = Badge(tabs[1].GameObject, TabBadgeSize);
        var boostersPage = UiKit.Fill(pages.GameObject, TabNames[2]);
        BoostersBuilder.BuildPage(boostersPage.GameObject, services, manager);
        panel.Tabs = tabs;
        panel.Pages = [estates.GameObject, managersPage.GameObject, boostersPage.GameObject];
        if (manager is not null)
        {
            manager.State = Badge(tabs[2].GameObject, TabBadgeSize);

            // The managers' tab shows from level 2, like the other special buttons.
            manager.ManagerObj = tabs[1].GameObject;
            manager.CheckSpecialButton();
        }
    }

    private static void Click() => SoundController.Instance?.PlayFX("click");

    /// <summary>A round "!" badge at the top right of <paramref name="owner"/>, hidden until something shows it.</summary>
    private static GameObject Badge(GameObject owner, float size)
    {
        var badge = UiKit.Box(owner, "State", Vector2.One, new Vector2(size * 0.22f, size * 0.22f), new Vector2(size, size));
        UiKit.Fill(badge, Palette.Gem, cornerRadius: size / 2);
        var mark = UiKit.Fill(badge.GameObject, "Mark");
        UiKit.Label(mark, "!", size * 0.7f, Palette.TextLight, bold: true, outline: true);
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    private static void BuildMenuButton(GameObject menu, GameServices services, LowerMenuPanel panel, HouseController? houses, Action click)
    {
        // Where the bar's button has always been: centred on the closed panel, 85 above the bottom.
        var button = UiKit.Button(services, menu, "MenuButton", TabNames[0], Palette.Primary, new Vector2(0.5f, 0), new Vector2(0, 85), MenuButtonSize, () =>
        {
            click();
            panel.SelectTab(0);
            GameManager.Instance?.LowerMenu(true);
        });
        var icon = UiKit.Box(button.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(30, 8), new Vector2(90, 90));
        UiKit.Picture(icon, services.Art.MenuIcon(90));

        // The badge: some estate row offers something the player can do now.
        var badge = Badge(button.GameObject, BadgeSize);
        panel.Badge = badge;
        houses?.State = badge;
    }
}
