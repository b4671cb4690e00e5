using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// Builds the estate menu's page: a scroll view whose column holds one <see cref="ItemHouse"/> row per building
/// type, and the row template the <see cref="HouseController"/> copies when the scene starts.
/// A row lays out left to right: picture, the text column (name, level, income), the x10 button while offered, the
/// action button; the text column takes what the buttons leave.
/// </summary>
public static class EstateMenuBuilder
{
    public const string TemplateName = "ItemHouseTemplate";
    public const float RowHeight = 220;
    public const float RowSpacing = 14;
    public const float IconSize = 160;
    public const float ActionWidth = 300;
    public const float X10Width = 260;
    public const float ButtonHeight = 140;
    public const float Gap = 12;
    public const float Inset = 14;
    public const float ListPadding = 10;

    /// <summary>
    /// Fills <paramref name="page"/> with the scrolling list and hands <paramref name="controller"/> (when there is
    /// one) the row template; the rows themselves are made when the controller starts.
    /// </summary>
    public static ScrollRect Build(GameObject page, GameServices services, HouseController? controller)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(services);
        var viewport = UiKit.Fill(page, "Scroll");
        viewport.GameObject.AddComponent(new RectMask());

        // Catches drags and the wheel between and beside the rows.
        UiKit.Fill(viewport, Color.Clear, receivesEvents: true);

        var content = RectTransform.Create("Content", viewport.GameObject);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent(new VerticalLayoutGroup
        {
            Spacing = RowSpacing,
            Padding = new Padding(0, 0, ListPadding, ListPadding),
            ChildControlWidth = true,
            ChildForceExpandWidth = true,
        });
        content.GameObject.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var scroll = viewport.GameObject.AddComponent(new ScrollRect { Content = content, Viewport = viewport, Horizontal = false, Vertical = true, ScrollSensitivity = 120 });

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
        var rect = obj.AddComponent(new RectTransform { SizeDelta = new Vector2(0, RowHeight) });
        UiKit.Fill(rect, Palette.PanelEdge.WithAlpha(0.55f), cornerRadius: 28);
        obj.AddComponent(new HorizontalLayoutGroup
        {
            Padding = new Padding(Inset, Inset, 0, 0),
            Spacing = Gap,
            ChildAlignment = TextAnchor.MiddleLeft,
            ChildControlWidth = true,
        });

        var iconRect = Sized(obj, "Icon", IconSize, IconSize);
        var icon = UiKit.Picture(iconRect, null);
        icon.PreserveAspect = true;

        var texts = Sized(obj, "Texts", 0, RowHeight - 24, flexible: true);
        var name = TextLine(texts.GameObject, "Name", 0, 52, UiKit.RowSize, bold: true);
        name.Wrap = false;
        var level = TextLine(texts.GameObject, "Level", 56, 44, UiKit.SmallSize, bold: false);
        level.Wrap = false;

        // Two lines' room, for a long income beside the x10 button; a short one sits right under the level.
        var description = TextLine(texts.GameObject, "Description", 104, 88, UiKit.SmallSize, bold: false);
        description.Alignment = TextAnchor.UpperLeft;
        description.Color = Palette.TextDark.WithAlpha(0.8f);

        var (x10, _) = RowButton(obj, services, "UpgradeX10", X10Width, Palette.Upgrade);
        x10.GameObject.SetActive(false);
        var (upgrade, caption) = RowButton(obj, services, "Upgrade", ActionWidth, Palette.Primary);

        obj.AddComponent(new ItemHouse
        {
            Icon = icon,
            Name = name,
            Level = level,
            Description = description,
            t_Upgrade = caption,
            Upgrade = upgrade,
            UpgradeX10 = x10,
            Placeholder = services.Art.Slot((int)IconSize),
            disabledColor = Palette.Disabled,
            ButtonFace = color => services.Art.Button((int)ActionWidth, (int)ButtonHeight, color),
        });
    }

    /// <summary>A child the row's layout sizes: fixed width, or (flexible) whatever the fixed ones leave.</summary>
    private static RectTransform Sized(GameObject row, string name, float width, float height, bool flexible = false)
    {
        var rect = RectTransform.Create(name, row);
        rect.SizeDelta = new Vector2(width, height);
        rect.GameObject.AddComponent(flexible
            ? new LayoutElement { MinWidth = 0, PreferredWidth = 0, FlexibleWidth = 1 }
            : new LayoutElement { MinWidth = width, PreferredWidth = width, FlexibleWidth = 0 });
        return rect;
    }

    private static Text TextLine(GameObject column, string name, float top, float height, float size, bool bold)
    {
        var rect = RectTransform.Create(name, column);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(0, -top);
        rect.SizeDelta = new Vector2(0, height);
        var text = UiKit.Label(rect, "", size, Palette.TextDark, TextAnchor.MiddleLeft, bold);
        text.BestFit = true;
        return text;
    }

    /// <summary>A row button: its picture takes the clicks, its first child is the two-line caption.</summary>
    private static (Button Button, Text Caption) RowButton(GameObject row, GameServices services, string name, float width, Color color)
    {
        var rect = Sized(row, name, width, ButtonHeight);
        var face = UiKit.Picture(rect, services.Art.Button((int)width, (int)ButtonHeight, color), receivesEvents: true);
        var button = rect.GameObject.AddComponent(new Button { TargetGraphic = face });

        // The button's lip takes the bottom tenth; the caption centres on the face above it.
        var captionRect = UiKit.Fill(rect.GameObject, "Caption", 8, ButtonHeight * 0.08f, 8, 4);
        var caption = UiKit.Label(captionRect, "", 36, Palette.TextLight, bold: true, outline: true);
        caption.BestFit = true;
        caption.LineSpacing = 0.95f;
        return (button, caption);
    }
}
