namespace EstateStreet.Engine;

/// <summary>The shape in which a filled <see cref="Image"/> grows.</summary>
public enum FillMethod
{
    /// <summary>From one side to the other (left to right, or right to left with origin 1).</summary>
    Horizontal,

    /// <summary>From bottom to top (or top to bottom with origin 1).</summary>
    Vertical,

    /// <summary>A sweep around the centre, starting at the top (countdown rings).</summary>
    Radial360,
}
