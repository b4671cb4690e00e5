namespace EstateStreet.Art;

/// <summary>How big a building type grows over its three looks: width, storeys and storey height.</summary>
internal enum BuildingMass
{
    /// <summary>Cart, then booth, then pavilion.</summary>
    Stall,

    /// <summary>A shopfront that gains one storey per look.</summary>
    Shop,

    /// <summary>A wide civic building of one to three upper storeys.</summary>
    Hall,

    /// <summary>A narrow tall block of three to five upper storeys.</summary>
    Tower,
}
