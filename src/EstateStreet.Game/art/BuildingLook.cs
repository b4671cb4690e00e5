using EstateStreet.Engine;

namespace EstateStreet.Art;

/// <summary>Everything that makes one building type look like itself; the painter grows it over three tiers.</summary>
internal sealed record BuildingLook(
    string Slug,
    BuildingMass Mass,
    BuildingFront Front,
    BuildingRoof Roof,
    BuildingWindows Windows,
    BuildingSign Sign,
    Color Wall,
    Color Trim,
    Color RoofColor,
    Color SignColor,
    Color Awning);
