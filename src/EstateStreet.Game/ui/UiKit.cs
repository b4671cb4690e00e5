using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>Small builders for the game's widgets, so every screen gets the same panels, labels and buttons.</summary>
public static class UiKit
{
    public const float CounterSize = 72;
    public const float TitleSize = 48;
    public const float RowSize = 40;
    public const float SmallSize = 34;

    /// <summary>A full-window canvas at the portrait reference size.</summary>
    public static Canvas Canvas(EngineLoop loop, string name, int sortOrder = 0)
    {
        var obj = new GameObject(name, loop);
        obj.AddComponent(new RectTransform());
        return obj.AddComponent(new Canvas { SortOrder = sortOrder });
    }

    /// <summary>A rect under <paramref name="parent"/> anchored at <paramref name="anchor"/> (0..1 of the parent), its pivot there too.</summary>
    public static RectTransform Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rect that fills its parent, less the given insets (left, bottom, right, top).</summary>
    public static RectTransform Fill(GameObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>A band across the parent's full width, <paramref name="height"/> tall, with its bottom at <paramref name="bottom"/>.</summary>
    public static RectTransform Band(GameObject parent, string name, float bottom, float height)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(0, bottom);
        rect.SizeDelta = new Vector2(0, height);
        return rect;
    }

    public static Image Picture(RectTransform rect, Texture? texture, Color? color = null, bool receivesEvents = false) =>
        rect.GameObject.AddComponent(new Image { Texture = texture, Color = color ?? Color.White, RaycastTarget = receivesEvents });

    public static Image Fill(RectTransform rect, Color color, float cornerRadius = 0, bool receivesEvents = false) =>
        rect.GameObject.AddComponent(new Image { Color = color, CornerRadius = cornerRadius, RaycastTarget = receivesEvents });

    public static Text Label(RectTransform rect, string content, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, bool outline = false)
    {
        var text = rect.GameObject.AddComponent(new Text
        {
            Content = content,
            FontSize = size,
            Color = color,
            Alignment = alignment,
            Bold = bold,
            RaycastTarget = false,
        });
        if (outline)
        {
            text.OutlineWidth = 2;
            text.OutlineColor = Palette.TextDark;
        }

        return text;
    }

    /// <summary>A coloured game button with a centred caption; the picture receives the clicks.</summary>
    public static Button Button(GameServices services, GameObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var rect = Box(parent, name, anchor, position, size);
        Picture(rect, services.Art.Button((int)size.X, (int)size.Y, color), receivesEvents: true);
        var button = rect.GameObject.AddComponent(new Button());
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        var label = Fill(rect.GameObject, "Caption", 10, size.Y * 0.08f, 10, 0);
        Label(label, caption, RowSize, Palette.TextLight, bold: true, outline: true);
        return button;
    }
}
