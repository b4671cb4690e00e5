namespace EstateStreet.Art;

/// <summary>The ground floor of a building picture.</summary>
internal enum BuildingFront
{
    /// <summary>A serving hatch under an awning.</summary>
    Hatch,

    /// <summary>A display window under a striped awning, and a door.</summary>
    Shopfront,

    /// <summary>Glass doors under a canopy between two windows.</summary>
    Lobby,

    /// <summary>A lit marquee board over the doors.</summary>
    Marquee,

    /// <summary>Columns on steps around a tall door.</summary>
    Columns,

    /// <summary>A long glass front with sliding doors.</summary>
    Wide,
}
