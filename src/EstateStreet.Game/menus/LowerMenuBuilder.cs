using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Menus;

/// <summary>
/// Builds the lower menu: the bottom bar with its buttons and their badges, and above it the sheet that slides up
/// when the menu opens, with the tabs, the close button and one page per tab. The features contribute the entries.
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

    /// <summary>
    /// Adds the menu under <paramref name="root"/>, the game scene's canvas object, with <paramref name="entries"/>'
    /// tabs in their order and then their buttons; it drives <paramref name="manager"/>'s lower menu.
    /// </summary>
    public static LowerMenuPanel Build(GameObject root, GameServices services, GameManager? manager, IReadOnlyList<MenuEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(entries);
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
        menu.GameObject.AddComponent(new ScreenEntry { IsOpen = () => panel.IsOpen, Close = panel.Back, Panel = menu });

        var tabs = entries.Where(e => e.Kind == MenuEntryKind.Tab).ToList();
        foreach (var (entry, tab) in BuildSheet(menu.GameObject, services, panel, tabs, Click))
        {
            entry.ShowFromLevel?.Invoke(tab);
        }

        var buttons = entries.Where(e => e.Kind == MenuEntryKind.Button).ToList();

        // More buttons share the bar's width.
        var size = new Vector2(Math.Min(MenuButtonSize.X, (1080 - ((buttons.Count + 1) * Margin)) / Math.Max(1, buttons.Count)), MenuButtonSize.Y);
        for (var i = 0; i < buttons.Count; i++)
        {
            var x = (i - ((buttons.Count - 1) / 2f)) * (size.X + Margin);
            var button = BuildMenuButton(menu.GameObject, services, panel, buttons[i], tabs.FindIndex(t => t.Label == buttons[i].Opens), x, size, Click);
            buttons[i].ShowFromLevel?.Invoke(button);
        }

        panel.SelectTab(0);
        return panel;
    }

    private static List<(MenuEntry Entry, GameObject Tab)> BuildSheet(GameObject menu, GameServices services, LowerMenuPanel panel, List<MenuEntry> entries, Action click)
    {
        var area = UiKit.Fill(menu, "SheetArea", 0, ClosedHeight, 0, 0);
        area.GameObject.AddComponent(new RectMask());
        var sheet = UiKit.Box(area.GameObject, "Sheet", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, SheetHeight));

        var strip = UiKit.Box(sheet.GameObject, "Tabs", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, TabStripHeight));

        // Laid out in a row, so a tab hidden until its level leaves no gap.
        strip.GameObject.AddComponent(new HorizontalLayoutGroup { Padding = new Padding(Margin, 0, 18, 0), Spacing = 14, ChildAlignment = TextAnchor.UpperLeft });
        var tabs = new List<Button>();
        for (var i = 0; i < entries.Count; i++)
        {
            var tab = i;
            var rect = UiKit.Box(strip.GameObject, entries[i].Label, new Vector2(0, 1), new Vector2(Margin + (i * (TabSize.X + 14)), -18), TabSize);
            var face = UiKit.Picture(rect, services.Art.Button((int)TabSize.X, (int)TabSize.Y, Color.White), receivesEvents: true);
            var button = rect.GameObject.AddComponent(new Button { TargetGraphic = face });
            var caption = UiKit.Fill(rect.GameObject, "Caption", 8, TabSize.Y * 0.08f, 8, 0);
            UiKit.Label(caption, entries[i].Label, UiKit.RowSize, Palette.TextDark, bold: true).BestFit = true;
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
        var pageObjects = new List<GameObject>();
        var placed = new List<(MenuEntry, GameObject)>();
        for (var i = 0; i < entries.Count; i++)
        {
            var page = UiKit.Fill(pages.GameObject, entries[i].Label);
            entries[i].BuildPage?.Invoke(page.GameObject);
            entries[i].Badge?.Invoke(Badge(tabs[i].GameObject, TabBadgeSize));
            pageObjects.Add(page.GameObject);
            placed.Add((entries[i], tabs[i].GameObject));
        }

        panel.Tabs = tabs;
        panel.Pages = pageObjects;
        return placed;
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

    private static GameObject BuildMenuButton(GameObject menu, GameServices services, LowerMenuPanel panel, MenuEntry entry, int opens, float x, Vector2 size, Action click)
    {
        // Where the bar's button has always been: centred on the closed panel, 85 above the bottom; more share the bar.
        // A button that opens a tab keeps the bar's old name; one opening a screen of its own is named after it.
        var name = entry.Opens is null ? entry.Label + "Button" : "MenuButton";
        var button = UiKit.Button(services, menu, name, entry.Label, Palette.Primary, new Vector2(0.5f, 0), new Vector2(x, 85), size, () =>
        {
            click();
            entry.OnClick?.Invoke();
            if (opens >= 0)
            {
                panel.SelectTab(opens);
                GameManager.Instance?.LowerMenu(true);
            }
        });
        if (entry.Icon is { } picture)
        {
            var icon = UiKit.Box(button.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(30, 8), new Vector2(90, 90));
            UiKit.Picture(icon, picture);
            if (size.X < MenuButtonSize.X && button.GameObject.Find("Caption")?.GetComponent<RectTransform>() is { } caption)
            {
                caption.OffsetMin = caption.OffsetMin with { X = 120 };
            }
        }

        button.GameObject.GetComponentInChildren<Text>(includeInactive: true)?.BestFit = true;

        if (entry.Badge is not null)
        {
            var badge = Badge(button.GameObject, BadgeSize);
            if (entry.Opens is not null)
            {
                panel.Badge ??= badge;
            }
            entry.Badge(badge);
        }

        return button.GameObject;
    }
}
