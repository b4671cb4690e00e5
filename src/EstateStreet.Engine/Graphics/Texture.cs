namespace EstateStreet.Engine;

/// <summary>
/// A picture in memory: width × height pixels of 8-bit RGBA, rows top to bottom, not premultiplied.
/// The renderer uploads it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    /// <summary>Creates a texture over existing pixels (length must be width × height × 4).</summary>
    public Texture(int width, int height, byte[] pixels, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"A {width}x{height} RGBA texture needs {width * height * 4} bytes, got {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    /// <summary>Creates a blank (transparent) texture.</summary>
    public Texture(int width, int height, string name = "")
        : this(width, height, new byte[checked(width * height * 4)], name)
    {
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The RGBA bytes; after changing them call <see cref="MarkChanged"/>.</summary>
    public byte[] Pixels { get; }

    /// <summary>A name for logs and the resource registry.</summary>
    public string Name { get; set; }

    /// <summary>Bumped on every change of the pixels, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Says the pixels have changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The colour of one pixel as (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
