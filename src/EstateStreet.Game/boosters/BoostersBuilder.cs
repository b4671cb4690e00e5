using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Rewards;
using EstateStreet.UI;

namespace EstateStreet.Boosters;

/// <summary>
/// Builds the boosters' screens: the row at the top right of the street, in its sky (the three round booster buttons
/// with their reload covers and effect glows, then the reload-all video button), the boosters menu page, and the
/// board that gives them their behaviour. A column down the right edge would cover the street's last slots.
/// </summary>
public static class BoostersBuilder
{
    public const string TabLabel = "Boosters";

    public const string RowName = "Boosters";
    public const float ButtonSize = 130;
    public const float GlowSize = 200;
    public const float EdgeMargin = 14;
    public static readonly Vector2 ReloadAllSize = new(104, 96);
    public static readonly Vector2 CountdownSize = new(144, 42);
    public const float CountdownFont = 30;

    /// <summary>From one booster button's left edge to the next; the countdown pills under them need a little room.</summary>
    public const float Pitch = ButtonSize + 14;

    /// <summary>The row's height: a button and the countdown pill under it.</summary>
    public const float RowHeight = ButtonSize + 42 + 8;

    /// <summary>The booster row on the game canvas <paramref name="root"/>; its buttons and glows become <paramref name="manager"/>'s.</summary>
    public static GameObject BuildRow(GameObject root, GameServices services, GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(manager);
        var bar = RectTransform.Create(RowName, root);
        bar.AnchorMin = Vector2.One;
        bar.AnchorMax = Vector2.One;
        bar.Pivot = Vector2.One;
        bar.AnchoredPosition = new Vector2(-EdgeMargin, -(StreetLayout.TopBarHeight + 10));
        bar.SizeDelta = new Vector2((3 * Pitch) + ReloadAllSize.X, RowHeight);

        var buttons = new List<GameObject>();
        var glows = new List<GameObject>();
        for (var i = 0; i < BossterData.Names.Count; i++)
        {
            var name = BossterData.Names[i];
            var centre = new Vector2((ButtonSize / 2) + (i * Pitch), -(ButtonSize / 2));

            // Before the button, so it glows behind it.
            var glow = UiKit.Box(bar.GameObject, "Fx" + name, new Vector2(0, 1), centre, new Vector2(GlowSize, GlowSize));
            glow.Pivot = new Vector2(0.5f, 0.5f);
            UiKit.Picture(glow, services.Art.BoosterGlow((int)GlowSize));
            glow.GameObject.AddComponent(new Pulse());
            glow.GameObject.SetActive(false);
            glows.Add(glow.GameObject);

            buttons.Add(BoosterButton(bar.GameObject, services, name, centre, manager));
        }

        var reloadAll = ReloadAllButton(bar.GameObject, services, manager);
        manager.bossters = [reloadAll, .. buttons];
        manager.fxBossters = glows;
        return bar.GameObject;
    }

    /// <summary>The boosters' tab of the lower menu, badged through <paramref name="manager"/> when a booster is ready.</summary>
    public static MenuEntry Entry(GameServices services, GameManager? manager) => new()
    {
        Label = TabLabel,
        BuildPage = page => BuildPage(page, services, manager),
        Badge = manager is null ? null : badge => manager.State = badge,
    };

    /// <summary>Fills the boosters menu page with one row per booster; the rows become <paramref name="manager"/>'s.</summary>
    public static void BuildPage(GameObject page, GameServices services, GameManager? manager)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(services);
        var (_, content) = MenuList.Build(page);
        var rows = new List<GameObject>();
        for (var i = 0; i < BossterData.Names.Count; i++)
        {
            var row = new GameObject(BossterData.Names[i], content.GameObject);
            var parts = MenuList.BuildRow(row, services, Palette.Upgrade);
            parts.Icon.Texture = services.Art.BoosterButton(BossterData.Names[i], (int)MenuList.IconSize);
            parts.Name.Content = BossterData.Titles[i];
            row.AddComponent(new ItemBosster { upgradeColor = Palette.Upgrade, disabledColor = Palette.Disabled }).Bind(parts, null);
            rows.Add(row);
        }

        manager?.itemBossters = rows;
    }

    /// <summary>Gives <paramref name="manager"/> its booster behaviour, on an object of its own under <paramref name="root"/>.</summary>
    public static BoosterBoard Attach(GameObject root, GameServices services, GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(manager);
        var board = new GameObject("BoosterBoard", root).AddComponent(new BoosterBoard(services.Settings, root.Loop.Clock, manager));
        manager.Boosters = board;
        return board;
    }

    private static GameObject BoosterButton(GameObject bar, GameServices services, string name, Vector2 centre, GameManager manager)
    {
        var rect = UiKit.Box(bar, name, new Vector2(0, 1), centre, new Vector2(ButtonSize, ButtonSize));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var face = UiKit.Picture(rect, services.Art.BoosterButton(name, (int)ButtonSize), receivesEvents: true);
        var button = rect.GameObject.AddComponent(new Button { TargetGraphic = face });
        button.OnClick.AddListener(() => manager.Bosster(name));

        // Shown while the booster reloads: a dim cover with the countdown (child 0) in a pill under the button and
        // the ring (child 1, the slider) filling round as it reloads.
        var remain = UiKit.Box(rect.GameObject, BoosterBoard.TimeRemainName, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(CountdownSize.X, ButtonSize + CountdownSize.Y + (CountdownSize.Y / 5)));
        remain.Pivot = new Vector2(0.5f, 1);
        UiKit.Picture(remain, services.Art.ReloadCover((int)CountdownSize.X, (int)ButtonSize, (int)CountdownSize.Y));
        var countdown = UiKit.Box(remain.GameObject, "Text", new Vector2(0.5f, 0), Vector2.Zero, CountdownSize);
        countdown.Pivot = new Vector2(0.5f, 0);
        UiKit.Label(countdown, "", CountdownFont, Palette.TextLight);
        var ring = UiKit.Box(remain.GameObject, "Slider", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(ButtonSize, ButtonSize));
        ring.Pivot = new Vector2(0.5f, 1);
        var fill = UiKit.Picture(ring, services.Art.ReloadRing((int)ButtonSize));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0;
        var slider = ring.GameObject.AddComponent(new Slider { MinValue = 0, MaxValue = 1, Interactable = false });
        slider.OnValueChanged.AddListener(v => fill.FillAmount = v);
        remain.GameObject.SetActive(false);
        BoosterCue.Attach(rect.GameObject, services, name, remain.GameObject, manager);
        return rect.GameObject;
    }

    private static GameObject ReloadAllButton(GameObject bar, GameServices services, GameManager manager)
    {
        var rect = UiKit.Box(bar, BossterData.ReloadAll, new Vector2(0, 1), new Vector2(3 * Pitch, -(ButtonSize - ReloadAllSize.Y) / 2), ReloadAllSize);
        rect.Pivot = new Vector2(0, 1);
        UiKit.Picture(rect, services.Art.Button((int)ReloadAllSize.X, (int)ReloadAllSize.Y, Palette.Accelerate), receivesEvents: true);
        rect.GameObject.AddComponent(new Button()).OnClick.AddListener(() => manager.Bosster(BossterData.ReloadAll));
        var icon = UiKit.Box(rect.GameObject, "Video", new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(50, 36));
        icon.Pivot = new Vector2(0.5f, 1);
        UiKit.Picture(icon, DialogBuilder.VideoIcon(services.Art));
        var caption = UiKit.Fill(rect.GameObject, "Caption", 4, ReloadAllSize.Y * 0.1f, 4, 44);
        UiKit.Label(caption, "All", CountdownFont, Palette.TextLight, bold: true, outline: true);
        return rect.GameObject;
    }
}
