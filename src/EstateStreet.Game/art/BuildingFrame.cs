namespace EstateStreet.Art;

/// <summary>
/// Where the parts of a building picture go, in the 240-unit square (y down): the body from <see cref="Top"/> to
/// <see cref="Base"/>, its ground floor below <see cref="GroundTop"/>, and the upper storeys stacked above that.
/// </summary>
internal readonly record struct BuildingFrame(float Left, float Right, float Base, float GroundTop, float Top, int Storeys, float StoreyHeight, int Tier)
{
    /// <summary>The ground line; the rest of the square below it holds the shadow.</summary>
    public const float Ground = 226f;

    public float Width => Right - Left;

    public float Center => (Left + Right) / 2;

    /// <summary>Room left above the body for a roof, keeping a small margin at the top of the square.</summary>
    public float RoofRoom => Top - 6;

    /// <summary>The frame of a mass at a tier (1 to 3): each tier is wider and taller than the one before.</summary>
    public static BuildingFrame Of(BuildingMass mass, int tier)
    {
        var (width, ground, storeys, storey) = (mass, tier) switch
        {
            (BuildingMass.Stall, 1) => (112f, 62f, 0, 0f),
            (BuildingMass.Stall, 2) => (144f, 92f, 0, 0f),
            (BuildingMass.Stall, _) => (172f, 112f, 0, 0f),
            (BuildingMass.Shop, 1) => (148f, 100f, 0, 0f),
            (BuildingMass.Shop, 2) => (170f, 96f, 1, 52f),
            (BuildingMass.Shop, _) => (194f, 92f, 2, 44f),
            (BuildingMass.Hall, 1) => (184f, 84f, 1, 46f),
            (BuildingMass.Hall, 2) => (204f, 80f, 2, 40f),
            (BuildingMass.Hall, _) => (220f, 76f, 3, 35f),
            (BuildingMass.Tower, 1) => (128f, 74f, 3, 26f),
            (BuildingMass.Tower, 2) => (144f, 72f, 4, 24f),
            _ => (160f, 64f, 5, 22f),
        };

        // The first cart stands on wheels, so its body ends above the ground.
        var bottom = mass == BuildingMass.Stall && tier == 1 ? Ground - 18 : Ground;
        var left = (240 - width) / 2;
        var groundTop = bottom - ground;
        return new BuildingFrame(left, left + width, bottom, groundTop, groundTop - (storeys * storey), storeys, storey, tier);
    }
}
