namespace EstateStreet.Engine;

/// <summary>
/// Overrides the sizes an object reports to layout (a negative value keeps what its other components say),
/// or takes it out of its parent's layout group.
/// Lifecycle: plain data; disabled, it overrides nothing.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>True: the parent's layout group leaves this object where it is.</summary>
    public bool IgnoreLayout { get; set; }

    /// <inheritdoc/>
    public float MinWidth { get; set; } = -1;

    /// <inheritdoc/>
    public float PreferredWidth { get; set; } = -1;

    /// <inheritdoc/>
    public float FlexibleWidth { get; set; } = -1;

    /// <inheritdoc/>
    public float MinHeight { get; set; } = -1;

    /// <inheritdoc/>
    public float PreferredHeight { get; set; } = -1;

    /// <inheritdoc/>
    public float FlexibleHeight { get; set; } = -1;

    /// <inheritdoc/>
    public int LayoutPriority { get; set; } = 1;

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public void CalculateLayoutInputVertical()
    {
    }
}
