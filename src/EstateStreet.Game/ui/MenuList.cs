using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>The parts of one purchase-menu row that its component binds to.</summary>
public sealed record MenuRowParts(Image Icon, Text Name, Text Level, Text Description, Text Caption, Button Upgrade, Button UpgradeX10, Func<Color, Texture> ButtonFace);

/// <summary>
/// The purchase menus' shared look: a scroll view whose column holds the rows, and the row itself, laid out left to
/// right: picture, the text column (name, level, a two-line description), the x10 button while offered, the action
/// button; the text column takes what the buttons leave.
/// </summary>
public static class MenuList
{
    public const float RowHeight = 220;
    public const float RowSpacing = 14;
    public const float IconSize = 160;
    public const float ActionWidth = 300;
    public const float X10Width = 260;
    public const float ButtonHeight = 140;
    public const float Gap = 12;
    public const float Inset = 14;
    public const float ListPadding = 10;

    /// <summary>Fills <paramref name="page"/> with a vertical scroll list; the rows go under the returned content.</summary>
    public static (ScrollRect Scroll, RectTransform Content) Build(GameObject page)
    {
        ArgumentNullException.ThrowIfNull(page);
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
        return (scroll, content);
    }

    /// <summary>Builds a row's background, layout, labels and buttons on <paramref name="obj"/>; the x10 button starts hidden.</summary>
    public static MenuRowParts BuildRow(GameObject obj, GameServices services, Color actionColor)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(services);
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

        // Two lines' room, for a long text beside the x10 button; a short one sits right under the level.
        var description = TextLine(texts.GameObject, "Description", 104, 88, UiKit.SmallSize, bold: false);
        description.Alignment = TextAnchor.UpperLeft;
        description.Color = Palette.TextDark.WithAlpha(0.8f);

        var (x10, _) = RowButton(obj, services, "UpgradeX10", X10Width, Palette.Upgrade);
        x10.GameObject.SetActive(false);
        var (upgrade, caption) = RowButton(obj, services, "Upgrade", ActionWidth, actionColor);
        return new MenuRowParts(icon, name, level, description, caption, upgrade, x10, color => services.Art.Button((int)ActionWidth, (int)ButtonHeight, color));
    }

    /// <summary>Gives <paramref name="button"/> <paramref name="action"/> as its one action, dropping every earlier one.</summary>
    public static void SetAction(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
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
