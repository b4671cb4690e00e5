namespace EstateStreet;

/// <summary>
/// The street's frame on the 1080-wide canvas: the top bar, the lower menu, the ground, the storeys and their slots.
/// Every folder may read these; the scene lays itself out from them.
/// </summary>
public static class StreetLayout
{
    /// <summary>The canvas width the street is laid out on.</summary>
    public const float Width = 1080;

    public const float TopBarHeight = 220;
    public const float LowerMenuHeight = 300;
    public const float GroundHeight = 420;
    public const float StoreyHeight = 300;
    public const float SlotSize = 240;
    public const float SkyHeight = 560;
    public const int SlotsPerFloor = 4;

    /// <summary>Gap between slots and at both ends: four slots and five gaps fill the street's width.</summary>
    public const float SlotGap = (1080 - (SlotsPerFloor * SlotSize)) / (SlotsPerFloor + 1);

    /// <summary>Height of the street's content with <paramref name="floors"/> storeys: ground, the storeys, the sky above.</summary>
    public static float ContentHeight(int floors) => GroundHeight + (floors * StoreyHeight) + SkyHeight;
}
