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

        // Index loops throughout: this pass visits every object twice a frame, and an interface enumerator per visit
        // would make the street allocate in proportion to everything on it.
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Calculate(children[i], axis);
        }

        for (var c = 0; c < obj.Components.Count; c++)
        {
            var component = obj.Components[c];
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

        for (var c = 0; c < obj.Components.Count; c++)
        {
            var component = obj.Components[c];
            if (component is ILayoutSelfController self && component.IsActiveAndEnabled)
            {
                Apply(self, axis);
            }
        }

        for (var c = 0; c < obj.Components.Count; c++)
        {
            var component = obj.Components[c];
            if (component is ILayoutController controller and not ILayoutSelfController && component.IsActiveAndEnabled)
            {
                Apply(controller, axis);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetLayout(children[i], axis);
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
