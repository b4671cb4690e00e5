namespace EstateStreet.Engine;

/// <summary>
/// A picture a <see cref="Camera"/> draws into, at a fixed resolution. The renderer owns the real target: it
/// creates it on first use, fills it each frame and frees it once <see cref="IsReleased"/> is set. Headless runs
/// leave it empty.
/// </summary>
public sealed class RenderTexture
{
    /// <summary>A target of width × height pixels with the given depth buffer bits.</summary>
    public RenderTexture(int width, int height, int depthBits = 24, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegative(depthBits);
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = name;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Bits of the depth buffer (0 for none).</summary>
    public int DepthBits { get; }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; }

    /// <summary>True once released; the renderer frees its target and nothing draws into it again.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Gives the target up.</summary>
    public void Release() => IsReleased = true;
}
