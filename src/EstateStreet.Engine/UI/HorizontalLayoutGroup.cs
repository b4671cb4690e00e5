namespace EstateStreet.Engine;

/// <summary>
/// Lays out the active children in a row, left to right.
/// Lifecycle: acts in the layout pass while enabled.
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    /// <inheritdoc/>
    protected override bool IsVertical => false;
}
