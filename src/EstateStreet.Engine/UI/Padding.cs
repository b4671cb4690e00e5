namespace EstateStreet.Engine;

/// <summary>Space kept free inside a layout group's edges, in canvas units.</summary>
/// <param name="Left">left edge</param>
/// <param name="Right">right edge</param>
/// <param name="Top">top edge</param>
/// <param name="Bottom">bottom edge</param>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The same padding on all four edges.</summary>
    public static Padding All(float value) => new(value, value, value, value);

    /// <summary>Left plus right.</summary>
    public float Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public float Vertical => Top + Bottom;
}
