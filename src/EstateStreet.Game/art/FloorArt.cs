using System.Globalization;
using EstateStreet.Engine;

namespace EstateStreet.Art;

/// <summary>The three storey backdrops for the street's rows of slots, used in rotation ("Floors/0-brick", ...).</summary>
public static class FloorArt
{
    /// <summary>Width of a floor picture: the whole street.</summary>
    public const int Width = 1080;

    /// <summary>Height of a floor picture: one row of slots with its cornice and ledge.</summary>
    public const int Height = 300;

    /// <summary>Resource folder of the floor pictures, in rotation order.</summary>
    public const string Folder = "Floors";

    /// <summary>Number of floor designs.</summary>
    public static int Count => FloorPainter.Slugs.Length;

    /// <summary>The resource name of floor design <paramref name="design"/> (0 to <see cref="Count"/> - 1).</summary>
    public static string Name(int design)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(design);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(design, Count);
        return string.Create(CultureInfo.InvariantCulture, $"{Folder}/{design}-{FloorPainter.Slugs[design]}");
    }

    /// <summary>The picture of floor design <paramref name="design"/>.</summary>
    public static Texture Floor(this ArtKit art, int design)
    {
        ArgumentNullException.ThrowIfNull(art);
        return art.Get(Name(design), Width, Height, (c, w, h) => FloorPainter.Draw(c, w, h, design));
    }

    /// <summary>Draws (or loads) the floor designs and registers them under their names, in rotation order.</summary>
    public static void RegisterFloors(this ArtKit art, ResourceRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        for (var design = 0; design < Count; design++)
        {
            registry.Register(Name(design), art.Floor(design));
        }
    }
}
