namespace EstateStreet.Engine;

/// <summary>A component that sets rectangles in the layout pass (its own, or its children's).</summary>
public interface ILayoutController
{
    /// <summary>Sets the horizontal layout.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets the vertical layout.</summary>
    void SetLayoutVertical();
}
