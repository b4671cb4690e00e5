namespace EstateStreet.Engine;

/// <summary>
/// Reads the combined layout sizes of an object: per value, the highest-priority live element that has an
/// opinion wins, the largest among equals; the preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    /// <summary>The minimum size along an axis.</summary>
    public static float GetMinSize(RectTransform rect, RectAxis axis) =>
        axis == RectAxis.Horizontal ? Get(rect, static e => e.MinWidth, 0) : Get(rect, static e => e.MinHeight, 0);

    /// <summary>The preferred size along an axis.</summary>
    public static float GetPreferredSize(RectTransform rect, RectAxis axis) =>
        axis == RectAxis.Horizontal
            ? Math.Max(GetMinSize(rect, axis), Get(rect, static e => e.PreferredWidth, 0))
            : Math.Max(GetMinSize(rect, axis), Get(rect, static e => e.PreferredHeight, 0));

    /// <summary>The flexible share along an axis.</summary>
    public static float GetFlexibleSize(RectTransform rect, RectAxis axis) =>
        axis == RectAxis.Horizontal ? Get(rect, static e => e.FlexibleWidth, 0) : Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>True when a live layout element on the object asks its parent's group to leave it alone.</summary>
    public static bool IgnoresLayout(RectTransform rect) => rect.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var value = fallback;
        var priority = int.MinValue;
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ILayoutElement element || !component.IsActiveAndEnabled)
            {
                continue;
            }

            var v = read(element);
            if (v < 0)
            {
                continue;
            }

            if (element.LayoutPriority > priority)
            {
                priority = element.LayoutPriority;
                value = v;
            }
            else if (element.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }

        return value;
    }
}
