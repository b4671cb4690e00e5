namespace EstateStreet.Engine;

/// <summary>
/// The layout pass: for each axis in turn (width first, so wrapped text knows its width), sizes are gathered
/// bottom-up and rectangles are set top-down; on each object self-sizing controllers run before groups.
/// The loop's <see cref="UiSystem"/> runs it over every canvas at the end of each frame.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree under <paramref name="root"/> now.</summary>
    public static void ForceRebuild(RectTransform root)
    {
        foreach (var axis in (ReadOnlySpan<RectAxis>)[RectAxis.Horizontal, RectAxis.Vertical])
        {
            Calculate(root.GameObject, axis);
            SetLayout(root.GameObject, axis);
        }
    }

    private static void Calculate(GameObject obj, RectAxis axis)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var child in obj.Children)
        {
            Calculate(child, axis);
        }

        foreach (var component in obj.Components)
        {
            if (component is ILayoutElement element && component.IsActiveAndEnabled)
            {
                if (axis == RectAxis.Horizontal)
                {
                    element.CalculateLayoutInputHorizontal();
                }
                else
                {
                    element.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void SetLayout(GameObject obj, RectAxis axis)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in obj.Components)
        {
            if (component is ILayoutSelfController self && component.IsActiveAndEnabled)
            {
                Apply(self, axis);
            }
        }

        foreach (var component in obj.Components)
        {
            if (component is ILayoutController controller and not ILayoutSelfController && component.IsActiveAndEnabled)
            {
                Apply(controller, axis);
            }
        }

        foreach (var child in obj.Children)
        {
            SetLayout(child, axis);
        }
    }

    private static void Apply(ILayoutController controller, RectAxis axis)
    {
        if (axis == RectAxis.Horizontal)
        {
            controller.SetLayoutHorizontal();
        }
        else
        {
            controller.SetLayoutVertical();
        }
    }
}
