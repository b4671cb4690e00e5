namespace EstateStreet.Engine;

/// <summary>Writes a texture's width × height × 4 RGBA bytes into <paramref name="destination"/>, the same bytes each time.</summary>
public delegate void PixelSource(Span<byte> destination);

/// <summary>
/// A picture in memory: width × height pixels of 8-bit RGBA, rows top to bottom, not premultiplied.
/// The renderer uploads it on first use and again whenever <see cref="Version"/> changes. A texture made from a
/// source (a file it can be read from again) loads its pixels on first use, and the renderer lets them go once they
/// are uploaded: the pixels then live on the GPU side only, and are read from the source again if anyone asks.
/// </summary>
public sealed class Texture
{
    private readonly PixelSource? _source;
    private readonly Lock _loading = new();
    private volatile byte[]? _pixels;

    /// <summary>Creates a texture over existing pixels (length must be width × height × 4).</summary>
    public Texture(int width, int height, byte[] pixels, string name = "")
        : this(name, width, height, pixels ?? throw new ArgumentNullException(nameof(pixels)), null)
    {
    }

    /// <summary>
    /// Creates a texture whose pixels <paramref name="source"/> makes when they are first needed, and again after
    /// <see cref="ReleasePixels"/>.
    /// </summary>
    public Texture(int width, int height, PixelSource source, string name = "")
        : this(name, width, height, null, source ?? throw new ArgumentNullException(nameof(source)))
    {
    }

    /// <summary>Creates a texture over pixels made just now, which <paramref name="source"/> can make again after <see cref="ReleasePixels"/>.</summary>
    public Texture(int width, int height, byte[] pixels, PixelSource source, string name = "")
        : this(name, width, height, pixels ?? throw new ArgumentNullException(nameof(pixels)), source ?? throw new ArgumentNullException(nameof(source)))
    {
    }

    private Texture(string name, int width, int height, byte[]? pixels, PixelSource? source)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var bytes = checked(width * height * 4);
        if (pixels is not null && pixels.Length != bytes)
        {
            throw new ArgumentException($"A {width}x{height} RGBA texture needs {bytes} bytes, got {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        _pixels = pixels;
        _source = source;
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
    public byte[] Pixels => _pixels ?? Load();

    /// <summary>Whether the pixels are in memory now (false for a sourced texture not yet used, or released).</summary>
    public bool PixelsLoaded => _pixels is not null;

    /// <summary>
    /// Lets go of the pixels of a sourced texture that was never changed, once a copy of them lives elsewhere (the
    /// GPU); <see cref="Pixels"/> reads them from the source again. Does nothing for any other texture.
    /// </summary>
    public void ReleasePixels()
    {
        if (_source is not null && Version == 0)
        {
            _pixels = null;
        }
    }

    /// <summary>A name for logs and the resource registry.</summary>
    public string Name { get; set; }

    /// <summary>Bumped on every change of the pixels, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Says the pixels have changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The colour of one pixel as (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var pixels = Pixels;
        var i = ((y * Width) + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>
    /// Copies the pixels into <paramref name="destination"/> (width × height × 4 bytes); a sourced texture whose pixels
    /// are not in memory writes them there from its source without keeping them.
    /// </summary>
    public void CopyPixelsTo(Span<byte> destination)
    {
        var bytes = Width * Height * 4;
        if (destination.Length != bytes)
        {
            throw new ArgumentException($"The {Width}x{Height} texture '{Name}' has {bytes} bytes, not {destination.Length}.", nameof(destination));
        }

        if (_pixels is { } pixels)
        {
            pixels.CopyTo(destination);
        }
        else
        {
            _source!(destination);
        }
    }

    private byte[] Load()
    {
        lock (_loading)
        {
            if (_pixels is { } loaded)
            {
                return loaded;
            }

            var pixels = new byte[Width * Height * 4];
            _source!(pixels);
            _pixels = pixels;
            return pixels;
        }
    }
}
