namespace EstateStreet.Engine;

/// <summary>
/// How an image carries on into the window's side bars when the window is wider than the canvas: drawing only,
/// never a target for input, and held to its mask's height.
/// </summary>
public enum LetterboxBleed
{
    /// <summary>Drawn inside the canvas only.</summary>
    None,

    /// <summary>Stretched sideways to the window's edges (a sky's gradient, a flat bar).</summary>
    Stretch,

    /// <summary>Repeated sideways to the window's edges (a street's bands: walls, pavement, road, water).</summary>
    Repeat,
}
