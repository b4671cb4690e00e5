namespace EstateStreet.Art;

/// <summary>The windows of the upper storeys.</summary>
internal enum BuildingWindows
{
    Square,
    Arched,
    Round,
    Tall,
    Band,
    Curtain,
}
