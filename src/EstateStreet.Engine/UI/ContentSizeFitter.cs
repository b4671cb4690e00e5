namespace EstateStreet.Engine;

/// <summary>
/// Sizes its own rectangle to its content: the preferred (or minimum) size reported by the layout group or text on
/// the same object. Switched off through <see cref="Component.Enabled"/>, it leaves the size as it was.
/// Lifecycle: acts in the layout pass while enabled.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    /// <summary>How the width is fitted.</summary>
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>How the height is fitted.</summary>
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>The size this fitter gives its object along an axis, or null when it leaves that axis alone.</summary>
    public float? TargetSize(RectAxis axis)
    {
        var mode = axis == RectAxis.Horizontal ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained || GetComponent<RectTransform>() is not { } rect)
        {
            return null;
        }

        return mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
    }

    /// <inheritdoc/>
    public void SetLayoutHorizontal() => Fit(RectAxis.Horizontal);

    /// <inheritdoc/>
    public void SetLayoutVertical() => Fit(RectAxis.Vertical);

    private void Fit(RectAxis axis)
    {
        if (TargetSize(axis) is { } size)
        {
            GetComponent<RectTransform>()!.SetSizeWithCurrentAnchors(axis, size);
        }
    }
}
