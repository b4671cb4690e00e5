namespace EstateStreet.Art;

/// <summary>The top of a building picture.</summary>
internal enum BuildingRoof
{
    Flat,
    Gable,
    Mansard,
    Dome,
    Pediment,
    Stepped,
    Spire,
    Arch,
    Canopy,
    Umbrella,
    Antenna,
}
