/*
 * Puts the goal counter and its screen together on one canvas. Entry calls Build, then gives
 * Achievements.Report to the reporters and returns the menu entry whose click opens the dialog.
 * Build lays out the window, draws the pictures the rows share and adds the dialog and the
 * Achievements component to the canvas. Row does not run during the layout: it is passed on as a
 * factory, and Achievements calls it for each goal when it creates its rows. Icons, with the two
 * drawing methods, supplies one picture for each kind of goal.
 */
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Levels;
using EstateStreet.Menus;
using EstateStreet.Sound;
using EstateStreet.UI;
using SkiaSharp;

namespace EstateStreet.Achievements;

/// <summary>
/// Builds the achievements panel on a canvas of its own above the street (one row per kind, opened and closed
/// with the dialogs' scale), the lower menu's button that opens it, and the links from the reporters.
/// </summary>
public static class AchievementsBuilder
{
    public const string CanvasName = "Achievements";
    public const string ButtonLabel = "Achievements";
    /// <summary>
    /// Used both as the canvas's sort order and as the ScreenEntry's layer, so the two stay equal.
    /// </summary>
    public const int SortOrder = 40;
    public const float PanelWidth = 1000;
    public const float PanelHeight = 1400;
    /// <summary>
    /// Six kinds of goal show one row each: 6 x 180 plus five gaps of 16 is 1160, within the 1400 -
    /// 30 - 160 = 1210 the rows area has. A seventh kind would need 1356 and overflow, as nothing
    /// here scrolls.
    /// </summary>
    public const float RowHeight = 180;
    /// <summary>
    /// Sizes both the collect button's box and the two faces drawn for it, so a face fits without
    /// stretching.
    /// </summary>
    public static readonly Vector2 CollectSize = new(220, 110);

    /// <summary>Builds the panel and answers the lower menu's button for it; the estates, managers and levels report to it.</summary>
    public static MenuEntry Entry(GameObject root, GameServices services, GameManager? manager, HouseController? houses)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(services);
        var (achievements, dialog) = Build(root.Loop, services);

        // The managers report through the estates' link.
        houses?.Achievements = achievements.Report;
        // The search runs once, so the progression must already be under root; if none is found,
        // the link is skipped without an error and level goals hear nothing from it.
        root.GetComponentInChildren<LevelProgression>()?.Achievements = achievements.Report;
        // Badge hands over the object that RefreshMenuAchievement switches on while a completed
        // goal can be collected; until then State is null and the refresh passes over it. Without
        // a manager there is no level check to attach.
        return new MenuEntry
        {
            Kind = MenuEntryKind.Button,
            Label = ButtonLabel,
            OnClick = dialog.Open,
            Badge = badge => achievements.State = badge,
            ShowFromLevel = manager is null ? null : button =>
            {
                // The check takes no argument, so the manager is given the button first.
                manager.AchievementObj = button;
                manager.CheckSpecialButton();
            },
        };
    }

    /// <summary>The panel, closed, with its controller.</summary>
    public static (Achievements Achievements, SettingsDialog Dialog) Build(EngineLoop loop, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var canvas = UiKit.Canvas(loop, CanvasName, SortOrder);
        var window = UiKit.Fill(canvas.GameObject, "Window");
        // Takes events over the whole window, so a tap beside the panel stops here instead of
        // reaching what lies under this canvas.
        var dim = UiKit.Fill(window, Palette.TextDark.WithAlpha(SettingsDialog.DimAlpha), receivesEvents: true);
        var panel = UiKit.Box(window.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        // The face takes events too, which keeps a tap on the panel from falling through to the
        // dim layer behind it.
        UiKit.Picture(panel, services.Art.Panel((int)PanelWidth, (int)PanelHeight), receivesEvents: true);
        var title = UiKit.Box(panel.GameObject, "Title", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(700, 100));
        UiKit.Label(title, "Achievements", UiKit.TitleSize, Palette.TextDark, bold: true);

        var dialog = canvas.GameObject.AddComponent(new SettingsDialog { Window = window.GameObject, Panel = panel, Dim = dim });
        canvas.GameObject.AddComponent(new ScreenEntry { IsOpen = () => dialog.IsOpen, Close = dialog.Close, Layer = SortOrder, Panel = panel });
        var close = UiKit.Box(panel.GameObject, "Close", Vector2.One, new Vector2(-20, -20), new Vector2(96, 96));
        UiKit.Picture(close, services.Art.CloseButton(96), receivesEvents: true);
        close.GameObject.AddComponent(new Button()).OnClick.AddListener(() =>
        {
            SoundController.Instance?.PlayFX("click");
            dialog.Close();
        });

        // The insets of 20 at the two sides leave 1000 - 40 = 960, the width Row and the row face
        // use; change all three together.
        var content = UiKit.Fill(panel.GameObject, "Rows", 20, 30, 20, 160);
        content.GameObject.AddComponent(new VerticalLayoutGroup { Spacing = 16, ChildAlignment = TextAnchor.UpperCenter });

        // These pictures are made once and captured by the row factory. The configured list has 42
        // goals, and each gets a row, even though one per kind is shown.
        var coin = services.Art.Coin(64);
        var gem = services.Art.Gem(64);
        var ready = services.Art.Button((int)CollectSize.X, (int)CollectSize.Y, Palette.Primary);
        var idle = services.Art.Button((int)CollectSize.X, (int)CollectSize.Y, Palette.Disabled);
        var rowFace = services.Art.Panel((int)(PanelWidth - 40), (int)RowHeight, radius: 28);
        // Content and ItemAchievement must both be set before Start, since CreateMenuAchievements
        // builds no rows when either is null.
        var achievements = canvas.GameObject.AddComponent(new Achievements(services.Settings, services.Analytics)
        {
            Content = content.GameObject,
            Icon = Icons(services.Art),
            ItemAchievement = parent => Row(services, parent, rowFace, coin, gem, ready, idle),
        });
        // Only the window is switched off. Achievements sits on the canvas above it, so it goes on
        // counting while the panel is closed.
        window.GameObject.SetActive(false);
        return (achievements, dialog);
    }

    /// <summary>
    /// Makes an empty row: CreateMenuAchievements then sets its owner, fills it from a goal through
    /// UpdateData and activates it. That is why the labels start blank and the icon has no picture.
    /// </summary>
    private static ItemAchievement Row(GameServices services, GameObject parent, Texture face, Texture coin, Texture gem, Texture ready, Texture idle)
    {
        var width = PanelWidth - 40;
        var row = UiKit.Box(parent, "Row", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(width, RowHeight));
        row.GameObject.AddComponent(new LayoutElement { PreferredHeight = RowHeight, PreferredWidth = width });
        UiKit.Picture(row, face, Palette.PanelEdge);

        var icon = UiKit.Box(row.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(140, 140));
        var iconImage = UiKit.Picture(icon, null);
        var name = UiKit.Box(row.GameObject, "Name", new Vector2(0, 1), new Vector2(180, -14), new Vector2(500, 44));
        var nameText = UiKit.Label(name, "", UiKit.SmallSize, Palette.TextDark, TextAnchor.MiddleLeft);
        var describe = UiKit.Box(row.GameObject, "Describe", new Vector2(0, 1), new Vector2(180, -58), new Vector2(520, 52));
        var describeText = UiKit.Label(describe, "", UiKit.RowSize, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);
        describeText.BestFit = true;

        var bar = UiKit.Box(row.GameObject, "Progress", new Vector2(0, 0), new Vector2(180, 22), new Vector2(340, 48));
        UiKit.Fill(bar, Palette.TextDark.WithAlpha(0.35f), cornerRadius: 22);
        var fill = UiKit.Fill(bar.GameObject, "Fill", 5, 5, 5, 5);
        var fillImage = UiKit.Fill(fill, Palette.Coin, cornerRadius: 18);
        // A filled picture shows progress as a fraction of its width, so the box keeps its size
        // and rounded left end.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        var count = UiKit.Fill(bar.GameObject, "Count");
        var countText = UiKit.Label(count, "", UiKit.SmallSize - 4, Palette.TextLight, bold: true, outline: true);
        countText.BestFit = true;

        // The lower line is tight: the bar ends at 180 + 340 = 520, this icon spans 540 to 580,
        // the amount 586 to 716, and the collect button starts at 960 - 20 - 220 = 720.
        var rewardIcon = UiKit.Box(row.GameObject, "RewardIcon", new Vector2(0, 0), new Vector2(540, 26), new Vector2(40, 40));
        var rewardImage = UiKit.Picture(rewardIcon, coin);
        var reward = UiKit.Box(row.GameObject, "Reward", new Vector2(0, 0), new Vector2(586, 16), new Vector2(130, 60));
        var rewardText = UiKit.Label(reward, "", UiKit.SmallSize, Palette.TextDark, TextAnchor.MiddleLeft, bold: true);
        rewardText.BestFit = true;

        var collect = UiKit.Button(services, row.GameObject, "Collect", ItemAchievement.CollectCaption, Palette.Primary, new Vector2(1, 0.5f), new Vector2(-20, 0), CollectSize);
        // Relies on UiKit.Button putting a Text inside the button; without one the next line would
        // throw.
        var captionText = collect.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;
        captionText.BestFit = true;
        var pulse = collect.GameObject.AddComponent(new Pulse { Scale = 1.06f, Seconds = 0.7f, Enabled = false });
        return row.GameObject.AddComponent(new ItemAchievement
        {
            Icon = iconImage,
            NameLabel = nameText,
            DescribeLabel = describeText,
            CollectButton = collect,
            CollectLabel = captionText,
            ButtonFace = collect.GameObject.GetComponent<Image>(),
            ReadyFace = ready,
            IdleFace = idle,
            Progress = fillImage,
            ProgressLabel = countText,
            RewardLabel = rewardText,
            RewardIcon = rewardImage,
            CoinIcon = coin,
            GemIcon = gem,
            Pulse = pulse,
        });
    }

    /// <summary>
    /// Holds an entry for each kind AchievementGoals uses, so a new kind needs one here as well.
    /// The keys of the two drawn pictures include their size, 140, and should change with it.
    /// </summary>
    private static AchievesIcon[] Icons(ArtKit art) =>
    [
        new() { Action = AchievesAction.BuildEstate, Icon = art.Building(BuildingArt.SpriteName(4, 1)) },
        new() { Action = AchievesAction.Taps, Icon = art.Get("ui/achieve-taps-140", 140, 140, DrawTap) },
        new() { Action = AchievesAction.HireManager, Icon = art.ManagerPortrait(0, 140) },
        new() { Action = AchievesAction.UpgradeManager, Icon = art.ManagerPortrait(3, 140) },
        new() { Action = AchievesAction.UpgradeEstate, Icon = art.Building(BuildingArt.SpriteName(6, 2)) },
        new() { Action = AchievesAction.ReachLevel, Icon = art.Get("ui/achieve-level-140", 140, 140, DrawStar) },
    ];

    // A finger's ring of ripples over a coin.
    private static void DrawTap(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Pictures.Sk(Palette.Coin) };
        canvas.DrawCircle(w / 2f, h / 2f, w * 0.3f, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = w * 0.05f;
        paint.Color = Pictures.Shade(Palette.Coin, 0.7f);
        canvas.DrawCircle(w / 2f, h / 2f, w * 0.3f, paint);
        paint.Color = Pictures.Sk(Palette.Primary);
        // At 140 wide the radius is 61.6 and half the stroke 3.5, so the ring reaches 65.1 and
        // stays inside the edge at 70.
        canvas.DrawCircle(w / 2f, h / 2f, w * 0.44f, paint);
    }

    private static void DrawStar(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Pictures.Sk(Palette.Accelerate) };
        canvas.DrawCircle(w / 2f, h / 2f, w * 0.46f, paint);
        using var star = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            // Even points are the five tips and odd ones the notches between them: radii 50.4 and
            // 21 at 140 wide.
            var r = i % 2 == 0 ? w * 0.36f : w * 0.15f;
            // Ten points lie 36 degrees apart. Starting at -90 degrees puts the first tip straight
            // up, because y grows downwards on the canvas; the first notch follows at -54.
            var a = (MathF.PI / 5 * i) - (MathF.PI / 2);
            var (x, y) = ((w / 2f) + (r * MathF.Cos(a)), (h / 2f) + (r * MathF.Sin(a)));
            if (i == 0)
            {
                star.MoveTo(x, y);
            }
            else
            {
                star.LineTo(x, y);
            }
        }

        // Joins the tenth point back to the first tip, completing the outline.
        star.Close();
        paint.Color = Pictures.Sk(Palette.Coin);
        canvas.DrawPath(star, paint);
    }
}
