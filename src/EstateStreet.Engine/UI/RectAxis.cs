namespace EstateStreet.Engine;

/// <summary>One of the two layout axes.</summary>
public enum RectAxis
{
    /// <summary>x: left to right.</summary>
    Horizontal = 0,

    /// <summary>y: bottom to top.</summary>
    Vertical = 1,
}
