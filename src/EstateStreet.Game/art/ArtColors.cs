using EstateStreet.Engine;
using SkiaSharp;

namespace EstateStreet.Art;

/// <summary>Small colour and rectangle helpers shared by the building and floor painters.</summary>
internal static class ArtColors
{
    /// <summary>The colour with its channels scaled down by <paramref name="factor"/> (below 1 is darker).</summary>
    public static Color Darker(this Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    /// <summary>The colour moved towards white by <paramref name="amount"/> (0 to 1).</summary>
    public static Color Lighter(this Color c, float amount) =>
        new(c.R + ((1 - c.R) * amount), c.G + ((1 - c.G) * amount), c.B + ((1 - c.B) * amount), c.A);

    /// <summary>The rectangle shrunk by <paramref name="d"/> on every side.</summary>
    public static SKRect Inset(this SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>The rectangle grown by <paramref name="d"/> on every side.</summary>
    public static SKRect Inflate2(this SKRect r, float d) => new(r.Left - d, r.Top - d, r.Right + d, r.Bottom + d);
}
