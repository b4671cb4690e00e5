namespace EstateStreet.Engine;

/// <summary>
/// Lays out the active children in a column, top to bottom.
/// Lifecycle: acts in the layout pass while enabled.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <inheritdoc/>
    protected override bool IsVertical => true;
}
